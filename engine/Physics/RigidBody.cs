using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Frostline.Engine;

/// <summary>Axes a body may not move or turn along. The values are the content's constraint masks (24 = z position + x rotation).</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object (and the colliders on it and below it, up to the next body) move under physics.
/// A dynamic body writes its pose back to the transform after each step; a kinematic one follows its
/// transform (or <see cref="MovePosition"/> / <see cref="MoveRotation"/>) and pushes dynamic bodies aside.
/// Angular values are in radians per second.
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1;
    private bool isKinematic;
    private bool usesGravity = true;
    private BodyConstraints constraints;
    private float linearDamping;
    private float angularDamping;
    private bool continuousCollision;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be positive.");
            if (mass == value) return;
            mass = value;
            if (Jitter != null) Sim.ApplyMass(this);
        }
    }

    /// <summary>True: moved by its transform or the move calls, not by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Jitter == null) return;
            // Jitter keeps the velocity across the switch, so a body let go carries on moving.
            Jitter.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            PhysicsWorld.ApplyConstraints(this);
            Jitter.SetActivationState(true);
            // The game may have moved the transform since the last step: a body let go starts from there.
            if (!value) Sim.PlaceAtTransform(this);
            JustLetGo = !value;
        }
    }

    public bool UsesGravity
    {
        get => usesGravity;
        set
        {
            usesGravity = value;
            if (Jitter != null) Jitter.AffectedByGravity = value;
        }
    }

    public BodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value & BodyConstraints.FreezeAll;
            PhysicsWorld.ApplyConstraints(this);
        }
    }

    /// <summary>
    /// Share of linear velocity lost per second (v ← v / (1 + d·dt) each step). None unless content asks:
    /// a thrown runner must fly the drag-free arc its jump is planned on; loose props may set some to settle.
    /// </summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = MathF.Max(0, value);
            if (Jitter != null) Sim.ApplyDamping(this);
        }
    }

    /// <summary>Share of spin lost per second, like <see cref="LinearDamping"/>; none unless content asks.</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = MathF.Max(0, value);
            if (Jitter != null) Sim.ApplyDamping(this);
        }
    }

    /// <summary>Sweeps fast motion so thin walls are not tunnelled; costs more per step.</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (Jitter != null) Jitter.EnableCcd = value;
        }
    }

    public Vector3 Velocity
    {
        get => Jitter?.Velocity ?? velocity;
        set
        {
            velocity = Freeze(value, linear: true);
            if (Jitter == null) return;
            Jitter.Velocity = velocity;
            if (velocity != Vector3.Zero) Jitter.SetActivationState(true);
        }
    }

    /// <summary>Spin in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Jitter?.AngularVelocity ?? angularVelocity;
        set
        {
            angularVelocity = Freeze(value, linear: false);
            if (Jitter == null) return;
            Jitter.AngularVelocity = angularVelocity;
            if (angularVelocity != Vector3.Zero) Jitter.SetActivationState(true);
        }
    }

    /// <summary>Where the body is now: its object's position, as the simulation last placed it.</summary>
    public Vector3 Position => Jitter == null || isKinematic
        ? Transform.Position
        : (Vector3)Jitter.Position - Vector3.Transform(CentreOffset, Jitter.Orientation);

    /// <summary>How the body is turned now (see <see cref="Position"/>).</summary>
    public Quaternion Rotation => Jitter == null || isKinematic ? Transform.Rotation : Jitter.Orientation;

    /// <summary>The world centre of mass (the colliders' volumes weighted alike).</summary>
    public Vector3 CentreOfMass => Jitter != null ? Jitter.Position : Transform.TransformPoint(Vector3.Zero);

    /// <summary>A resting body stops being simulated until something touches or moves it.</summary>
    public bool IsSleeping => Jitter is { IsActive: false };

    public void WakeUp() => Jitter?.SetActivationState(true);

    /// <summary>Moves the body to <paramref name="position"/> in the next step; a kinematic body sweeps there and pushes what is in the way.</summary>
    public void MovePosition(Vector3 position) => PendingPosition = position;

    /// <summary>Turns the body to <paramref name="rotation"/> in the next step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation) => PendingRotation = Quaternion.Normalize(rotation);

    /// <summary>A force in newtons, acting through the centre of mass during the next step.</summary>
    public void AddForce(Vector3 force)
    {
        if (isKinematic) return;
        if (Jitter != null) Jitter.AddForce(force);
        else PendingForce += force;
    }

    /// <summary>A torque in newton metres about world axes, during the next step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (isKinematic || Jitter == null) return;
        Jitter.Torque += torque;
        Jitter.SetActivationState(true);
    }

    /// <summary>An instant change of momentum through the centre of mass: velocity changes by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (isKinematic) return;
        if (Jitter != null) Jitter.ApplyImpulse(Freeze(impulse, linear: true));
        else Velocity = velocity + (impulse / mass);
    }

    /// <summary>An impulse at a world point, which also sets the body spinning.</summary>
    public void AddImpulseAt(Vector3 impulse, Vector3 point)
    {
        if (isKinematic) return;
        if (Jitter == null)
        {
            AddImpulse(impulse);
            return;
        }

        Jitter.ApplyImpulse(impulse, point);
    }

    /// <summary>
    /// An explosion at <paramref name="centre"/>: an impulse away from it of <paramref name="strength"/>,
    /// falling off linearly to zero at <paramref name="radius"/>. A body at the very centre is thrown upwards.
    /// </summary>
    public void AddExplosion(float strength, Vector3 centre, float radius)
    {
        if (isKinematic || !(radius > 0)) return;
        var offset = CentreOfMass - centre;
        var distance = offset.Length();
        if (distance >= radius) return;
        var direction = distance > 1e-6f ? offset / distance : Vector3.UnitY;
        AddImpulse(direction * (strength * (1 - (distance / radius))));
    }

    // ---- simulation state ----

    internal JBody? Jitter;
    internal bool Registered;
    internal readonly List<Collider> Attached = [];
    internal readonly List<Collider> BuiltWith = [];
    internal readonly List<RigidBody> JointPartners = [];
    internal bool NeedsBuild;

    /// <summary>The centre of mass in the body's own frame (world units, the object's rotation).</summary>
    internal Vector3 CentreOffset;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation = Quaternion.Identity;
    internal Vector3 VelocityBeforeStep;
    internal Vector3? PendingPosition;
    internal Quaternion? PendingRotation;
    internal Vector3 PendingForce;
    internal int Depth;

    /// <summary>Made dynamic (or created dynamic) since the last step, which Jitter integrates without gravity.</summary>
    internal bool JustLetGo;

    private PhysicsWorld Sim => SceneObject.World.PhysicsWorld;

    /// <summary>Values the simulation body starts with.</summary>
    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    protected internal override void ResetAfterCopy()
    {
        Jitter = null;
        Registered = false;
        Attached.Clear();
        BuiltWith.Clear();
        JointPartners.Clear();
        NeedsBuild = false;
        PendingPosition = null;
        PendingRotation = null;
        PendingForce = Vector3.Zero;
        JustLetGo = false;
    }

    protected internal override void OnEnabled() => Sim.Register(this);

    protected internal override void OnDisabled()
    {
        if (Jitter != null)
        {
            velocity = Jitter.Velocity;
            angularVelocity = Jitter.AngularVelocity;
        }

        Sim.Unregister(this);
    }

    internal static MotionAxes AllowedMotion(BodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private Vector3 Freeze(Vector3 v, bool linear)
    {
        var x = linear ? BodyConstraints.FreezePositionX : BodyConstraints.FreezeRotationX;
        if ((constraints & x) != 0) v.X = 0;
        if ((constraints & (BodyConstraints)((int)x << 1)) != 0) v.Y = 0;
        if ((constraints & (BodyConstraints)((int)x << 2)) != 0) v.Z = 0;
        return v;
    }
}
