/*
 * Keeps each scene object's placement as local values and works out its world matrix and rotation
 * only when they are read. Setters change the local values and call MarkStale, which flags the
 * transform and its descendants; the next world read goes through Refresh, which brings the parent
 * up to date first and then combines it with the local values. World setters work the other way,
 * turning the given value into the parent's space and storing it as a local one. SetParent relinks
 * both ends of the hierarchy and can recompute the local values so that the object stays where it
 * was.
 */
using System.Numerics;

namespace Frostline.Engine;

public enum Space { Self, World }

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent.
/// World values are derived lazily; a change marks the subtree stale.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;

    /// <summary>
    /// While a transform is stale, its whole subtree is stale too: Refresh on a child refreshes its
    /// ancestors first, so no child is up to date under a stale parent. MarkStale relies on this to
    /// stop early.
    /// </summary>
    private bool stale = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// The live list, not a copy: World walks it to collect descendants and takes a destroyed
    /// object's entry out of it.
    /// </summary>
    internal List<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkStale(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalized on each write, so rounding errors do not build up when Rotate multiplies onto
        // the old value again and again.
        set { localRotation = Quaternion.Normalize(value); MarkStale(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkStale(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(localRotation);
        set => LocalRotation = MathEx.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // World rotation is parent times local, so the parent's inverse goes on the left to solve
        // for the local one.
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.FromEuler(value);
    }

    /// <summary>The product of the scales up the hierarchy, ignoring rotation between them.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        // The inverse is not cached: each read inverts the matrix again, and so does each
        // InverseTransformPoint or InverseTransformVector call.
        get
        {
            SimMath.Invert(LocalToWorld, out var inverse);
            return inverse;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathEx.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // FromTo takes the shortest turn from the unrotated axis, so this replaces the whole
        // rotation, and any earlier roll about the axis is lost.
        set => Rotation = Quaternion.Normalize(FromTo(Vector3.UnitX, value));
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Quaternion.Normalize(FromTo(Vector3.UnitY, value));
    }

    public Vector3 TransformPoint(Vector3 local) => SimMath.TransformPoint(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => SimMath.TransformPoint(world, WorldToLocal);

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector with rotation and scale but without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => SimMath.TransformNormal(local, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 world) => SimMath.TransformNormal(world, WorldToLocal);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles (z, then x, then y), about local or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = MathEx.FromEuler(eulerDegrees);
        // Multiplying on the right turns about the object's own axes; on the left, as below, about
        // the world's.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = MathEx.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var direction = worldTarget - Position;
        // With the target less than about a millionth of a unit away there is no usable direction,
        // so the rotation stays as it is.
        if (direction.LengthSquared() > 1e-12f) Rotation = MathEx.LookRotation(direction, worldUp);
    }

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: to the root).</summary>
    /// <param name="keepWorld">Keep the world placement (true) or keep the local values (false).</param>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused as well. It
        // runs before anything changes, so a throw leaves the hierarchy intact.
        for (var t = newParent; t != null; t = t.parent)
        {
            if (t == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");
        }

        // Taken before relinking, since LossyScale follows the parent chain and would afterwards
        // answer for the new parent.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);

        if (keepWorld)
        {
            localPosition = newParent == null ? position : newParent.InverseTransformPoint(position);
            localRotation = newParent == null ? rotation : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rotation);
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: a world scale of 2 under a parent scale of 4
            // becomes 0.5. An axis where the parent is 0 keeps the world value, which avoids
            // dividing by zero.
            localScale = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
        }

        MarkStale();
        SceneObject.OnParentChanged();
    }

    public int SiblingIndex
    {
        get => parent?.children.IndexOf(this) ?? 0;
        set
        {
            if (parent == null) return;
            parent.children.Remove(this);
            // The count is taken after the removal, so with three siblings the largest index is 2,
            // the last place. Order does not affect placement, so nothing is marked stale.
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in t.children)
            {
                // The first child of that name wins; a later one with the same name is not tried
                // if the rest of the path fails.
                if (child.SceneObject.Name == part) { next = child; break; }
            }

            if (next == null) return null;
            t = next;
        }

        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
        {
            if (t == other) return true;
        }

        return false;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        // Opposite directions have a zero cross product and so give no axis; any perpendicular one
        // serves for the half turn. UnitZ stands in when the start lies along UnitY.
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitY, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return SimMath.AxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var cross = Vector3.Cross(from, to);
        // The cross product with 1 + dot, normalized, is the half-angle form of the turn. From X
        // to Y it is (0, 0, 1, 1), which becomes (0, 0, 0.707, 0.707): 90 degrees about Z.
        return Quaternion.Normalize(new Quaternion(cross, 1 + dot));
    }

    internal void CopyLocalFrom(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        MarkStale();
    }

    private void MarkStale()
    {
        if (stale) return;
        stale = true;
        foreach (var child in children) child.MarkStale();
    }

    private void Refresh()
    {
        if (!stale) return;
        // Vectors multiply from the left, so the order reads scale, rotate, translate, with the
        // parent's matrix applied last.
        var local = SimMath.Multiply(SimMath.Multiply(Matrix4x4.CreateScale(localScale), Matrix4x4.CreateFromQuaternion(localRotation)), Matrix4x4.CreateTranslation(localPosition));
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = SimMath.Multiply(local, parent.LocalToWorld);
            // Kept apart from the matrix, where scale is mixed into the rotation.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }

        stale = false;
    }
}
