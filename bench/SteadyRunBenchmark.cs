using BenchmarkDotNet.Attributes;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;
using Frostline.Tests;

namespace Frostline.Bench;

/// <summary>
/// Steady play with nothing happening: the player and two bots running straight down a long snow track, no
/// obstacles, diamonds or water. <see cref="Growing"/> times 540 frames from two seconds after the start, in
/// which every runner grows its stack to the full 20 balls; <see cref="Full"/> the 540 frames after that, a
/// full stack rolling on. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(540)]
public class SteadyRunBenchmark
{
    private HeadlessHost? host;

    private void Start(int framesIn)
    {
        host?.Dispose();
        host = new HeadlessHost(new FrostlineContent(new ContentOptions { Levels = [LevelFile.Parse(LongSnow.FileName, LongSnow.Json)], AutoStart = true }), new WorldOptions { Seed = 1 });
        host.Start();
        host.RunUntil(() => PlayerController.Instance is { Enabled: true }, 600);
        host.RunFrames(framesIn);
    }

    [IterationSetup(Target = nameof(Growing))]
    public void StartGrowing() => Start(120);

    [IterationSetup(Target = nameof(Full))]
    public void StartFull() => Start(720);

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void Growing() => host!.RunFrames(1);

    [Benchmark]
    public void Full() => host!.RunFrames(1);
}
