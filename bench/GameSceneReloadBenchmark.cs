using BenchmarkDotNet.Attributes;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// One reload of the game scene with the real content and its three levels, as next and restart do it:
/// the old scene goes, the new one is built and comes alive, and its first frame runs.
/// </summary>
[MemoryDiagnoser]
public class GameSceneReloadBenchmark
{
    private HeadlessHost host = null!;
    private string dataDir = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "frostline-bench-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(new FrostlineContent(), new WorldOptions { DataFolder = dataDir, Seed = 1 });
        host.Start();
        host.RunUntil(() => LevelManager.hasLoaded, 30);
        host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    [Benchmark]
    public void Reload()
    {
        LevelManager.Instance!.LoadCurrentLevel(SceneLoadMode.Replace);
        host.RunFrames(2);
    }
}
