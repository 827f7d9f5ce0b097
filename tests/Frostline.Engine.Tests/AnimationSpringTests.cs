/*
 * Checks how a SpringBone makes a chain of transforms lag, bend, settle and stay finite when its
 * character moves. Snowman builds the upright chain, the tests move or turn the character and run
 * frames on the headless host, and Sway or the tip's position gives the result. Bone positions are
 * compared relative to the character, so its own travel drops out. Objects are created in
 * whichever host is current, which matters where a test swaps hosts halfway.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

public sealed class AnimationSpringTests : IDisposable
{
    /// <summary>
    /// The chain starts 0.5 above the character and has 19 gaps of 0.5, so at rest its tip is at
    /// height 0.5 + 19 × 0.5 = 10.
    /// </summary>
    private const int ChainLength = 20;
    private const float Link = 0.5f;

    /// <summary>
    /// Not readonly, because the repeatability test replaces it; Dispose then ends whichever host
    /// is held last.
    /// </summary>
    private HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // A character with an upright chain of 20 transforms, each a child of the one before, the spring on its root.
    private static (SceneObject Character, SpringBone Spring) Snowman(Action<SpringBone>? configure = null)
    {
        var character = new SceneObject("Snowman");
        var parent = new SceneObject("Chain", character);
        parent.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var root = parent;
        // Counting starts at 1 because "Chain" itself is the first of the 20, so the bone at index
        // i is named "Link" + i.
        for (var i = 1; i < ChainLength; i++)
        {
            var link = new SceneObject("Link" + i, parent);
            link.Transform.LocalPosition = new Vector3(0, Link, 0);
            parent = link;
        }

        return (character, root.Add(configure));
    }

    // How far each link is, horizontally, from where the rest pose puts it.
    private static float Sway(SceneObject character, SpringBone spring)
    {
        // At rest the chain stands straight above the character, so a bone's horizontal offset is
        // its whole deviation. Turning the character about the vertical axis leaves that rest line
        // in place, so the measure holds for the spinning tests too.
        var most = 0f;
        for (var i = 0; i < spring.Bones.Count; i++)
        {
            var offset = spring.Bones[i].Position - character.Transform.Position;
            most = MathF.Max(most, new Vector2(offset.X, offset.Z).Length());
        }

        return most;
    }

    [Theory]
    [InlineData(1f / 60, 1f, true)]
    [InlineData(0.1f, 1f, true)]
    [InlineData(1f / 60, 0f, false)]
    public void After_a_jerk_the_chain_sways_by_its_inertia_and_settles_back_to_rest(float frame, float inertia, bool sways)
    {
        host.FrameTime = frame;
        var (character, spring) = Snowman(s => s.inertia = inertia);
        Assert.Equal(ChainLength, spring.Bones.Count);
        Assert.Equal("Chain", spring.Bones[0].SceneObject.Name);
        Assert.Equal("Link19", spring.Bones[^1].SceneObject.Name);
        // Lets the spring run undisturbed first: with no motion it must add nothing, so later sway
        // comes from the jerk alone.
        host.RunFrames(10);
        Assert.Equal(0f, Sway(character, spring), 5);

        character.Transform.Position += new Vector3(1, 0, 0);
        host.RunFrames(1);
        // The character has just moved along +X, so a tip that lags has a negative X relative to
        // it.
        var tip = spring.Bones[^1].Position - character.Transform.Position;
        var most = 0f;
        // Watches half a second whatever the frame length: about 30 frames at 1/60 s, 5 at 0.1 s.
        for (var t = 0f; t < 0.5f; t += frame)
        {
            host.RunFrames(1);
            most = MathF.Max(most, Sway(character, spring));
        }

        if (sways)
        {
            Assert.True(tip.X < -0.05f, $"the tip should lag behind the jerk, is at {tip}");
            Assert.True(most > 0.1f, $"swayed at most {most}");
            // With 9.5 units of chain above its root, a straight lean of 45° puts the tip 9.5 ×
            // 0.707 ≈ 6.72 units aside.
            Assert.True(most <= (ChainLength - 1) * Link * MathF.Sin(MathF.PI / 4) + 1e-3f, $"swayed {most}, past the 45° bend limit");
        }
        else
        {
            Assert.True(most < 1e-3f, $"swayed {most} without inertia");
        }

        // Six seconds in either frame length, so settling is judged by time and not by the number
        // of steps.
        host.RunFrames((int)(6 / frame));
        Assert.True(Sway(character, spring) < 1e-3f, $"still swaying by {Sway(character, spring)}");
    }

    [Fact]
    public void Sideways_gravity_bends_the_chain_towards_it_for_as_long_as_it_pulls()
    {
        var (character, spring) = Snowman(s => s.gravity = new Vector3(0, 0, 6));
        // Five seconds let the swing die out, so that the comparison 60 frames later sees only the
        // steady bend.
        host.RunFrames(300);
        var tip = spring.Bones[^1].Position - character.Transform.Position;
        Assert.True(tip.Z > 1, $"the tip should lean forward, is at {tip}");
        Assert.True(tip.Y < 10 - 0.1f, $"the tip should dip below its rest height 10, is at {tip}");
        var before = tip;
        host.RunFrames(60);
        Assert.Equal(before.Z, (spring.Bones[^1].Position - character.Transform.Position).Z, 3); // a steady bend, not a swing
    }

    [Fact]
    public void Stiff_undamped_springs_jerked_about_at_long_frames_stay_finite_and_come_to_rest()
    {
        host.FrameTime = 0.25f; // clamped to the longest frame, 0.1 s
        var (character, spring) = Snowman(s =>
        {
            s.stiffness = 5000;
            s.damping = 0;
            s.gravity = new Vector3(0, -50, 0);
        });
        // A fixed seed repeats the same jerks in every run, so a failure can be reproduced. Each
        // frame shifts the character by up to 10 units along X and Z and turns it by up to 90°.
        var random = new Random(7);
        for (var frame = 0; frame < 300; frame++)
        {
            character.Transform.Position += new Vector3((float)random.NextDouble() - 0.5f, 0, (float)random.NextDouble() - 0.5f) * 20;
            character.Transform.Rotate(new Vector3(0, (float)random.NextDouble() * 90, 0));
            host.RunFrames(1);
            if (frame % 50 == 0) spring.Step(3); // by hand, far longer than any frame
            foreach (var bone in spring.Bones)
            {
                var p = bone.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"frame {frame}: {bone.SceneObject.Name} at {p}");
            }
        }

        // No energy was pumped in: left alone, the chain comes to rest (long frames damp it on their own).
        spring.gravity = Vector3.Zero;
        // With frames clamped to 0.1 s this is 5 seconds of rest, without gravity, so the rest
        // pose is what the chain must return to.
        host.RunFrames(50);
        Assert.True(Sway(character, spring) < 1e-2f, $"still swaying by {Sway(character, spring)}");
    }

    [Fact]
    public void The_same_motion_gives_the_same_chain_bit_for_bit()
    {
        // The parameter only advances frames; Snowman builds in the current host, so the host
        // passed in has to be the current one.
        static Vector3[] Run(HeadlessHost h)
        {
            var (character, spring) = Snowman(s => s.gravity = new Vector3(0, -3, 0));
            for (var frame = 0; frame < 120; frame++)
            {
                character.Transform.Position += new Vector3(MathF.Sin(frame * 0.1f), 0, 0.07f);
                character.Transform.Rotate(new Vector3(0, MathF.Cos(frame * 0.05f) * 3, 0));
                h.RunFrames(1);
            }

            return [.. spring.Bones.Select(b => b.Position)];
        }

        var first = Run(host);
        // The first host must be gone and the new one in place before the second run, or its
        // objects would not start from a fresh world.
        host.Dispose();
        host = new HeadlessHost();
        var second = Run(host);
        // Exact equality, with no tolerance: identical input must give identical floats.
        Assert.Equal(first, second);
        Assert.NotEqual(first[^1].X, first[0].X); // it did sway
    }

    [Fact]
    public void The_springs_work_on_top_of_the_animated_pose()
    {
        var (character, spring) = Snowman();
        // The single key at time 0 holds Link1 at 30° about Z for the whole clip; the path is
        // relative to the character that carries the controller.
        var lean = new AnimationClip("lean", 1).AddRotationEuler("Chain/Link1", Interpolation.Linear, (0f, new Vector3(0, 0, 30)));
        var anim = character.Add<AnimationController>(a => a.AddState("lean", lean));

        host.RunFrames(300);

        // Standing still, the spring adds nothing: the animated bend holds, and the links above it follow.
        var link1 = spring.Bones[1];
        // A spring that added its bend to its own previous result would drift away from 30° over
        // the 300 frames.
        Assert.Equal(30f, MathEx.Angle(Quaternion.Identity, link1.LocalRotation), 2);
        var up = Vector3.Normalize(spring.Bones[^1].Position - link1.Position);
        Assert.Equal(30f, MathEx.Angle(Vector3.UnitY, up), 2);
        Assert.Equal("lean", anim.CurrentState);
    }

    [Fact]
    public void A_copied_character_swings_its_own_chain()
    {
        host.World.Assets.DefineTemplate("Snowman", () => Snowman().Character);
        var a = SceneObject.CopyOf(Assets.Template("Snowman"));
        var b = SceneObject.CopyOf(Assets.Template("Snowman"), new Vector3(5, 0, 0));
        var springA = a.GetInChildren<SpringBone>()!;
        var springB = b.GetInChildren<SpringBone>()!;
        // If a copy's spring kept the source's bones, moving one character would leave its own
        // chain stiff.
        Assert.True(springA.Bones[0].IsChildOf(a.Transform) && springB.Bones[0].IsChildOf(b.Transform));
        host.RunFrames(5);

        // Only the first copy moves, so any sway in the second would mean the two share state.
        a.Transform.Position += new Vector3(0, 0, 1);
        host.RunFrames(5);
        Assert.True(Sway(a, springA) > 0.05f);
        Assert.Equal(0f, Sway(b, springB), 4);
    }
}
