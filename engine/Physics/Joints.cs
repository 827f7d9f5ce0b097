using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Frostline.Engine;

/// <summary>
/// Ties the body on this object to <see cref="ConnectedBody"/> (or to the world when that is null) at
/// <see cref="Anchor"/>. Limits count from the pose the two bodies have when the joint is made, which is
/// the first step both exist. Two jointed bodies never collide with each other.
/// </summary>
public abstract class LimbJoint : Component
{
    private RigidBody? connectedBody;
    private Vector3 anchor;
    private Vector3 axis = Vector3.UnitY;

    /// <summary>The other limb; null ties this one to a fixed point in the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set { if (connectedBody != value) { connectedBody = value; Rebuild(); } }
    }

    /// <summary>The pivot in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set { if (anchor != value) { anchor = value; Rebuild(); } }
    }

    /// <summary>In this object's local space: the twist axis of a ball joint, the turning axis of a hinge.</summary>
    public Vector3 Axis
    {
        get => axis;
        set { if (axis != value) { axis = value; Rebuild(); } }
    }

    /// <summary>True while the joint acts between two bodies in the simulation.</summary>
    public bool IsConnected => Built != null;

    internal bool Registered;
    internal object? Built;
    internal RigidBody? BuiltBody;
    internal RigidBody? BuiltPartner;

    private PhysicsWorld Sim => SceneObject.World.PhysicsWorld;

    protected void Rebuild()
    {
        if (Registered) Sim.RebuildJoint(this);
    }

    protected internal override void ResetAfterCopy()
    {
        Registered = false;
        Built = null;
        BuiltBody = null;
        BuiltPartner = null;
    }

    protected internal override void OnEnabled() => Sim.Register(this);

    protected internal override void OnDisabled() => Sim.Unregister(this);

    internal Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    internal Vector3 WorldAxis
    {
        get
        {
            var a = Transform.TransformDirection(axis);
            return a.LengthSquared() > 1e-12f ? Vector3.Normalize(a) : Transform.Up;
        }
    }

    internal abstract object Create(JWorld world, JBody body, JBody partner);

    internal abstract void Remove(object built);

    protected internal override void OnDebugDraw(DebugDraw draw)
    {
        var colour = draw.Color;
        draw.Color = new Color(0.4f, 0.7f, 1f);
        var p = WorldAnchor;
        draw.WireSphere(p, 0.03f);
        draw.Line(p, p + (WorldAxis * 0.15f));
        draw.Color = colour;
    }
}

/// <summary>A ball-and-socket joint (shoulder, hip, neck, spine): it swings within a cone about <see cref="LimbJoint.Axis"/> and twists about it within limits.</summary>
public sealed class BallJoint : LimbJoint
{
    private float swingLimit = 45;
    private float twistMin = -30;
    private float twistMax = 30;

    /// <summary>Largest angle, in degrees, between the two limbs' axes.</summary>
    public float SwingLimit
    {
        get => swingLimit;
        set { if (swingLimit != value) { swingLimit = value; Rebuild(); } }
    }

    /// <summary>Twist range in degrees about the axis.</summary>
    public float TwistMin
    {
        get => twistMin;
        set { if (twistMin != value) { twistMin = value; Rebuild(); } }
    }

    public float TwistMax
    {
        get => twistMax;
        set { if (twistMax != value) { twistMax = value; Rebuild(); } }
    }

    private sealed record Parts(BallSocket Socket, ConeLimit Cone, TwistAngle Twist);

    internal override object Create(JWorld world, JBody body, JBody partner)
    {
        var axis = (JVector)WorldAxis;
        var socket = world.CreateConstraint<BallSocket>(partner, body);
        socket.Initialize(WorldAnchor);
        var cone = world.CreateConstraint<ConeLimit>(partner, body);
        // Jitter cannot hold a cone of exactly 0 or 180 degrees; a hair inside is the same in play.
        cone.Initialize(axis, AngularLimit.FromDegree(0, Math.Clamp(swingLimit, 0.5f, 179.5f)));
        var twist = world.CreateConstraint<TwistAngle>(partner, body);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(MathF.Min(twistMin, twistMax), MathF.Max(twistMin, twistMax)));
        return new Parts(socket, cone, twist);
    }

    internal override void Remove(object built)
    {
        var parts = (Parts)built;
        Drop(parts.Socket);
        Drop(parts.Cone);
        Drop(parts.Twist);
    }

    private static void Drop(Constraint c)
    {
        if (c.IsValid) c.Body1.World.Remove(c);
    }
}

/// <summary>A hinge (elbow, knee): it turns about <see cref="LimbJoint.Axis"/> only, between two angles.</summary>
public sealed class Hinge : LimbJoint
{
    private float minAngle = -90;
    private float maxAngle;

    /// <summary>Turning range in degrees from the pose at creation.</summary>
    public float MinAngle
    {
        get => minAngle;
        set { if (minAngle != value) { minAngle = value; Rebuild(); } }
    }

    public float MaxAngle
    {
        get => maxAngle;
        set { if (maxAngle != value) { maxAngle = value; Rebuild(); } }
    }

    internal override object Create(JWorld world, JBody body, JBody partner) =>
        new HingeJoint(world, partner, body, WorldAnchor, WorldAxis,
            AngularLimit.FromDegree(MathF.Min(minAngle, maxAngle), MathF.Max(minAngle, maxAngle)), JointDrive.None);

    internal override void Remove(object built)
    {
        var joint = (HingeJoint)built;
        if (joint.BallSocket.IsValid) joint.Remove();
    }
}
