/*
 * Checks the motion of three scene components, Rotator, ToAndFro and Wheel, in a small headless
 * world without game content. Each test builds its objects, sets a fixed frame time, runs a
 * counted number of frames and compares the pose with one worked out by hand. The frame count
 * therefore belongs to the expected value: change the frame time and both must be worked out
 * again. Where random start values are tested, the frame is made so short that the pose is
 * practically the start pose.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>
/// The test framework creates a new instance for each test case, so every case has its own world,
/// which Dispose ends.
/// </summary>
public sealed class MovingPropsTests : IDisposable
{
    /// <summary>
    /// The fixed seed makes the random starts come out the same on each run. Scene objects are
    /// created without naming a world and land in this host's world, so the host has to exist
    /// first.
    /// </summary>
    private readonly HeadlessHost host = new(options: new WorldOptions { Seed = 3 });

    public void Dispose() => host.Dispose();

    // ---------------------------------------------------------------- Rotator

    [Fact]
    public void A_rotator_turns_a_quarter_turn_a_second_about_its_own_y_axis()
    {
        var o = new SceneObject("spinner");
        var tilt = MathEx.FromEuler(0, 0, 30);
        // With the object tilted, a turn about its own y axis and one about the world's give
        // different results.
        o.Transform.Rotation = tilt;
        o.Add<Rotator>(r => r.rotation = new Vector3(0, 90, 0));
        host.FrameTime = 0.05f;
        // 20 frames of 0.05 s make one second, so 90 degrees a second gives a quarter turn.
        host.RunFrames(20);
        Near(tilt * MathEx.AngleAxis(90, Vector3.UnitY), o.Transform.Rotation, 0.05f);
    }

    [Fact]
    public void A_random_start_only_turns_the_axes_that_spin()
    {
        for (var i = 0; i < 3; i++)
        {
            new SceneObject("spinner").Add<Rotator>(r => { r.rotation = new Vector3(0, 90, 0); r.startWithRandomRotation = true; });
        }

        // In 0.0001 s the spin adds just 0.009 degrees, so what is measured is the random start.
        host.FrameTime = 0.0001f;
        host.RunFrames(1);
        var angles = host.World.FindAll<Rotator>().Select(r => r.Transform.EulerAngles).ToList();
        Assert.All(angles, a => { Assert.Equal(0, a.X, 3); Assert.Equal(0, a.Z, 3); });
        // Three different whole degrees show that each spinner drew its own angle.
        Assert.Equal(3, angles.Select(a => MathF.Round(a.Y)).Distinct().Count());
    }

    /// <summary>
    /// The y speed is 0 here, and that is why y stays put; the test above shows that y does get a
    /// random start when it spins.
    /// </summary>
    [Fact]
    public void A_random_start_turns_x_and_z_when_they_spin_but_never_y()
    {
        var spinners = Enumerable.Range(0, 3)
            .Select(_ => new SceneObject("spinner").Add<Rotator>(r => { r.rotation = new Vector3(30, 0, 45); r.startWithRandomRotation = true; }))
            .ToList();

        host.FrameTime = 0.0001f;
        host.RunFrames(1);

        Assert.All(spinners, r =>
        {
            // Pitch tips the forward axis up or down, roll swings the right axis; no yaw leaves forward without x.
            var forward = r.Transform.Forward;
            Assert.Equal(0f, forward.X, 3);
            Assert.True(MathF.Abs(forward.Y) > 1e-3f, $"forward {forward}");
            Assert.True(Vector3.Distance(Vector3.UnitX, r.Transform.Right) > 1e-3f, $"right {r.Transform.Right}");
        });
    }

    [Fact]
    public void A_rigid_body_rotator_turns_its_body_in_the_physics_step_and_pushes_what_it_meets()
    {
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add<BoxCollider>(c => c.Size = new Vector3(20, 1, 20));
        var spinner = new SceneObject("spinner");
        spinner.Add<Rotator>(r => { r.rotation = new Vector3(0, 180, 0); r.rigidBodyRotation = true; });
        // These frames run without a body, which the rotator has to put up with.
        host.RunFrames(5);

        // The body arrives later, on a child: the rotator finds it at the next step.
        var paddle = new SceneObject("paddle", spinner);
        paddle.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        paddle.Add<BoxCollider>(c => c.Size = new Vector3(4, 0.5f, 0.3f));
        // Kinematic, so the ball cannot push the paddle back and the angle after the run is exact.
        var rb = paddle.Add<RigidBody>(b => b.IsKinematic = true);
        var ball = new SceneObject("ball");
        // The ball is about 1.7 from the axis, within the paddle's half length of 2, and 45
        // degrees into its sweep, so it is hit during the quarter turn.
        ball.Transform.Position = new Vector3(-1.2f, 0.5f, 1.2f);
        ball.Add<SphereCollider>();
        var ballBody = ball.Add<RigidBody>();

        var before = paddle.Transform.Rotation;
        for (var i = 0; i < 25; i++) host.World.RunFrame(Time.PhysicsStep); // half a second of steps

        // 25 steps of 0.02 s at 180 degrees a second make 90 degrees.
        Near(before * MathEx.AngleAxis(90, Vector3.UnitY), rb.Rotation, 0.5f);
        Near(rb.Rotation, paddle.Transform.Rotation, 0.01f);
        Assert.True(Vector3.Distance(new Vector3(-1.2f, 0.5f, 1.2f), ball.Transform.Position) > 0.3f, "the paddle knocked the ball away");
        Assert.True(ballBody.Velocity.Length() > 0.3f);
    }

    // ---------------------------------------------------------------- ToAndFro

    private ToAndFro Swing(Action<ToAndFro> configure, out Transform model)
    {
        // The component sits on a parent at x 5 and moves the child given as its model, so a test
        // can tell local movement from movement of the whole prop.
        var o = new SceneObject("prop");
        o.Transform.Position = new Vector3(5, 0, 0);
        var child = new SceneObject("model", o);
        // A lambda cannot capture an out parameter, so the transform is held in a local as well.
        var m = child.Transform;
        model = m;
        return o.Add<ToAndFro>(t =>
        {
            t.model = m;
            t.toAndFroPosition = true;
            t.startPos = Vector3.Zero;
            t.endPos = new Vector3(0, 2, 0);
            // Runs last, so a test can override any of the values set above.
            configure(t);
        });
    }

    /// <summary>
    /// With a height of 2 and one second each way, 0.9 s gives 1.8, 1.5 s is halfway back at 1, and
    /// 2.5 s is halfway out in the next cycle.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.9f, 1.8f)]
    [InlineData(1.0f, 2f)]
    [InlineData(1.5f, 1f)]
    [InlineData(2.0f, 0f)]
    [InlineData(2.5f, 1f)]
    public void Linear_runs_go_out_and_back_in_a_second_each(float seconds, float height)
    {
        var prop = Swing(_ => { }, out var model);
        host.FrameTime = 0.05f;
        // A frame shows the pose of the time before its own step: frame n shows (n − 1) × 0.05 s.
        host.RunFrames((int)MathF.Round(seconds / 0.05f) + 1);
        // For 0.9 s, 18 + 1 = 19 frames have run, and the 19th shows 18 × 0.05 = 0.9 s.
        Near(new Vector3(0, height, 0), model.LocalPosition, 1e-3f);
        Near(new Vector3(5, 0, 0), prop.Transform.Position, 1e-3f);
    }

    [Theory]
    // Out over 2 s, back over 0.5 s, from (1, 0, 0) to (1, 4, 0); frame n shows (n − 1) / 16 s.
    [InlineData(9, 1f)]     // 0.5 s: a quarter of the way out
    [InlineData(25, 3f)]    // 1.5 s: three quarters out
    [InlineData(33, 4f)]    // 2 s: the return begins at the end
    [InlineData(35, 3f)]    // 2.125 s: a quarter of the way back
    [InlineData(41, 0f)]    // 2.5 s: back at the start, going out again
    [InlineData(43, 0.25f)] // 2.625 s
    public void Each_run_takes_its_own_time_between_the_two_positions(int frames, float height)
    {
        var prop = Swing(t => { t.toTime = 2f; t.froTime = 0.5f; t.startPos = new Vector3(1, 0, 0); t.endPos = new Vector3(1, 4, 0); }, out var model);
        // 1/16 s is exact in binary, so the turning points are hit without rounding. Frame 35
        // shows 34 / 16 = 2.125 s, which is 0.125 of the 0.5 s return: a quarter of the way down
        // from 4, so 3.
        host.FrameTime = 0.0625f;
        host.RunFrames(frames);
        Near(new Vector3(1, height, 0), model.LocalPosition, 1e-4f);
        _ = prop;
    }

    [Fact]
    public void Each_run_follows_its_own_curve()
    {
        // Smoothstep out (a quarter of the time: 5/32 of the way), a straight-then-flat curve back.
        var back = new Curve(new CurveKey(0f, 0f, 2f, 2f), new CurveKey(0.5f, 1f, 2f, 0f), new CurveKey(1f, 1f));
        // Both curves run from 0 to 1 over their own run; on the way back 0 means the end position
        // and 1 the start position.
        var prop = Swing(t => { t.toCurve = Curve.EaseInOut(0, 0, 1, 1); t.froCurve = back; t.endPos = new Vector3(0, 4, 0); }, out var model);
        host.FrameTime = 0.0625f;

        host.RunFrames(5);  // 0.25 s out
        // Frame 5 shows 4 / 16 = 0.25 s, and 5/32 of the height 4 is 0.625.
        Near(new Vector3(0, 0.625f, 0), model.LocalPosition, 1e-4f);
        host.RunFrames(16); // 0.25 s back: half way along the straight part
        Near(new Vector3(0, 2f, 0), model.LocalPosition, 1e-4f);
        // Frame 27 in total shows 26 / 16 = 1.625 s. The curve has been at 1 since half of the
        // return, so the model already rests at the start while the run still goes on.
        host.RunFrames(6);  // 0.625 s back: the curve is flat at the start position
        Near(Vector3.Zero, model.LocalPosition, 1e-4f);
        Assert.False(prop.IsOutward);
    }

    [Fact]
    public void A_rotator_in_transform_mode_leaves_its_rigid_body_to_the_transform()
    {
        var o = new SceneObject("spinner");
        o.Add<BoxCollider>();
        var body = o.Add<RigidBody>(b => b.IsKinematic = true);
        // rigidBodyRotation is not set here, so the transform leads and the body has to follow it.
        o.Add<Rotator>(r => r.rotation = new Vector3(0, 90, 0));

        for (var i = 0; i < 50; i++) host.World.RunFrame(Time.PhysicsStep); // one second

        Near(MathEx.AngleAxis(90, Vector3.UnitY), o.Transform.Rotation, 0.05f);
        Near(o.Transform.Rotation, body.Rotation, 0.05f);
    }

    [Fact]
    public void The_bounce_shapes_only_the_outward_run()
    {
        // The height of 64 turns the bounce value into a whole number. At half time the ease-out
        // bounce gives 7.5625 × (0.5 − 1.5 / 2.75)² + 0.75 = 49/64, hence a height of 49.
        var prop = Swing(t => { t.useEaseOutBounce = true; t.endPos = new Vector3(0, 64, 0); t.froCurve = Curve.Linear(0, 0, 1, 1); }, out var model);
        host.FrameTime = 0.05f;
        host.RunFrames(11); // 0.5 s into the outward run: the bounce is at 49/64
        Near(new Vector3(0, 49, 0), model.LocalPosition, 1e-3f);
        host.RunFrames(20); // 0.5 s into the return run: halfway down along the linear curve
        Near(new Vector3(0, 32, 0), model.LocalPosition, 1e-3f);
        Assert.False(prop.IsOutward);
    }

    [Fact]
    public void A_frame_longer_than_a_run_flips_once_and_keeps_the_remainder()
    {
        // A frame of 0.1 s is longer than both runs together, yet the direction changes once per
        // frame. What is left over is taken modulo the length of the run that has just ended.
        var prop = Swing(t => { t.toTime = 0.04f; t.froTime = 0.05f; }, out _);
        host.FrameTime = 0.1f;
        host.RunFrames(1);
        Assert.False(prop.IsOutward);
        Assert.Equal(0.02f, prop.Timer, 4); // 0.1 mod 0.04
        // The timer goes from 0.02 to 0.12 s, and the return run of 0.05 s leaves 0.02 again.
        host.RunFrames(1);
        Assert.True(prop.IsOutward);
        Assert.Equal(0.02f, prop.Timer, 4); // 0.12 mod 0.05
    }

    [Fact]
    public void Rotation_mode_turns_the_local_rotation_between_the_two_angles()
    {
        var prop = Swing(t => { t.toAndFroPosition = false; t.startRot = Vector3.Zero; t.endRot = new Vector3(0, 90, 0); }, out var model);
        host.FrameTime = 0.05f;
        // Frame 11 shows 0.5 s, half of the one-second run, so 45 of the 90 degrees.
        host.RunFrames(11);
        Near(MathEx.FromEuler(0, 45, 0), model.LocalRotation, 0.05f);
        // With position mode off, the model must not move although both positions are set.
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        _ = prop;
    }

    [Fact]
    public void Custom_and_random_starts_pick_their_place_in_the_cycle()
    {
        var custom = Swing(t => { t.startCustomTimer = true; t.customStartTimerValue = 0.5f; }, out var customModel);
        // The return takes 2 s and the way out 1 s, so the allowed timer range depends on the
        // direction each prop drew.
        var randoms = Enumerable.Range(0, 8).Select(i => Swing(t => { t.startRandomTimer = true; t.froTime = 2; }, out _)).ToList();
        host.FrameTime = 0.0001f;
        host.RunFrames(1);

        // Half a second into a one-second run to height 2 is height 1.
        Near(new Vector3(0, 1, 0), customModel.LocalPosition, 1e-3f);
        Assert.All(randoms, r => Assert.InRange(r.Timer, 0, r.IsOutward ? r.toTime : r.froTime));
        // Both directions must occur among the eight; the fixed seed keeps that from changing
        // between runs.
        Assert.Contains(randoms, r => r.IsOutward);
        Assert.Contains(randoms, r => !r.IsOutward);
        _ = custom;
    }

    [Fact]
    public void A_run_of_no_length_or_a_missing_model_does_not_break_the_cycle()
    {
        // A run of 0 s invites a division by zero, which would show up as a position or timer that
        // is not finite.
        var prop = Swing(t => { t.toTime = 0; }, out var model);
        var empty = new SceneObject("empty").Add<ToAndFro>(t => t.model = null);
        host.FrameTime = 0.05f;
        host.RunFrames(3);
        Assert.True(float.IsFinite(model.LocalPosition.Y));
        Assert.True(float.IsFinite(prop.Timer));
        Assert.True(float.IsFinite(empty.Timer));
    }

    // ---------------------------------------------------------------- Wheel

    [Theory]
    [InlineData(1f, 0f, 0f, 90f)]    // a quarter of the circumference along x: a quarter turn
    [InlineData(0f, 0f, -1f, 90f)]   // backwards along z still rolls forwards
    [InlineData(0f, 5f, 0f, 0f)]     // straight up: no roll
    [InlineData(4f, 0f, 0f, 360f)]   // a whole circumference: a whole turn
    public void A_wheel_turns_by_the_ground_distance_over_its_radius(float dx, float dy, float dz, float degrees)
    {
        // The circumference is 2π × 2 / π = 4, so a distance of 1 is a quarter turn and 4 a whole
        // one.
        var radius = 2 / MathF.PI; // a quarter circumference is 1
        var o = new SceneObject("ball");
        var wheel = o.Add<Wheel>(w => w.ballRadius = radius);
        host.RunFrames(1); // from the origin: nothing to roll yet
        var start = o.Transform.Rotation;

        o.Transform.Position += new Vector3(dx, dy, dz);
        host.RunFrames(1);

        // The turn is about the wheel's own x axis whatever the direction of travel, since only
        // the length of the ground movement enters.
        Near(start * MathEx.AngleAxis(degrees, Vector3.UnitX), o.Transform.Rotation, 0.05f);
        if (degrees == 90) Near(Vector3.UnitZ, o.Transform.Up, 1e-4f); // the top has rolled forwards
        _ = wheel;
    }

    [Fact]
    public void A_wheel_first_rolls_its_distance_from_the_origin_then_each_frames_own_step()
    {
        var o = new SceneObject("ball");
        // On the ground this is 5 from the origin (3 and 4 at right angles, the height of 7
        // ignored), and 5 / 2 gives 2.5 radians.
        o.Transform.Position = new Vector3(3, 7, 4);
        o.Add<Wheel>(w => w.ballRadius = 2);

        host.RunFrames(1);
        Near(MathEx.AngleAxis(2.5f * MathEx.Rad2Deg, Vector3.UnitX), o.Transform.Rotation, 1e-3f);

        // One more unit along x adds 1 / 2 = 0.5 radians, 3 in total.
        o.Transform.Position = new Vector3(4, 7, 4);
        host.RunFrames(1);
        Near(MathEx.AngleAxis(3f * MathEx.Rad2Deg, Vector3.UnitX), o.Transform.Rotation, 1e-3f);
    }

    [Fact]
    public void A_disabled_wheel_neither_turns_nor_remembers_where_it_went()
    {
        var o = new SceneObject("ball");
        var wheel = o.Add<Wheel>(w => w.ballRadius = 1);
        host.RunFrames(1);
        wheel.Enabled = false;
        // With radius 1 a distance of π / 2 is 90 degrees, the turn expected after the wheel is
        // enabled again.
        o.Transform.Position = new Vector3(0, 0, MathF.PI / 2);
        host.RunFrames(2);
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);

        // Enabled again, it rolls the whole way it went while off: the old position was kept.
        wheel.Enabled = true;
        host.RunFrames(1);
        Near(MathEx.AngleAxis(90, Vector3.UnitX), o.Transform.Rotation, 0.05f);
    }

    [Fact]
    public void A_wheel_without_a_radius_stays_finite_and_draws_its_circle_when_authoring()
    {
        // Set before the frames run, because the circle is drawn when authoring.
        host.World.IsAuthoring = true;
        var o = new SceneObject("ball");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Add<Wheel>(w => w.ballRadius = 0);
        host.RunFrames(2);
        // The first frame sees a distance from the origin that is not zero, so dividing by the
        // radius of 0 would spoil the rotation; it must stay untouched.
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);
        Assert.Contains(host.World.Debug.Shapes, s => s.Kind == DebugShapeKind.WireSphere && s.A == new Vector3(1, 2, 3));
    }
}
