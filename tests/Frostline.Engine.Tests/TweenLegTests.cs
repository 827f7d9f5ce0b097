/*
 * Pins down the update by update behaviour of tweens at the awkward moments: a leg or delay ending
 * inside or exactly on a frame, several legs in one frame, and a kill or pause part way. Most
 * tests set a frame time, start a tween on the static Tweens, collect values in OnUpdate and
 * compare the list after a counted number of frames. Callbacks must be attached before the frames
 * run, or the early updates are lost. The later tests cover ids, ownership by a world and refused
 * arguments.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

/// <summary>
/// Frame by frame values of tweens whose legs, delays and frames do not line up, on frame times that are
/// exact binary fractions so every expected number is exact too.
/// </summary>
public sealed class TweenLegTests : IDisposable
{
    /// <summary>
    /// A new host for each test, since xUnit creates the class anew each time; the static Tweens
    /// calls then work on this host's world.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Attaches the reader first and runs the frames afterwards, so the list has one entry for each
    /// update of the tween. Frames after its end add none.
    /// </summary>
    private List<float> Record(Tween tween, int frames, Func<float> read)
    {
        var seen = new List<float>();
        tween.OnUpdate(() => seen.Add(read()));
        host.RunFrames(frames);
        return seen;
    }

    private static void Near(float[] expected, List<float> actual)
    {
        // The count is compared first, so an update too many or too few fails even when the shared
        // values agree.
        Assert.Equal(expected.Length, actual.Count);
        for (var i = 0; i < expected.Length; i++) Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-4f, $"update {i}: expected {expected[i]}, got {actual[i]}");
    }

    // Legs of 5/32 s on 1/16 s frames: the time left over when a leg ends runs on into the next one.
    [Theory]
    [InlineData(LoopKind.Restart, new[] { 0.4f, 0.8f, 0.2f, 0.6f, 0f, 0.4f, 0.8f, 1f })]
    [InlineData(LoopKind.PingPong, new[] { 0.4f, 0.8f, 0.8f, 0.4f, 0f, 0.4f, 0.8f, 1f })]
    public void Time_past_the_end_of_a_leg_carries_into_the_next_leg(LoopKind kind, float[] expected)
    {
        // A frame is 0.0625 / 0.15625 = 0.4 of a leg. The third update is at 1.2 legs, which reads
        // 0.2 after a restart and 0.8 on the way back of a ping-pong. Three legs take 7.5 frames,
        // so the eighth update is the last and is held at the end value.
        host.FrameTime = 0.0625f;
        var value = 0f;
        var completedOnUpdate = -1;
        var seen = new List<float>();
        var tween = Tweens.Value(0f, 1f, 0.15625f, v => value = v).Ease(Ease.Linear).Loop(3, kind)
            .OnUpdate(() => seen.Add(value))
            .OnComplete(() => completedOnUpdate = seen.Count);

        host.RunFrames(10);

        Near(expected, seen);
        // The count already includes the eighth value, so OnComplete ran after OnUpdate on the
        // same frame.
        Assert.Equal(8, completedOnUpdate);
        Assert.False(tween.IsActive);
    }

    // Legs of 1/32 s on frames of 2.5 legs: one frame turns over several legs at once.
    [Theory]
    [InlineData(-1, LoopKind.PingPong, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f })]
    [InlineData(-1, LoopKind.Restart, new[] { 0.5f, 0f, 0.5f, 0f, 0.5f })]
    [InlineData(2, LoopKind.PingPong, new[] { 0f })]
    [InlineData(3, LoopKind.PingPong, new[] { 0.5f, 1f })]
    [InlineData(4, LoopKind.PingPong, new[] { 0.5f, 0f })]
    [InlineData(5, LoopKind.PingPong, new[] { 0.5f, 1f })]
    [InlineData(4, LoopKind.Restart, new[] { 0.5f, 1f })]
    public void A_frame_longer_than_several_legs_turns_them_all_over(int loops, LoopKind kind, float[] expected)
    {
        // Progress goes 2.5, 5, 7.5 legs and so on. After 5 whole legs an endless tween stands at
        // the start of the sixth: 1 for a ping-pong, 0 for a restart. A tween with a finite count
        // stops at the far end of its last leg, so four restarts end on 1, not 0.
        host.FrameTime = 0.078125f;
        var value = float.NaN;
        var tween = Tweens.Value(0f, 1f, 0.03125f, v => value = v).Ease(Ease.Linear).Loop(loops, kind);

        // An endless tween would add a value for each extra frame, so it gets just the expected
        // number. A finite one gets two more, to show that it has stopped.
        Near(expected, Record(tween, loops < 0 ? expected.Length : expected.Length + 2, () => value));
        Assert.Equal(loops < 0, tween.IsActive);
    }

    [Fact]
    public void A_tween_ends_on_the_very_frame_its_time_runs_out()
    {
        host.FrameTime = 0.0625f;
        var value = float.NaN;
        var completions = new List<int>();
        var seen = new List<float>();
        Tweens.Value(0f, 8f, 0.125f, v => value = v).Ease(Ease.Linear)
            .OnUpdate(() => seen.Add(value))
            .OnComplete(() => completions.Add(seen.Count));

        host.RunFrames(4);

        // The end value arrives on the second frame (2 × 0.0625 = 0.125), without a further frame
        // to notice that the time is up.
        Assert.Equal([4f, 8f], seen);
        Assert.Equal([2], completions);
    }

    [Fact]
    public void A_delay_that_ends_on_a_frame_boundary_starts_the_tween_on_that_frame()
    {
        host.FrameTime = 0.0625f;
        var value = float.NaN;
        var seen = new List<float>();
        var tween = Tweens.Value(2f, 6f, 0.125f, v => value = v).Ease(Ease.Linear).After(0.0625f)
            .OnUpdate(() => seen.Add(value));

        host.RunFrames(5);

        // The frame the delay runs out on shows the start value; the next two run the tween.
        Assert.Equal([2f, 4f, 6f], seen);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void The_default_ease_shapes_a_looping_legs_middle()
    {
        host.FrameTime = 0.0625f;
        var value = float.NaN;
        var seen = new List<float>();
        Tweens.Value(0f, 1f, 0.25f, v => value = v).Loop(-1, LoopKind.PingPong).OnUpdate(() => seen.Add(value));

        host.RunFrames(8);

        // Out-quad there (1/4 → 7/16, 1/2 → 3/4) and the same curve played backwards on the way back.
        Near([0.4375f, 0.75f, 0.9375f, 1f, 0.9375f, 0.75f, 0.4375f, 0f], seen);
    }

    [Theory]
    [InlineData(1, LoopKind.PingPong, 7f)]
    [InlineData(2, LoopKind.PingPong, 3f)]
    [InlineData(3, LoopKind.PingPong, 7f)]
    [InlineData(2, LoopKind.Restart, 7f)]
    public void Zero_length_legs_all_end_on_the_first_update(int loops, LoopKind kind, float final)
    {
        var seen = new List<float>();
        var completions = 0;
        Tweens.Value(3f, 7f, 0f, seen.Add).Loop(loops, kind).OnComplete(() => completions++);

        host.RunFrames(3);

        // The setter runs once with the final value; the ends of the legs before it are not fed
        // through. An even ping-pong therefore reports only its start value, 3.
        Assert.Equal([final], seen);
        Assert.Equal(1, completions);
    }

    // Killed with completion part way through the second leg: an even ping-pong ends where it began.
    [Theory]
    [InlineData(2, LoopKind.PingPong, 2f)]
    [InlineData(3, LoopKind.PingPong, 10f)]
    [InlineData(-1, LoopKind.PingPong, 10f)]
    [InlineData(2, LoopKind.Restart, 10f)]
    public void Kill_with_completion_lands_on_the_last_legs_far_end(int loops, LoopKind kind, float final)
    {
        host.FrameTime = 0.0625f;
        var o = new SceneObject("swing");
        o.Transform.Position = new Vector3(2f, 0f, 0f);
        var completions = 0;
        var tween = Tweens.Position(o.Transform, new Vector3(10f, 0f, 0f), 0.25f).Ease(Ease.Linear).Loop(loops, kind)
            .OnComplete(() => completions++);
        host.RunFrames(6);
        // Six frames are one and a half legs of four frames, which puts x near 6 for both loop
        // kinds. This guards against a kill that passes by changing nothing.
        Assert.NotEqual(final, o.Transform.Position.X);

        // The endless ping-pong has no last leg to land on, and goes to the tween's end value, 10.
        tween.Kill(complete: true);

        Assert.Equal(new Vector3(final, 0f, 0f), o.Transform.Position);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_with_completion_during_the_delay_of_an_even_ping_pong_stays_at_the_start()
    {
        var o = new SceneObject("waiting");
        o.Transform.Position = new Vector3(2f, 0f, 0f);
        var tween = Tweens.Position(o.Transform, new Vector3(10f, 0f, 0f), 0.5f).Loop(2, LoopKind.PingPong).After(1f);
        host.RunFrames(3);

        // The delay still has most of its second to run, so the start has not been read by an
        // update yet. The kill must still leave the object at 2.
        tween.Kill(complete: true);

        Assert.Equal(new Vector3(2f, 0f, 0f), o.Transform.Position);
    }

    [Fact]
    public void Pause_and_resume_count_only_the_tweens_they_change()
    {
        var a = Tweens.Value(0f, 1f, 1f, _ => { }).WithId("menu");
        Tweens.Value(0f, 1f, 1f, _ => { }).WithId("menu");
        // Zero length, so it finishes on the first frame and must not be counted under the id
        // below.
        var done = Tweens.Value(0f, 1f, 0f, _ => { }).WithId("menu");
        host.RunFrames(1);
        Assert.False(done.IsActive);

        Assert.Equal(0, Tweens.Resume("menu"));
        Assert.Equal(2, Tweens.Pause("menu"));
        Assert.Equal(0, Tweens.Pause("menu"));
        // Both tweens are paused at this point; killing one leaves a single tween for Resume to
        // change.
        a.Kill();
        Assert.Equal(1, Tweens.Resume("menu"));
        Assert.Equal(0, Tweens.Resume("menu"));
    }

    [Fact]
    public void Killing_by_id_inside_a_callback_leaves_the_rest_of_that_update_alone()
    {
        var firstUpdates = 0;
        var lastUpdates = 0;
        Tweens.Value(0f, 1f, 1f, _ => firstUpdates++).WithId("first");
        // Tweens update in the order they were made. On frame 3 the first has already run when
        // this one kills it, and the last must still get its turn, giving 3 and 6 updates.
        Tweens.Value(0f, 1f, 1f, _ => { }).OnUpdate(() =>
        {
            if (firstUpdates == 3) Tweens.Kill("first");
        });
        Tweens.Value(0f, 1f, 1f, _ => lastUpdates++);

        host.RunFrames(6);

        Assert.Equal(3, firstUpdates);
        Assert.Equal(6, lastUpdates);
        Assert.Equal(2, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_cannot_drive_an_object_of_another_world()
    {
        var stranger = new SceneObject("stranger");
        var rect = new SceneObject("stranger panel").Add<UiRect>();
        var image = new SceneObject("stranger image").Add<Image>();
        // The objects above belong to the first host's world, so the second world's tweens must
        // refuse them.
        using var other = new HeadlessHost();

        Assert.Throws<InvalidOperationException>(() => other.World.Tweens.Position(stranger.Transform, Vector3.One, 1f));
        Assert.Throws<InvalidOperationException>(() => other.World.Tweens.AnchoredX(rect, 5f, 1f));
        Assert.Throws<InvalidOperationException>(() => other.World.Tweens.Alpha(image, 0f, 1f));
        // A refused call must not leave a half-made tween registered.
        Assert.Equal(0, other.World.Tweens.ActiveCount);
    }

    [Fact]
    public void Impossible_settings_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Value(0f, 1f, -1f, _ => { }));
        // NaN needs its own case: comparisons such as NaN < 0 are false, so a plain range check
        // would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Value(0f, 1f, float.NaN, _ => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Delay(float.PositiveInfinity, () => { }));
        var tween = Tweens.Value(0f, 1f, 1f, _ => { }).After(0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.After(-0.1f));
        // A loop count is either positive or -1 for endless; 0 and other negative numbers are
        // refused. A delay of exactly 0 is accepted, as the line that makes the tween shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.Loop(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.Loop(-2));
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.Ease((Ease)99));
    }
}
