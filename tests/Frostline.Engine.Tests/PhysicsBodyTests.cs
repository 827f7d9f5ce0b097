/*
 * Steps rigid bodies in a headless engine host and compares their pose and velocity with
 * hand-worked motion. Each test builds a small scene, changes it through a body or a transform,
 * runs frames and reads the result back. RunFrame(TimeState.PhysicsStep) advances by one step of
 * 1/50 s, while host.RunFrames counts frames of the host's own FrameTime. Several tests zero the
 * static Physics.Gravity before stepping, so that only the motion under test shows.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

public sealed class PhysicsBodyTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_dynamic_body_falls_under_gravity_and_writes_its_pose_back()
    {
        var ball = Build.Ball("ball", new Vector3(0, 10, 0));
        for (var i = 0; i < 50; i++) host.World.RunFrame(TimeState.PhysicsStep);
        // One second of free fall: y = 10 − ½ g t² = 5.1, v ≈ −g t.
        Assert.InRange(ball.Transform.Position.Y, 5.0f, 5.6f);
        Assert.InRange(ball.Get<RigidBody>()!.Velocity.Y, -9.81f, -8.8f);

        // Without gravity a body at rest stays put (gravity already given to the next step still lands once).
        Physics.Gravity = Vector3.Zero;
        host.World.RunFrame(TimeState.PhysicsStep);
        // Cleared after the extra step, since a velocity zeroed before it would pick up the
        // leftover gravity and the ball would drift through the next 30 frames.
        ball.Get<RigidBody>()!.Velocity = Vector3.Zero;
        var y = ball.Transform.Position.Y;
        host.RunFrames(30);
        Assert.Equal(y, ball.Transform.Position.Y, 3);
    }

    [Fact]
    public void Frozen_axes_hold_under_pushes_while_the_others_move()
    {
        Build.Ground();
        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(0, 0.5f, 0);
        body.Add<BoxCollider>();
        // 24: the z position and the x rotation are held, as for a character's recovered body.
        var rb = body.Add<RigidBody>(b => b.Constraints = (BodyConstraints)24);
        // Set as a bare number, the value pins the numbering of the flags: renumbering the enum
        // fails here.
        Assert.Equal(BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotationX, rb.Constraints);

        for (var i = 0; i < 20; i++)
        {
            rb.AddImpulse(new Vector3(0.5f, 0, 3));
            // Applied half a unit above the centre, this push has the torque (0, 0.5, 0) × (0, 0,
            // 2) = (1, 0, 0), purely about the frozen x axis.
            rb.AddImpulseAt(new Vector3(0, 0, 2), body.Transform.Position + new Vector3(0, 0.5f, 0));
            host.RunFrames(3);
        }

        Assert.Equal(0, body.Transform.Position.Z, 4);
        Assert.True(body.Transform.Position.X > 1, "x is free and was pushed");
        var euler = body.Transform.EulerAngles;
        // The angle is in degrees and a slightly negative turn may read as just under 360, so both
        // ends of the range count as unturned.
        Assert.True(euler.X < 0.01f || euler.X > 359.99f, $"x rotation held, was {euler.X}");
    }

    [Fact]
    public void Switching_kinematic_and_back_keeps_a_resting_body_still()
    {
        Build.Ground();
        var ball = Build.Ball("ball", new Vector3(0, 0.5f, 0));
        var rb = ball.Get<RigidBody>()!;
        host.RunFrames(60);
        var rest = ball.Transform.Position;

        rb.IsKinematic = true;
        host.RunFrames(30);
        Assert.Equal(rest, ball.Transform.Position);
        rb.IsKinematic = false;
        host.RunFrames(60);

        Assert.True(Vector3.Distance(rest, ball.Transform.Position) < 0.01f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_kinematic_body_let_go_keeps_the_speed_it_was_moved_at()
    {
        var runner = Build.Ball("runner", Vector3.Zero, kinematic: true);
        var rb = runner.Get<RigidBody>()!;
        Physics.Gravity = Vector3.Zero;
        for (var i = 0; i < 10; i++)
        {
            // Each target is measured from the pose the previous step wrote back, so ten moves of
            // 0.1 reach z = 1 only if each has landed before the next.
            rb.MovePosition(runner.Transform.Position + new Vector3(0, 0, 0.1f)); // 5 m/s at 50 steps a second
            host.World.RunFrame(TimeState.PhysicsStep);
        }

        Assert.Equal(1f, runner.Transform.Position.Z, 3);
        rb.IsKinematic = false;
        host.World.RunFrame(TimeState.PhysicsStep);
        Assert.Equal(5f, rb.Velocity.Z, 1);
        Assert.Equal(1.1f, runner.Transform.Position.Z, 2);
    }

    [Fact]
    public void A_kinematic_body_moved_through_its_transform_pushes_a_dynamic_ball_aside()
    {
        Build.Ground();
        var ball = Build.Ball("ball", new Vector3(0, 0.5f, 2));
        var pusher = new SceneObject("pusher");
        pusher.Transform.Position = new Vector3(0, 0.5f, 0);
        pusher.Add<BoxCollider>(c => c.Size = new Vector3(3, 1, 0.5f));
        pusher.Add<RigidBody>(b => b.IsKinematic = true);

        for (var i = 0; i < 60; i++)
        {
            // Scaled by the frame time this is 4 m/s, so 60 frames of 1/60 s bring the centre to z
            // = 4. A ball of radius 0.5 touching the front face would then be centred at 4.75, and
            // the limit below leaves 0.25 for overlap.
            pusher.Transform.Position += new Vector3(0, 0, 4 * host.FrameTime);
            host.RunFrames(1);
        }

        // The pusher's front face is at z ≈ 4.25; the ball stays ahead of it.
        Assert.True(ball.Transform.Position.Z > 4.5f, $"ball at {ball.Transform.Position.Z}");
    }

    [Fact]
    public void Knocked_off_balls_bounce_and_come_to_rest_on_the_ground()
    {
        Build.Ground(size: 200);
        var rng = new Random(7);
        var balls = new List<(SceneObject Ball, float Peak)>();
        var stack = new SceneObject("stack");
        stack.Add<RigidBody>(b => b.IsKinematic = true);
        for (var i = 0; i < 5; i++)
        {
            // As a runner loses a ball: a body damped enough to settle, a random direction at 5 m/s, then let loose.
            var ball = new SceneObject($"ball{i}", stack);
            ball.Transform.Position = new Vector3(0, 1.5f + (1.1f * i), 0);
            ball.Add<SphereCollider>(c => c.Bounciness = 0.5f);
            var rb = ball.Add<RigidBody>(b => { b.LinearDamping = 0.1f; b.AngularDamping = 0.5f; });
            // The x and z parts lie in [-0.5, 0.5) and y in [0, 1), so no ball is launched
            // downwards.
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble(), (float)rng.NextDouble() - 0.5f));
            rb.Velocity = dir * 5;
            ball.Transform.SetParent(null, keepWorld: true);
            balls.Add((ball, 0));
        }

        var bounced = new bool[balls.Count];
        var wasFalling = new bool[balls.Count];
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            host.RunFrames(1);
            for (var i = 0; i < balls.Count; i++)
            {
                var v = balls[i].Ball.Get<RigidBody>()!.Velocity.Y;
                // A bounce needs a fall faster than 2 and later a rise faster than 1. The upward
                // launch does not count, as wasFalling is still false then, and the jitter of a
                // settling ball stays under both limits: -6 sets wasFalling, a following 3 sets
                // bounced.
                if (v < -2) wasFalling[i] = true;
                else if (wasFalling[i] && v > 1) bounced[i] = true;
            }
        }

        Assert.All(bounced, Assert.True);
        foreach (var (ball, _) in balls)
        {
            var rb = ball.Get<RigidBody>()!;
            Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
            Assert.True(rb.IsSleeping, $"{ball.Name} still moves at {rb.Velocity.Length()}");
            Assert.Equal(Vector3.Zero, rb.Velocity);
        }
    }

    [Fact]
    public void A_body_added_at_run_time_takes_its_colliders_and_a_destroyed_one_leaves_them_static()
    {
        Build.Ground();
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0, 3, 0);
        var box = crate.Add<BoxCollider>();
        host.RunFrames(10);
        Assert.Null(box.AttachedBody);
        Assert.Equal(3, crate.Transform.Position.Y);

        var rb = crate.Add<RigidBody>();
        // Adding a body claims the existing collider at once, whereas Destroy below lets go of it
        // only when the next frame runs.
        Assert.Same(rb, box.AttachedBody);
        Assert.Equal(1, rb.Mass);
        Assert.True(rb.UsesGravity);
        Assert.False(rb.IsKinematic);
        host.RunFrames(90);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);

        // Lift it, then take the body away: the box stays where it was left, static again.
        crate.Transform.Position = new Vector3(0, 3, 0);
        rb.Destroy();
        Assert.NotNull(box.AttachedBody);
        host.RunFrames(1);
        Assert.Null(box.AttachedBody);
        var left = crate.Transform.Position;
        Assert.InRange(left.Y, 2.95f, 3f);
        host.RunFrames(60);
        Assert.Equal(left, crate.Transform.Position);
        // The ray from y = 10 reaches down to -10, past the ground, so meeting the box first shows
        // that its collider is still in the physics world at the crate's height.
        Assert.True(Physics.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, LayerMask.Everything, out var hit));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void Colliders_on_children_move_with_the_body_and_set_its_centre_of_mass()
    {
        Physics.Gravity = Vector3.Zero;
        var root = new SceneObject("dumbbell");
        root.Add<RigidBody>();
        var left = new SceneObject("left", root);
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        left.Add<SphereCollider>();
        var right = new SceneObject("right", root);
        right.Transform.LocalPosition = new Vector3(3, 0, 0);
        right.Add<SphereCollider>();
        var rb = root.Get<RigidBody>()!;
        host.RunFrames(2);

        Assert.Same(rb, left.Get<SphereCollider>()!.AttachedBody);
        // Two equal spheres at x = -1 and x = 3 balance at (-1 + 3) / 2 = 1, not at the root's
        // origin.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), rb.CentreOfMass) < 1e-4f);

        // Spun about its centre of mass, the pair keeps that point still and turns half round in a second.
        rb.AngularDamping = 0;
        // At π radians a second, 50 steps of 1/50 s make half a turn about x = 1, so left goes
        // from -1 to 3 and right from 3 to -1. Any damping would leave the turn short.
        rb.AngularVelocity = new Vector3(0, MathF.PI, 0);
        for (var i = 0; i < 50; i++) host.World.RunFrame(TimeState.PhysicsStep);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), rb.CentreOfMass) < 1e-3f, $"centre at {rb.CentreOfMass}");
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), left.Transform.Position) < 0.05f, $"left at {left.Transform.Position}");
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), right.Transform.Position) < 0.05f);
    }

    /// <summary>
    /// The expected speed is strength × (1 - distance / radius) / mass, and zero from the radius
    /// outwards. At distance 2 that is 20 × (1 - 2 / 5) / 2 = 6; at 7 the factor would turn
    /// negative, yet the body must not be pulled in.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(2f, 6f)]
    [InlineData(4f, 2f)]
    [InlineData(5f, 0f)]
    [InlineData(7f, 0f)]
    public void An_explosion_throws_bodies_away_with_an_impulse_falling_off_to_the_radius(float distance, float speed)
    {
        Physics.Gravity = Vector3.Zero;
        var ball = Build.Ball("ball", new Vector3(distance, 0, 0));
        var rb = ball.Get<RigidBody>()!;
        rb.Mass = 2;
        host.RunFrames(2);

        rb.AddExplosion(strength: 20, centre: Vector3.Zero, radius: 5);

        var v = rb.Velocity;
        Assert.Equal(speed, v.Length(), 3);
        // At the centre no direction leads away from the blast, so straight up is expected. Zero
        // speed is left out because normalising a zero vector gives NaN.
        if (speed > 0) Assert.Equal(distance == 0 ? Vector3.UnitY : Vector3.UnitX, Vector3.Normalize(v));
    }

    [Fact]
    public void A_copy_of_a_live_body_is_a_body_of_its_own()
    {
        Physics.Gravity = Vector3.Zero;
        var ball = Build.Ball("ball", Vector3.Zero);
        host.RunFrames(2);
        var copy = SceneObject.CopyOf(ball, new Vector3(5, 0, 0));
        copy.Get<RigidBody>()!.Velocity = new Vector3(0, 1, 0);
        // Half a second at 1 m/s lifts the copy by about 0.5; the original would move too if they
        // shared a body.
        host.RunFrames(30);

        Assert.Equal(Vector3.Zero, ball.Transform.Position);
        Assert.True(copy.Transform.Position.Y > 0.4f);
        Assert.Equal(5, copy.Transform.Position.X, 4);
    }
}
