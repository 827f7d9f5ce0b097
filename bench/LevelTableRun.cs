using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// The full level table as `tools/LevelReport` plays it: every skill preset on every level of the game over
/// N seeds (20: 4 × 20 × 20 = 1600 trials), side by side on every core, in this fresh process (so the JIT's
/// warm-up is in it, as it is in the tool's). Prints the wall time, the processor time, and trials per
/// second per core; a second pass in the same process shows the table without the warm-up.
/// `dotnet run -c Release --project bench -- level-table [SEEDS] [THREADS]`.
/// </summary>
public static class LevelTableRun
{
    public static void Run(int seeds, int threads)
    {
        var levels = LevelFile.LoadFolder(LevelLibrary.DefaultFolder);
        var numbers = Enumerable.Range(1, levels.Count).ToArray();
        var cores = threads > 0 ? threads : Environment.ProcessorCount;
        for (var pass = 1; pass <= 2; pass++)
        {
            var process = Process.GetCurrentProcess();
            var cpu = process.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            var cells = SkillTable.Run(levels, numbers, SkillPreset.All, seeds, cores);
            var wall = clock.Elapsed.TotalSeconds;
            process.Refresh();
            var used = (process.TotalProcessorTime - cpu).TotalSeconds;
            var trials = cells.Sum(c => c.Runs.Count);
            var played = cells.Sum(c => c.Runs.Sum(r => r.Seconds));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pass {pass}: {trials} trials ({SkillPreset.All.Count} presets × {levels.Count} levels × {seeds} seeds, {played / 3600:0.0} h of play) in {wall:0.0} s on {cores} threads: " +
                $"{trials / wall / cores:0.00} trials a second per core, {used:0} s of processor time ({used / wall:0.0} cores busy), {used / trials * 1000:0} ms of it a trial"));
            foreach (var preset in SkillPreset.All)
            {
                var mine = cells.Where(c => c.Preset == preset).ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {preset.Name,-8} wins {mine.Sum(c => c.Wins),4} of {mine.Sum(c => c.Runs.Count)}"));
            }
        }
    }
}

/// <summary>
/// One frame of the heaviest level with a skill preset playing, in steady play, as <see cref="AutopilotFrameBenchmark"/>
/// does for the autopilot: its allocation column is the preset's looks and drags and the game's together, per frame.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(300)]
public class SkillPresetFrameBenchmark
{
    private HeadlessHost? host;

    [Params("novice", "expert")]
    public string Preset { get; set; } = "novice";

    [IterationSetup]
    public void StartLevel()
    {
        host?.Dispose();
        var levels = LevelFile.LoadFolder(LevelLibrary.DefaultFolder);
        var heaviest = Enumerable.Range(0, levels.Count).MaxBy(i => levels[i].Obstacles.Count + levels[i].Bots.Count + levels[i].Diamonds.Count) + 1;
        host = new HeadlessHost(new FrostlineContent(new ContentOptions { Levels = levels, AutoStart = true }), new WorldOptions { Seed = 1 });
        host.World.Input = new PilotedInput(host.Pointer, new HumanPilot(SkillPreset.Named(Preset)!, 1));
        host.World.Settings.SetInt(SavedKeys.Level, heaviest);
        host.Start();
        host.RunUntil(() => PlayerController.Instance is { Enabled: true }, 600);
        host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void Frame() => host!.RunFrames(1);
}
