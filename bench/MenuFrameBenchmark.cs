using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Bench;

/// <summary>
/// One frame of the start screen of the real content with the mouse sweeping across it (the canvas looks for
/// the button under the pointer every frame) and an arrow key every tenth frame moving the focus ring.
/// </summary>
[MemoryDiagnoser]
public class MenuFrameBenchmark
{
    private static readonly ControlKey[] Keys = [ControlKey.Left, ControlKey.Right, ControlKey.Right, ControlKey.Left];

    private BenchGame game = null!;
    private HeadlessHost host = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        game = BenchGame.Start();
        host = game.Host;
        host.RunFrames(120); // the game scene is loaded, the rings are made and the code is warm
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark]
    public void Frame()
    {
        frame++;
        host.Pointer.MoveTo(new Vector2(frame * 7 % 1080, 200 + frame * 3 % 900));
        if (frame % 10 == 0) host.Pointer.TapKey(Keys[frame / 10 % Keys.Length]);
        host.RunFrames(1);
    }
}
