/*
 * Checks that jointed bodies hold together, come to rest and ignore collisions with their joint
 * partners, and that a running character can be swapped for a ragdoll in mid-run. The tests build
 * scenes with Build and TestRagdoll, step them through the headless host, and read joint gaps,
 * swings and speeds back from the ragdoll. The nested Runner makes the swap itself when a trigger
 * report arrives. The last test checks the debug shapes that colliders and joints draw.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

public sealed class PhysicsRagdollTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_ragdoll_dropped_from_two_metres_settles_within_three_seconds_with_its_joints_holding()
    {
        Build.Ground();
        var ragdoll = TestRagdoll.Create(new Vector3(0, 3, 0));
        // The limbs are children of the pelvis, so this tilts the whole figure by 15 degrees and
        // it does not land upright.
        ragdoll.Pelvis.Transform.Rotation = MathEx.FromEuler(0, 0, 15);
        host.RunFrames(2);
        Assert.All(ragdoll.Joints, j => Assert.True(j.IsConnected));
        // Index 1 is the chest. Its 12 kg alone would gain about 1.9 m/s from this impulse, so the
        // ragdoll also moves sideways as it falls.
        ragdoll.Bodies[1].AddImpulse(new Vector3(20, 0, 10));

        var worstGap = 0f;
        var worstSwing = 0f;
        for (var frame = 0; frame < 180; frame++)
        {
            host.RunFrames(1);
            // The worst values are kept over all 180 frames, so a joint that opens for a moment
            // and closes again still fails the test.
            worstGap = MathF.Max(worstGap, ragdoll.WorstJointGap());
            worstSwing = MathF.Max(worstSwing, ragdoll.WorstSwingPastLimit());
        }

        Assert.True(worstGap < 0.06f, $"a joint opened by {worstGap} m");
        Assert.True(worstSwing < 10, $"a limb swung {worstSwing}° past its cone");
        Assert.True(ragdoll.FastestSpeed() < 0.1f, $"still moving at {ragdoll.FastestSpeed()} m/s");
        foreach (var body in ragdoll.Bodies)
        {
            var bounds = body.Get<Collider>()!.Bounds;
            // The ground's top is at y = 0. The lower bound allows 3 cm of sinking in, and the
            // upper one catches a limb left hanging in the air.
            Assert.InRange(bounds.Min.Y, -0.03f, 0.6f);
        }

        // Collapsed, not standing: the head is down near the ground.
        Assert.True(ragdoll.Bodies[2].Transform.Position.Y < 0.6f);
    }

    [Fact]
    public void Jointed_limbs_do_not_collide_with_each_other()
    {
        // Without gravity only the joint and the contacts can move the boxes, so the final
        // distances show which pairs collide.
        Physics.Gravity = Vector3.Zero;
        // Two overlapping jointed boxes stay overlapped; a third, unjointed, is pushed out.
        var a = Build.Box("a", Vector3.Zero, Vector3.One);
        a.Add<RigidBody>();
        var b = Build.Box("b", new Vector3(0.5f, 0, 0), Vector3.One);
        b.Add<RigidBody>();
        // All limits are zero, so the joint also holds b's rotation relative to a.
        b.Add<BallJoint>(j => { j.ConnectedBody = a.Get<RigidBody>(); j.SwingLimit = 0; j.TwistMin = j.TwistMax = 0; });
        var c = Build.Box("c", new Vector3(0, 0.5f, 0), Vector3.One);
        c.Add<RigidBody>();
        host.RunFrames(30);

        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) < 0.6f);
        // Unit boxes stacked along y are clear of each other at a distance of 1; 0.95 allows a
        // slight remaining overlap.
        Assert.True(c.Transform.Position.Y - a.Transform.Position.Y > 0.95f, "the unjointed box is pushed clear");
    }

    /// <summary>Runs forward through its transform until an obstacle trigger knocks it down into its ragdoll.</summary>
    private sealed class Runner : Component
    {
        public TestRagdoll ragdoll = null!;
        public bool down;

        protected internal override void OnFrame()
        {
            if (!down) Transform.Position += new Vector3(0, 0, 4 * Time.Delta);
        }

        protected internal override void OnTriggerEntered(Collider other)
        {
            // The flag lets the collapse happen once, and the tag check lets the runner pass
            // through other triggers such as the diamond.
            if (down || !other.CompareTag("Obstacle")) return;
            down = true;
            // The capsule surrounds the limbs, so it and its body must go as they become solid, or
            // they would start out overlapping it.
            Get<CapsuleCollider>()!.Enabled = false;
            Get<RigidBody>()!.Destroy();
            foreach (var limb in ragdoll.Bodies)
            {
                limb.IsKinematic = false;
                limb.Get<Collider>()!.Enabled = true;
            }
        }
    }

    [Fact]
    public void A_kinematic_runner_passes_through_trigger_volumes_and_collapses_as_a_ragdoll_onto_the_platform()
    {
        Build.Box("platform", new Vector3(0, -0.5f, 10), new Vector3(6, 1, 30));
        var diamond = Build.Box("diamond", new Vector3(0, 1, 3), new Vector3(0.6f, 0.6f, 0.6f), trigger: true);
        diamond.Tag = "Diamond";
        var obstacle = Build.Box("obstacle", new Vector3(0, 0.5f, 8), new Vector3(4, 1, 0.4f), trigger: true);
        obstacle.Tag = "Obstacle";

        var runner = Build.Runner("runner", Vector3.Zero);
        // The shins end 0.8 + 0.225 below the pelvis, so a pelvis at 1.05 puts them 0.025 above
        // the platform.
        var ragdoll = TestRagdoll.Create(new Vector3(0, 1.05f, 0), parent: runner, kinematic: true);
        // While the runner is on its feet only its capsule takes part in collisions; the limbs are
        // carried along as its children.
        foreach (var limb in ragdoll.Bodies) limb.Get<Collider>()!.Enabled = false;
        var log = runner.Log();
        var run = runner.Add<Runner>(r => r.ragdoll = ragdoll);

        host.RunUntil(() => run.down, 300);
        Assert.Equal(["enter diamond", "exit diamond", "enter obstacle"], log.Lines);
        // The obstacle's near face is at z = 7.8 and the capsule's radius is 0.4, so they first
        // touch with the runner near z = 7.4.
        Assert.InRange(runner.Transform.Position.Z, 7.2f, 7.8f);

        var worstGap = 0f;
        for (var frame = 0; frame < 180; frame++)
        {
            host.RunFrames(1);
            worstGap = MathF.Max(worstGap, ragdoll.WorstJointGap());
        }

        Assert.Null(runner.Get<RigidBody>());
        Assert.True(worstGap < 0.06f, $"a joint opened by {worstGap} m");
        Assert.True(ragdoll.FastestSpeed() < 0.1f, $"still moving at {ragdoll.FastestSpeed()} m/s");
        Assert.All(ragdoll.Bodies, b => Assert.InRange(b.Get<Collider>()!.Bounds.Min.Y, -0.03f, 0.6f));
        Assert.True(ragdoll.Pelvis.Transform.Position.Y < 0.4f, "the body lies on the platform");
        Assert.True(ragdoll.Pelvis.Transform.Position.Z > 7, "it fell forwards, the way it ran");
    }

    [Fact]
    public void Colliders_and_joints_draw_their_shapes_in_authoring_mode_only()
    {
        Build.Box("box", new Vector3(1, 2, 3), new Vector3(2, 2, 2));
        var ragdoll = TestRagdoll.Create(new Vector3(0, 5, 0), kinematic: true);
        host.RunFrames(1);
        Assert.Empty(host.World.Debug.Shapes);

        host.World.IsAuthoring = true;
        host.RunFrames(1);
        var shapes = host.World.Debug.Shapes;
        Assert.Contains(shapes, s => s is { Kind: DebugShapeKind.WireBox, A: var c, B: var size } && c == new Vector3(1, 2, 3) && size == new Vector3(2, 2, 2));
        Assert.Contains(shapes, s => s is { Kind: DebugShapeKind.WireSphere } && MathF.Abs(s.B.X - 0.12f) < 1e-5f); // the head
        // The arms, thighs and shins make six capsules with at least four side lines each, 24 in
        // all before the joint axes are counted.
        Assert.True(shapes.Count(s => s.Kind == DebugShapeKind.Line) >= 4 * 6, "capsule sides and joint axes");
        _ = ragdoll;
    }
}
