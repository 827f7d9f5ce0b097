/*
 * Checks the medal rules at three depths: the arithmetic of the lines, the saved best in a bare
 * headless host, and whole games stepped frame by frame with the autopilot at the controls. The
 * full games mostly go through Game, which sets the author run, starts level 1 and returns once
 * the win is flagged; Settled then steps on until the medal is awarded. MedalRace, MedalBook and
 * the UI managers are reached statically, so a test creates its host before it reads them. Code
 * that touches the data folder first waits for SavedFiles, so pending writes are finished.
 */
using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>
/// Medals: bronze for a win, silver and gold against the autopilot's run of the level; the best per level is
/// kept and never lowered; the win screen shows the medal clear of the runner; the start screen the level's best.
/// </summary>
public sealed class MedalTests
{
    /// <summary>The autopilot's run every line below is drawn from: 100 coins in 20 s.</summary>
    private static readonly AuthorRun Author = new(true, 100, 20f);

    [Fact]
    public void The_lines_of_a_fixed_author_run_are_a_share_of_its_coins_in_a_multiple_of_its_time()
    {
        // Gold asks for 90 % of the author's 100 coins within 1.2 times its 20 s, and silver for
        // 75 % within 1.5 times.
        Assert.Equal(90, MedalLines.CoinsFor(Medal.Gold, Author));
        Assert.Equal(75, MedalLines.CoinsFor(Medal.Silver, Author));
        Assert.Equal(24f, MedalLines.SecondsFor(Medal.Gold, Author), 1e-5f);
        Assert.Equal(30f, MedalLines.SecondsFor(Medal.Silver, Author), 1e-5f);
        // A share that is not a whole coin rounds up: 90 % of 135 is 121.5.
        Assert.Equal(122, MedalLines.CoinsFor(Medal.Gold, Author with { Coins = 135 }));
    }

    /// <summary>
    /// A medal needs both halves of its line, enough coins and a time no longer than the limit, and
    /// failing either half drops the win to the next medal. Spare coins do not buy time: 90 coins
    /// at 29 s miss gold's 24 s and earn silver. Bronze has no line, so 0 coins in 60 s still get
    /// it.
    /// </summary>
    public static TheoryData<int, float, Medal> AtTheLines => new()
    {
        { 90, 24f, Medal.Gold }, // exactly at the gold line
        { 89, 24f, Medal.Silver }, // a coin under it
        { 90, MathF.BitIncrement(MedalLines.SecondsFor(Medal.Gold, Author)), Medal.Silver }, // a moment over its time
        { 90, 24f + (1 / 60f), Medal.Silver }, // a frame over its time
        { 300, 1f, Medal.Gold },
        { 75, 30f, Medal.Silver }, // exactly at the silver line
        { 74, 30f, Medal.Bronze },
        { 75, MathF.BitIncrement(MedalLines.SecondsFor(Medal.Silver, Author)), Medal.Bronze },
        { 90, 29f, Medal.Silver }, // gold's coins, silver's time
        { 0, 60f, Medal.Bronze },
    };

    [Theory]
    [MemberData(nameof(AtTheLines))]
    public void A_win_earns_the_best_medal_whose_line_it_reaches(int coins, float seconds, Medal medal)
    {
        // The rows write 24 and 30 as round numbers, but a line computed in floats may differ from
        // them in its last bits. Swapping in the computed value puts those rows exactly on the
        // line; other times pass through as they are.
        var exact = seconds == 24f ? MedalLines.SecondsFor(Medal.Gold, Author) : seconds == 30f ? MedalLines.SecondsFor(Medal.Silver, Author) : seconds;
        Assert.Equal(medal, MedalLines.For(coins, exact, Author));
    }

    [Fact]
    public void Against_a_run_that_lost_every_win_is_gold_and_against_no_coins_the_time_decides()
    {
        // A lost author run sets no line at all, so even 0 coins in 1000 s is gold.
        Assert.Equal(Medal.Gold, MedalLines.For(0, 1000, new AuthorRun(false, 0, 0)));
        // A share of 0 coins is 0, which any win reaches, so only the time is left to judge by: 24
        // s is still within 1.2 × 20, while 25 s falls between that and silver's 30.
        var bare = new AuthorRun(true, 0, 20);
        Assert.Equal(Medal.Gold, MedalLines.For(0, 24, bare));
        Assert.Equal(Medal.Silver, MedalLines.For(0, 25, bare));
    }

    /// <summary>
    /// A line is the outcome, then for a won run the coins in decimal and the bits of the time as a
    /// float in hex. A won run needs all three fields, coins that are not negative and a time that
    /// is a number above zero; a lost run is the one word alone.
    /// </summary>
    [Theory]
    [InlineData("won 150 41ab5555", true)]
    [InlineData("lost", true)]
    [InlineData("won 150", false)]
    [InlineData("won -5 41ab5555", false)]
    [InlineData("won 150 7fc00000", false)] // no time: NaN
    [InlineData("won 150 00000000", false)]
    [InlineData("gold 150 41ab5555", false)]
    public void An_author_run_reads_back_from_its_line_or_is_refused(string line, bool reads)
    {
        Assert.Equal(reads, AuthorRun.TryRead(line, out var run));
        // Accepted lines must write back character for character, so a saved run does not drift
        // when it is read and stored again.
        if (reads) Assert.Equal(line, run.Write());
    }

    [Fact]
    public void The_best_medal_of_a_level_is_kept_per_level_and_never_lowered_by_a_worse_win()
    {
        // MedalBook keeps its medals in the settings of the running world, so the host has to
        // exist first; the packed value is read straight from those settings further down.
        using var host = new HeadlessHost(_ => { });
        Assert.Equal(Medal.None, MedalBook.Best(3));

        Assert.True(MedalBook.Record(3, Medal.Silver));
        // Record returns true when the stored best rises. A lower medal and an equal one both
        // return false and leave the stored value as it was.
        Assert.False(MedalBook.Record(3, Medal.Bronze));
        Assert.False(MedalBook.Record(3, Medal.Silver));
        Assert.Equal(Medal.Silver, MedalBook.Best(3));
        Assert.True(MedalBook.Record(3, Medal.Gold));
        Assert.Equal(Medal.Gold, MedalBook.Best(3));

        // Sixteen levels to a key: the last of one key and the first of the next stay apart, and neighbours untouched.
        Assert.True(MedalBook.Record(16, Medal.Gold));
        Assert.True(MedalBook.Record(17, Medal.Bronze));
        // A key is named after the first level it holds: levels 1 to 16 share Medals-1, 17 to 32
        // share Medals-17, and 48 is the last level of Medals-33.
        Assert.Equal("Medals-1", MedalBook.KeyOf(16));
        Assert.Equal("Medals-17", MedalBook.KeyOf(17));
        Assert.Equal("Medals-33", MedalBook.KeyOf(48));
        Assert.Equal([Medal.None, Medal.Gold, Medal.None, Medal.None, Medal.Gold, Medal.Bronze, Medal.None],
            new[] { 2, 3, 4, 15, 16, 17, 18 }.Select(MedalBook.Best));
        // Each level takes two bits, at twice its place within the key: level 3 sits at bit 4 and
        // level 16 at bit 30, and gold is stored as 3. Gold at bit 30 fills the sign bit, so the
        // saved int is negative, and a reader has to mask the two bits after shifting.
        Assert.Equal((3 << 4) | (3 << 30), host.World.Settings.GetInt("Medals-1", 0));
        // Levels count from 1, so level 0 has no slot: it reads as no medal and refuses a record.
        Assert.Equal(Medal.None, MedalBook.Best(0));
        Assert.False(MedalBook.Record(0, Medal.Gold));
    }

    /// <summary>The game as it ships, on level 1, with the autopilot's run for the medals fixed instead of played.</summary>
    private static HeadlessHost Game(AuthorRun author, int? width = null, int? height = null, string? dataDir = null, Func<AuthorRun>? made = null)
    {
        // Default options supply the screen size for whichever dimension the caller leaves out.
        var screen = new WorldOptions();
        // When made is given it takes the place of author and is invoked as the content asks for
        // the run, which lets a test delay the answer.
        var host = new HeadlessHost(
            new FrostlineContent(new ContentOptions { AuthorRun = (_, _) => made?.Invoke() ?? author }),
            new WorldOptions { ScreenWidth = width ?? screen.ScreenWidth, ScreenHeight = height ?? screen.ScreenHeight, Seed = 1, DataFolder = dataDir });
        host.World.Input = new PilotedInput(host.Pointer, new Autopilot());
        host.World.Settings.SetInt(SavedKeys.Level, 1);
        host.Start();
        // The click has to wait for the level to load and the button to take input. The game then
        // plays until the race is marked as won, which can be before a medal is earned, so callers
        // that need the medal go through Settled.
        host.RunUntil(() => LevelManager.hasLoaded && UIManager.Instance!.playButton.Interactable, 300);
        host.RunFrames(2);
        UIManager.Instance!.playButton.Click();
        host.RunUntil(() => MedalRace.Current is { Won: true }, 3000);
        return host;
    }

    /// <summary>
    /// The win and its medal are separate moments, because the author run may arrive after the win.
    /// This steps the host until Earned leaves None, then hands back the race; it expects a race to
    /// exist already.
    /// </summary>
    private static MedalRace Settled(HeadlessHost host)
    {
        host.RunUntil(() => MedalRace.Current!.Earned != Medal.None, 600);
        return MedalRace.Current!;
    }

    [Fact]
    public void A_win_in_play_is_measured_as_the_autopilot_s_trial_measures_it_and_its_medal_is_saved_and_shown()
    {
        // The autopilot's own trial of level 1, and then the same autopilot playing it in the game against it.
        var level = LevelFile.LoadFolder(LevelLibrary.DefaultFolder)[0];
        var trial = LevelTrial.Run(level, new Autopilot()).AsAuthorRun();
        Assert.True(trial.Won);

        // The trial serves as its own yardstick: the win in the game has to match its coins
        // exactly and its time to within one frame at 60 FPS, which is well inside gold's 1.2
        // times.
        using var host = Game(trial);
        var race = Settled(host);
        Assert.Equal(trial.Coins, race.WinCoins);
        Assert.Equal(trial.Seconds, race.WinSeconds, 1 / 60f);
        Assert.Equal(Medal.Gold, race.Earned);
        Assert.Equal(Medal.Gold, MedalBook.Best(1));
        Assert.Contains(host.World.Log.Texts, l => l.StartsWith("Medal on level 1: GOLD (", StringComparison.Ordinal));

        // On the win screen, once its words have entered.
        var word = UIManager.Instance!.winPanel.SceneObject.Transform.Find("WinMedal/WinMedalRow/WinMedalWord")!.SceneObject;
        host.RunUntil(() => word.ActiveInHierarchy, 300);
        host.RunFrames(30);
        Assert.Equal("GOLD", word.Get<TextLabel>()!.Text);
    }

    [Fact]
    public void A_worse_win_later_leaves_the_saved_best_and_the_start_screen_shows_it()
    {
        // The three hosts below share this folder, which makes them successive starts of one
        // installed game. The random name keeps parallel or repeated runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "frostline-medals-" + Guid.NewGuid().ToString("N"));
        try
        {
            // First a gold (the autopilot's run is far behind), then a bronze (far ahead) in a later start.
            using (var easy = Game(new AuthorRun(true, 1, 1000), dataDir: dir)) Assert.Equal(Medal.Gold, Settled(easy).Earned);

            // The data folder keeps the autopilot's run it was given; the later start is to be given another.
            SavedFiles.WaitUntilWritten();
            Assert.StartsWith("frostline author runs ", File.ReadAllText(Path.Combine(dir, AuthorRunBook.FileName)), StringComparison.Ordinal);
            File.Delete(Path.Combine(dir, AuthorRunBook.FileName));
            // 100,000 coins in one second put gold and silver out of reach, so this win is bronze.
            // The win screen's line names silver's coins, 75 % of 100,000, and BestBefore still
            // holds the gold of the first start.
            using (var hard = Game(new AuthorRun(true, 100000, 1), dataDir: dir))
            {
                var race = Settled(hard);
                Assert.Equal(Medal.Bronze, race.Earned);
                Assert.Equal(Medal.Gold, race.BestBefore);
                Assert.Equal(Medal.Gold, MedalBook.Best(1));
                Assert.Equal("SILVER FROM 75,000 COINS", WinMedal.Line(race));
            }

            // Nothing is played in this start, so the badge can only come from the medal saved in
            // the folder.
            using var again = new HeadlessHost(new FrostlineContent(), new WorldOptions { DataFolder = dir, Seed = 1 });
            again.World.Settings.SetInt(SavedKeys.Level, 1);
            again.Start();
            again.RunUntil(() => LevelManager.hasLoaded, 300);
            again.RunFrames(2);
            var badge = again.World.FindObject("BestMedalWord")!.Get<TextLabel>()!;
            Assert.True(badge.IsActiveAndEnabled);
            Assert.Equal("BEST GOLD", badge.Text);
        }
        finally
        {
            // Writes still under way could fail against a folder being removed or leave files
            // behind, so they are waited for even when an assertion has failed.
            SavedFiles.WaitUntilWritten();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_win_before_the_autopilot_s_run_is_made_waits_for_it_on_the_win_screen()
    {
        // The event holds back the author run until the test releases it. The game still plays on
        // to its win while the delegate blocks, so the delegate cannot be running on the thread
        // that steps the frames. Declared before the host, the event is disposed after it.
        using var made = new ManualResetEventSlim();
        using var host = Game(Author, made: () =>
        {
            made.Wait();
            return new AuthorRun(true, 1, 1000);
        });
        host.RunFrames(120);
        var race = MedalRace.Current!;
        Assert.Equal(Medal.None, race.Earned);
        var word = UIManager.Instance!.winPanel.SceneObject.Transform.Find("WinMedal/WinMedalRow/WinMedalWord")!.SceneObject.Get<TextLabel>()!;
        Assert.Equal("MEDAL \u2026", word.Text);
        Assert.Equal(Medal.None, MedalBook.Best(1));

        // The released run is 1 coin in 1000 s, which this win beats easily, so the waiting race
        // settles on gold without another win.
        made.Set();
        Assert.Equal(Medal.Gold, Settled(host).Earned);
        // The label follows the award, so it gets one frame to replace its waiting text.
        host.RunFrames(1);
        Assert.Equal("GOLD", word.Text);
    }

    public static TheoryData<int, int> Screens => new()
    {
        { 540, 960 },
        { 1280, 720 },
        { 1920, 1080 },
        { 2560, 1080 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_medal_stands_clear_of_the_dancing_runner_and_of_the_other_words(int width, int height)
    {
        using var host = Game(new AuthorRun(true, 1000, 10), width, height);
        Settled(host);
        var ui = UIManager.Instance!;
        var camera = CameraController.Instance!.mainCam!;
        var runner = PlayerController.Instance!;
        var medal = ui.winPanel.SceneObject.Transform.Find("WinMedal")!.SceneObject.Get<UiRect>()!;
        var next = ui.nextLevelButton.Get<UiRect>()!;
        var others = new[] { ui.levelClearedText, ui.landedBandText!, ui.landingBonusText! }.Select(t => t.Get<UiRect>()!).ToArray();
        var scratch = new List<MeshRenderer>();
        host.RunUntil(() => medal.SceneObject.ActiveInHierarchy, 400);
        host.RunFrames(30);
        // The runner keeps moving, so one clear frame proves little; 90 frames sample 1.5 s of the
        // dance, with its box on screen measured afresh each time.
        for (var frame = 0; frame < 90; frame++)
        {
            host.RunFrames(1);
            Assert.True(PictureBox.TryGet(camera, runner.modelTransform.SceneObject, scratch, out var body), "the runner is behind the camera");
            var at = medal.GetWorldRect();
            Assert.False(Overlap(at, body), $"frame {frame}: the medal at {at} covers the runner at {body}");
            // The medal's lower Y bound is held against NEXT's YMax, so passing NEXT sideways is
            // not enough.
            Assert.True(at.X >= 0 && at.XMax <= width && at.Y >= next.GetWorldRect().YMax, $"the medal at {at} leaves the {width}×{height} window or sits on NEXT");
            foreach (var words in others) Assert.False(Overlap(at, words.GetWorldRect()), $"the medal at {at} covers {words.SceneObject.Name} at {words.GetWorldRect()}");
        }
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: X 0 to 10
    /// beside X 10 to 20 counts as clear.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    [InlineData(720, 960)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(3440, 1000)]
    public void The_start_screen_s_best_medal_stands_clear_of_the_runner_the_words_and_play(int width, int height)
    {
        // The medal is stored before the game starts, so the start screen finds it as a saved
        // best. Level 1 holds the lowest two bits of its key, so the medal's own number is the
        // whole value.
        using var run = new GameRun(beforeStart: w =>
        {
            w.Settings.SetInt(SavedKeys.Level, 1);
            w.Settings.SetInt("Medals-1", (int)Medal.Silver);
        });
        run.UntilLoaded();
        // The window changes size after loading, and the three frames let the layout and the
        // runner's box follow before anything is measured.
        run.Host.Pointer.ScreenWidth = width;
        run.Host.Pointer.ScreenHeight = height;
        run.Frames(3);
        RectF Place(string name) => run.World.FindObject(name)!.Get<UiRect>()!.GetWorldRect();
        var word = run.World.FindObject("BestMedalWord")!.Get<TextLabel>()!;
        Assert.Equal("BEST SILVER", word.Text);
        Assert.True(word.Enabled);
        var badge = Place("BestMedal");
        var runner = run.World.FindFirst<PlayButtonPlace>()!.RunnerOnScreen!.Value;
        Assert.True(badge.X >= 0 && badge.Y >= 0 && badge.XMax <= width && badge.YMax <= height, $"the badge {badge} leaves the {width}×{height} window");
        Assert.False(Overlap(badge, runner), $"the badge {badge} covers the runner {runner}");
        foreach (var other in new[] { "Hint", "LevelName", "PlayButton", "Title", "ShopButton", "SettingsButton", "MyLevelsButton", "DailyButton", "Coins" })
            Assert.False(Overlap(badge, Place(other)), $"the badge {badge} covers {other} at {Place(other)}");
    }

    [Fact]
    public void A_held_frame_in_play_with_its_medal_race_allocates_nothing()
    {
        using var host = new HeadlessHost(new FrostlineContent(new ContentOptions { AutoStart = true, AuthorRun = (_, _) => Author }), new WorldOptions { Seed = 1 });
        host.Start();
        host.RunUntil(() => PlayerController.Instance is { Enabled: true }, 600);
        // Play runs for two seconds first, so one-time allocations fall outside the measurement.
        // Scale 0 then holds the game still while frames go on running, and 60 more frames let
        // that state settle.
        host.RunFrames(120);
        host.World.Time.Scale = 0;
        host.RunFrames(60);

        // The counter covers this thread alone, the one that steps the frames; allocations on
        // other threads do not show in it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without a race the zero below would say nothing about the cost of one.
        Assert.NotNull(MedalRace.Current);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_game_without_author_runs_earns_no_medal_keeps_no_key_and_shows_no_badge()
    {
        using var run = new GameRun();
        run.UntilLoaded();
        run.Frames(2);
        Assert.Null(MedalRace.Current);
        Assert.DoesNotContain("Medals-", run.SettingsOnDisk, StringComparison.Ordinal);
        // The badge object is there even without medals; its label is what is switched off.
        Assert.False(run.World.FindObject("BestMedalWord")!.Get<TextLabel>()!.Enabled);
    }

    [Fact]
    public void The_daily_run_earns_no_medal_even_where_the_levels_do()
    {
        // An author run is supplied here on purpose, so the missing race can be put down to the
        // daily mode and not to a lack of anything to measure against.
        using var host = new HeadlessHost(new FrostlineContent(new ContentOptions { DailySeed = 5, AuthorRun = (_, _) => Author }), new WorldOptions { Seed = 1 });
        host.Start();
        host.RunUntil(() => LevelManager.hasLoaded, 300);
        host.RunFrames(2);
        Assert.True(DailyMode.Active);
        Assert.Null(MedalRace.Current);
    }
}
