using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// The game's own ice-trail rebuild: a 2,000-point trail of 4 sides (8,000 vertices, 47,988 indices) rebuilt by
/// <see cref="IceTrail.UpdateTrail"/> with the content's flat cross-section, its newest points still widening.
/// </summary>
[MemoryDiagnoser]
public class IceTrailBenchmark
{
    private const int Points = 2000;

    private HeadlessHost host = null!;
    private IceTrail trail = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        trail = new SceneObject("ice").Add<IceTrail>(t =>
        {
            t.width = 1.1f;
            t.radiusCurve = new Curve(new CurveKey(0, 1), new CurveKey(0.25f, 0.12f), new CurveKey(0.5f, 1), new CurveKey(0.75f, 0.12f), new CurveKey(1, 1));
            t.meshVerticesOffset = new Vector3(0, -0.08f, 0);
        });
        for (var i = 0; i < Points; i++)
        {
            trail.positions.Add(new Vector3(MathF.Sin(i * 0.01f) * 4, 0, i * 0.1f));
            trail.widths.Add(1.1f);
        }

        trail.UpdateTrail();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public Mesh? Rebuild()
    {
        frame++;
        for (var i = Points - 24; i < Points; i++) trail.widths[i] = 0.4f + (0.7f * MathF.Abs(MathF.Sin((frame + i) * 0.05f)));
        trail.UpdateTrail();
        return trail.mesh;
    }
}
