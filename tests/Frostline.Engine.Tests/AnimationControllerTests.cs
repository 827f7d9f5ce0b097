/*
 * Tests the animation controller and its clips by posing a small three-object character and
 * comparing its local transforms with values worked out by hand. A test builds the character with
 * Rig, gives its root a controller holding states made from clips, then moves time on with Step or
 * with the host's frames. The first state added is the one playing at the start unless
 * DefaultState names another. Expected numbers follow from key times, clip lengths and step sizes,
 * so changing one of these in a test means working out its asserts again.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

public sealed class AnimationControllerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the host is set up before the
    /// test body creates scene objects and is disposed after it; no state passes from one test to
    /// the next.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The angle from identity has no sign, so the sign comes from Y·W, which is sin·cos of the
    /// half angle for a turn about y and stays the same when the quaternion is negated. The result
    /// is a yaw only while the rotation is purely about y; at identity the sign is 0 and so is the
    /// result.
    /// </summary>
    private static float Yaw(Transform t) => MathEx.Angle(Quaternion.Identity, t.LocalRotation) * MathF.Sign(t.LocalRotation.Y * t.LocalRotation.W);

    // A character with a body and a head; the controller sits on the root.
    private static (SceneObject Root, Transform Body, Transform Head) Rig(string name = "Rig")
    {
        var root = new SceneObject(name);
        // The names form the paths that clips look up from the root, "Body" and "Body/Head", so
        // renaming an object here detaches the tracks aimed at it.
        var body = new SceneObject("Body", root);
        var head = new SceneObject("Head", body);
        head.Transform.LocalPosition = new Vector3(0, 1, 0);
        return (root, body.Transform, head.Transform);
    }

    /// <summary>
    /// One key at time 0 keeps the pose constant, so a test can tell states apart without regard to
    /// how long they have played. The rotation track is there even at yaw 0, so the clip also sets
    /// the body's rotation.
    /// </summary>
    private static AnimationClip Hold(string name, Vector3 bodyPosition, float bodyYaw = 0) =>
        new AnimationClip(name, 1)
            .AddPosition("Body", Interpolation.Linear, (0f, bodyPosition))
            .AddRotationEuler("Body", Interpolation.Linear, (0f, new Vector3(0, bodyYaw, 0)));

    // ---------------------------------------------------------------- sampling

    private static AnimationClip Walk() => new AnimationClip("walk", 2)
        .AddPosition("Body", Interpolation.Linear, (0f, Vector3.Zero), (1f, new Vector3(2, 0, 0)), (2f, new Vector3(2, 4, 0)))
        .AddRotationEuler("Body", Interpolation.Linear, (0f, Vector3.Zero), (2f, new Vector3(0, 90, 0)))
        .AddPosition("Body/Head", Interpolation.Smooth, (0f, new Vector3(0, 1, 0)), (1f, new Vector3(1, 1, 0)), (2f, new Vector3(4, 1, 0)));

    // Smooth keys 0, 1, 4 at 0, 1, 2 s: flat at both ends, slope 2 at the middle key.
    [Theory]
    [InlineData(-1f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 1f, 0f, 22.5f, 0.25f)]
    [InlineData(1f, 2f, 0f, 45f, 1f)]
    [InlineData(1.5f, 2f, 2f, 67.5f, 2.75f)]
    [InlineData(2f, 2f, 4f, 90f, 4f)]
    [InlineData(3f, 2f, 4f, 90f, 4f)]
    public void A_clip_poses_its_paths_at_known_times_including_between_keys(float seconds, float bodyX, float bodyY, float bodyYaw, float headX)
    {
        var (root, body, head) = Rig();
        var anim = root.Add<AnimationController>(a => a.AddState("walk", Walk(), loop: false));

        // Play takes normalised time, hence the division by the clip's 2 seconds; 3 s becomes 1.5,
        // past the end, which a state that does not loop holds at the last keys. The step of zero
        // then applies the pose without moving time on.
        anim.Play("walk", 0, seconds / 2);
        anim.Step(0);

        Near(new Vector3(bodyX, bodyY, 0), body.LocalPosition);
        Near(bodyYaw, Yaw(body), 1e-3f);
        // The smooth track is a cubic through the keys: at 1.5 s, halfway from 1 (slope 2) to 4
        // (slope 0), it gives (1 + 4) / 2 + (2 − 0) / 8 = 2.75.
        Near(new Vector3(headX, 1, 0), head.LocalPosition);
        Assert.Equal(Vector3.One, body.LocalScale); // no clip animates scale: left alone
    }

    [Fact]
    public void A_smooth_track_that_closes_on_itself_has_no_seam_at_the_loop()
    {
        (float, Vector3)[] wave = [(0f, Vector3.Zero), (0.25f, Vector3.UnitX), (0.5f, Vector3.Zero), (0.75f, -Vector3.UnitX), (1f, Vector3.Zero)];
        // The track counts as closed because its first and last values match and its last key
        // falls on the clip's end. The same keys in a clip of 1.5 s stop short of the end.
        var closed = new AnimationClip("wave", 1).AddPosition("", Interpolation.Smooth, wave).Tracks[0];
        var open = new AnimationClip("wave", 1.5f).AddPosition("", Interpolation.Smooth, wave).Tracks[0];

        // Closed: the ends take the slope across the seam (4 per second); open: they are flat.
        Near(0.625f, closed.Sample(0.125f).X);
        // Halfway from −1 (slope 0) to 0 (slope 4) over 0.25 s: −0.5 + 0.25 · (0 − 4) / 8 =
        // −0.625. With a flat end it would be −0.5.
        Near(-0.625f, closed.Sample(0.875f).X);
        Near(0.5f, open.Sample(0.125f).X);
        Near(1f, closed.Sample(0.25f).X);
    }

    [Fact]
    public void A_looping_state_counts_its_passes_and_one_that_does_not_loop_holds_its_end()
    {
        var (root, body, _) = Rig();
        var ramp = new AnimationClip("ramp", 1).AddPosition("Body", Interpolation.Linear, (0f, Vector3.Zero), (1f, new Vector3(1, 0, 0)));
        var anim = root.Add<AnimationController>(a =>
        {
            a.AddState("loop", ramp, speed: 2);
            a.AddState("once", ramp, loop: false);
        });

        for (var i = 0; i < 9; i++) anim.Step(0.125f); // 1.125 s at double speed
        // Normalised time keeps the whole passes, 1.125 · 2 = 2.25, while the pose uses the
        // fraction alone, a quarter of the way along the ramp.
        Near(2.25f, anim.NormalizedTime);
        Near(0.25f, body.LocalPosition.X);

        anim.Play("once");
        anim.Step(0.75f);
        Near(0.75f, anim.NormalizedTime);
        anim.Step(0.75f);
        // The two steps add up to 1.5 s of a 1 s clip; the time itself stops at exactly 1, not
        // just the pose.
        Assert.Equal(1f, anim.NormalizedTime);
        Assert.Equal(1f, body.LocalPosition.X);
        // Both states play the same clip, which is listed once.
        Assert.Single(anim.Clips);
    }

    // ---------------------------------------------------------------- states and triggers

    [Fact]
    public void Triggers_take_the_transition_from_the_current_state_and_ignore_the_rest()
    {
        var (root, _, _) = Rig();
        var anim = root.Add<AnimationController>(a =>
        {
            a.AddState("run", Hold("run", Vector3.UnitX));
            a.AddState("idle", Hold("idle", Vector3.Zero));
            a.AddState("jump", Hold("jump", Vector3.UnitY));
            a.AddState("dance", Hold("dance", Vector3.UnitZ));
            // Overrides the first state added, "run", and has taken effect by the time Add
            // returns: the state is checked before any step.
            a.DefaultState = "idle";
            a.AddTransition("run", "run");
            a.AddTransition("idle", "idle");
            a.AddTransition("jump", "dance");
            // Added after the any-state transition for the same trigger, so taking the first match
            // would lead to "dance" instead.
            a.AddTransition("jump", "jump", fromState: "run");
        });

        Assert.Equal("idle", anim.CurrentState);
        anim.SetTrigger("no such trigger");
        Assert.Equal("idle", anim.CurrentState);

        anim.SetTrigger("jump"); // only the any-state transition leaves idle
        Assert.Equal("dance", anim.CurrentState);

        anim.SetTrigger("run");
        anim.SetTrigger("jump"); // from run, the named transition wins over the any-state one
        Assert.Equal("jump", anim.CurrentState);
        Assert.Equal(0f, anim.NormalizedTime);
    }

    [Fact]
    public void A_crossfade_blends_the_still_playing_old_state_into_the_new_one_and_an_interruption_fades_on_from_the_shown_pose()
    {
        var (root, body, head) = Rig();
        var idle = new AnimationClip("idle", 1).AddPosition("Body", Interpolation.Linear, (0f, Vector3.Zero), (1f, Vector3.UnitX));
        var run = Hold("run", new Vector3(2, 0, 0), bodyYaw: 90).AddRotationEuler("Body/Head", Interpolation.Linear, (0f, new Vector3(0, 90, 0)));
        var anim = root.Add<AnimationController>(a =>
        {
            a.AddState("idle", idle);
            a.AddState("run", run);
            a.AddState("jump", Hold("jump", new Vector3(-2, 0, 0)));
            a.AddTransition("run", "run", crossfade: 0.2f);
            a.AddTransition("jump", "jump", crossfade: 0.2f);
        });
        // Moves idle away from its start, so the blend below shows whether the old state plays on:
        // 0.55 · 3/4 + 2 · 1/4 = 0.9125, where an idle frozen at 0.5 would give 0.875.
        anim.Step(0.5f);
        Near(0.5f, body.LocalPosition.X);

        anim.SetTrigger("run");
        Assert.True(anim.IsFading);
        anim.Step(0.05f); // idle at 0.55 s, weight 1/4
        Near(0.9125f, body.LocalPosition.X);
        anim.Step(0.05f); // idle at 0.6 s, weight 1/2
        Near(1.3f, body.LocalPosition.X);
        Near(45f, Yaw(body), 1e-3f);
        Near(45f, Yaw(head), 1e-3f); // idle leaves the head at rest, so the head blends from its rest pose

        anim.SetTrigger("jump"); // from the frozen 1.3
        anim.Step(0.1f);
        // Half of the 0.2 s fade from 1.3 to −2: (1.3 − 2) / 2 = −0.35.
        Near(-0.35f, body.LocalPosition.X);
        anim.Step(0.1f);
        Near(-2f, body.LocalPosition.X);
        Assert.False(anim.IsFading);
        Near(0f, MathEx.Angle(Quaternion.Identity, head.LocalRotation), 1e-3f); // back at rest: jump leaves the head alone
    }

    [Fact]
    public void Enabled_it_steps_by_the_game_clock_and_disabled_it_moves_only_when_stepped_by_hand()
    {
        var (root, body, _) = Rig();
        var getUp = new AnimationClip("getUp", 2).AddPosition("Body", Interpolation.Linear, (0f, Vector3.Zero), (2f, new Vector3(0, 2, 0)));
        var anim = root.Add<AnimationController>(a => a.AddState("getUp", getUp, loop: false));

        host.RunFrames(30);
        // Thirty frames make half a second here, a quarter of the 2 s clip.
        Near(0.25f, anim.NormalizedTime);
        Near(0.5f, body.LocalPosition.Y);

        // The getting-up blend drives a disabled controller: play at a normalised time, then step by hand.
        anim.Enabled = false;
        host.RunFrames(30);
        Near(0.5f, body.LocalPosition.Y);
        // Half of 2 s is 1 s, and the step of 0.1 s leads to 1.1 s, which is 0.55 in normalised
        // time.
        anim.Play("getUp", 0, 0.5f);
        anim.Step(0.1f);
        Near(1.1f, body.LocalPosition.Y);
        Near(0.55f, anim.NormalizedTime);
    }

    [Fact]
    public void States_added_while_it_plays_and_copies_of_a_posed_character_keep_the_rest_pose_taken_first()
    {
        var (root, body, head) = Rig();
        var anim = root.Add<AnimationController>(a => a.AddState("lift", Hold("lift", new Vector3(0, 5, 0))));
        anim.Step(0.1f);
        Assert.Equal(new Vector3(0, 5, 0), body.LocalPosition);
        // Copied while the body is lifted to 5, so a copy that took its rest pose from its
        // transforms as they stand would fail the last assert.
        var copy = SceneObject.CopyOf(root);

        anim.AddState("nod", new AnimationClip("nod", 1).AddRotationEuler("Body/Head", Interpolation.Linear, (0f, new Vector3(20, 0, 0))));
        anim.Play("nod");
        anim.Step(0.1f);
        Assert.Equal(Vector3.Zero, body.LocalPosition); // nod leaves the body to its rest pose, not to where lift had it
        Assert.Equal(20f, MathEx.Angle(Quaternion.Identity, head.LocalRotation), 3);

        var copyAnim = copy.Get<AnimationController>()!;
        // The original gained its "nod" after the copy was made. A name already in use is refused,
        // so this call also shows that the copy's states are its own.
        copyAnim.AddState("nod", new AnimationClip("nod", 1).AddRotationEuler("Body/Head", Interpolation.Linear, (0f, new Vector3(20, 0, 0))));
        copyAnim.Play("nod");
        copyAnim.Step(0.1f);
        Assert.Equal(Vector3.Zero, copy.Transform.Find("Body")!.LocalPosition);
    }

    [Fact]
    public void Copies_play_their_own_states_on_their_own_transforms()
    {
        host.World.Assets.DefineTemplate("Dancer", () =>
        {
            var (root, _, _) = Rig("Dancer");
            root.Add<AnimationController>(a =>
            {
                a.AddState("idle", Hold("idle", Vector3.Zero));
                a.AddState("dance", Hold("dance", new Vector3(0, 0, 3)));
                // Without a crossfade the two frames below are enough to show the full dance pose.
                a.AddTransition("dance", "dance", crossfade: 0);
            });
            return root;
        });

        var a = SceneObject.CopyOf(Assets.Template("Dancer"));
        var b = SceneObject.CopyOf(Assets.Template("Dancer"));
        a.Get<AnimationController>()!.SetTrigger("dance");
        host.RunFrames(2);

        Assert.Equal("dance", a.Get<AnimationController>()!.CurrentState);
        Assert.Equal("idle", b.Get<AnimationController>()!.CurrentState);
        Assert.Equal(new Vector3(0, 0, 3), a.Transform.Find("Body")!.LocalPosition);
        Assert.Equal(Vector3.Zero, b.Transform.Find("Body")!.LocalPosition);
        // The template has a controller and transforms too; playing a copy must leave them
        // untouched.
        Assert.Equal(Vector3.Zero, Assets.Template("Dancer").Transform.Find("Body")!.LocalPosition);
    }

    [Fact]
    public void Content_mistakes_are_refused_or_reported()
    {
        var (root, body, _) = Rig();
        var anim = root.Add<AnimationController>(a =>
        {
            a.AddState("idle", Hold("idle", Vector3.UnitX));
            a.AddState("lost", Hold("lost", Vector3.One).AddPosition("Body/Tail", Interpolation.Linear, (0f, Vector3.One)));
            a.AddTransition("go", "nowhere");
        });

        // The missing transform is reported although "lost" never plays and no step has run.
        Assert.Contains("Animation controller on 'Rig': no transform at 'Body/Tail'.", host.World.Log.Texts);
        anim.Play("fly");
        anim.SetTrigger("go");
        anim.Step(0.1f);
        // Neither the unknown state nor the trigger that leads nowhere throws: both are logged and
        // idle goes on playing.
        Assert.Equal("idle", anim.CurrentState);
        Assert.Equal(Vector3.UnitX, body.LocalPosition);
        Assert.Contains("Animation controller on 'Rig' has no state 'fly'.", host.World.Log.Texts);
        Assert.Contains("Animation controller on 'Rig': trigger 'go' leads to the unknown state 'nowhere'.", host.World.Log.Texts);

        // Wrong arguments passed from code throw, unlike the mistakes above: a layer other than 0,
        // a state name in use, two keys at the same time, a clip of no length.
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.Play("idle", layer: 1));
        Assert.Throws<ArgumentException>(() => anim.AddState("idle", Hold("again", Vector3.Zero)));
        Assert.Throws<ArgumentException>(() => new AnimationClip("bad", 1).AddPosition("Body", Interpolation.Linear, (0.5f, Vector3.Zero), (0.5f, Vector3.One)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("empty", 0));
    }
}
