/*
 * Runs a headless world frame by frame and checks that entering and leaving trigger colliders is
 * reported once to each side. A test builds its objects with the Build helpers, attaches a log
 * with Log(), advances the host and compares the log's "enter name" and "exit name" lines in
 * order. The builders take no world argument, so the host field has to exist before a test body
 * calls them. xunit creates a new instance for each test case, so no host or log carries over from
 * one to the next.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

public sealed class PhysicsTriggerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Moves the runner along +z by <paramref name="speed"/> units per second, every frame, through its transform.</summary>
    private sealed class Walk : Component
    {
        public float speed = 4;

        /// <summary>
        /// Scaling by the frame time makes the speed independent of frame rate: at 60 frames a
        /// second, 4 units per second is about 0.07 a frame, far less than the 0.5 depth of the
        /// triggers it crosses.
        /// </summary>
        protected internal override void OnFrame() => Transform.Position += new Vector3(0, 0, speed * Time.Delta);
    }

    [Fact]
    public void A_kinematic_runner_enters_each_static_trigger_once_and_exits_when_it_leaves()
    {
        Build.Ground();
        var gate = Build.Box("gate", new Vector3(0, 1, 3), new Vector3(4, 2, 0.5f), trigger: true);
        var diamond = Build.Box("diamond", new Vector3(0, 1, 6), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var runner = Build.Runner("runner", Vector3.Zero);
        runner.Add<Walk>();
        var log = runner.Log();
        var gateLog = gate.Log();
        // The log has to be attached before the run to catch the entry; the later Log() call must
        // hand back this same log for its lines to be found.
        diamond.Log();

        // Reaching z 8 at speed 4 takes about two seconds, well within 300 frames, and leaves both
        // triggers behind.
        host.RunUntil(() => runner.Transform.Position.Z > 8, 300);

        // The ground is no trigger, so it must add no line here.
        Assert.Equal(["enter gate", "exit gate", "enter diamond", "exit diamond"], log.Lines);
        Assert.Equal(["enter runner", "exit runner"], gateLog.Lines);
        Assert.Equal(["enter runner", "exit runner"], diamond.Log().Lines);
    }

    [Fact]
    public void Entry_happens_at_the_step_the_shapes_first_overlap()
    {
        var gate = Build.Box("gate", new Vector3(0, 0, 2), new Vector3(2, 2, 1), trigger: true);
        var runner = Build.Runner("runner", new Vector3(0, -0.9f, 0));
        var log = runner.Log();

        // The capsule (radius 0.4) touches the gate's near face (z 1.5) once its centre passes z 1.1.
        runner.Transform.Position = new Vector3(0, -0.9f, 1.05f);
        // At z 1.05 the capsule reaches 1.05 + 0.4 = 1.45, just short of the face at 1.5.
        host.RunFrames(3);
        Assert.Empty(log.Lines);

        // Now it reaches 1.55, so the two positions bracket the contact point to within 0.05 on
        // either side.
        runner.Transform.Position = new Vector3(0, -0.9f, 1.15f);
        host.RunFrames(3);
        Assert.Equal(["enter gate"], log.Lines);
        _ = gate;
    }

    [Fact]
    public void Disabling_a_trigger_or_the_entering_collider_reports_the_exit()
    {
        var gate = Build.Box("gate", new Vector3(0, 1, 0), new Vector3(3, 3, 3), trigger: true);
        var runner = Build.Runner("runner", Vector3.Zero);
        var log = runner.Log();
        host.RunFrames(3);
        Assert.Equal(["enter gate"], log.Lines);

        // Nothing moves in this test, so each further line can come only from a collider being
        // switched.
        gate.Get<BoxCollider>()!.Enabled = false;
        host.RunFrames(3);
        Assert.Equal(["enter gate", "exit gate"], log.Lines);

        // The overlap has to be reported afresh before the other side is switched off, or there
        // would be no second exit to see.
        gate.Get<BoxCollider>()!.Enabled = true;
        host.RunFrames(3);
        runner.Get<CapsuleCollider>()!.Enabled = false;
        host.RunFrames(3);
        Assert.Equal(["enter gate", "exit gate", "enter gate", "exit gate"], log.Lines);
    }

    [Fact]
    public void Destroying_the_trigger_object_reports_the_exit_to_the_runner()
    {
        var gate = Build.Box("gate", new Vector3(0, 1, 0), new Vector3(3, 3, 3), trigger: true);
        var runner = Build.Runner("runner", Vector3.Zero);
        var log = runner.Log();
        host.RunFrames(3);
        // The exit line must still carry the gate's name although its object is gone.
        gate.Destroy();
        host.RunFrames(3);
        Assert.Equal(["enter gate", "exit gate"], log.Lines);
    }

    [Fact]
    public void Reports_reach_a_disabled_component_and_a_body_on_the_parent()
    {
        Build.Box("gate", new Vector3(0, 1, 0), new Vector3(3, 3, 3), trigger: true);
        var runner = new SceneObject("runner");
        // The body sits on the parent and the collider on the child, and both objects are expected
        // to hear of the entry.
        runner.Add<RigidBody>(b => b.IsKinematic = true);
        var model = new SceneObject("model", runner);
        model.Add<SphereCollider>();
        var log = runner.Log();
        log.Enabled = false;
        var modelLog = model.Log();

        host.RunFrames(3);

        Assert.Equal(["enter gate"], log.Lines);
        Assert.Equal(["enter gate"], modelLog.Lines);
    }

    [Fact]
    public void Two_static_colliders_never_report_and_a_resting_body_inside_gets_no_false_exit()
    {
        Build.Ground();
        var zone = Build.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(4, 2, 4), trigger: true);
        var wall = Build.Box("wall", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        var ball = Build.Ball("ball", new Vector3(1.2f, 0.5f, 1.2f));
        var log = zone.Log();

        host.RunFrames(300); // five seconds: the ball falls asleep on the ground inside the zone

        Assert.True(ball.Get<RigidBody>()!.IsSleeping);
        // A single line rules out three things: an exit when the ball falls asleep, an entry for
        // the wall standing inside the zone, and one for the ground.
        Assert.Equal(["enter ball"], log.Lines);
        Assert.DoesNotContain(wall.Log().Lines, l => l.Contains("zone"));
    }

    [Fact]
    public void Layers_that_do_not_collide_report_no_trigger()
    {
        host.World.Layers.Define(11, "Player");
        host.World.Layers.Define(13, "Props");
        var props = Layers.Require("Props");
        var player = Layers.Require("Player");
        Physics.SetLayersCollide(props, player, false);
        Build.Box("gate", new Vector3(0, 1, 0), new Vector3(3, 3, 3), trigger: true, layer: props);
        var runner = Build.Runner("runner", Vector3.Zero);
        // The layer is set before the first step, so the pair is already excluded when the shapes
        // are first tested.
        runner.Layer = player;
        var log = runner.Log();
        host.RunFrames(3);
        Assert.Empty(log.Lines);

        // The shapes already overlap, so allowing the pair must report the entry without any
        // movement.
        Physics.SetLayersCollide(props, player, true);
        host.RunFrames(2);
        Assert.Equal(["enter gate"], log.Lines);
    }
}
