using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Bench;

/// <summary>
/// What the sea around the track (one water box thousands of units wide) costs: the five ground probes of a
/// frame (over snow, over a water piece, and three off the track, near and far), and one physics step with
/// twenty knocked-off balls beside the track, resting on the sea or, without it, falling. Level 3, playing.
/// </summary>
[MemoryDiagnoser]
public class SeaBenchmark
{
    private static readonly Vector3[] Probes = [new(0, 1, 10), new(0, 1, 30), new(-6, 1, 20), new(-40, 1, 60), new(900, 1, -700)];

    private HeadlessHost host = null!;
    private PhysicsWorld physics = null!;
    private LayerMask mask;
    private BenchGame game = null!;

    [Params(false, true)]
    public bool Sea { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        game = BenchGame.InPlay();
        host = game.Host;
        physics = host.World.PhysicsWorld;
        mask = LayerMask.Of("Water", "Platform", "Yardstick");
        if (!Sea) host.World.FindObject("Sea")!.SetActive(false);
        for (var i = 0; i < 20; i++)
        {
            var ball = new SceneObject($"ball{i}");
            ball.Transform.Position = new Vector3(-6 - (i % 4), 1, 10 + (i / 4));
            ball.Add<SphereCollider>(c => c.Radius = 0.3f);
            ball.Add<RigidBody>();
        }

        // Settle the balls and warm the JIT up.
        for (var i = 0; i < 300; i++) physics.Step(TimeState.PhysicsStep);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark]
    public int GroundProbes()
    {
        var hits = 0;
        foreach (var p in Probes)
        {
            if (Physics.RayCast(p, -Vector3.UnitY, 100, mask, out _)) hits++;
        }

        return hits;
    }

    [Benchmark]
    public void PhysicsStep() => physics.Step(TimeState.PhysicsStep);
}
