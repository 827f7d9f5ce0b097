using System.Numerics;

namespace Frostline.Engine;

// The authored values keep the content's own lower-camel names.
#pragma warning disable IDE1006

/// <summary>
/// Secondary motion for the chain of transforms under its object (the chain's root): every transform with
/// children turns so that its first child follows a damped spring towards where the rest pose puts it. The
/// springs live in the frame of the root's parent, so steady running bends nothing; speeding up, slowing down
/// and turning make the chain lag and sway by <see cref="inertia"/>, and <see cref="gravity"/> pulls it.
/// Runs in the engine's late step after the animation, on top of whatever pose the animation gave.
/// <para>The springs are integrated implicitly, so they stay stable at the longest frames (0.1 s) and beyond;
/// stepping is deterministic and allocates nothing.</para>
/// </summary>
public sealed class SpringBone : Component
{
    /// <summary>Pull back to the rest pose, per second squared.</summary>
    public float stiffness = 60;

    /// <summary>How fast a swing dies away, per second.</summary>
    public float damping = 8;

    /// <summary>World acceleration on the chain, in units per second squared.</summary>
    public Vector3 gravity;

    /// <summary>How much of the root's acceleration the chain resists: 0 moves it rigidly with the root, 1 as a
    /// free body would.</summary>
    public float inertia = 1;

    /// <summary>The furthest a bone swings from its rest direction, in degrees, however hard it is shaken.</summary>
    public float maxBend = 45;

    private const float RestEpsilon = 1e-12f;

    private Transform[] bones = [];
    private int[] followed = [];      // for each bone, the index of the child it aims, or -1
    private int[] parents = [];       // for each bone, the index of its parent, or -1 for the root
    private Quaternion[] restFrames = []; // each bone's unswung rotation in the root frame, this step
    private Quaternion[] worldRotations = [];
    private Vector3[] scales = [];
    private Quaternion[] baseRotations = [];
    private Quaternion[] writtenRotations = [];
    private Vector3[] arms = [];       // pivot to tip of each bone's spring, in the root frame, by its tip's index
    private Vector3[] velocities = [];
    private bool primed;
    private Vector3 lastRootPosition;
    private Vector3 lastRootVelocity;
    private int history;

    /// <summary>The driven transforms in pre-order, the root first.</summary>
    public IReadOnlyList<Transform> Bones => bones;

    internal override LateStage? EngineLateStage => LateStage.SpringBones;

    /// <summary>Collects the transforms under the root again and takes their present placement as the rest pose.</summary>
    public void Rebuild()
    {
        var list = new List<Transform>();
        Collect(Transform, list);
        bones = [.. list];
        followed = new int[bones.Length];
        parents = new int[bones.Length];
        restFrames = new Quaternion[bones.Length];
        worldRotations = new Quaternion[bones.Length];
        scales = new Vector3[bones.Length];
        baseRotations = new Quaternion[bones.Length];
        writtenRotations = new Quaternion[bones.Length];
        arms = new Vector3[bones.Length];
        velocities = new Vector3[bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            followed[i] = -1;
            parents[i] = Array.IndexOf(bones, bones[i].Parent, 0, i);
            baseRotations[i] = writtenRotations[i] = bones[i].LocalRotation;
        }

        // In pre-order a bone's first child comes right after it.
        for (var i = 0; i + 1 < bones.Length; i++)
        {
            if (bones[i].ChildCount > 0 && bones[i + 1].Parent == bones[i]) followed[i] = i + 1;
        }

        primed = false;
    }

    /// <summary>Puts the chain back in its rest pose at rest, as after a teleport.</summary>
    public void Settle()
    {
        for (var i = 0; i < bones.Length; i++)
        {
            bones[i].LocalRotation = baseRotations[i];
            writtenRotations[i] = bones[i].LocalRotation;
        }

        primed = false;
    }

    /// <summary>Advances the springs by <paramref name="dt"/> seconds and turns the bones.</summary>
    public void Step(float dt)
    {
        if (bones.Length == 0 || !(dt > 0) || !float.IsFinite(dt)) return;

        // Someone else (the animation) posed a bone since we last turned it: that pose is the new base.
        for (var i = 0; i < bones.Length; i++)
        {
            var local = bones[i].LocalRotation;
            if (local != writtenRotations[i]) baseRotations[i] = local;
        }

        var frameRotation = FrameRotation();
        var toFrame = Quaternion.Inverse(frameRotation);
        var rootPosition = Transform.Position;
        if (!primed) Prime(toFrame);

        // The root frame's acceleration, from its last positions, felt as a push the other way.
        var velocity = history >= 1 ? (rootPosition - lastRootPosition) / dt : Vector3.Zero;
        var acceleration = history >= 2 ? (velocity - lastRootVelocity) / dt : Vector3.Zero;
        lastRootPosition = rootPosition;
        lastRootVelocity = velocity;
        history = Math.Min(history + 1, 2);
        var push = Vector3.Transform(gravity - (MathEx.Clamp01(inertia) * acceleration), toFrame);

        var k = MathF.Max(0, stiffness);
        var c = MathF.Max(0, damping);
        var denominator = 1 + (dt * c) + (dt * dt * k);

        // The chain's world rotations and scales are worked out here, bone by bone from the root's parent, so
        // each bone is written once and no transform is asked for its world placement on the way.
        var rootParent = Transform.Parent;
        var rootParentRotation = rootParent?.Rotation ?? Quaternion.Identity;
        var rootParentScale = rootParent?.LossyScale ?? Vector3.One;
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            var parent = parents[i];
            var parentRotation = parent < 0 ? rootParentRotation : worldRotations[parent];
            scales[i] = (parent < 0 ? rootParentScale : scales[parent]) * bone.LocalScale;
            restFrames[i] = parent < 0 ? Quaternion.Identity : restFrames[parent] * baseRotations[i];
            var unswung = parentRotation * baseRotations[i];
            var world = unswung;
            var child = followed[i];
            if (child >= 0)
            {
                // Each bone's arm (pivot to tip, in the root frame) is pulled towards the direction the unswung
                // pose gives it there. Arms ride on their pivots, so every bone answers the root's motion on its
                // own rather than whipping the ones above it.
                var offset = bones[child].LocalPosition * scales[i];
                var length = offset.Length();
                var restDirection = Vector3.Transform(offset, restFrames[i]);
                var rest = length > 1e-6f ? restDirection * (length / restDirection.Length()) : Vector3.Zero;

                // Implicit Euler of a'' = k (rest − a) − c a' + push: stable for any step.
                var v = (velocities[child] + (dt * ((k * (rest - arms[child])) + push))) / denominator;
                var a = arms[child] + (v * dt);

                // Keep the bone's length: the tip slides on a sphere round the pivot, losing its radial speed.
                var armLength = a.Length();
                if (armLength > 1e-6f && length > 1e-6f)
                {
                    var n = a / armLength;
                    a = n * length;
                    v -= Vector3.Dot(v, n) * n;
                    LimitBend(ref a, ref v, rest, length);
                }
                else
                {
                    a = rest;
                    v = Vector3.Zero;
                }

                // Come to rest exactly rather than creeping towards it through denormal floats, which are slow.
                if (Vector3.DistanceSquared(a, rest) < RestEpsilon * length * length && v.LengthSquared() < RestEpsilon)
                {
                    a = rest;
                    v = Vector3.Zero;
                }
                else
                {
                    a = Flush(a);
                    v = Flush(v);
                }

                if (!Finite(a) || !Finite(v))
                {
                    // Nothing sane to carry on from (a non-finite placement came in): start again at rest.
                    Settle();
                    return;
                }

                arms[child] = a;
                velocities[child] = v;
                world = FromTo(Vector3.Transform(offset, unswung), Vector3.Transform(a, frameRotation)) * unswung;
            }

            worldRotations[i] = world;
            bone.LocalRotation = Quaternion.Conjugate(parentRotation) * world;
            writtenRotations[i] = bone.LocalRotation;
        }
    }

    protected internal override void OnCreated() => Rebuild();

    protected internal override void OnEnabled() => primed = false;

    internal override void OnLateStep() => Step(SceneObject.World.Time.Delta);

    // The root frame: the root's position, turned like its parent and its own base rotation (not the swing).
    private Quaternion FrameRotation()
    {
        var parentRotation = Transform.Parent?.Rotation ?? Quaternion.Identity;
        return Quaternion.Normalize(parentRotation * baseRotations[0]);
    }

    private void Prime(Quaternion toFrame)
    {
        for (var i = 0; i < bones.Length; i++) bones[i].LocalRotation = baseRotations[i];
        for (var i = 0; i < bones.Length; i++)
        {
            var parent = parents[i];
            arms[i] = parent < 0 ? Vector3.Zero : Vector3.Transform(bones[i].Position - bones[parent].Position, toFrame);
            velocities[i] = Vector3.Zero;
        }

        history = 0;
        primed = true;
    }

    // Holds the arm within maxBend of its rest direction and stops it swinging further out.
    private void LimitBend(ref Vector3 arm, ref Vector3 velocity, Vector3 rest, float length)
    {
        var limit = MathEx.Clamp(maxBend, 0, 180) * MathEx.Deg2Rad;
        var restUnit = rest / length;
        var armUnit = arm / length;
        var cos = Vector3.Dot(restUnit, armUnit);
        if (cos >= SimMath.Cos(limit)) return;
        var side = armUnit - (restUnit * cos);
        var sideLength = side.Length();
        if (!(sideLength > 1e-6f)) return;
        side /= sideLength;
        arm = ((restUnit * SimMath.Cos(limit)) + (side * SimMath.Sin(limit))) * length;
        var outward = Vector3.Dot(velocity, side);
        if (outward > 0) velocity -= outward * side;
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    private static Vector3 Flush(Vector3 v) => new(Flush(v.X), Flush(v.Y), Flush(v.Z));

    private static float Flush(float f) => MathF.Abs(f) < 1e-20f ? 0f : f;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // The shortest turn taking direction a to direction b.
    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var la = a.Length();
        var lb = b.Length();
        if (!(la > 1e-8f) || !(lb > 1e-8f)) return Quaternion.Identity;
        a /= la;
        b /= lb;
        var dot = Vector3.Dot(a, b);
        if (dot > 0.9999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, a);
            return SimMath.AxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        return Quaternion.Normalize(new Quaternion(Vector3.Cross(a, b), 1 + dot));
    }
}
