using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frostline.Engine;

namespace Frostline.Bench;

/// <summary>One frame of the bare loop: 1,000 behaviours (each with a per-frame and an after-frame step) and 100 endless tweens.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (var i = 0; i < 1000; i++)
        {
            var o = new SceneObject("busy " + i);
            o.Add<Busy>();
        }

        for (var i = 0; i < 100; i++)
        {
            var o = new SceneObject("tweened " + i);
            Tweens.Position(o.Transform, new Vector3(i, 1, 0), 1f + i * 0.01f).Ease(Ease.InOutSine).Loop(-1, LoopKind.PingPong);
        }

        host.RunFrames(10); // first frames and JIT out of the way
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.RunFrames(1);

    private sealed class Busy : Component
    {
        private float phase;

        protected internal override void OnFrame() => phase += Time.Delta;

        protected internal override void OnAfterFrame() => Transform.LocalPosition = new Vector3(MathF.Sin(phase), 0, 0);
    }
}
