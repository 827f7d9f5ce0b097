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

    /// <summary>Levels to play instead of the files of a folder (made in memory, e.g. a generated run).</summary>
    public IReadOnlyList<LevelData>? Levels { get; init; }

    /// <summary>The demo: this input's pilot plays, and PLAY, NEXT and RESTART are pressed for it, until a person takes over.</summary>
    public PilotedInput? AutoPlay { get; init; }
}

/// <summary>The game's authored content: its scenes, templates and services.</summary>
/// <exception cref="LevelFileException">A level file is broken, or there is none.</exception>
public sealed class FrostlineContent(ContentOptions? options = null) : IGameContent
{
    public ContentOptions Options { get; } = options ?? new ContentOptions();

    public LevelLibrary Levels { get; } = (options ?? new ContentOptions()) is { Levels: { } given }
        ? new LevelLibrary(given)
        : new LevelLibrary((options ?? new ContentOptions()).LevelsFolder ?? LevelLibrary.DefaultFolder);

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
        Presentation.Of(world).FontFile = "Lato-Black.ttf";
        world.Haptics.VibratorFactory = () => new IAndroidVibrator();
        CharacterTemplates.Register(world);
        Effects.Register(world);
        SoundEffects.Register(world);
        SnowmanRagdoll.Register(world);
        SkinCatalogue.Register(world);
        EndScreens.Register(world);
        world.Scenes.Define(0, MainScene.Name, () => MainScene.Build(Options, Levels));
        world.Scenes.Define(LevelManager.GameSceneIndex, GameScene.Name, () =>
        {
            if (Platform.IsAuthoring) Levels.RefreshIfChanged();
            var levels = Levels.Levels;
            var index = GameManager.LevelIndex(LevelManager.Instance?.CurrentLevel ?? 1, levels.Count);
            GameScene.Build(levels[index], index + 1, levels.Count);
        });
    }
}
