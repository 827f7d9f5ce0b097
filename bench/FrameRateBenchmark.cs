using BenchmarkDotNet.Attributes;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Bench;

/// <summary>
/// The CPU side of drawing a frame of the start screen over its backdrop, without a window: what each
/// camera sees (culling and sorting), canvas layout and pointer hits. The windowed figures (frame time, draw
/// calls, the bare raylib loop) come from the app: `xvfb-run -a dotnet run -c Release --project app -- --bench-frames 600`.
/// </summary>
[MemoryDiagnoser]
public class FrameRateBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new FrostlineContent(), new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        host.World.Renderer = new RecordingRenderer();
        host.Start();
        host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void HeadlessFrame() => host.RunFrames(1);
}
