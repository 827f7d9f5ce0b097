/*
 * Checks the tween engine by stepping a headless host frame by frame and reading back scene
 * objects, handles, counters and recorded values. The static Tweens calls create tweens in the
 * current host's world, and nothing moves until RunFrames or RunUntil advances the clock by 1/60 s
 * a frame. The tests follow one pattern: set up a target, start tweens, run a counted number of
 * frames, then compare. Where summed float steps could shift an event by a frame, the counts stop
 * a little before it and resume to a little after. End values are mostly compared exactly and
 * values on the way with a tolerance.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

public sealed class TweenTests : IDisposable
{
    // Frames of the headless clock (1/60 s) in a second.
    private const int Second = 60;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this initialiser gives each
    /// one a new world before its body makes any object or tween.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Adds nothing to Graphic; it is just a concrete component whose Alpha can be tweened and
    /// which can be destroyed apart from its object.
    /// </summary>
    private sealed class Swatch : Graphic;

    // ---------------------------------------------------------------- eases

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 0.2f, 0.2f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.75f, 1.0996818f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.OutBounce, 0.95f, 0.9845313f)]
    public void Eases_hit_known_points(Ease ease, float t, float expected) => Near(expected, Easing.Evaluate(ease, t));

    /// <summary>
    /// Compared without tolerance, because other tests expect finished tweens to sit on their end
    /// value to the last bit. A formula ending at 0.9999999 would fail here.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutBounce)]
    public void Every_ease_starts_at_zero_and_ends_at_one_exactly(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    /// <summary>
    /// The flags say which side a curve may leave 0..1. InBack dips first, OutBack overshoots late,
    /// InOutBack does both, and OutBounce stays inside in spite of its bounces.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutBack, false, true)]
    [InlineData(Ease.InBack, true, false)]
    [InlineData(Ease.InOutBack, true, true)]
    [InlineData(Ease.OutQuad, false, false)]
    [InlineData(Ease.OutBounce, false, false)]
    public void Only_back_eases_leave_the_unit_range(Ease ease, bool dipsBelowZero, bool overshootsOne)
    {
        // Starting at the opposite extremes lets the first sample replace both.
        var min = float.MaxValue;
        var max = float.MinValue;
        // Samples 0.01 to 0.99. The two ends are left out because they are exactly 0 and 1 and
        // could not pass the strict comparisons below.
        for (var i = 1; i < 100; i++)
        {
            var v = Easing.Evaluate(ease, i / 100f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }

        Assert.Equal(dipsBelowZero, min < 0f);
        Assert.Equal(overshootsOne, max > 1f);
    }

    // ---------------------------------------------------------------- running to the end

    [Fact]
    public void Position_tween_follows_its_ease_and_lands_exactly_once_on_the_end()
    {
        var o = new SceneObject("mover");
        o.Transform.Position = new Vector3(1, 2, 3);
        // The axes rise, fall and barely move. 3 + (3.3 - 3) need not give 3.3 again in float
        // arithmetic, so the exact check at the end shows that the last step yields the end value
        // itself.
        var end = new Vector3(11, -2, 3.3f);
        var completions = 0;
        var tween = Tweens.Position(o.Transform, end, 1f).OnComplete(() => completions++);

        // Thirty frames are 0.5 s of the 1 s tween, so the expected position is (8.5, -1, 3.225).
        host.RunFrames(Second / 2);
        // OutQuad by default: three quarters of the way at half time.
        Near(new Vector3(1, 2, 3) + (0.75f * (end - new Vector3(1, 2, 3))), o.Transform.Position, 1e-3f);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);

        // Waits on the handle instead of counting frames, since sixty float steps of 1/60 need not
        // add up to exactly 1.
        host.RunUntil(() => !tween.IsActive, Second);
        Assert.Equal(end, o.Transform.Position);
        Assert.Equal(1, completions);
        // A finished handle can still be read, and its elapsed time is held at the duration
        // although the last frame may have run past it.
        Assert.Equal(tween.Duration, tween.Elapsed);
        Assert.Equal(0, Tweens.ActiveCount);

        // Further frames must neither repeat the completion nor write the position again.
        host.RunFrames(10);
        Assert.Equal(1, completions);
        Assert.Equal(end, o.Transform.Position);
    }

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBack)]
    public void Back_eases_carry_the_value_past_its_ends(Ease ease)
    {
        var o = new SceneObject("bouncer");
        // Over a distance of 10 the curve's value at half time already passes the limits below:
        // OutBack gives 1.0877, so about 10.88, and InBack gives -0.0877, so about -0.88.
        var tween = Tweens.LocalPosition(o.Transform, new Vector3(10, 0, 0), 1f).Ease(ease);
        // Both start at 0, the position the tween leaves from, so a dip or peak counts only if it
        // goes beyond that.
        var min = 0f;
        var max = 0f;
        // The extremes lie part way through the tween, so they have to be gathered at each update;
        // the final position is 10 for both eases.
        tween.OnUpdate(() =>
        {
            min = MathF.Min(min, o.Transform.LocalPosition.X);
            max = MathF.Max(max, o.Transform.LocalPosition.X);
        });

        host.RunUntil(() => !tween.IsActive, 2 * Second);

        if (ease == Ease.OutBack) Assert.True(max > 10.5f, $"peak {max}");
        else Assert.True(min < -0.5f, $"dip {min}");
        Assert.Equal(10f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void Each_target_kind_moves_halfway_and_ends_on_its_value()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var child = new SceneObject("child", parent);
        var scaled = new SceneObject("scaled");
        var turned = new SceneObject("turned");
        var localTurned = new SceneObject("local turned", parent);
        // Turning the parent makes local and world rotation differ for its child, so a local tween
        // that wrote the world rotation would miss the values expected below.
        parent.Transform.Rotation = MathEx.FromEuler(0, 30, 0);
        var panel = new SceneObject("panel").Add<UiRect>();
        panel.AnchoredPosition = new Vector2(10, 20);
        var bar = new SceneObject("bar").Add<UiRect>();
        bar.AnchoredPosition = new Vector2(10, 20);
        var column = new SceneObject("column").Add<UiRect>();
        column.AnchoredPosition = new Vector2(10, 20);
        var swatch = new SceneObject("swatch").Add<Swatch>();
        // Read after the parent has been moved and turned, so the expected world positions already
        // include both.
        var childStart = child.Transform.Position;
        // NaN cannot be mistaken for the 0 that the value tween should have reached at half time,
        // so a callback that never ran is noticed.
        var value = float.NaN;

        Tween[] all =
        [
            Tweens.Position(child.Transform, childStart + new Vector3(0, 8, 0), 1f),
            Tweens.Scale(scaled.Transform, new Vector3(3, 1, 5), 1f),
            Tweens.Rotation(turned.Transform, new Vector3(0, 90, 0), 1f),
            Tweens.LocalRotation(localTurned.Transform, MathEx.FromEuler(0, 0, 60), 1f),
            Tweens.AnchoredPosition(panel, new Vector2(30, -20), 1f),
            Tweens.AnchoredX(bar, 50, 1f),
            Tweens.AnchoredY(column, 60, 1f),
            Tweens.Alpha(swatch, 0f, 1f),
            Tweens.Value(-4, 4, 1f, v => value = v),
        ];
        // Linear makes half the time half the way; the default OutQuad would be at three quarters.
        // Setting it here still counts from the beginning, as no frame has run yet.
        foreach (var t in all) t.Ease(Ease.Linear);

        host.RunFrames(Second / 2);
        Near(childStart + new Vector3(0, 4, 0), child.Transform.Position, 1e-3f);
        Near(new Vector3(2, 1, 3), scaled.Transform.LocalScale, 1e-3f);
        // Measured as the angle away from no rotation: half of 90 degrees here, half of 60 for the
        // local one.
        Near(45f, MathEx.Angle(Quaternion.Identity, turned.Transform.Rotation), 0.1f);
        Near(30f, MathEx.Angle(Quaternion.Identity, localTurned.Transform.LocalRotation), 0.1f);
        // The three rects start at (10, 20). Half way to (30, -20) is (20, 0), half way to x 50 is
        // 30, and half way to y 60 is 40.
        Near(20f, panel.AnchoredPosition.X, 1e-3f);
        Near(0f, panel.AnchoredPosition.Y, 1e-3f);
        Near(30f, bar.AnchoredPosition.X, 1e-3f);
        Near(40f, column.AnchoredPosition.Y, 1e-3f);
        Near(0.5f, swatch.Alpha, 1e-3f);
        Near(0f, value, 1e-3f);

        // The single-axis tweens leave the other axis to whoever else moves it.
        bar.AnchoredPosition = bar.AnchoredPosition with { Y = -7 };
        column.AnchoredPosition = column.AnchoredPosition with { X = -9 };

        // Sixty more frames make 1.5 s in all, well past the 1 s duration of each tween.
        host.RunFrames(Second);
        Assert.All(all, t => Assert.False(t.IsActive));
        // The child's world position is worked out through a moved and rotated parent, so it gets
        // a tolerance where the local values below are compared exactly.
        Near(childStart + new Vector3(0, 8, 0), child.Transform.Position, 1e-4f);
        Assert.Equal(new Vector3(3, 1, 5), scaled.Transform.LocalScale);
        // Compared by the angle between the two rotations, because a quaternion and its negation
        // describe the same turn.
        Near(0f, MathEx.Angle(MathEx.FromEuler(0, 90, 0), turned.Transform.Rotation), 0.01f);
        Near(0f, MathEx.Angle(MathEx.FromEuler(0, 0, 60), localTurned.Transform.LocalRotation), 0.01f);
        Assert.Equal(new Vector2(30, -20), panel.AnchoredPosition);
        Assert.Equal(new Vector2(50, -7), bar.AnchoredPosition);
        Assert.Equal(new Vector2(-9, 60), column.AnchoredPosition);
        Assert.Equal(0f, swatch.Alpha);
        Assert.Equal(4f, value);
    }

    [Fact]
    public void Value_tween_feeds_every_step_from_start_to_end()
    {
        var seen = new List<float>();
        Tweens.Value(2f, 6f, 0.5f, seen.Add).Ease(Ease.Linear);

        host.RunFrames(Second);

        // Half a second is 30 steps, or 31 when the summed float steps fall just short of the
        // duration.
        Assert.InRange(seen.Count, Second / 2, (Second / 2) + 1);
        // The first value is already one frame along: 4 units over 30 frames is 0.133, so about
        // 2.133. The start value 2 is not passed to the callback.
        Near(2f + (4f / Second / 0.5f), seen[0], 1e-3f);
        Assert.Equal(6f, seen[^1]);
        // Strictly rising, so no value comes twice, not even the end value.
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1], $"step {i}: {seen[i - 1]} then {seen[i]}");
    }

    // ---------------------------------------------------------------- timing

    [Fact]
    public void Delayed_tween_holds_still_and_reads_its_start_when_the_delay_ends()
    {
        // The timeline in frames: 10 and then 18 make 0.467 s, still inside the delay of 0.505 s;
        // 32 more make 1 s, which is 0.495 s into the movement.
        var o = new SceneObject("late");
        // A delay that ends part way through a frame: the rest of that frame counts towards the tween.
        var tween = Tweens.Position(o.Transform, new Vector3(4, 8, 0), 1f).After(0.505f).Ease(Ease.Linear);

        host.RunFrames(10);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        // Time spent in the delay does not count as elapsed time.
        Assert.Equal(0f, tween.Elapsed);

        // Moved during the delay: the tween must start from here, not from where it was made.
        o.Transform.Position = new Vector3(4, 0, 0);
        host.RunFrames(18);
        Assert.Equal(new Vector3(4, 0, 0), o.Transform.Position);

        // 0.495 s past the delay, on the line up from where it was moved to.
        host.RunFrames(32);
        // The end has the same x as the moved object, so x must stay at 4. Starting from the old
        // place at 0 would give about 1.98 here.
        Assert.Equal(4f, o.Transform.Position.X);
        Near(8f * 0.495f, o.Transform.Position.Y, 0.01f);

        host.RunUntil(() => !tween.IsActive, Second);
        Assert.Equal(new Vector3(4, 8, 0), o.Transform.Position);
    }

    [Fact]
    public void Tween_without_delay_reads_its_start_on_its_first_update_not_when_made()
    {
        var o = new SceneObject("moved");
        var tween = Tweens.LocalPosition(o.Transform, new Vector3(0, 10, 0), 1f).Ease(Ease.Linear);
        // Moved after the tween was made but before any frame. Starting from 5, half way to 10 is
        // 7.5; a start read inside the call would give 5.
        o.Transform.LocalPosition = new Vector3(0, 5, 0);

        host.RunFrames(Second / 2);

        Near(7.5f, o.Transform.LocalPosition.Y, 1e-3f);
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void Delayed_call_fires_once_after_its_time()
    {
        var calls = 0;
        var completions = 0;
        Tweens.Delay(0.5f, () => calls++).OnComplete(() => completions++);
        Assert.Equal(0, calls);

        // The call is due after 30 frames. Checking at 28 and again at 32 leaves two frames on
        // either side for rounding.
        host.RunFrames(28);
        Assert.Equal(0, calls);

        host.RunFrames(4);
        Assert.Equal(1, calls);
        // A delay's own call and its OnComplete are separate callbacks, and both run.
        Assert.Equal(1, completions);

        host.RunFrames(Second);
        Assert.Equal(1, calls);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Zero_duration_jumps_to_the_end_on_the_next_update_not_inside_the_call()
    {
        var o = new SceneObject("snap");
        var events = new List<string>();
        var tween = Tweens.Position(o.Transform, new Vector3(3, 0, 0), 0f)
            .OnUpdate(() => events.Add("update"))
            .OnComplete(() => events.Add("complete"));
        // Made second on purpose: the order checked below shows that tweens due in the same frame
        // are handled in the order they were made.
        Tweens.Delay(0f, () => events.Add("call"));

        // Even with no duration and no delay, making the tween changes nothing; target and
        // callbacks wait for the next frame.
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        Assert.Empty(events);

        host.RunFrames(1);
        Assert.Equal(new Vector3(3, 0, 0), o.Transform.Position);
        // OnUpdate still runs on the one and only step, and it comes before OnComplete.
        Assert.Equal(["update", "complete", "call"], events);
        Assert.False(tween.IsActive);

        host.RunFrames(3);
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void Unscaled_tweens_run_while_game_time_is_stopped()
    {
        var scaledCalls = 0;
        var realCalls = 0;
        Tweens.Delay(0.25f, () => scaledCalls++);
        Tweens.Delay(0.25f, () => realCalls++).Unscaled();
        // Stops scaled time only. The host goes on producing frames, so the unscaled delay
        // finishes after 15 of them.
        Time.Scale = 0f;

        host.RunFrames(Second);
        Assert.Equal(0, scaledCalls);
        Assert.Equal(1, realCalls);

        // The scaled delay was held and not dropped: once time runs again it still fires, once.
        Time.Scale = 1f;
        host.RunFrames(Second);
        Assert.Equal(1, scaledCalls);
    }

    // ---------------------------------------------------------------- loops

    [Fact]
    public void Endless_ping_pong_keeps_going_and_comes_back_to_the_start()
    {
        var o = new SceneObject("swing");
        o.Transform.Position = new Vector3(2, 0, 0);
        var completions = 0;
        var tween = Tweens.Position(o.Transform, new Vector3(6, 0, 0), 0.5f)
            .Ease(Ease.Linear)
            .Loop(-1, LoopKind.PingPong)
            .OnComplete(() => completions++);

        // One cycle is two legs of 30 frames, checked at each quarter: 4, 6, 4, 2. Ten cycles take
        // 10 s, so an error added at each turn would build up. The tolerance of 0.02 is far below
        // the 0.133 units moved in a frame.
        for (var cycle = 0; cycle < 10; cycle++)
        {
            host.RunFrames(15);
            Near(4f, o.Transform.Position.X, 0.02f);
            host.RunFrames(15);
            Near(6f, o.Transform.Position.X, 0.02f);
            host.RunFrames(15);
            Near(4f, o.Transform.Position.X, 0.02f);
            host.RunFrames(15);
            Near(2f, o.Transform.Position.X, 0.02f);
        }

        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);
    }

    /// <summary>
    /// The count is in legs, not round trips: two ping-pong legs from 2 to 6 end back at 2 and
    /// three end at 6. A restart always ends at 6.
    /// </summary>
    [Theory]
    [InlineData(2, LoopKind.PingPong, 2f)]
    [InlineData(3, LoopKind.PingPong, 6f)]
    [InlineData(3, LoopKind.Restart, 6f)]
    public void Finite_loops_play_every_leg_and_end_on_the_last_legs_far_end(int legs, LoopKind kind, float finalX)
    {
        var o = new SceneObject("looper");
        o.Transform.Position = new Vector3(2, 0, 0);
        var completions = 0;
        var xs = new List<float>();
        var tween = Tweens.Position(o.Transform, new Vector3(6, 0, 0), 0.25f)
            .Ease(Ease.Linear)
            .Loop(legs, kind)
            .OnUpdate(() => xs.Add(o.Transform.Position.X))
            .OnComplete(() => completions++);

        // A leg of 0.25 s is 15 frames. Two legs are checked at frame 28, still running, and at
        // frame 32, finished; three legs at 43 and 47.
        host.RunFrames((legs * 15) - 2);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);

        host.RunFrames(4);
        Assert.False(tween.IsActive);
        Assert.Equal(1, completions);
        Assert.Equal(finalX, o.Transform.Position.X);

        // A restart jumps back to the start between legs; a ping-pong never jumps.
        var biggestStep = 0f;
        // A normal step is 4 / 15 = 0.267 units, under the 0.3 allowed to a ping-pong. A restart
        // goes from close to 6 back to close to 2 between two updates, which is more than 3.
        for (var i = 1; i < xs.Count; i++) biggestStep = MathF.Max(biggestStep, MathF.Abs(xs[i] - xs[i - 1]));
        if (kind == LoopKind.Restart) Assert.True(biggestStep > 3f, $"largest step {biggestStep}");
        else Assert.True(biggestStep < 0.3f, $"largest step {biggestStep}");
    }

    // ---------------------------------------------------------------- control

    [Fact]
    public void Paused_tweens_hold_until_resumed_by_their_id()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var other = new SceneObject("other");
        var ta = Tweens.Position(a.Transform, new Vector3(10, 0, 0), 1f).Ease(Ease.Linear).WithId("menu");
        var tb = Tweens.Position(b.Transform, new Vector3(10, 0, 0), 1f).Ease(Ease.Linear).WithId("menu");
        var to = Tweens.Position(other.Transform, new Vector3(10, 0, 0), 1f).Ease(Ease.Linear).WithId("hud");

        host.RunFrames(15);
        // Returns how many tweens it paused: the two in "menu", not the one in "hud".
        Assert.Equal(2, Tweens.Pause("menu"));
        Assert.True(ta.IsPaused);
        Assert.False(to.IsPaused);
        var held = a.Transform.Position;
        var heldElapsed = ta.Elapsed;

        host.RunFrames(30);
        Assert.Equal(held, a.Transform.Position);
        Assert.Equal(held, b.Transform.Position);
        Assert.Equal(heldElapsed, ta.Elapsed);
        // The other tween ran through the pause: 15 + 30 frames are 0.75 s, so 7.5.
        Near(7.5f, other.Transform.Position.X, 1e-3f);
        // Paused tweens still count as active.
        Assert.Equal(3, Tweens.ActiveCount);

        Assert.Equal(2, Tweens.Resume("menu"));
        host.RunFrames(15);
        // Only running time counts: 15 frames before the pause and 15 after it are half the
        // second, so 5. Had the pause counted, the tween would already be at its end.
        Near(5f, a.Transform.Position.X, 1e-3f);
        Assert.False(tb.IsPaused);

        // Brings the resumed tweens to 62 running frames, two more than they need.
        host.RunFrames(32);
        Assert.Equal(new Vector3(10, 0, 0), a.Transform.Position);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_by_id_ends_only_those_tweens_and_skips_their_completion()
    {
        var completed = new List<string>();
        Tweens.Value(0, 1, 0.5f, _ => { }).WithId(7).OnComplete(() => completed.Add("a"));
        // For a delay the call itself must be dropped as well as any completion, so "b" must not
        // show up in the list.
        Tweens.Delay(0.5f, () => completed.Add("b")).WithId(7);
        Tweens.Value(0, 1, 0.5f, _ => { }).WithId(8).OnComplete(() => completed.Add("c"));

        host.RunFrames(5);
        // An id need not be a string. Kill returns the number of tweens it ended and leaves id 8
        // running.
        Assert.Equal(2, Tweens.Kill(7));
        Assert.Equal(1, Tweens.ActiveCount);

        host.RunFrames(Second);
        Assert.Equal(["c"], completed);
    }

    [Fact]
    public void KillWithComplete_jumps_to_the_end_and_runs_the_callbacks()
    {
        var o = new SceneObject("k");
        var completions = 0;
        var called = 0;
        // Killed after three frames, so still within its 1 s delay and before it has moved at all.
        // It must reach its end value even so.
        var tween = Tweens.Position(o.Transform, new Vector3(0, 0, 9), 2f).After(1f).OnComplete(() => completions++);
        var call = Tweens.Delay(5f, () => called++);
        host.RunFrames(3);

        tween.Kill(complete: true);
        // Runs the delayed call at once, inside Kill, almost 5 s ahead of its time.
        call.Kill(complete: true);

        Assert.Equal(new Vector3(0, 0, 9), o.Transform.Position);
        Assert.Equal(1, completions);
        Assert.Equal(1, called);
        Assert.Equal(0, Tweens.ActiveCount);
        // Three seconds cover the move's delay and duration together, time in which a tween that
        // was not really ended would complete again.
        host.RunFrames(Second * 3);
        Assert.Equal(1, completions);
        Assert.Equal(1, called);
    }

    [Fact]
    public void KillWithComplete_inside_the_last_update_completes_once()
    {
        var completions = 0;
        // The callback needs the handle of the tween it belongs to. It captures this variable,
        // which is assigned before any frame runs and so before the callback can read it.
        var self = default(Tween);
        // With no duration the first update is also the last, so Kill with completion and the
        // natural end fall in the same step and must not both complete the tween.
        self = Tweens.Value(0, 1, 0f, _ => { }).OnUpdate(() => self.Kill(complete: true)).OnComplete(() => completions++);

        host.RunFrames(3);

        Assert.Equal(1, completions);
        Assert.False(self.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_finished_handle_does_not_control_a_later_tween()
    {
        var first = Tweens.Value(0, 1, 0f, _ => { });
        host.RunFrames(1);
        Assert.False(first.IsActive);

        // Made after the first has ended, so it may take over whatever the first one used. Neither
        // form of Kill on the old handle may touch it.
        var second = Tweens.Value(0, 1, 1f, _ => { }).WithId("second");
        first.Kill();
        first.Kill(complete: true);

        Assert.True(second.IsActive);
        Assert.Equal(1, Tweens.ActiveCount);
        host.RunFrames(5);
        Assert.True(second.Elapsed > 0f);
    }

    [Fact]
    public void CancelAll_kills_everything_without_completions()
    {
        var o = new SceneObject("c");
        var completions = 0;
        // The four tweens cover different states at the moment of cancelling: moving, waiting to
        // call, looping endlessly and not yet begun.
        var moved = Tweens.Position(o.Transform, new Vector3(5, 5, 5), 1f).OnComplete(() => completions++);
        Tweens.Delay(0.2f, () => completions++);
        Tweens.Value(0, 1, 0.3f, _ => { }).Loop(-1).OnComplete(() => completions++);
        Tweens.Scale(o.Transform, Vector3.Zero, 1f).After(2f).OnComplete(() => completions++);
        host.RunFrames(5);
        // Taken after five frames, so it is neither the start nor the end. Cancelling must leave
        // the object exactly here.
        var where = o.Transform.Position;

        Tweens.CancelAll();

        Assert.Equal(0, Tweens.ActiveCount);
        Assert.False(moved.IsActive);
        // Long enough for the slowest of them, the scale with 2 s of delay and 1 s of duration, to
        // have finished had it survived.
        host.RunFrames(3 * Second);
        Assert.Equal(0, completions);
        Assert.Equal(where, o.Transform.Position);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void CancelAll_inside_a_callback_stops_tweens_on_both_sides_of_it()
    {
        var before = 0;
        var after = 0;
        var completions = 0;
        // Updates run in the order of creation, which sets the counts below: in frame 10 this
        // tween has already run when the middle one cancels, giving 10, while the last has not
        // been reached, giving 9.
        Tweens.Value(0, 1, 1f, _ => before++).OnComplete(() => completions++);
        var frames = 0;
        Tweens.Value(0, 1, 1f, _ => { }).OnUpdate(() =>
        {
            if (++frames == 10) Tweens.CancelAll();
        }).OnComplete(() => completions++);
        Tweens.Value(0, 1, 1f, _ => after++).OnComplete(() => completions++);

        host.RunFrames(2 * Second);

        Assert.Equal(10, before);
        Assert.Equal(9, after);
        Assert.Equal(10, frames);
        Assert.Equal(0, completions);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Killing_itself_inside_OnUpdate_stops_it()
    {
        var updates = 0;
        var completions = 0;
        var neighbour = 0;
        var self = default(Tween);
        self = Tweens.Value(0, 1, 1f, _ => { }).OnUpdate(() =>
        {
            // Kill is called from within the tween's own update, while the engine is still going
            // through that frame's tweens. The fifth update is the last one.
            if (++updates == 5) self.Kill();
        }).OnComplete(() => completions++);
        Tweens.Value(0, 1, 1f, _ => neighbour++);

        host.RunFrames(20);

        Assert.Equal(5, updates);
        Assert.Equal(0, completions);
        // One update for each of the 20 frames: the later tween is not skipped in the frame in
        // which the one before it is removed.
        Assert.Equal(20, neighbour);
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_started_in_a_callback_first_update_on_the_next_frame()
    {
        var chainedUpdates = 0;
        var chained = default(Tween);
        // Starts a tween while the frame's tweens are being updated. It must wait for the next
        // frame, so it gets no share of the time of the frame it was made in.
        Tweens.Delay(0f, () => chained = Tweens.Value(0, 1, 1f, _ => chainedUpdates++));

        host.RunFrames(1);
        // Shows that the delayed call did run; a default handle would mean that nothing had been
        // chained.
        Assert.NotEqual(default, chained);
        Assert.True(chained.IsActive);
        Assert.Equal(0, chainedUpdates);
        Assert.Equal(0f, chained.Elapsed);

        host.RunFrames(1);
        Assert.Equal(1, chainedUpdates);
    }

    // ---------------------------------------------------------------- lifetime

    [Fact]
    public void Destroying_the_target_object_ends_its_tweens_silently()
    {
        var o = new SceneObject("doomed");
        var rect = o.Add<UiRect>();
        var completions = 0;
        var move = Tweens.Position(o.Transform, new Vector3(1, 0, 0), 1f).OnComplete(() => completions++);
        // Bound to the object only through its UiRect, so the test covers a component as target as
        // well as the transform.
        var slide = Tweens.AnchoredX(rect, 100, 1f).OnComplete(() => completions++);
        var survivor = Tweens.Value(0, 1, 1f, _ => { });
        host.RunFrames(5);

        o.Destroy();
        // Two frames, because a destroyed object is removed only at the end of a frame.
        host.RunFrames(2);

        Assert.False(move.IsActive);
        Assert.False(slide.IsActive);
        Assert.True(survivor.IsActive);
        Assert.Equal(1, Tweens.ActiveCount);
        host.RunFrames(Second);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void Bound_tween_ends_with_its_object_but_not_when_the_object_is_only_inactive()
    {
        var owner = new SceneObject("owner");
        var updates = 0;
        var completions = 0;
        var tween = Tweens.Value(0, 1, 1f, _ => updates++).Bind(owner).OnComplete(() => completions++);
        // Due at 30 frames, but the owner goes after 11, so the call must not run and completions
        // stays at 0.
        var call = Tweens.Delay(0.5f, () => completions++).Bind(owner);

        owner.SetActive(false);
        host.RunFrames(10);
        Assert.True(tween.IsActive);
        Assert.Equal(10, updates);

        // Removal happens at the end of the frame, after that frame's tween update.
        owner.Destroy();
        host.RunFrames(2);
        Assert.False(tween.IsActive);
        Assert.False(call.IsActive);
        // Ten updates while the owner was inactive and one more in the frame that removed it.
        Assert.Equal(11, updates);

        host.RunFrames(Second);
        Assert.Equal(11, updates);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void Destroying_just_the_graphic_component_stops_its_tween()
    {
        var o = new SceneObject("label");
        var swatch = o.Add<Swatch>();
        var fade = Tweens.Alpha(swatch, 0f, 1f);
        host.RunFrames(2);

        // Only the component goes. The object lives on, so the fade has to end because of its
        // graphic and not because of its scene object.
        swatch.Destroy();
        host.RunFrames(2);

        Assert.True(o.IsAlive);
        Assert.False(fade.IsActive);
    }

    [Fact]
    public void Each_world_starts_without_tweens()
    {
        Tweens.Delay(10f, () => { });
        Tweens.Value(0, 1, 10f, _ => { });
        Assert.Equal(2, Tweens.ActiveCount);

        // Creating a second host makes its world the one the static Tweens calls act on. The first
        // world keeps its two tweens, reachable through its own host.
        using var next = new HeadlessHost();
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(2, host.World.Tweens.ActiveCount);
    }

    // ---------------------------------------------------------------- pooled places

    [Fact]
    public void A_finished_tweens_handle_controls_nothing_once_its_place_serves_a_new_tween()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var old = Tweens.Position(a.Transform, Vector3.One, 0.1f);
        host.RunUntil(() => !old.IsActive, Second);
        Assert.Equal(old.Duration, old.Elapsed);

        // Enough new tweens that one of them takes the finished tween's place.
        var fresh = new List<Tween>();
        // All of them move the same object and the last one made writes last in each frame, which
        // is why the position ends at 99.
        for (var i = 0; i < 100; i++) fresh.Add(Tweens.Position(b.Transform, new Vector3(i), 1f));
        old.Kill(complete: true);
        // Each of these must do nothing. If a setting reached a new tween, it would be delayed,
        // looped or made to throw when it completed.
        old.Ease(Ease.Linear).After(5).Loop(3).Unscaled().OnComplete(() => throw new InvalidOperationException("a finished tween's callback"));
        host.RunFrames(Second / 2);

        Assert.All(fresh, t => Assert.True(t.IsActive));
        Assert.False(old.IsActive);
        Assert.False(old.IsPaused);
        Assert.Equal(100, Tweens.ActiveCount);
        // Used as the thing to kill, a finished handle matches no active tween.
        Assert.Equal(0, Tweens.Kill(old));
        // The two handles must differ even if the new tween sits in the old one's place.
        Assert.NotEqual(old, fresh[0]);
        host.RunFrames(Second);
        Assert.Equal(new Vector3(99), b.Transform.Position);
    }

    [Fact]
    public void Starting_and_running_tweens_whose_callbacks_are_kept_allocates_nothing()
    {
        var o = new SceneObject("o");
        var sum = 0f;
        // Both delegates are created once and reused, since a lambda that captures variables and
        // is written inside the loop could allocate in each round.
        Action<float> sink = v => sum += v;
        Action done = () => sum += 1;
        // Eight at a time is more than the three a round has running, so the room for them exists
        // before counting starts.
        for (var i = 0; i < 8; i++) Tweens.Value(0, 1, 0.2f, sink).OnComplete(done);
        host.RunFrames(Second);

        // Fifteen frames are 0.25 s and the longest tween takes 0.2 s, so each round finishes its
        // tweens before the next one starts.
        void Round(int round)
        {
            Tweens.Position(o.Transform, new Vector3(round), 0.1f).Ease(Ease.OutSine).Bind(o);
            Tweens.Value(0, 1, 0.2f, sink).OnComplete(done);
            Tweens.Delay(0.05f, done);
            host.RunFrames(15);
        }

        // One round first, so the kinds of tween not started above are loaded before counting.
        Round(0);
        // This counter covers the current thread only. Nothing that allocates may be put between
        // here and the second reading, assertions included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 1; round < 20; round++) Round(round);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, Tweens.ActiveCount);
        // Nineteen is the target of the last round, so the counted rounds really moved the object.
        Assert.Equal(new Vector3(19), o.Transform.Position);
    }
}
