using BenchmarkDotNet.Attributes;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Bench;

/// <summary>
/// One simulation frame of the heaviest level (level 3: the player and three bots) in play, headless: the
/// runners' logic and routines, tweens, physics, ice and snow trails, spring chains and animation. Each
/// iteration starts the level afresh and times its first 600 frames from the moment PLAY has started it
/// (ten seconds of play: snow, the first water and the platform in it, snow again).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(600)]
public class LevelFrameBenchmark
{
    private HeadlessHost? host;
    private string dataDir = "";

    [IterationSetup]
    public void StartLevel()
    {
        host?.Dispose();
        dataDir = Path.Combine(Path.GetTempPath(), "frostline-bench-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(
            new FrostlineContent(new ContentOptions { LevelOverride = 3, AutoStart = true }),
            new WorldOptions { DataFolder = dataDir, Authoring = true, Seed = 1 });
        host.Start();
        host.RunUntil(() => host.World.Log.Texts.Contains("Starting SnowBallCollection"), 600);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    [Benchmark]
    public void Frame() => host!.RunFrames(1);
}
