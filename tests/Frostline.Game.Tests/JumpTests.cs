/*
 * Lets a runner jump off a snow strip under stepped physics and checks the flight, the steering,
 * the landing and the outcome of the level. The constructor builds host, rig, camera and strip
 * anew for each test; Launch adds the ground to land on, if any, and an initialized runner, after
 * which the test calls Jump and steps frames. Landings reads from the log whether the landing
 * check has run and what it found, while rig.Outcomes holds a true for a win and a false for a
 * loss.
 */
using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class JumpTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly ContactRig rig;
    private readonly CameraController camera;

    public JumpTests()
    {
        host = new HeadlessHost(w => { FrostlineContent.RegisterLayers(w); Effects.Register(w); }, new WorldOptions { Seed = 7 });
        // One frame is one physics step, so frame counts turn straight into flight time: 50 frames
        // of 0.02 s are 1 s.
        host.FrameTime = Time.PhysicsStep;
        rig = new ContactRig(host);
        camera = rig.Level();
        // The runner jumps from the end of a snow strip towards z = 5.
        ContactRig.Ground("start", ContactRig.Platform, new Vector3(0, -0.5f, -4), new Vector3(6, 1, 10));
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Filtered from the log on each use, so RunUntil can poll it. It stays empty until the landing
    /// check has logged its result.
    /// </summary>
    private List<string> Landings => [.. host.World.Log.Texts.Where(t => t.StartsWith("Landed On", StringComparison.Ordinal))];

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A running runner at the start strip's end, heading +z, with the drag control under the test's hand.</summary>
    private PlayerController Launch(int? landingLayer, bool isBot = false, bool withAnimator = true, Action<PlayerController>? configure = null)
    {
        // The top lies at y = 0, level with the start strip, and spans z = 4 to 7, so a flight of
        // about 5 ends on it. With null there is a gap and the jump comes down over nothing.
        if (landingLayer is { } layer) ContactRig.Ground("landing", layer, new Vector3(0, -0.5f, 5.5f), new Vector3(6, 1, 3));
        var drag = new SceneObject("drag").Add<InfinityControl>(c => { c.dontMove = true; c.Enabled = false; });
        var runner = rig.Runner(new Vector3(0, 0.25f, 0), isBot: isBot, withAnimator: withAnimator, configure: p =>
        {
            p.infinityControl = drag;
            p.rotationSpeed = 40;
            // Runs after the defaults above and before Initialize, so a test's own values win.
            configure?.Invoke(p);
        });
        host.RunFrames(1);
        runner.Initialize();
        host.RunFrames(1);
        return runner;
    }

    [Fact]
    public void A_straight_jump_flies_jump_dist_ahead_and_the_landing_check_runs_after_the_flight_time()
    {
        var runner = Launch(ContactRig.Platform);
        var start = runner.Transform.Position;
        runner.Jump();

        Assert.Equal(["Jumping"], host.World.Log.Texts.Where(t => t == "Jumping"));
        Assert.False(runner.Enabled);
        Assert.False(runner.rb.IsKinematic);
        // A 45 degree launch that covers 5 at g = 9.81 needs a speed of √(5 × 9.81) = 7.0036,
        // which is 4.9523 up and 4.9523 ahead. The time in the air follows as 2 × 4.9523 / 9.81 =
        // 1.0096 s.
        AssertNear(new Vector3(0, 4.9523f, 4.9523f), runner.rb.Velocity, 1e-3f);

        // Flight time 1.0096 s: not yet after 50 frames of 0.02 s, checked in the 51st.
        host.RunFrames(25);
        Assert.InRange(runner.Transform.Position.Y - start.Y, 1.2f, 1.3f); // the apex, 1.25 above the start
        host.RunFrames(25);
        Assert.Empty(Landings);
        // On the textbook arc at 1 s: 4.9523 ahead and 4.9523 − 9.81 / 2 above the start.
        AssertNear(start + new Vector3(0, 0.0473f, 4.9523f), runner.Transform.Position, 0.01f);
        host.RunFrames(1);
        Assert.Equal(["Landed OnPlatform"], Landings);
    }

    [Fact]
    public void A_platform_landing_restores_the_start_height_exactly_and_grows_a_new_first_ball_at_once()
    {
        var runner = Launch(ContactRig.Platform);
        var height = runner.initialYPos;
        // With the stack emptied and the ball dropped before the jump, a ball found after the
        // landing can only be a new one.
        runner.ballsStack.Clear();
        runner.temporarySnowBall = null;
        runner.Jump();
        // Stops in the frame that logs the landing, so the asserts see the state right after it.
        // The limit of 80 frames is 1.6 s, well past the flight time.
        host.RunUntil(() => Landings.Count > 0, 80);

        Assert.Equal(height, runner.Transform.Position.Y);
        Assert.True(runner.rb.IsKinematic);
        Assert.True(runner.Enabled);
        Assert.True(runner.snowTrailRenderer.Emitting);
        Assert.True(runner.snowBallCollectionRoutine is { IsRunning: true });
        Assert.NotNull(runner.temporarySnowBall);
        Assert.True(MathEx.Angle(MathEx.LookRotation(Vector3.UnitZ), runner.Transform.Rotation) < 0.5f);

        // Running again: it moves on along its heading at its start height.
        host.RunFrames(10);
        Assert.Equal(height, runner.Transform.Position.Y);
    }

    [Fact]
    public void A_drag_bends_the_arc_but_the_landing_check_keeps_its_time()
    {
        var runner = Launch(ContactRig.Platform);
        runner.Jump();
        // Written once: the control is disabled, and the value goes on steering through the
        // flight.
        runner.infinityControl!.mouseDeltaPos = new Vector3(1, 0, 0);
        host.RunFrames(50);
        Assert.Empty(Landings);
        var p = runner.Transform.Position;
        Assert.True(p.X > 0.5f, $"the drag to the right turned the flight right, to {p}");
        // Steering turns the horizontal velocity but keeps its length, so the launch value still
        // holds to two decimals.
        Assert.Equal(4.9523f, new Vector2(runner.rb.Velocity.X, runner.rb.Velocity.Z).Length(), 2);
        // Height is taken out because the runner faces along its heading over the ground, not down
        // the arc.
        Assert.True(Vector3.Dot(runner.Transform.Forward, Vector3.Normalize(runner.rb.Velocity with { Y = 0 })) > 0.999f, "it faces where it flies");
        host.RunFrames(1);
        Assert.Single(Landings);
    }

    [Fact]
    public void A_bot_does_not_steer_in_the_air_even_with_a_drag_control_at_hand()
    {
        var bot = Launch(ContactRig.Platform, isBot: true);
        bot.Jump();
        bot.infinityControl!.mouseDeltaPos = new Vector3(1, 0, 0);
        host.RunFrames(50);
        // The same drag carries a player more than 0.5 to the side; a bot must stay at 0 to three
        // decimals.
        Assert.Equal(0, bot.Transform.Position.X, 3);
    }

    [Fact]
    public void A_yardstick_landing_dances_faces_the_camera_moves_the_camera_and_wins_once()
    {
        var runner = Launch(ContactRig.Yardstick);
        runner.Jump();
        host.RunUntil(() => Landings.Count > 0, 80);
        // Noted now because the camera gets a new target on landing, while the runner turns
        // towards the place where it stood at that moment.
        var cameraAtLanding = camera.Transform.Position;

        Assert.Equal(["Landed OnYardstick"], Landings);
        Assert.Equal([true], rig.Outcomes);
        Assert.Equal("dance", runner.anim!.CurrentState);
        Assert.Same(runner.finalCameraOffsetData.SceneObject, camera.target);
        Assert.Equal(new Vector3(2), runner.cameraOffsetDataTra.Parent!.LocalScale);
        Assert.False(runner.Enabled);
        Assert.True(runner.rb.IsKinematic);

        host.RunFrames(16); // 0.32 s: the 0.3 s turn is done
        var toCamera = cameraAtLanding - runner.modelTransform.Position;
        toCamera.Y = 0;
        Assert.True(MathEx.Angle(MathEx.LookRotation(toCamera), runner.modelTransform.Rotation) < 2);
        // Another 1.2 s of dancing must not report the win a second time.
        host.RunFrames(60);
        Assert.Equal([true], rig.Outcomes);
    }

    [Fact]
    public void A_runner_without_an_animation_controller_lands_on_the_yardstick_without_a_win()
    {
        var runner = Launch(ContactRig.Yardstick, withAnimator: false);
        runner.Jump();
        host.RunUntil(() => Landings.Count > 0, 80);

        Assert.Equal(["Landed OnYardstick"], Landings);
        // The landing is logged and the camera still changes its target; only the win is missing
        // when there is no animation controller.
        Assert.Empty(rig.Outcomes);
        Assert.Same(runner.finalCameraOffsetData.SceneObject, camera.target);
    }

    [Fact]
    public void A_bot_dancing_on_the_yardstick_neither_wins_the_level_nor_takes_the_camera()
    {
        var bot = Launch(ContactRig.Yardstick, isBot: true);
        // Cleared first, so that the null check at the end notices a bot's landing that sets a
        // target.
        camera.SetTarget(null);
        bot.Jump();
        host.RunUntil(() => Landings.Count > 0, 80);

        Assert.Equal(["Landed OnYardstick"], Landings);
        Assert.Equal("dance", bot.anim!.CurrentState);
        Assert.Empty(rig.Outcomes);
        Assert.Null(camera.target);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_below_is_the_water_the_runner_sinks_and_only_the_player_loses(bool isBot)
    {
        var runner = Launch(null, isBot: isBot);
        // A bot's fall must leave this target in place, whereas the player's clears it.
        var before = camera.target;
        runner.Jump();
        host.RunUntil(() => Landings.Count > 0, 80);

        Assert.Equal(["Landed OnWater"], Landings);
        Assert.Equal(BodyConstraints.None, runner.rb.Constraints);
        // With the collider off and the body neither kinematic nor constrained, nothing holds the
        // runner up and gravity takes it down.
        Assert.False(runner.rb.Get<Collider>()!.Enabled);
        Assert.False(runner.rb.IsKinematic);
        Assert.Equal(isBot ? [] : [false], rig.Outcomes);
        Assert.Same(isBot ? before : null, camera.target);
        var y = runner.Transform.Position.Y;
        host.RunFrames(20);
        // In 20 frames, 0.4 s, a free fall from rest covers about 0.78, so 0.3 leaves a wide
        // margin.
        Assert.True(runner.Transform.Position.Y < y - 0.3f, "it sinks");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void A_jump_of_no_length_lands_where_it_stands_without_nan(float jumpDist)
    {
        var runner = Launch(null, configure: p => p.jumpDist = jumpDist);
        ContactRig.Ground("under", ContactRig.Platform, new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2));
        var at = runner.Transform.Position;
        runner.Jump();
        // Without length there is no flight time to wait for, so the landing check is due within
        // two frames instead of 51.
        host.RunFrames(2);

        Assert.Equal(["Landed OnPlatform"], Landings);
        // A length of zero can turn a division into 0 / 0, and the NaN would spread into the
        // position.
        Assert.True(float.IsFinite(runner.Transform.Position.X) && float.IsFinite(runner.Transform.Position.Z));
        Assert.Equal(at.Y, runner.Transform.Position.Y);
        Assert.True(Math.Abs(runner.Transform.Position.Z - at.Z) < 0.2f, "no leap backwards");
    }

    [Fact]
    public void An_obstacle_met_in_mid_air_ends_the_jump_with_one_loss_and_no_landing()
    {
        var runner = Launch(ContactRig.Yardstick);
        runner.Jump();
        host.RunFrames(20);
        // After 0.4 s the runner is still climbing. The box, 2 wide and centred half a unit ahead
        // and above, encloses its position, so contact comes at once.
        ContactRig.Trigger("block", "Obstacle", runner.Transform.Position + new Vector3(0, 0.5f, 0.5f), new Vector3(2, 2, 2));
        // Brings the total to 80 frames, past the 51st in which the landing check would have run,
        // so a check left pending would show up in Landings.
        host.RunFrames(60);

        Assert.True(runner.IsDefeated);
        Assert.Empty(Landings);
        Assert.False(runner.IsAirborne);
        Assert.Equal([false], rig.Outcomes);
    }
}
