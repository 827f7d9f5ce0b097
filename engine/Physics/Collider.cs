using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Frostline.Engine;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest <see cref="RigidBody"/> on its object or
/// an ancestor; without one it is static and follows its transform. A trigger never pushes: it only
/// reports what enters it. Layer and tag are the object's.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private float friction = 0.6f;
    private float bounciness;

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Reshape(); } }
    }

    /// <summary>Sliding resistance of the surface; a contact uses the larger of the two sides.</summary>
    public float Friction
    {
        get => friction;
        set { if (friction != value) { friction = MathF.Max(0, value); Reshape(); } }
    }

    /// <summary>0 (no bounce) to 1 (elastic); a contact uses the larger of the two sides.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { if (bounciness != value) { bounciness = MathEx.Clamp01(value); Reshape(); } }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public RigidBody? AttachedBody => IsAlive ? PhysicsWorld.FindOwner(this) : null;

    /// <summary>The world-space box around the collider as its transform places it now.</summary>
    public abstract Bounds Bounds { get; }

    // ---- simulation state, reset for every live copy ----

    internal int Id;
    internal bool Registered;
    internal RigidBody? Owner;
    internal JBody? StaticHost;
    internal readonly List<RigidBodyShape> Shapes = [];
    internal Transform[] Chain = [];
    internal bool NeedsBuild;
    internal Matrix4x4 LastWorld;
    internal Vector3 LastScale;
    internal Matrix4x4 LastRelative;

    private PhysicsWorld Sim => SceneObject.World.PhysicsWorld;

    /// <summary>Marks the shape for a rebuild before the next step or query.</summary>
    protected void Reshape()
    {
        if (Registered) Sim.Reshape(this);
    }

    /// <summary>Where the primitive sits in its object's local space.</summary>
    internal virtual Vector3 ShapeCentre => Vector3.Zero;

    /// <summary>Turns the primitive's own axis (Jitter's y) onto the collider's axis.</summary>
    internal virtual Quaternion ShapeAxis => Quaternion.Identity;

    /// <summary>The primitive at the given object scale, in its own frame; null when it has no volume.</summary>
    internal abstract RigidBodyShape? CreatePrimitive(Vector3 scale);

    /// <summary>Mesh colliders never join a body.</summary>
    internal virtual bool AlwaysStatic => false;

    protected internal override void ResetAfterCopy()
    {
        Id = 0;
        Registered = false;
        Owner = null;
        StaticHost = null;
        Chain = [];
        NeedsBuild = false;
        // The copier gave this copy its own list, still holding the source's shapes.
        Shapes.Clear();
    }

    protected internal override void OnEnabled() => Sim.Register(this);

    protected internal override void OnDisabled() => Sim.Unregister(this);

    protected internal override void OnDebugDraw(DebugDraw draw)
    {
        var colour = draw.Color;
        draw.Color = IsTrigger ? new Color(1f, 0.75f, 0.2f, 1f) : new Color(0.3f, 1f, 0.4f, 1f);
        DrawShape(draw);
        draw.Color = colour;
    }

    internal abstract void DrawShape(DebugDraw draw);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A box: <see cref="Centre"/> and full <see cref="Size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 centre;
    private Vector3 size = Vector3.One;

    public Vector3 Centre
    {
        get => centre;
        set { if (centre != value) { centre = value; Reshape(); } }
    }

    public Vector3 Size
    {
        get => size;
        set { if (size != value) { size = value; Reshape(); } }
    }

    public override Bounds Bounds => new Bounds(centre, size).Transformed(Transform.LocalToWorld);

    internal override Vector3 ShapeCentre => centre;

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        return s.X > 0 && s.Y > 0 && s.Z > 0 ? new BoxShape(s.X, s.Y, s.Z) : null;
    }

    internal override void DrawShape(DebugDraw draw) =>
        draw.WireBox(Transform.TransformPoint(centre), Vector3.Abs(size * Transform.LossyScale), Transform.Rotation);
}

/// <summary>A sphere; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 centre;
    private float radius = 0.5f;

    public Vector3 Centre
    {
        get => centre;
        set { if (centre != value) { centre = value; Reshape(); } }
    }

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; Reshape(); } }
    }

    public float WorldRadius => MathF.Abs(radius) * MaxAbs(Transform.LossyScale);

    public override Bounds Bounds => new(Transform.TransformPoint(centre), new Vector3(2 * WorldRadius));

    internal override Vector3 ShapeCentre => centre;

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale)
    {
        var r = MathF.Abs(radius) * MaxAbs(scale);
        return r > 0 ? new SphereShape(r) : null;
    }

    internal override void DrawShape(DebugDraw draw) => draw.WireSphere(Transform.TransformPoint(centre), WorldRadius);
}

public enum CapsuleAxis { X, Y, Z }

/// <summary>A capsule along one local axis; <see cref="Height"/> is end to end, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 centre;
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis axis = CapsuleAxis.Y;

    public Vector3 Centre
    {
        get => centre;
        set { if (centre != value) { centre = value; Reshape(); } }
    }

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; Reshape(); } }
    }

    public float Height
    {
        get => height;
        set { if (height != value) { height = value; Reshape(); } }
    }

    public CapsuleAxis Axis
    {
        get => axis;
        set { if (axis != value) { axis = value; Reshape(); } }
    }

    internal override Vector3 ShapeCentre => centre;

    internal override Quaternion ShapeAxis => axis switch
    {
        CapsuleAxis.X => SimMath.AxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        CapsuleAxis.Z => SimMath.AxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    private (float Radius, float HalfLength) Scaled(Vector3 scale)
    {
        scale = Vector3.Abs(scale);
        var (along, across) = axis switch
        {
            CapsuleAxis.X => (scale.X, MathF.Max(scale.Y, scale.Z)),
            CapsuleAxis.Z => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        var r = MathF.Abs(radius) * across;
        var half = MathF.Max(0, (MathF.Abs(height) * along * 0.5f) - r);
        return (r, half);
    }

    private Vector3 LocalAxis => axis switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };

    public override Bounds Bounds
    {
        get
        {
            var (r, half) = Scaled(Transform.LossyScale);
            var (a, b) = Ends(half);
            return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        }
    }

    private (Vector3, Vector3) Ends(float half)
    {
        var c = Transform.TransformPoint(centre);
        var d = Transform.TransformDirection(LocalAxis) * half;
        return (c - d, c + d);
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale)
    {
        var (r, half) = Scaled(scale);
        return r > 0 ? new CapsuleShape(r, 2 * half) : null;
    }

    internal override void DrawShape(DebugDraw draw)
    {
        var (r, half) = Scaled(Transform.LossyScale);
        var (a, b) = Ends(half);
        draw.WireSphere(a, r);
        draw.WireSphere(b, r);
        var along = Transform.TransformDirection(LocalAxis);
        var side = MathF.Abs(along.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(along, side)) * r;
        var v = Vector3.Normalize(Vector3.Cross(along, u)) * r;
        draw.Line(a + u, b + u);
        draw.Line(a - u, b - u);
        draw.Line(a + v, b + v);
        draw.Line(a - v, b - v);
    }
}
