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
    private BenchGame? game;

    [IterationSetup]
    public void StartLevel()
    {
        game?.Dispose();
        game = BenchGame.InPlay();
    }

    [GlobalCleanup]
    public void Cleanup() => game?.Dispose();

    [Benchmark]
    public void Frame() => game!.Host.RunFrames(1);
}
