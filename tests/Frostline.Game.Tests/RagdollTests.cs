/*
 * Tests how RagdollActivator moves a character between animated, limp and getting up. Build
 * assembles the ground, a root with its main capsule and body, and a jointed chain of hips, chest
 * and head, then configures the activator. Tests of behaviour run one frame first, since the
 * activator settles its starting state there, and then call EnableRagdoll or DisableRagdoll.
 * Removing the main body takes a further frame to show. AssertAnimated and AssertLimp check the
 * two settled states as a whole, while the getting-up tests hold the limbs kinematic so that
 * physics does not disturb the pose.
 */
using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class RagdollTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no world is shared between them. Layers
    /// are registered here because Build looks up Platform by name, and the fixed seed keeps runs
    /// repeatable.
    /// </summary>
    private readonly HeadlessHost host = new(FrostlineContent.RegisterLayers, new WorldOptions { Seed = 5 });

    public void Dispose() => host.Dispose();

    /// <summary>A character standing on the ground: a main capsule and body, and a three-limb skeleton of balls.</summary>
    private sealed class Figure
    {
        public SceneObject Root = null!;
        public RagdollActivator Activator = null!;
        public AnimationController? Animator;
        public CapsuleCollider MainCollider = null!;
        /// <summary>
        /// The body present at build time. A fall destroys it and a recovery makes another, so
        /// tests compare this with the activator's playerMainRb to tell the two apart.
        /// </summary>
        public RigidBody MainBody = null!;
        public Transform Hips = null!;
        public Transform Chest = null!;
        public Transform Head = null!;
        public List<RigidBody> Limbs = [];
    }

    /// <summary>
    /// Builds the figure at the origin in its standing pose. The configure callback runs after the
    /// defaults are set, so a test can override any of them before the activator is created.
    /// </summary>
    private static Figure Build(bool withAnimator = true, Action<RagdollActivator>? configure = null)
    {
        var ground = new SceneObject("ground") { Layer = Layers.Require("Platform") };
        // The box is 1 high and centred at -0.5, which puts its top at height 0, where the capsule
        // and the hips ball begin.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add<BoxCollider>(c => c.Size = new Vector3(40, 1, 40));

        var f = new Figure { Root = new SceneObject("figure") };
        f.MainCollider = f.Root.Add<CapsuleCollider>(c => { c.Height = 2.4f; c.Centre = new Vector3(0, 1.2f, 0); });
        f.MainBody = f.Root.Add<RigidBody>(b => b.IsKinematic = true);
        f.Animator = withAnimator ? f.Root.Add<AnimationController>() : null;

        // Adds one ball limb under the given parent, or directly under the root when there is
        // none. The joint is anchored at the bottom of the ball, where it touches the limb below.
        SceneObject Limb(string name, Transform? parent, Vector3 local, float radius, RigidBody? joinedTo)
        {
            var o = new SceneObject(name, parent?.SceneObject ?? f.Root);
            o.Transform.LocalPosition = local;
            o.Add<SphereCollider>(c => c.Radius = radius);
            var rb = o.Add<RigidBody>(b => b.IsKinematic = true);
            if (joinedTo != null) o.Add<BallJoint>(j => { j.ConnectedBody = joinedTo; j.Anchor = new Vector3(0, -radius, 0); });
            return o;
        }

        // The balls are stacked so that they just touch: hips from 0 to 1, chest centred at 0.5 +
        // 0.85 = 1.35 with its bottom at 1, head centred at 1.35 + 0.6 = 1.95 with its bottom at
        // 1.7.
        var hips = Limb("Hips", null, new Vector3(0, 0.5f, 0), 0.5f, null);
        var chest = Limb("Chest", hips.Transform, new Vector3(0, 0.85f, 0), 0.35f, hips.Get<RigidBody>());
        var head = Limb("Head", chest.Transform, new Vector3(0, 0.6f, 0), 0.25f, chest.Get<RigidBody>());
        f.Hips = hips.Transform;
        f.Chest = chest.Transform;
        f.Head = head.Transform;
        if (f.Animator != null)
        {
            // Standing, and two getting-up states that hold the standing pose, so a blend is easy to read.
            foreach (var name in new[] { "Stand", "GetUpFromBack", "GetUpFromFront" })
            {
                // Both keys of each track are equal, so the pose is the same at any time in the
                // clip. The paths start below the figure's root, and the head has no track.
                var clip = new AnimationClip(name, 1)
                    .AddPosition("Hips", Interpolation.Linear, (0, new Vector3(0, 0.5f, 0)), (1, new Vector3(0, 0.5f, 0)))
                    .AddRotation("Hips", Interpolation.Linear, (0, Quaternion.Identity), (1, Quaternion.Identity))
                    .AddRotation("Hips/Chest", Interpolation.Linear, (0, Quaternion.Identity), (1, Quaternion.Identity));
                f.Animator.AddState(name, clip, loop: name == "Stand");
            }
        }

        f.Activator = f.Root.Add<RagdollActivator>(r =>
        {
            // The root has to be set before PopulateRigidBodiesList, which gathers the bodies
            // beneath it. The main body sits above the hips and so stays out of the list.
            r.ragdollRootTransform = hips.Transform;
            r.PopulateRigidBodiesList();
            r.animatorToDisable = f.Animator;
            r.playerMainCollider = f.MainCollider;
            r.playerMainRb = f.MainBody;
            r.boneTransforms = [chest.Transform, head.Transform];
            r.gettingUpStateName = "GetUpFromBack";
            r.gettingUp2StateName = "GetUpFromFront";
            configure?.Invoke(r);
        });
        // This copy stays fixed, so later checks use the limbs as they were at build time.
        f.Limbs = [.. f.Activator.RigidBodies];
        return f;
    }

    /// <summary>
    /// Needs a figure built with an animator, as does AssertLimp.
    /// </summary>
    private static void AssertAnimated(Figure f)
    {
        Assert.All(f.Limbs, rb => Assert.True(rb.IsKinematic));
        Assert.All(f.Limbs, rb => Assert.False(rb.Get<Collider>()!.Enabled));
        Assert.True(f.MainCollider.Enabled);
        Assert.True(f.Animator!.Enabled);
        Assert.False(f.Activator.isRagdoll);
    }

    /// <summary>
    /// The mirror image of AssertAnimated: the limb colliders and the main collider change places,
    /// so the character never collides with both sets in either settled state.
    /// </summary>
    private static void AssertLimp(Figure f)
    {
        Assert.All(f.Limbs, rb => Assert.False(rb.IsKinematic));
        Assert.All(f.Limbs, rb => Assert.True(rb.Get<Collider>()!.Enabled));
        Assert.False(f.MainCollider.Enabled);
        Assert.False(f.Animator!.Enabled);
        Assert.True(f.Activator.isRagdoll);
    }

    [Fact]
    public void The_limb_list_holds_every_body_under_the_root_in_pre_order()
    {
        var f = Build();
        Assert.Equal([f.Hips, f.Chest, f.Head], f.Limbs.Select(rb => rb.Transform));
    }

    [Fact]
    public void By_default_the_first_frame_leaves_the_character_animated()
    {
        var f = Build();
        // Nothing in Build switches the limb colliders off, so the activator must have done it by
        // the end of this frame. Settling this way does not count as a fall and keeps the original
        // main body.
        host.RunFrames(1);
        AssertAnimated(f);
        Assert.Equal(0, f.Activator.ragdolledCount);
        Assert.Same(f.MainBody, f.Activator.playerMainRb);
    }

    [Fact]
    public void Without_disable_on_start_the_first_frame_throws_the_character_down()
    {
        var f = Build(configure: r => r.disableOnStart = false);
        host.RunFrames(1);
        AssertLimp(f);
        // Being thrown down at the start counts like any other fall, so it uses up part of the
        // recovery limit.
        Assert.Equal(1, f.Activator.ragdolledCount);
    }

    [Fact]
    public void Going_limp_removes_the_main_body_and_the_limbs_collapse_under_gravity_on_the_ground()
    {
        var f = Build();
        host.RunFrames(1);
        f.Head.Position += new Vector3(0.05f, 0, 0); // a nudge so the stack topples
        f.Activator.EnableRagdoll();
        AssertLimp(f);
        // The main body is still attached when EnableRagdoll returns; its removal shows after a
        // frame.
        host.RunFrames(1);
        Assert.False(f.MainBody.IsAlive);
        Assert.Null(f.Activator.playerMainRb);

        host.RunFrames(240);
        Assert.All(f.Limbs, rb => Assert.InRange(rb.Get<SphereCollider>()!.Bounds.Min.Y, -0.05f, 2f));
        // The head's centre stood at 1.95, so a height below 1.2 means that the stack really fell.
        Assert.True(f.Head.Position.Y < 1.2f, $"the head lies low, at {f.Head.Position.Y}");
        // The neck is 0.6 long when straight, which leaves 0.15 for give in the joint.
        Assert.True(Vector3.Distance(f.Chest.Position, f.Head.Position) < 0.75f, "the neck joint holds");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public void Recovery_is_refused_once_the_count_reaches_the_limit(int times, bool recovers)
    {
        var f = Build();
        host.RunFrames(1);
        // Each call counts, even when the character is already limp. With the limit left at its
        // default, a count of 1 still allows recovery while 2 and 3 refuse it.
        for (var i = 0; i < times; i++) f.Activator.EnableRagdoll();
        host.RunFrames(1);
        f.Activator.DisableRagdoll(false);

        Assert.Equal(times, f.Activator.ragdolledCount);
        if (!recovers)
        {
            AssertLimp(f);
            Assert.Null(f.Activator.playerMainRb);
            return;
        }

        AssertAnimated(f);
        var body = f.Activator.playerMainRb!;
        // The old body was destroyed in the fall, so recovery puts a new one on the same root
        // object.
        Assert.NotSame(f.MainBody, body);
        Assert.Same(f.Root, body.SceneObject);
        Assert.Equal(24, (int)body.Constraints);
    }

    [Fact]
    public void A_recovery_in_the_frame_of_the_fall_still_gets_a_fresh_main_body()
    {
        var f = Build();
        host.RunFrames(1);
        f.Activator.EnableRagdoll();
        // The old body is still awaiting removal at this point. Recovery must not take it for a
        // usable one, or the character would have no main body a frame later.
        f.Activator.DisableRagdoll(false);
        host.RunFrames(1);
        Assert.True(f.Activator.playerMainRb is { IsAlive: true });
        // Exactly one body remains, so the old one has gone and only one replacement was added.
        Assert.Single(f.Root.Components.OfType<RigidBody>());
    }

    /// <summary>
    /// The rule watches the Props layer. A Props ball fells a standing figure, a Water ball does
    /// not, and a figure already limp is not counted as falling again.
    /// </summary>
    [Theory]
    [InlineData("Props", false, true)]
    [InlineData("Water", false, false)]
    [InlineData("Props", true, false)]
    public void The_collision_rule_reacts_only_to_its_layer_and_only_when_standing(string layer, bool alreadyLimp, bool goesLimp)
    {
        var f = Build(configure: r => { r.enableRagdollOnCollision = true; r.layernum = Layers.Require("Props"); });
        host.RunFrames(1);
        if (alreadyLimp) f.Activator.EnableRagdoll();
        // Read after the optional fall, so the already limp row compares with 1 and not 0.
        var countBefore = f.Activator.ragdolledCount;

        var ball = new SceneObject("ball") { Layer = Layers.Require(layer) };
        // Without gravity the ball flies level along Z from -3 toward the figure at the origin, at
        // the height of its chest.
        ball.Transform.Position = new Vector3(0, 1.3f, -3);
        ball.Add<SphereCollider>(c => c.Radius = 0.3f);
        ball.Add<RigidBody>(b => { b.UsesGravity = false; b.Velocity = new Vector3(0, 0, 8); });
        host.RunFrames(30);

        Assert.Equal(countBefore + (goesLimp ? 1 : 0), f.Activator.ragdolledCount);
        Assert.Equal(goesLimp || alreadyLimp, f.Activator.isRagdoll);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("Ragdoll", true)]
    public void The_skeleton_moves_to_the_target_layer_only_when_one_is_named(string target, bool moves)
    {
        var f = Build(configure: r => r.targetLayerAfterActivation = target);
        // The head gets a layer of its own so that "left alone" can be told from "reset to 0", and
        // so that a move is seen to reach the deepest limb.
        f.Head.SceneObject.Layer = Layers.Require("Props");
        host.RunFrames(1);
        f.Activator.EnableRagdoll();

        var ragdoll = Layers.Require("Ragdoll");
        Assert.Equal(moves ? ragdoll : 0, f.Hips.SceneObject.Layer);
        Assert.Equal(moves ? ragdoll : Layers.Require("Props"), f.Head.SceneObject.Layer);
        Assert.Equal(0, f.Root.Layer);
    }

    /// <summary>
    /// The sign of the vertical part of the hips' forward axis decides. Negative pitch tips it
    /// upward, which means lying on the back; yaw turns it only within the horizontal plane and
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData(-90, 0, "GetUpFromBack")]    // forward axis straight up: lying on the back
    [InlineData(-30, 0, "GetUpFromBack")]
    [InlineData(0, 0, "GetUpFromFront")]     // exactly horizontal counts as not on the back
    [InlineData(0, 90, "GetUpFromFront")]
    [InlineData(90, 0, "GetUpFromFront")]    // face down
    public void Getting_up_picks_its_state_from_how_the_root_lies(float pitch, float yaw, string expected)
    {
        var f = Build();
        host.RunFrames(1);
        f.Activator.EnableRagdoll();
        host.RunFrames(1);
        foreach (var rb in f.Limbs) rb.IsKinematic = true; // hold the pose still
        f.Hips.Rotation = MathEx.FromEuler(pitch, yaw, 0);

        f.Activator.DisableRagdoll(true);

        // At this stage the getting-up state is already chosen and current, but the animator stays
        // disabled and isRagdoll stays true until the transition ends.
        Assert.True(f.Activator.IsTransitioning);
        Assert.Equal(expected, f.Activator.TransitionStateName);
        Assert.Equal(expected, f.Animator!.CurrentState);
        Assert.False(f.Animator.Enabled);
        Assert.True(f.Activator.isRagdoll);
    }

    [Fact]
    public void Getting_up_brings_the_character_to_the_body_and_hands_over_after_the_transition_time()
    {
        var f = Build();
        // 1/16 is exact in binary, so the summed frame times hit 2.0 without rounding and the
        // boundary can be tested to the frame.
        host.FrameTime = 0.0625f;
        host.RunFrames(1);
        f.Activator.EnableRagdoll();
        host.RunFrames(1);
        foreach (var rb in f.Limbs) rb.IsKinematic = true;
        f.Root.Transform.Position = new Vector3(0, 0.25f, 0);
        f.Hips.Position = new Vector3(3, 0.4f, 5);

        f.Activator.DisableRagdoll(true);
        // The root takes X and Z from the hips but keeps its own height of 0.25. The hips are its
        // child and would be carried along, so they have to be put back at their former world
        // position.
        Assert.Equal(new Vector3(3, 0.25f, 5), f.Root.Transform.Position);
        Assert.Equal(new Vector3(3, 0.4f, 5), f.Hips.Position);

        // Frames of 1/16 s: 2.0 s is not yet past the transition, 2.0625 s is.
        host.RunFrames(32);
        Assert.True(f.Activator.IsTransitioning);
        Assert.True(f.Activator.isRagdoll);
        Assert.False(f.Animator!.Enabled);
        host.RunFrames(1);
        Assert.False(f.Activator.IsTransitioning);
        Assert.False(f.Activator.isRagdoll);
        Assert.True(f.Animator.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Getting_up_blends_the_lying_pose_into_the_animation_over_the_transition(bool lerpPos)
    {
        // With lerpPos the hips' height blends along with the rotations; without it the hips take
        // the animated height from the first blended frame.
        var f = Build(configure: r => r.lerpPos = lerpPos);
        host.FrameTime = 0.0625f;
        host.RunFrames(1);
        f.Activator.EnableRagdoll();
        host.RunFrames(1);
        foreach (var rb in f.Limbs) rb.IsKinematic = true;
        f.Root.Transform.Position = Vector3.Zero;
        f.Hips.Position = new Vector3(3, 0.1f, 5); // lying lower than it stands
        f.Hips.LocalRotation = Quaternion.Identity;
        var lying = MathEx.AngleAxis(90, Vector3.UnitX);
        f.Chest.LocalRotation = lying;

        f.Activator.DisableRagdoll(true);

        // The first blended frame shows the lying pose unchanged. The character's new body is a plain one and
        // settles under gravity, so the animated hips stand 0.5 above wherever the character is.
        host.RunFrames(1);
        Assert.True(MathEx.Angle(lying, f.Chest.LocalRotation) < 0.01f);
        Assert.Equal(lerpPos ? 0.1f : f.Root.Transform.Position.Y + 0.5f, f.Hips.Position.Y, 4);

        // Frame 17 blends at t = 16 / 16 / 2 = 0.5: half way in rotation, and in height when the position blends.
        host.RunFrames(16);
        // Worked out afresh because the root may have settled since the first blended frame. With
        // the root at 0 the halfway height would be (0.1 + 0.5) / 2 = 0.3.
        var standing = f.Root.Transform.Position.Y + 0.5f;
        Assert.Equal(45, MathEx.Angle(Quaternion.Identity, f.Chest.LocalRotation), 1);
        Assert.Equal(lerpPos ? (0.1f + standing) / 2 : standing, f.Hips.Position.Y, 3);
        // X and Z stay put in both rows, because the root was moved under the hips and the
        // animated pose holds them straight above it.
        Assert.Equal(3, f.Hips.Position.X, 3);
        Assert.Equal(5, f.Hips.Position.Z, 3);
    }

    [Fact]
    public void Without_an_animation_controller_getting_up_never_starts()
    {
        var f = Build(withAnimator: false);
        host.RunFrames(1);
        f.Activator.EnableRagdoll();
        host.RunFrames(1);
        // The physical side of recovery needs no animator: limbs, main collider and main body are
        // all restored. The transition does need one, and since this path clears isRagdoll only at
        // the hand-over, the flag stays true.
        f.Activator.DisableRagdoll(true);

        Assert.All(f.Limbs, rb => Assert.True(rb.IsKinematic));
        Assert.All(f.Limbs, rb => Assert.False(rb.Get<Collider>()!.Enabled));
        Assert.True(f.MainCollider.Enabled);
        Assert.True(f.Activator.playerMainRb is { IsAlive: true });
        Assert.False(f.Activator.IsTransitioning);
        Assert.True(f.Activator.isRagdoll);
    }
}
