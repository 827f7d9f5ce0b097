using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>
/// Every level played headless by the autopilot and the three careless pilots (no input, hard left, a
/// seeded wiggle), side by side on their own threads.
/// </summary>
[Trait(Category.Name, Category.Slow)]
public sealed class PilotTests
{
    private static readonly string PilotLevels = Path.Combine(AppContext.BaseDirectory, "PilotLevels");

    public static TheoryData<string> GameLevelFiles() => Files(LevelLibrary.DefaultFolder);

    public static TheoryData<string> PilotLevelFiles() => Files(PilotLevels);

    private static TheoryData<string> Files(string folder)
    {
        var files = Directory.GetFiles(folder, LevelFile.Pattern).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal);
        return [.. files];
    }

    private static (int Number, IReadOnlyList<LevelData> Levels) Level(string folder, string file)
    {
        var levels = LevelFile.LoadFolder(folder);
        var index = levels.Select((l, i) => (l, i)).Single(x => x.l.File == file).i;
        return (index + 1, levels);
    }

    private static readonly Func<IPilot>[] Pilots = [() => new Autopilot(), () => new NoInput(), () => new HardLeft(), () => new Wiggle(7)];

    // The pilot levels are played once by all four pilots, all runs side by side; the rows read it. The game's
    // levels are played once for the level table, whose autopilot runs the game-level rows here read.
    private static readonly Lazy<Dictionary<string, TrialResult[]>> PilotLevelsAll = new(() => PlayAll(PilotLevels, Pilots.Length));

    private static Dictionary<string, TrialResult[]> PlayAll(string folder, int pilots)
    {
        var levels = LevelFile.LoadFolder(folder);
        var runs = new TrialResult[levels.Count, pilots];
        var jobs = Enumerable.Range(0, levels.Count * pilots).ToArray();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, j =>
        {
            var (level, pilot) = (j / pilots, j % pilots);
            runs[level, pilot] = LevelTrial.Run(levels, level + 1, Pilots[pilot]());
        });
        return levels.Select((l, i) => (l.File, Runs: Enumerable.Range(0, pilots).Select(p => runs[i, p]).ToArray()))
            .ToDictionary(x => x.File, x => x.Runs);
    }

    /// <summary>The four pilots' runs of one pilot level: the autopilot, no input, hard left, the wiggle.</summary>
    private static TrialResult[] RunAll(string file) => PilotLevelsAll.Value[file];

    private static string Table(TrialResult[] runs) => string.Join(", ", runs.Select(r => $"{r.Pilot}: {r.Outcome} after {r.Seconds:0.0} s"));

    /// <summary>The autopilot wins; no pilot's run goes three minutes without an end; from level 2 on, doing nothing loses.</summary>
    private static void AssertTheLevelRules(TrialResult[] runs, string file)
    {
        var autopilot = runs[0];
        Assert.True(autopilot.Won, $"{file}: {Table(runs)}");
        Assert.True(autopilot.Seconds < LevelTrial.DefaultFrameLimit / (float)LevelTrial.FramesPerSecond);
        Assert.All(runs, r => Assert.True(r.Outcome != TrialOutcome.TimedOut, $"{file}: {Table(runs)}"));
        if (autopilot.Level >= 2) Assert.True(runs[1].Outcome == TrialOutcome.Lost, $"{file}: doing nothing must lose from level 2 on; {Table(runs)}");
    }

    [Theory]
    [MemberData(nameof(GameLevelFiles))]
    public void The_autopilot_wins_every_level_of_the_game(string file)
    {
        var (number, _) = Level(LevelLibrary.DefaultFolder, file);
        var run = LevelTableTests.AutopilotRun(file);

        Assert.True(run.Won, $"{file}: the autopilot {run.Outcome} after {run.Seconds:0.0} s at {run.Position}");
        Assert.Equal(number, run.Level);
    }

    [Theory]
    [MemberData(nameof(PilotLevelFiles))]
    public void On_weaving_gathering_island_and_narrow_levels_the_autopilot_wins_and_every_careless_run_ends(string file)
    {
        var runs = RunAll(file);

        AssertTheLevelRules(runs, file);
        // These levels are built so that none of the careless pilots gets through.
        Assert.All(runs.Skip(1), r => Assert.True(r.Outcome == TrialOutcome.Lost, $"{file}: {Table(runs)}"));
        Assert.True(runs[0].BallsToSpare >= 1, $"{file}: the autopilot crossed its last water with {runs[0].BallsToSpare} balls");
    }

    /// <summary>Runs the wrapped pilot every frame but keeps its hands away from the game.</summary>
    private sealed class Disconnected(IPilot pilot) : IPilot
    {
        public readonly ScriptedInput Hands = new();
        public int FramesHeld;

        public void Act(ScriptedInput hands)
        {
            pilot.Act(Hands);
            Hands.Sample();
            if (Hands.IsHeld) FramesHeld++;
        }

        public override string ToString() => "disconnected " + pilot;
    }

    [Fact]
    public void The_autopilot_steers_only_through_the_input_cut_off_from_it_the_runner_goes_exactly_as_with_no_input()
    {
        var folder = LevelLibrary.DefaultFolder;
        var levels = LevelFile.LoadFolder(folder);
        var cut = new Disconnected(new Autopilot());

        var idle = LevelTrial.Run(levels, 2, new NoInput());
        var unplugged = LevelTrial.Run(levels, 2, cut);
        var piloted = LevelTrial.Run(levels, 2, new Autopilot());

        // It kept trying: its finger was down for most of the run.
        Assert.True(cut.FramesHeld > 60 * unplugged.Seconds / 2, $"held for {cut.FramesHeld} frames");
        Assert.Equal(idle.Outcome, unplugged.Outcome);
        Assert.Equal(idle.Seconds, unplugged.Seconds);
        Assert.Equal(idle.Coins, unplugged.Coins);
        Assert.Equal(idle.Position, unplugged.Position);
        // Connected, the same pilot does take another line.
        Assert.True(Vector3.Distance(idle.Position, piloted.Position) > 0.5f, $"{idle.Position} and {piloted.Position}");
    }

    [Fact]
    public void Trials_side_by_side_on_threads_end_exactly_as_one_alone()
    {
        var levels = LevelFile.LoadFolder(LevelLibrary.DefaultFolder);
        var alone = LevelTrial.Run(levels, 3, new Autopilot());
        var together = new TrialResult[4];
        Parallel.For(0, together.Length, i => together[i] = LevelTrial.Run(levels, 3, new Autopilot()));

        // Each world keeps its own state (the current world, render targets, trail buffers): nothing leaks between them.
        Assert.All(together, r => Assert.Equal((alone.Outcome, alone.Seconds, alone.Coins, alone.BallsToSpare, alone.Position), (r.Outcome, r.Seconds, r.Coins, r.BallsToSpare, r.Position)));
    }

    [Fact]
    public void A_level_made_in_memory_is_played_and_measured_like_a_file()
    {
        var file = LevelFile.LoadFolder(PilotLevels)[1];
        var level = LevelFile.Parse("generated.json", File.ReadAllText(Path.Combine(PilotLevels, file.File)));

        var run = LevelTrial.Run(level, new Autopilot(), seed: 5);

        Assert.True(run.Won, $"{run.Outcome} after {run.Seconds:0.0} s");
        Assert.Equal(1, run.Level);
        // "Gather First": from the start at z 2 to the finish at z 83, the water from 40 to 70.
        Assert.Equal(81, run.Stats.Length, 3);
        Assert.Equal(30 / 81f, run.Stats.WaterShare, 2);
        Assert.Equal((1, 0), (run.Stats.Obstacles, run.Stats.Diamonds));
        Assert.InRange(run.Seconds, 81 / 6f, 60);
    }
}
