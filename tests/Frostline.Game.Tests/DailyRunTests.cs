using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The daily run: its generator is a pure function of the seed, its levels have the shape of a middle-to-late level, and it plays without moving the saved level on.</summary>
public sealed class DailyRunTests
{
    private static IReadOnlyList<LevelData> Sources => LevelFile.LoadFolder(LevelLibrary.DefaultFolder);

    [Theory]
    [InlineData(7, "2ff2ea39a268ae5a4daba21d86734b28d1baca555f4c8317b300e3d8def0bc0a")]
    [InlineData(0, "5c3f7ea74664132334d08c6552f3ff3168cafabbb17f1a33ff06c2d3f28945ee")]
    [InlineData(-123456, "979605e34f17767e9b25d8e8a6ac41fd8a2629a8ca136bbd6830a4f6c265219c")]
    [InlineData(int.MaxValue, "5b1d0feb44b0cd3406ad33d5de9888941cdb8da4fadd09dc187d90d5d103d57a")]
    public void The_same_seed_gives_the_same_level_file_bit_for_bit(int seed, string fixtureHash)
    {
        // On the frozen fixture levels the level of a seed never changes: a day's level is the same in every version.
        Assert.Equal(fixtureHash, LevelFile.HashOf(DailyGenerator.Text(seed, LevelFile.LoadFolder(FixtureLevels.Folder), "Daily")));


        // Two readings of the level files, as two starts of the game would have.
        var first = DailyGenerator.Text(seed, Sources, "Daily");
        var second = DailyGenerator.Text(seed, LevelFile.LoadFolder(LevelLibrary.DefaultFolder), "Daily");
        Assert.Equal(first, second);

        var level = DailyGenerator.Build(seed, Sources, "daily-x.json", "Daily");
        Assert.Equal(LevelFile.HashOf(first), level.Hash);
        Assert.Equal("Daily", level.Name);
        Assert.NotEqual(first, DailyGenerator.Text(seed + 1, Sources, "Daily"));
    }

    [Fact]
    public void Daily_levels_are_real_level_pieces_strung_to_a_length_between_the_middle_and_the_late_levels()
    {
        var sources = Sources;
        var (min, max) = DailyGenerator.TargetLength(sources);
        var lengths = sources.Select(DailyGenerator.Length).Order().ToArray();
        Assert.Equal(lengths[lengths.Length / 2], min);
        Assert.Equal(lengths[(int)MathF.Ceiling(lengths.Length * 0.85f) - 1], max);
        Assert.True(max > min);

        // The file keeps two decimals: a pattern is the same obstacle, swinging as far, wherever it was put.
        static (ObstacleKind, Vector3, float, float, Vector3) Pattern(ObstacleData o) => (o.Kind, o.Size, o.Speed, o.Time, Round(o.To - o.At));
        static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
        var obstacles = sources.SelectMany(l => l.Obstacles).Select(Pattern).ToHashSet();
        var waters = sources.SelectMany(LevelSegments.Cut).Where(s => s.Kind == SegmentKind.Water).Select(s => s.Length).ToHashSet();
        var distinct = new HashSet<string>();
        for (var seed = 1; seed <= 50; seed++)
        {
            var level = DailyGenerator.Build(seed, sources, "daily.json", "Daily");
            distinct.Add(level.Hash);
            Assert.InRange(DailyGenerator.Length(level), min, max);
            Assert.Single(level.Pieces, p => p.Kind == PieceKind.Finish);
            Assert.All(level.Obstacles, o => Assert.Contains(Pattern(o), obstacles));
            Assert.Single(level.Pieces, p => p.Kind == PieceKind.Water);

            // Cut again, the level is a run of stretches of its own: an opening, water and snow in turn, a finale.
            var stretches = LevelSegments.Cut(level);
            Assert.Equal(SegmentKind.Opening, stretches[0].Kind);
            Assert.Equal(SegmentKind.Finale, stretches[^1].Kind);
            for (var i = 1; i < stretches.Count - 1; i++) Assert.Equal(i % 2 == 1 ? SegmentKind.Water : SegmentKind.Snow, stretches[i].Kind);
            Assert.Equal(SegmentKind.Water, stretches[^2].Kind);
            Assert.InRange(stretches.Count(x => x.Kind == SegmentKind.Water), 1, 6);
            Assert.All(stretches.Where(x => x.Kind == SegmentKind.Water), x => Assert.Contains(x.Length, waters));

            // Each stretch's track begins where the last one's ended, sideways too.
            for (var i = 1; i < stretches.Count; i++) Assert.Equal(stretches[i - 1].ExitX, stretches[i].EntryX, 0.011f);
        }

        Assert.True(distinct.Count >= 40, $"only {distinct.Count} different levels from 50 seeds");
    }

    [Fact]
    [Trait(Category.Name, Category.Slow)]
    public void Fifty_daily_levels_are_each_won_by_the_autopilot_and_lost_by_a_careless_pilot()
    {
        // Seeds 1 … 60 played by the pilots side by side: 50 rows and room for the seeds that fail to give way.
        var sources = Sources;
        var seeds = Enumerable.Range(1, 60).ToArray();
        var levels = seeds.Select(seed => DailyGenerator.Build(seed, sources, "daily.json", "Daily")).ToArray();
        var trials = new IReadOnlyList<TrialResult>[seeds.Length];
        Parallel.For(0, seeds.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 3) }, s =>
            trials[s] = DailyChecks.Trials(levels[s]));
        // Keyed by the track, not the file: the day names its level after itself.
        static string Track(LevelData l) => string.Join(';', l.Pieces) + string.Join(';', l.Obstacles) + string.Join(';', l.Diamonds);
        var verdicts = levels.Select((l, s) => (Key: Track(l), Verdict: DailyChecks.Verdict(trials[s]))).ToDictionary(v => v.Key, v => v.Verdict);
        var table = string.Join('\n', seeds.Select((seed, s) => $"seed {seed}: " + string.Join(", ", trials[s].Select(r => $"{r.Pilot} {r.Outcome} {r.Seconds:0.0} s"))));

        // The generator gives a level the pilots prove for nearly every seed.
        var failed = seeds.Take(50).Where((_, s) => verdicts[Track(levels[s])] != null).ToArray();
        Assert.True(failed.Length <= 5, $"seeds {string.Join(", ", failed)} fail the check\n{table}");

        // Each of the 50 days offers the first seed from its own on that passes: won by the autopilot, lost by a careless pilot.
        using var host = new HeadlessHost(_ => { });
        for (var day = 0; day < 50; day++)
        {
            var run = new DailyRun(new DateOnly(2027, 1, 2), seeds[day], () => sources);
            run.SettleNow(level => verdicts[Track(level)]);
            var offered = Array.IndexOf(seeds, run.LevelSeed!.Value);
            Assert.Equal(seeds.Skip(day).First(seed => verdicts[Track(levels[seed - 1])] == null), seeds[offered]);
            Assert.True(trials[offered][0].Won, table);
            Assert.Equal("autopilot", trials[offered][0].Pilot);
            Assert.Contains(trials[offered].Skip(1), r => !r.Won);
        }
    }

    [Fact]
    public void The_day_gives_every_player_the_same_seed_and_the_next_day_another()
    {
        var day = new DateOnly(2027, 1, 2);
        Assert.Equal(DailyRun.SeedOf(day), DailyRun.SeedOf(new DateOnly(2027, 1, 2)));
        Assert.NotEqual(DailyRun.SeedOf(day), DailyRun.SeedOf(day.AddDays(1)));
        Assert.NotEqual(DailyRun.SeedOf(day) + 1, DailyRun.SeedOf(day.AddDays(1)));
        Assert.True(DailyRun.SeedOf(day) >= 0);
        var run = new DailyRun(day, null, () => Sources);
        Assert.Equal("daily-2027-01-02", run.Key);
        Assert.Equal("DAILY 02 JAN", run.Label);
        Assert.Equal("daily-seed-7", new DailyRun(day, 7, () => Sources).Key);
    }

    [Fact]
    public void A_seed_that_fails_its_check_gives_way_to_the_next_with_a_line()
    {
        using var host = new HeadlessHost(_ => { });
        var run = new DailyRun(new DateOnly(2027, 1, 2), 40, () => Sources);
        var checkedSeeds = new List<string>();
        string? Check(LevelData level)
        {
            checkedSeeds.Add(level.Hash);
            return checkedSeeds.Count < 3 ? "the autopilot lost" : null;
        }

        Assert.False(run.TryNext(Check));
        Assert.False(run.TryNext(Check));
        Assert.True(run.TryNext(Check));
        Assert.Equal(42, run.LevelSeed);
        Assert.Equal(DailyGenerator.Text(42, Sources, "DAILY #40"), DailyGenerator.Text(42, Sources, run.Level!.Name));
        Assert.Equal(run.Generate(42).Hash, run.Level.Hash);
        Assert.Equal(
            ["Daily run: seed 40 failed its check (the autopilot lost); trying seed 41", "Daily run: seed 41 failed its check (the autopilot lost); trying seed 42"],
            host.World.Log.Texts.Where(t => t.Contains("failed its check", StringComparison.Ordinal)));
        Assert.True(DailyMode.Ready);
    }

    [Fact]
    public void The_daily_button_plays_the_daily_level_which_pays_coins_keeps_its_own_best_run_and_leaves_the_saved_level_unmoved()
    {
        using var run = LevelFlowTests.StartAt(level: 2, coins: 40, authoring: false);
        var ui = UIManager.Instance!;
        Assert.False(ui.dailyButton!.Interactable && !DailyMode.Ready);
        run.Host.RunUntil(() => DailyMode.Ready && ui.dailyButton.Interactable, 120);

        LevelFlowTests.Click(run, ui.dailyButton);
        run.Host.RunUntil(() => run.World.Log.Count("LOADED LEVEL") == 2, 120);
        run.Frames(2);
        Assert.True(DailyMode.Active);
        Assert.Equal(1, GameManager.Instance!.levelCount);
        Assert.Equal("DAILY 01 JAN", ui.levelText.Text);
        Assert.Equal("NO BEST RUN YET", run.World.FindFirst<LevelNameLabel>()!.Get<TextLabel>()!.Text);
        Assert.Equal("daily-2027-01-01", GameManager.Instance.CurrentLevel.Get<LevelIdentity>()!.key);
        Assert.Equal("\u2190 LEVEL 2", ui.dailyButton.GetInChildren<TextLabel>()!.Text);

        // The autopilot plays it through the scripted pointer, as a person's hand would.
        LevelFlowTests.Play(run);
        var pilot = new Autopilot();
        for (var i = 0; i < 3000 && !ui.winPanel.isOpen && !ui.losePanel.isOpen; i++)
        {
            pilot.Act(run.Host.Pointer);
            run.Frames(1);
        }

        Assert.True(ui.winPanel.isOpen);
        Assert.Equal("DAILY 01 JAN CLEARED", ui.levelClearedText.Text);
        run.Host.Pointer.Release();
        run.Frames(200);
        Assert.Contains(run.Lines, l => l.StartsWith("New best run on daily-2027-01-01: ", StringComparison.Ordinal));
        // Written off the frame: once the writer has caught up.
        SavedFiles.WaitUntilWritten();
        Assert.True(File.Exists(Path.Combine(run.DataDir, "ghosts", "daily-2027-01-01.ghost")));
        var best = GhostRace.Current!.Saved!;
        var metres = PlayerController.Instance!.LandedMetres;
        Assert.True(metres > 0, "the daily's win landed on no band of its yardstick");
        Assert.Equal(40 + best.Coins + metres, ui.Coins);
        Assert.Equal($"BEST {best.Coins} IN {best.Seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} S", DailyMode.Best);

        LevelFlowTests.Click(run, ui.nextLevelButton);
        run.Host.RunUntil(() => run.World.Log.Count("LOADED LEVEL") == 3, 120);
        run.Frames(2);
        Assert.False(DailyMode.Active);
        Assert.Equal("Level_2", GameManager.Instance!.CurrentLevel.Name);
        Assert.Equal("LEVEL 2", ui.levelText.Text);
        Assert.Equal(2, LevelManager.Instance!.CurrentLevel);
        Assert.Equal(2, run.World.Settings.GetInt(SavedKeys.Level, 0));
    }

    [Fact]
    public void A_daily_check_that_breaks_on_an_error_nobody_foresaw_is_logged_once_and_the_day_goes_without()
    {
        var checks = 0;
        using var run = new GameRun(authoring: false, dailyCheck: (_, _) =>
        {
            Interlocked.Increment(ref checks);
            throw new InvalidCastException("a bug in the check");
        });
        run.UntilLoaded();
        run.Host.RunUntil(() => run.World.Log.Entries.Any(e => e.Kind == LogKind.Error), 300);
        run.Frames(120);

        var error = Assert.Single(run.World.Log.Entries, e => e.Kind == LogKind.Error);
        Assert.Equal($"Daily run: the check of seed {DailyRun.SeedOf(new DateOnly(2027, 1, 1))} stopped on an unexpected error (InvalidCastException: a bug in the check); no daily run today", error.Text);
        Assert.Equal(1, checks);
        Assert.False(DailyMode.Ready);
        Assert.False(run.World.FindObject("DailyPreparer")!.Get<DailyPreparer>()!.Enabled);
        // The game plays on: PLAY starts the level.
        LevelFlowTests.Play(run);
        Assert.True(PlayerController.Instance!.Enabled);
    }

    [Fact]
    public void Pressing_play_stops_the_daily_check_and_the_start_screen_checks_the_same_seed_again()
    {
        var levels = new List<string>();
        using var first = new ManualResetEventSlim();
        using var second = new ManualResetEventSlim();
        using var stopped = new ManualResetEventSlim();
        using var run = new GameRun(authoring: false, dailyCheck: (level, stop) =>
        {
            lock (levels) levels.Add(level.Hash);
            if (second.IsSet || first.IsSet)
            {
                second.Set();
                return null;
            }

            // The first check goes on until it is asked to stop.
            first.Set();
            stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(60));
            stop.ThrowIfCancellationRequested();
            stopped.Set();
            return null;
        });
        run.UntilLoaded();
        // The check runs on a worker thread, in its own time: a frame or two on, it is at work.
        AwaitWhilePlaying(run, first);

        LevelFlowTests.Play(run);
        run.Frames(30);
        Assert.False(stopped.IsSet);
        Assert.False(DailyMode.Ready);
        Assert.Single(levels);

        // Level 1 is won without a touch; back on the start screen the same seed's level is checked again, and passes.
        var ui = UIManager.Instance!;
        run.Host.RunUntil(() => ui.winPanel.isOpen, 1800);
        run.Frames(120);
        LevelFlowTests.ClickAndAwaitLoad(run, ui.nextLevelButton);
        AwaitWhilePlaying(run, second);
        run.Host.RunUntil(() => DailyMode.Ready, 300);
        Assert.Equal(2, levels.Count);
        Assert.Equal(levels[0], levels[1]);
        Assert.DoesNotContain(run.World.Log.Entries, e => e.Kind == LogKind.Error);
    }

    /// <summary>Runs frames until the worker thread has signalled, for at most a minute of them.</summary>
    private static void AwaitWhilePlaying(GameRun run, ManualResetEventSlim signal)
    {
        for (var i = 0; i < 3600 && !signal.Wait(5); i++) run.Frames(1);
        Assert.True(signal.IsSet, "the daily check never started");
    }
}
