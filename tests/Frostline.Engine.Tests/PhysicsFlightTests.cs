using System.Numerics;

namespace Frostline.Engine.Tests;

/// <summary>A runner moved through its transform, let go and thrown: it must fly the drag-free arc the jump is planned on.</summary>
public sealed class PhysicsFlightTests : IDisposable
{
    private const float G = 9.81f;

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Moves its object forward through the transform each frame, as the runner runs.</summary>
    private sealed class Runner : Component
    {
        public float speed = 6;

        protected internal override void OnFrame() => Transform.Position += new Vector3(0, 0, speed * Time.Delta);
    }

    /// <summary>The jump formula: the launch speed and flight time that carry a body <paramref name="distance"/> at <paramref name="degrees"/>.</summary>
    private static (float Speed, float Flight) Jump(float distance, float degrees)
    {
        var a = degrees * MathEx.Deg2Rad;
        var speed = MathF.Sqrt(distance * G / MathF.Sin(2 * a));
        return (speed, 2 * speed * MathF.Sin(a) / G);
    }

    /// <summary>Steps one physics step per frame and records the body's position after each.</summary>
    private List<Vector3> Fly(SceneObject body, int steps)
    {
        host.FrameTime = TimeState.PhysicsStep;
        var path = new List<Vector3> { body.Transform.Position };
        for (var i = 0; i < steps; i++)
        {
            host.RunFrames(1);
            path.Add(body.Transform.Position);
        }

        return path;
    }

    /// <summary>Where and when the path comes back down through <paramref name="height"/>, between two samples.</summary>
    private static (float Time, Vector3 Point) Landing(List<Vector3> path, float height)
    {
        for (var i = 2; i < path.Count; i++)
        {
            if (path[i].Y > height || path[i - 1].Y <= height) continue;
            var f = (path[i - 1].Y - height) / (path[i - 1].Y - path[i].Y);
            return ((i - 1 + f) * TimeState.PhysicsStep, Vector3.Lerp(path[i - 1], path[i], f));
        }

        throw new InvalidOperationException("The body never came down.");
    }

    [Fact]
    public void The_jump_formula_gives_a_launch_of_seven_units_a_second_and_a_flight_of_a_second()
    {
        var (speed, flight) = Jump(5, 45);
        Assert.Equal(7.00f, speed, 2);
        Assert.Equal(1.01f, flight, 2);
    }

    [Fact]
    public void A_kinematic_runner_moved_through_its_transform_and_let_go_starts_where_its_transform_was_put()
    {
        var runner = Build.Runner("runner", Vector3.Zero);
        runner.Add<Runner>(r => r.speed = 6);
        var rb = runner.Get<RigidBody>()!;
        rb.UsesGravity = false;
        host.RunFrames(22); // 22 frames of 1/60 s at 6 u/s: z = 2.2, one frame ahead of the last step

        var placed = runner.Transform.Position;
        Assert.Equal(2.2f, placed.Z, 3);
        runner.Get<Runner>()!.Enabled = false;
        rb.IsKinematic = false;
        rb.Velocity = Vector3.Zero;
        host.RunFrames(3);

        Assert.Equal(placed.Z, runner.Transform.Position.Z, 4);
        Assert.Equal(placed.Z, rb.Position.Z, 4);
    }

    [Fact]
    public void A_runner_let_go_and_thrown_flies_the_jump_arc_peak_and_landing_point()
    {
        var runner = Build.Runner("runner", new Vector3(0, 1, 0));
        runner.Add<Runner>();
        host.RunFrames(30);
        runner.Get<Runner>()!.Enabled = false;

        // As the finish jump does it: let go in a frame step, then throw at 45 degrees.
        var start = runner.Transform.Position;
        var (speed, flight) = Jump(5, 45);
        var rb = runner.Get<RigidBody>()!;
        rb.IsKinematic = false;
        rb.Constraints = BodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(0, speed, speed) * MathF.Sqrt(0.5f);
        var path = Fly(runner, 60);

        var apex = path.Max(p => p.Y) - start.Y;
        Assert.Equal(1.25f, apex, 2); // (v sin 45°)² / 2g
        var (time, point) = Landing(path, start.Y);
        Assert.Equal(flight, time, 2);
        Assert.InRange(point.Z - start.Z, 4.99f, 5.01f);
    }

    [Theory]
    [InlineData(0f, 5f, 0f)]  // straight up
    [InlineData(0f, 0f, 5f)]  // level, off a ledge
    [InlineData(3f, 4f, 0f)]  // up and sideways
    public void A_ball_created_with_a_velocity_of_five_units_a_second_feels_gravity_from_its_first_step(float x, float y, float z)
    {
        var ball = Build.Ball("ball", new Vector3(0, 10, 0));
        var v0 = new Vector3(x, y, z);
        ball.Get<RigidBody>()!.Velocity = v0;
        var path = Fly(ball, 50);

        // Free flight with nothing to slow it: every step on p(t) = p0 + v0 t − ½ g t².
        for (var i = 1; i < path.Count; i++)
        {
            var t = i * TimeState.PhysicsStep;
            var expected = new Vector3(0, 10, 0) + (v0 * t) - new Vector3(0, 0.5f * G * t * t, 0);
            Near(expected, path[i], 1e-3f);
        }

        if (y > 0) Assert.Equal(y * y / (2 * G), path.Max(p => p.Y) - 10, 2);
    }

    [Fact]
    public void Damping_is_only_where_content_asks_for_it()
    {
        var plain = Build.Ball("plain", new Vector3(0, 10, 0));
        Assert.Equal((0f, 0f), (plain.Get<RigidBody>()!.LinearDamping, plain.Get<RigidBody>()!.AngularDamping));
        var damped = Build.Ball("damped", new Vector3(5, 10, 0));
        damped.Get<RigidBody>()!.LinearDamping = 0.5f;
        Physics.Gravity = Vector3.Zero;
        plain.Get<RigidBody>()!.Velocity = new Vector3(0, 0, 5);
        damped.Get<RigidBody>()!.Velocity = new Vector3(0, 0, 5);
        Fly(plain, 50);

        Assert.Equal(5f, plain.Get<RigidBody>()!.Velocity.Z, 4);
        Assert.Equal(5f, plain.Transform.Position.Z, 3);
        // v ← v / (1 + 0.5 · 0.02) each step for a second.
        Assert.Equal(5f / MathF.Pow(1.01f, 50), damped.Get<RigidBody>()!.Velocity.Z, 3);
    }
}
