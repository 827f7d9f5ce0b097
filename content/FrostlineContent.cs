using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>Choices the app makes for a run that content has to honour.</summary>
public sealed record ContentOptions
{
    /// <summary>The level to play instead of the saved one (authoring mode only).</summary>
    public int? LevelOverride { get; init; }

    /// <summary>Where the level files are; beside the program unless set.</summary>
    public string? LevelsFolder { get; init; }

    /// <summary>Press PLAY once the start screen is up.</summary>
    public bool AutoStart { get; init; }

    /// <summary>The UTC day of the daily run (the app gives today's).</summary>
    public DateOnly DailyDate { get; init; } = new(2027, 1, 1);

    /// <summary>Play the daily run of this seed from the start, instead of the day's.</summary>
    public int? DailySeed { get; init; }

    /// <summary>
    /// Decides whether a generated daily level may be offered (null when it may, else why not); it runs on a
    /// worker thread while the start screen shows, and stops when its token asks (PLAY was pressed: the
    /// machine belongs to the level). Without one (tests, tools) the level is offered unchecked.
    /// </summary>
    public Func<LevelData, CancellationToken, string?>? DailyCheck { get; init; }

    /// <summary>Settle the daily level before the first frame instead of in the background (recordings and replays).</summary>
    public bool DailyAtStart { get; init; }

    /// <summary>Levels to play instead of the files of a folder (made in memory, e.g. a generated run).</summary>
    public IReadOnlyList<LevelData>? Levels { get; init; }

    /// <summary>Opens the level editor's list once the start screen is up, with this level file of it picked out (an import).</summary>
    public string? OpenEditor { get; init; }

    /// <summary>
    /// Makes the autopilot's run of a level, which silver and gold are measured against; it runs on a worker
    /// thread and stops when its token asks. Without one (tests, tools) no level earns a medal.
    /// </summary>
    public Func<LevelData, CancellationToken, AuthorRun>? AuthorRun { get; init; }

    /// <summary>
    /// Checks a ladder level (past the last level file) at a difficulty before it is offered, telling each trial
    /// it plays; it runs on worker threads. Without one (tests, tools) a ladder level is its first attempt, unchecked.
    /// </summary>
    public Func<LevelData, float, Action, CancellationToken, LadderVerdict>? LadderCheck { get; init; }

    /// <summary>Check a ladder level as the game scene is built, waiting for it, instead of on worker threads (recordings and replays).</summary>
    public bool LadderInLine { get; init; }

    /// <summary>The system's language as the app found it ("de_DE.UTF-8"), for a first start; null: English.</summary>
    public string? SystemLanguage { get; init; }

    /// <summary>Play in this language for this run, whatever the settings say (not saved).</summary>
    public string? Language { get; init; }

    /// <summary>Keep the recording of every run in the data folder's runs (a world without a data folder keeps none).</summary>
    public bool KeepRuns { get; init; } = true;

    /// <summary>The demo: this input's pilot plays, and PLAY, NEXT and RESTART are pressed for it, until a person takes over.</summary>
    public PilotedInput? AutoPlay { get; init; }
}

/// <summary>The game's authored content: its scenes, templates and services.</summary>
/// <exception cref="LevelFileException">A level file is broken, or there is none.</exception>
public sealed class FrostlineContent(ContentOptions? options = null) : IGameContent
{
    /// <summary>The TTF every text of the game is drawn in (in content/fonts, and fonts/ beside the program).</summary>
    public const string FontFile = "Lato-Black.ttf";

    public ContentOptions Options { get; } = options ?? new ContentOptions();

    public LevelLibrary Levels { get; } = (options ?? new ContentOptions()) is { Levels: { } given }
        ? new LevelLibrary(given)
        : new LevelLibrary((options ?? new ContentOptions()).LevelsFolder ?? LevelLibrary.DefaultFolder);

    /// <summary>The daily run of this start: the day's, or the seed's from the command line.</summary>
    public DailyRun Daily => daily ??= new DailyRun(Options.DailyDate, Options.DailySeed, () => Levels.Levels);

    private DailyRun? daily;

    /// <summary>The levels past the last level file: made from the files' stretches, each checked before it is offered.</summary>
    public LadderLevels Ladder => ladder ??= new LadderLevels(() => Levels.Levels, Options.LadderCheck != null);

    private LadderLevels? ladder;

    /// <summary>The autopilot's runs the medals are measured against; null when no level earns a medal.</summary>
    public AuthorRunBook? AuthorRuns => authorRuns ??= Options.AuthorRun is { } make ? new AuthorRunBook(make) : null;

    private AuthorRunBook? authorRuns;


    /// <summary>A ladder level's name, and while its check is under way, that it is being made; null for the files' levels.</summary>
    private string? LadderName(int number)
    {
        if (!Ladder.Holds(number)) return null;
        if (LadderWait.Current is { } wait && wait.number == number) return wait.Shown;
        // Asked every frame the start screen shows: made once a level.
        if (number != namedNumber || Language.Version != namedIn) (namedNumber, namedIn, ladderName) = (number, Language.Version, global::Frostline.Content.Ladder.ShownNameOf(number));
        return ladderName;
    }

    private int namedNumber;
    private int namedIn = -1;
    private string ladderName = "";

    /// <summary>What the medals of level <paramref name="number"/> are measured against, when levels earn medals.</summary>
    private MedalSetup? Medals(int number, LevelData level)
    {
        if (AuthorRuns is not { } book || number < 1) return null;
        book.Know(level);
        return new MedalSetup(number, level.Hash, book);
    }

    /// <summary>The game's own layers, by index.</summary>
    public static readonly (int Index, string Name)[] GameLayers =
    [
        (4, "Water"), (8, "Yardstick"), (9, "Platform"), (10, "Snow"), (11, "Player"), (12, "Ragdoll"), (13, "Props"),
    ];

    /// <summary>Names the game's layers in <paramref name="world"/>; also for tests that build their scenes by hand.</summary>
    public static void RegisterLayers(World world)
    {
        foreach (var (index, name) in GameLayers) world.Layers.Define(index, name);
    }

    public void Register(World world)
    {
        RegisterLayers(world);
        Presentation.Of(world).Title = "Frostline";
        Presentation.Of(world).FontFile = FontFile;
        // Before the window attaches the world: the font is built for the run's language from the start.
        Game.Language.Start(world, Options.SystemLanguage, Options.Language);
        world.Haptics.VibratorFactory = () => new IAndroidVibrator();
        CharacterTemplates.Register(world);
        Effects.Register(world);
        SoundEffects.Register(world);
        SnowmanRagdoll.Register(world);
        SkinCatalogue.Register(world);
        EndScreens.Register(world);
        if (Options.Levels == null) Levels.LadderName = LadderName;
        world.Scenes.Define(0, MainScene.Name, () =>
        {
            MainScene.Build(Options, Levels);
            // Levels made in memory are a trial's or a tool's: they have no daily run of their own.
            if (Options.Levels == null) DailyPreparer.Create(this);
            if (Options.Levels == null && Options.LadderCheck != null) LadderPreparer.Create(this);
        });
        world.Scenes.Define(LevelManager.GameSceneIndex, GameScene.Name, () =>
        {
            // A run from the level editor plays the editor's level, and only that.
            if (EditorSession.Current.Run is { } run)
            {
                RunBooks.LevelBuilding(null);
                GameScene.Build(run.Level, 1, 1);
                EditorRunWatch.Create(run);
                return;
            }

            if (Platform.IsAuthoring) Levels.RefreshIfChanged();
            if (DailyMode.Active && Daily.Level is { } daily)
            {
                var date = Daily.Date;
                RunBooks.LevelBuilding(new RunLevel(1, daily.File, daily.Hash, RunMode.Daily, (date.Year * 10000) + (date.Month * 100) + date.Day, Daily.LevelSeed ?? 0));
                GameScene.Build(daily, 1, 1);
                return;
            }

            var levels = Levels.Levels;
            var number = LevelManager.Instance?.CurrentLevel ?? 1;
            if (Options.Levels == null && Ladder.Holds(number))
            {
                // A ladder level not checked yet shows its first attempt, with PLAY waiting for the check.
                var made = Ladder.Find(number) ?? (Options.LadderInLine && Options.LadderCheck is { } check ? Ladder.SettleNow(number, check) : null);
                var shown = made ?? Ladder.Preview(number);
                RunBooks.LevelBuilding(new RunLevel(number, shown.File, shown.Hash));
                GameScene.Build(shown, number, number, Medals(number, shown));
                if (made == null) LadderWait.Create(this, number, shown.Hash);
                return;
            }

            var index = GameManager.LevelIndex(number, levels.Count);
            RunBooks.LevelBuilding(new RunLevel(number, levels[index].File, levels[index].Hash));
            GameScene.Build(levels[index], index + 1, levels.Count, Medals(number, levels[index]));
        });

        world.Scenes.Define(EditorSession.SceneIndex, EditorSession.SceneName, EditorScene.Build);
        if (Options.KeepRuns && world.DataFolder is { } data) RunBooks.Open(world, data, this);
        EditorSession.Current.Configure(world.IsAuthoring ? Options.LevelsFolder ?? EditorSession.SourceLevels() : null, Levels.Levels);

        // A chosen seed plays its daily level from the start: it is settled before the first scene loads.
        if (Options.DailySeed != null || (Options.DailyAtStart && Options.Levels == null))
        {
            Daily.SettleNow(Options.DailyCheck is { } check ? level => check(level, CancellationToken.None) : DailyChecks.Accept);
            DailyMode.Active = Options.DailySeed != null && Daily.Level != null;
        }
    }
}
