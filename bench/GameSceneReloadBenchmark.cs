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
    private BenchGame game = null!;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = BenchGame.AtStartScreen();
        host = game.Host;
        host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark]
    public void Reload()
    {
        LevelManager.Instance!.LoadCurrentLevel(SceneLoadMode.Replace);
        host.RunFrames(2);
    }
}
