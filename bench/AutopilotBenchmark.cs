using BenchmarkDotNet.Attributes;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// The autopilot playing every level of the game headless on one thread, from PLAY to the win, as the level
/// table and the level report do. One operation is the whole set: levels per second is the level count over
/// the mean, and the set's play time (printed at setup) over the mean is how many times faster than real
/// time it runs.
/// </summary>
[MemoryDiagnoser]
public class AutopilotLevelsBenchmark
{
    private IReadOnlyList<LevelData> levels = [];

    [GlobalSetup]
    public void Setup()
    {
        levels = LevelFile.LoadFolder(LevelLibrary.DefaultFolder);
        var play = Enumerable.Range(1, levels.Count).Sum(n => LevelTrial.Run(levels, n, new Autopilot()).Seconds);
        Console.WriteLine($"// {levels.Count} levels, {play:0.0} s of play in all");
    }

    [Benchmark]
    public int EveryLevel()
    {
        var won = 0;
        for (var n = 1; n <= levels.Count; n++)
        {
            if (LevelTrial.Run(levels, n, new Autopilot()).Won) won++;
        }

        return won;
    }
}

/// <summary>
/// One frame of the heaviest level (the most obstacles, bots and diamonds) with the autopilot steering, in
/// steady play: each iteration starts the level afresh, lets the pilot read it and play two seconds, then
/// times the next 300 frames. The allocation column of <see cref="Frame"/> is the pilot's and the game's
/// together, per frame; <see cref="PilotDecides"/> is the pilot's own share: one frame's decision, the world
/// held still.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(300)]
public class AutopilotFrameBenchmark
{
    private HeadlessHost? host;
    private Autopilot pilot = null!;
    private ScriptedInput hands = null!;

    [IterationSetup]
    public void StartLevel()
    {
        host?.Dispose();
        var levels = LevelFile.LoadFolder(LevelLibrary.DefaultFolder);
        var heaviest = Enumerable.Range(0, levels.Count).MaxBy(i => levels[i].Obstacles.Count + levels[i].Bots.Count + levels[i].Diamonds.Count) + 1;
        host = new HeadlessHost(new FrostlineContent(new ContentOptions { Levels = levels, AutoStart = true }), new WorldOptions { Seed = 1 });
        pilot = new Autopilot();
        var input = new PilotedInput(host.Pointer, pilot);
        hands = input.Hands;
        host.World.Input = input;
        host.World.Settings.SetInt(SavedKeys.Level, heaviest);
        host.Start();
        host.RunUntil(() => PlayerController.Instance is { Enabled: true }, 600);
        host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void Frame() => host!.RunFrames(1);

    [Benchmark]
    public void PilotDecides() => pilot.Act(hands);
}
