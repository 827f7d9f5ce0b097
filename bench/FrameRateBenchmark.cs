using BenchmarkDotNet.Attributes;
using Frostline.Engine;

namespace Frostline.Bench;

/// <summary>
/// The CPU side of drawing a frame of the check scene without a window: what each camera sees (culling and
/// sorting), particle and trail steps, canvas layout and pointer hits. The windowed figures (frame time,
/// draw calls, the bare raylib loop) come from <see cref="FrameBench"/>: <see cref="WindowedCheck"/> runs it
/// on this scene.
/// </summary>
[MemoryDiagnoser]
public class FrameRateBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(CheckScene.Content, new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
        host.World.Renderer = new RecordingRenderer();
        host.Start();
        host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void HeadlessFrame() => host.RunFrames(1);

    /// <summary>Opens a window on the check scene and prints the windowed figures; false without a display.</summary>
    public static bool WindowedCheck(int frames, TextWriter output)
    {
        if (!DisplayCheck.CanOpen(out var why))
        {
            output.WriteLine(why);
            return false;
        }

        using var window = new DesktopWindow(new WindowOptions { VSync = false });
        using var host = new EngineHost(CheckScene.Content, new WorldOptions { Input = window.Input });
        window.Attach(host);
        host.Start();
        FrameBench.Run(window, host, frames, output);
        return true;
    }
}
