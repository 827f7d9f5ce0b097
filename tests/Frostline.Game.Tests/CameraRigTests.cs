using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class CameraRigTests
{

    /// <summary>A rig at <paramref name="at"/> with its camera on a child, as the game scene has it.</summary>
    private static CameraController Rig(Vector3 at, Action<CameraController>? configure = null)
    {
        var rig = new SceneObject("camera rig");
        rig.Transform.Position = at;
        // The camera has to be there before the controller is added: the tests call SetFov and
        // read originalFov straight after Rig returns, with no frame in between.
        new SceneObject("main camera", rig).Add<Camera>();
        return rig.Add<CameraController>(configure);
    }

    /// <summary>
    /// Leaving out the record is a case of its own: such a target makes the rig use its own offset
    /// and leaves the field of view alone. A yaw of 90 turns the target's forward from world z to
    /// world x.
    /// </summary>
    private static SceneObject Target(string name, Action<CameraOffsetData>? record = null, float yaw = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Rotation = MathEx.FromEuler(0, yaw, 0);
        if (record != null) o.Add(record);
        return o;
    }

    /// <summary>
    /// The camera is never null here because Rig always adds one on a child.
    /// </summary>
    private static Camera Cam(CameraController rig) => rig.mainCam!;

    public static TheoryData<string, float, Vector3> FollowCases => new()
    {
        // A record offset in world space: a 60 FPS frame closes followSpeed / 60 = a sixth of the way from
        // (0, 5, −20) to (0, 5, −10).
        { "record", 1 / 60f, new Vector3(0, 5, -20 + (10 / 6f)) },
        // Along the target's axes with its forward on world x: the goal is (−10, 5, 0).
        { "record local", 1 / 60f, new Vector3(-10 / 6f, 5, -20 + (20 / 6f)) },
        // The rig's own offset when the target has no record.
        { "rig offset", 1 / 60f, new Vector3(0, 5, -20 + (10 / 6f)) },
        { "rig offset local", 1 / 60f, new Vector3(-10 / 6f, 5, -20 + (20 / 6f)) },
        // A record wins over the rig's own offset and mode.
        { "record over rig", 1 / 60f, new Vector3(0, 5, -20 + (10 / 6f)) },
        // A 30 FPS frame closes what two 60 FPS frames would: 1 − (5/6)² = 11/36 of the gap.
        { "record", 1 / 30f, new Vector3(0, 5, -20 + (10 * 11 / 36f)) },
        // A 10 FPS frame, six 60 FPS frames' worth: 1 − (5/6)⁶ = 31031/46656 of the gap, not a jump onto the goal.
        { "record", 0.1f, new Vector3(0, 5, -20 + (10 * 31031 / 46656f)) },
    };

    [Theory]
    [MemberData(nameof(FollowCases))]
    public void One_follow_step_closes_the_catch_up_fraction_of_the_gap_to_the_goal(string setup, float dt, Vector3 expected)
    {
        using var host = new HeadlessHost { FrameTime = dt };
        var offset = new Vector3(0, 5, -10);
        // The last arm serves both "rig offset" setups, whose targets have no record. "record over
        // rig" turns its target by 90 degrees so that wrongly using the rig's local mode would
        // show in the result.
        var target = setup switch
        {
            "record" => Target("t", r => r.offset = offset),
            "record local" => Target("t", r => { r.offset = offset; r.useLocalCoordiantes = true; }, yaw: 90),
            "record over rig" => Target("t", r => r.offset = offset, yaw: 90),
            _ => Target("t", yaw: setup == "rig offset local" ? 90 : 0),
        };
        Rig(new Vector3(0, 5, -20), c =>
        {
            c.target = target;
            // When a record is expected to decide, the rig gets a different offset, so using it by
            // mistake would miss the expected position.
            c.offset = setup.StartsWith("rig", StringComparison.Ordinal) ? offset : new Vector3(3, 3, 3);
            c.localCoordinatesOffset = setup is "rig offset local" or "record over rig";
        });
        host.RunFrames(1);
        Near(expected, CameraController.Instance!.Transform.Position);
    }

    [Fact]
    public void The_aim_takes_the_look_offset_in_world_mode_and_looks_from_the_goal_in_local_mode()
    {
        // Each call builds its own host, so one case cannot carry its rig or target into the next.
        Vector3 AimAfterOneFrame(bool local, Vector3 lookOffset)
        {
            using var host = new HeadlessHost();
            var target = Target("t", r => { r.offset = new Vector3(0, 5, -10); r.useLocalCoordiantes = local; r.lookOffset = lookOffset; });
            // At this speed the turn is complete within one frame (1000 / 60 is far above 1), so
            // the forward direction read afterwards is the aim itself.
            var rig = Rig(new Vector3(0, 5, -20), c => { c.target = target; c.lookAtSpeed = 1000; });
            host.RunFrames(1);
            return rig.Transform.Forward;
        }

        // The target is at the origin and the rig at (0, 5, −20), so target − rig is (0, −5, 20);
        // adding this offset makes it (0, −3, 20).
        var lifted = new Vector3(0, 2, 0);
        // World mode: along (target − rig) + lookOffset, from where the rig was.
        Near(Vector3.Normalize(new Vector3(0, -5, 20)), AimAfterOneFrame(false, Vector3.Zero));
        Near(Vector3.Normalize(new Vector3(0, -3, 20)), AimAfterOneFrame(false, lifted));
        // Local mode: from the goal (0, 5, −10), and the look offset is ignored.
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), AimAfterOneFrame(true, Vector3.Zero));
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), AimAfterOneFrame(true, lifted));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rig_moves_then_frames_its_camera_then_the_sky_follows_it_whichever_was_made_first(bool followersFirst)
    {
        // A wide picture, so the framing moves the camera along its view; the rig climbs and turns towards its goal.
        using var host = new HeadlessHost(_ => { }, new WorldOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
        var target = Target("t", r => r.offset = new Vector3(0, 9, -8));
        var rigObject = new SceneObject("camera rig");
        rigObject.Transform.Position = new Vector3(0, 5, -20);
        var camera = new SceneObject("main camera", rigObject) { Tag = Camera.PrimaryTag };
        camera.Add<Camera>();
        Content.FollowCamera Sky() => new SceneObject("sky").Add<Content.FollowCamera>();
        var sky = followersFirst ? Sky() : null;
        var framing = followersFirst ? camera.Add<CameraFraming>() : null;
        var rig = rigObject.Add<CameraController>();
        framing ??= camera.Add<CameraFraming>();
        sky ??= Sky();
        rig.SetTarget(target);

        for (var frame = 0; frame < 3; frame++)
        {
            var before = rigObject.Transform.Position;
            host.RunFrames(1);
            var eye = rigObject.Transform;
            Assert.NotEqual(before, eye.Position);
            var dolly = CameraFraming.DollyDistance(camera.Get<Camera>()!.Aspect, eye.Position, eye.Forward, framing.groundHeight, framing.ReferenceReach);
            Assert.True(dolly > 0.5f, $"the framing moves the camera {dolly}");
            Assert.Equal(dolly, camera.Transform.LocalPosition.Z, 5);
            Assert.Equal(camera.Transform.Position, sky.Transform.Position);
        }
    }

    [Fact]
    public void The_rig_turns_gradually_at_its_look_speed()
    {
        using var host = new HeadlessHost();
        var target = Target("t");
        target.Transform.Position = new Vector3(20, 0, 0);
        // A follow speed of 0 pins the rig in place, so the direction to the target stays world x
        // and only the turning is measured.
        var rig = Rig(Vector3.Zero, c => { c.target = target; c.followSpeed = 0; });
        // The rig starts 90 degrees off, facing z with the target on x. One frame takes away a
        // sixth, 15 degrees, and leaves 75; after 60 frames about 0.002 degrees are left.
        var angles = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            host.RunFrames(1);
            angles.Add(MathEx.Angle(rig.Transform.Forward, Vector3.UnitX));
        }

        // A sixth of the remaining turn per frame at the default 10 per second: not there in one frame, there within a second.
        Assert.InRange(angles[0], 70f, 80f);
        // The angle may never grow from one frame to the next, apart from a little rounding.
        Assert.True(angles.Zip(angles.Skip(1)).All(p => p.Second <= p.First + 1e-4f));
        Assert.True(angles[^1] < 0.1f, $"still {angles[^1]} degrees off");
        Assert.Equal(Vector3.Zero, rig.Transform.Position);
    }

    [Fact]
    public void Smooth_damp_starts_gently_never_overshoots_and_arrives_in_about_its_smooth_time()
    {
        using var host = new HeadlessHost();
        var target = Target("t", r => r.offset = new Vector3(0, 0, -10));
        var rig = Rig(new Vector3(0, 0, -20), c => { c.target = target; c.useSmoothDamp = true; c.smoothTime = 0.5f; });
        var zs = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            host.RunFrames(1);
            zs.Add(rig.Transform.Position.Z);
            // The spring needs its speed from the frame before, which the rig keeps in vel; if it
            // were reset each frame, the motion could not build up.
            if (i == 10) Assert.True(rig.vel.Z > 0, "the velocity is carried between frames");
        }

        // The catch-up form would cover 1.67 units in the first frame; the spring starts from rest.
        Assert.InRange(zs[0] + 20, 0.001f, 0.2f);
        Assert.True(zs.Zip(zs.Skip(1)).All(p => p.Second >= p.First), "moved backwards");
        Assert.True(zs.All(z => z <= -10f), "overshot the goal");
        // After one second, twice the smooth time, less than a tenth of the 10 units should be
        // left; after two seconds, at most 0.05.
        Assert.InRange(zs[59], -11f, -10f);
        Assert.InRange(zs[^1], -10.05f, -10f);
    }

    [Fact]
    public void The_field_of_view_change_eases_in_and_out_along_a_sine()
    {
        // A frame of 0.0625 s is an eighth of the half second, so eight frames end exactly with
        // the ease. The value is also exact in binary, so the times add up without rounding.
        using var host = new HeadlessHost { FrameTime = 0.0625f };
        var rig = Rig(Vector3.Zero);
        rig.SetFov(70);
        var seen = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            host.RunFrames(1);
            seen.Add(Cam(rig).FieldOfView);
        }

        // 60 + 10 × (1 − cos(π t)) / 2 at every eighth of the half second.
        float[] expected = [60.380602f, 61.464466f, 63.086583f, 65f, 66.913417f, 68.535534f, 69.619398f, 70f];
        // The second frame, for instance, is at t 0.25: (1 − cos 45°) / 2 is 0.1464, which gives
        // 61.464. Values are compared to three decimals.
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 3);
    }

    [Fact]
    public void Field_of_view_eases_to_a_records_value_stays_for_a_target_without_one_and_returns_for_one_that_asks_nothing()
    {
        using var host = new HeadlessHost();
        var rig = Rig(Vector3.Zero);
        Assert.Equal(60, rig.originalFov);
        var wide = Target("wide", r => { r.changeFov = true; r.newFov = 70; });
        var bare = Target("bare");
        var plain = Target("plain", r => r.changeFov = false);

        rig.SetTarget(wide);
        // Fifteen frames are a quarter of a second, half the ease, where the sine form is exactly
        // midway at 65. The sixteen that follow go one frame past the end, so the final value can
        // be compared exactly.
        host.RunFrames(15);
        Assert.Equal(65, Cam(rig).FieldOfView, 1);
        host.RunFrames(16);
        Assert.Equal(70, Cam(rig).FieldOfView);

        // A target without a record has no say in the field of view, so the 70 of the previous
        // target stays.
        rig.SetTarget(bare);
        Assert.Same(bare, rig.target);
        host.RunFrames(40);
        Assert.Equal(70, Cam(rig).FieldOfView);

        // A record whose changeFov is false does have a say: it sends the camera back to
        // originalFov.
        rig.SetTarget(plain);
        host.RunFrames(15);
        Assert.Equal(65, Cam(rig).FieldOfView, 1);
        host.RunFrames(16);
        Assert.Equal(60, Cam(rig).FieldOfView);

        // Already at the starting value: nothing to ease.
        var before = Tweens.ActiveCount;
        rig.SetTarget(plain);
        Assert.Equal(before, Tweens.ActiveCount);
    }

    [Fact]
    public void Temporary_targets_stack_and_the_last_pop_restores_the_original_with_its_field_of_view_rules()
    {
        using var host = new HeadlessHost();
        // This record asks for no change, so returning to this target brings the field of view
        // back to 60.
        var original = Target("player", r => r.changeFov = false);
        var a = Target("a", r => { r.changeFov = true; r.newFov = 70; });
        var b = Target("b", r => { r.changeFov = true; r.newFov = 80; });
        var rig = Rig(Vector3.Zero, c => c.target = original);

        rig.PushTempTarget(a);
        // Forty frames outlast the half second of an ease, so each change is complete before the
        // next push or pop.
        host.RunFrames(40);
        rig.PushTempTarget(b);
        host.RunFrames(40);
        Assert.Equal(80, Cam(rig).FieldOfView);
        // The second push must not overwrite the original with the temporary target that was
        // current by then.
        Assert.Same(original, rig.originalTarget);

        // A pop that leaves another temporary target changes only the target: the rig follows a
        // again, but the view stays at 80 and does not go to the 70 in a's record.
        rig.PopTempTarget();
        host.RunFrames(40);
        Assert.Same(a, rig.target);
        Assert.Equal(80, Cam(rig).FieldOfView);

        // The stack is empty after this pop, so the original returns and this time its record is
        // applied.
        rig.PopTempTarget();
        host.RunFrames(40);
        Assert.Same(original, rig.target);
        Assert.Equal(60, Cam(rig).FieldOfView);

        // Popping with nothing left on the stack changes nothing.
        rig.PopTempTarget();
        Assert.Same(original, rig.target);
        Assert.Empty(rig.tempTargets);
    }

    [Fact]
    public void Focus_scales_the_rigs_own_offset_and_compounds()
    {
        using var host = new HeadlessHost();
        var rig = Rig(Vector3.Zero, c => c.offset = new Vector3(2, 4, -8));
        // Focus divides the current offset by its argument, so calls build on each other: 2 halves
        // it and 0.5 doubles it.
        rig.Focus(2);
        Assert.Equal(new Vector3(1, 2, -4), rig.offset);
        rig.Focus(2);
        Assert.Equal(new Vector3(0.5f, 1, -2), rig.offset);
        rig.Focus(0.5f);
        Assert.Equal(new Vector3(1, 2, -4), rig.offset);
        // Zero is ignored, which keeps the offset finite.
        rig.Focus(0);
        Assert.Equal(new Vector3(1, 2, -4), rig.offset);
    }

    [Fact]
    public void Without_a_live_target_the_rig_holds_still_and_keeps_its_field_of_view()
    {
        using var host = new HeadlessHost();
        var target = Target("t", r => { r.offset = new Vector3(0, 0, -5); r.changeFov = true; r.newFov = 50; });
        var rig = Rig(new Vector3(0, 0, -20), c => c.target = target);
        // The target was assigned as a field and not through SetTarget, so its record's 50 is not
        // applied and the 75 set here holds.
        rig.SetFov(75);
        host.RunFrames(40);
        var stopped = rig.Transform.Position;
        Assert.NotEqual(new Vector3(0, 0, -20), stopped);

        rig.SetTarget(null);
        host.RunFrames(10);
        Assert.Equal(stopped, rig.Transform.Position);
        Assert.Equal(75, Cam(rig).FieldOfView);

        // A destroyed target is gone at the end of its frame; from then on there is nothing to follow.
        rig.target = target;
        // The target can still be followed during the frame in which it is destroyed. After 40
        // frames about 0.01 of the 15 units to its goal was left, so the rig still moves
        // measurably in that frame.
        target.Destroy();
        host.RunFrames(1);
        var last = rig.Transform.Position;
        Assert.NotEqual(stopped, last);
        host.RunFrames(10);
        Assert.Equal(last, rig.Transform.Position);
    }

    [Fact]
    public void The_newest_rig_is_the_instance_and_every_run_starts_without_one()
    {
        using (var host = new HeadlessHost())
        {
            Rig(Vector3.Zero);
            var second = Rig(Vector3.One);
            Assert.Same(second, CameraController.Instance);
        }

        // The instance is static, so it has to be cleared between runs, or a new world would start
        // with a rig from the old one.
        using var next = new HeadlessHost();
        Assert.Null(CameraController.Instance);
    }

    /// <summary>Turns like the player runner: by the drag delta times a turning factor per second, while running ahead.</summary>
    private sealed class DragTurner : Component
    {
        public InfinityControl? control;
        public float rotationSpeed = 3600;
        public float movementSpeed = 3;

        protected override void OnFrame()
        {
            // The drag delta is a share of the screen width, so 18 of 1080 pixels turn the runner
            // by 1/60 × 3600 × 1/60 = 1 degree.
            Transform.Rotate(new Vector3(0, control!.mouseDeltaPos.X * rotationSpeed * Time.Delta, 0));
            // Moves after turning, so the new heading already counts in this frame.
            Transform.Position += Transform.Forward * movementSpeed * Time.Delta;
        }
    }

    [Fact]
    public void Dragging_across_the_screen_turns_a_runner_and_the_rig_follows_it_step_by_step()
    {
        using var host = new HeadlessHost(options: new WorldOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var control = new SceneObject("drag control").Add<InfinityControl>(c => c.dontMove = true);
        var runner = new SceneObject("runner");
        runner.Add<DragTurner>(t => t.control = control);
        // The record sits on a child of the runner, so its local axes, and with them the rig's
        // goal, turn as the runner turns.
        var offsetObject = new SceneObject("camera offset", runner);
        offsetObject.Add<CameraOffsetData>(r => { r.useLocalCoordiantes = true; r.offset = new Vector3(0, 5, -10); });
        // This is already the goal for a runner at the origin facing z, so the rig starts with no
        // gap to close.
        var rig = Rig(new Vector3(0, 5, -10));
        rig.SetTarget(offsetObject);

        var checkedFrames = 0;
        void FrameAndCheckFollow()
        {
            // The rig's position is taken before the frame but the goal after it. The check
            // therefore also fixes the order within a frame: the runner moves first, and the rig
            // follows to where it is now.
            var before = rig.Transform.Position;
            host.RunFrames(1);
            var t = offsetObject.Transform;
            var goal = t.Position + (5 * t.Up) - (10 * t.Forward);
            Near(before + ((goal - before) / 6f), rig.Transform.Position);
            checkedFrames++;
        }

        // 540 pixels to the right in 30 frames: 1/60 of a screen width per frame, one degree per frame at 3600.
        host.Pointer.Press(new Vector2(270, 960));
        FrameAndCheckFollow();
        for (var i = 1; i <= 30; i++)
        {
            host.Pointer.MoveTo(new Vector2(270 + (18 * i), 960));
            FrameAndCheckFollow();
        }

        host.Pointer.Release();
        for (var i = 0; i < 180; i++) FrameAndCheckFollow();

        // One frame for the press, 30 for the drag and 180 after the release. The press itself
        // turns nothing, which leaves 30 turns of one degree.
        Assert.Equal(211, checkedFrames);
        Assert.Equal(30f, runner.Transform.EulerAngles.Y, 2);
        // Settled behind the runner and looking along its heading, down at it.
        var target = offsetObject.Transform;
        // The runner never stops and gains 0.05 units a frame, so the rig cannot catch up fully.
        // The lag settles where 5/6 × (lag + 0.05) equals the lag, at 0.25, just under the 0.3
        // allowed.
        var behind = target.Position + (5 * target.Up) - (10 * target.Forward);
        Assert.True(Vector3.Distance(behind, rig.Transform.Position) < 0.3f, $"lagging {Vector3.Distance(behind, rig.Transform.Position)}");
        Assert.True(MathEx.Angle(rig.Transform.Forward, Vector3.Normalize(target.Position - behind)) < 1f);
    }

    [Theory]
    // A rate tuned at 60 FPS: a 60 FPS frame closes rate / 60, a 120 FPS frame the same share per second.
    [InlineData(10, 1 / 60f, 1 / 6f)]
    [InlineData(30, 1 / 120f, 0.29289323f)]
    [InlineData(30, 1 / 60f, 0.5f)]
    // A rate of 60 or more lands on the goal every frame; none, or a paused frame, stays put.
    [InlineData(60, 1 / 60f, 1)]
    [InlineData(120, 0.001f, 1)]
    [InlineData(0, 1 / 60f, 0)]
    [InlineData(-5, 1 / 60f, 0)]
    [InlineData(10, 0, 0)]
    public void A_follower_closes_the_same_share_of_the_gap_per_second_at_any_frame_rate(float rate, float dt, float share)
    {
        Assert.Equal(share, CameraController.CatchUp(rate, dt), 5);
    }
}
