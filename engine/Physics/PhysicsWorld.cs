using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Frostline.Engine;

/// <summary>
/// Our colliders and bodies on a Jitter world. Each step: structural changes are applied, static and
/// kinematic bodies take their transforms' poses, Jitter steps (single-threaded, deterministic solver,
/// substeps for the ragdolls), dynamic bodies write their poses back, then trigger and contact reports go
/// out. Triggers and the layer matrix are kept out of Jitter's contact response by the broad-phase filter;
/// trigger entries come from an overlap pass of our own, as Jitter makes no contacts between kinematic and
/// static bodies.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation
{
    /// <summary>Substeps per step: enough for jointed limbs to hold together in a fall.</summary>
    public const int DefaultSubsteps = 4;

    // A kinematic body that jumps further than this in one step is placed there, not swept, so that
    // putting a character back at its start cannot fling whatever lies on the way.
    private const float TeleportDistance = 2f;

    internal readonly JWorld Jitter;
    private readonly List<RigidBody> bodies = [];
    private readonly List<Collider> colliders = [];
    private readonly List<LimbJoint> joints = [];
    private readonly List<RigidBody> removedBodies = [];
    private readonly List<Collider> removedColliders = [];
    private readonly List<LimbJoint> removedJoints = [];
    private readonly List<ParticleTriggers> particleTriggers = [];
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly uint[] layerMatrix = new uint[Layers.Count];
    private readonly List<Arbiter> arbiterBuffer = [];
    private readonly List<RigidBodyShape> shapeBuffer = [];
    private readonly List<Part> partBuffer = [];
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private RigidBody[] sortBuffer = new RigidBody[64];
    private int rayMask;
    private int nextColliderId;
    private bool structureDirty;

    private readonly record struct Part(Collider Collider, RigidBodyShape Shape, Vector3 Offset, Quaternion Rotation);

    public PhysicsWorld()
    {
        Jitter = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = DefaultSubsteps,
            Gravity = new JVector(0, -9.81f, 0),
        };
        Jitter.BroadPhaseFilter = new PairFilter(this);
        // Flat meshes should not trip balls on the seams between their triangles.
        Jitter.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        Array.Fill(layerMatrix, uint.MaxValue);
        rayPre = RayPreFilter;
        rayPost = RayPostFilter;
        reports = new Reports(this);
    }

    public Vector3 Gravity
    {
        get => Jitter.Gravity;
        set => Jitter.Gravity = value;
    }

    public int SubstepCount
    {
        get => Jitter.SubstepCount;
        set => Jitter.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Bodies and colliders taking part in the simulation now.</summary>
    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count;

    // ---------------------------------------------------------------- layers

    public bool LayersCollide(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerMatrix[a] & (1u << b)) != 0;
    }

    public void SetLayersCollide(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            layerMatrix[a] |= 1u << b;
            layerMatrix[b] |= 1u << a;
        }
        else
        {
            layerMatrix[a] &= ~(1u << b);
            layerMatrix[b] &= ~(1u << a);
        }
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Layers run from 0 to {Layers.Count - 1}.");
    }

    // An object's layer outside the table collides with nothing rather than throwing mid-step.
    private bool Collide(Collider a, Collider b)
    {
        var la = a.SceneObject.Layer;
        var lb = b.SceneObject.Layer;
        return (uint)la < Layers.Count && (uint)lb < Layers.Count && (layerMatrix[la] & (1u << lb)) != 0;
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        if (c.Id == 0) c.Id = ++nextColliderId;
        c.NeedsBuild = true;
        colliders.Add(c);
        structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        colliders.Remove(c);
        removedColliders.Add(c);
        structureDirty = true;
    }

    internal void Reshape(Collider c)
    {
        c.NeedsBuild = true;
        structureDirty = true;
    }

    internal void Register(RigidBody b)
    {
        if (b.Registered) return;
        b.Registered = true;
        bodies.Add(b);
        structureDirty = true;
    }

    internal void Unregister(RigidBody b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        bodies.Remove(b);
        removedBodies.Add(b);
        structureDirty = true;
    }

    internal void Register(LimbJoint j)
    {
        if (j.Registered) return;
        j.Registered = true;
        joints.Add(j);
        structureDirty = true;
    }

    internal void Unregister(LimbJoint j)
    {
        if (!j.Registered) return;
        j.Registered = false;
        joints.Remove(j);
        removedJoints.Add(j);
        structureDirty = true;
    }

    internal void Register(ParticleTriggers t)
    {
        if (t.Registered) return;
        t.Registered = true;
        particleTriggers.Add(t);
    }

    internal void Unregister(ParticleTriggers t)
    {
        if (!t.Registered) return;
        t.Registered = false;
        particleTriggers.Remove(t);
    }

    internal void RebuildJoint(LimbJoint j)
    {
        DropJoint(j);
        structureDirty = true;
    }

    /// <summary>The nearest body in the simulation on the collider's object or above it; null for static colliders.</summary>
    internal static RigidBody? FindOwner(Collider c)
    {
        if (c.AlwaysStatic) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var list = t.SceneObject.Components;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is RigidBody { Registered: true } b) return b;
            }
        }

        return null;
    }

    // ---------------------------------------------------------------- structure

    /// <summary>Applies added, removed and reshaped bodies, colliders and joints to the Jitter world.</summary>
    internal void Flush()
    {
        if (!structureDirty) return;
        structureDirty = false;

        foreach (var j in removedJoints)
        {
            if (!j.Registered) DropJoint(j);
        }

        removedJoints.Clear();

        foreach (var b in removedBodies)
        {
            if (b.Registered || b.Jitter == null) continue;
            foreach (var c in b.BuiltWith) ForgetShapes(c);
            // Removing the body takes its shapes, contacts and constraints with it.
            Jitter.Remove(b.Jitter);
            b.Jitter = null;
            b.BuiltWith.Clear();
            b.Attached.Clear();
        }

        removedBodies.Clear();

        foreach (var c in removedColliders)
        {
            if (c.Registered) continue;
            Detach(c);
        }

        removedColliders.Clear();

        foreach (var b in bodies) b.Attached.Clear();
        foreach (var c in colliders)
        {
            var owner = FindOwner(c);
            if (owner != c.Owner || c.NeedsBuild || (owner == null && c.StaticHost == null))
            {
                Detach(c);
                c.Owner = owner;
                if (owner != null) owner.NeedsBuild = true;
                else BuildStatic(c);
                c.NeedsBuild = false;
            }

            owner?.Attached.Add(c);
            if (!ChainHolds(c)) c.Chain = ChainOf(c);
        }

        foreach (var b in bodies)
        {
            if (b.Jitter == null)
            {
                CreateBody(b);
                continue;
            }

            if (b.NeedsBuild || !SameColliders(b.Attached, b.BuiltWith)) BuildBody(b);
        }

        RefreshJoints();
    }

    private void Detach(Collider c)
    {
        if (c.StaticHost != null)
        {
            ForgetShapes(c);
            Jitter.Remove(c.StaticHost);
            c.StaticHost = null;
        }
        else if (c.Owner != null)
        {
            // The owner rebuilds without it in this flush.
            c.Owner.NeedsBuild = true;
        }

        c.Owner = null;
    }

    private void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) shapeOwners.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    private static bool SameColliders(List<Collider> a, List<Collider> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i]) return false;
        }

        return true;
    }

    private void CreateBody(RigidBody b)
    {
        var jb = Jitter.CreateRigidBody();
        jb.Tag = b;
        b.Jitter = jb;
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = b.UsesGravity;
        jb.EnableCcd = b.ContinuousCollision;
        ApplyDamping(b);
        BuildBody(b);
        ApplyConstraints(b);
        if (!b.IsKinematic)
        {
            b.JustLetGo = true;
            jb.Velocity = b.StoredVelocity;
            jb.AngularVelocity = b.StoredAngularVelocity;
            if (b.PendingForce != Vector3.Zero) jb.AddForce(b.PendingForce);
        }

        b.PendingForce = Vector3.Zero;
    }

    /// <summary>Rebuilds the body's shapes from its colliders, with the body's origin at their centre of mass.</summary>
    private void BuildBody(RigidBody b)
    {
        var jb = b.Jitter!;
        RemoveContacts(jb);
        foreach (var c in b.BuiltWith) ForgetShapes(c);
        foreach (var c in b.Attached) ForgetShapes(c);
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);

        var pos = b.Transform.Position;
        var rot = b.Transform.Rotation;
        var inverse = Quaternion.Conjugate(rot);
        var bodyToWorld = b.Transform.LocalToWorld;
        Matrix4x4.Invert(bodyToWorld, out var worldToBody);

        partBuffer.Clear();
        var totalMass = 0f;
        var weighted = Vector3.Zero;
        foreach (var c in b.Attached)
        {
            var t = c.Transform;
            var scale = t.LossyScale;
            c.LastScale = scale;
            c.LastRelative = c.SceneObject == b.SceneObject ? Matrix4x4.Identity : t.LocalToWorld * worldToBody;
            var primitive = c.CreatePrimitive(scale);
            if (primitive == null) continue;
            var offset = Vector3.Transform(t.TransformPoint(c.ShapeCentre) - pos, inverse);
            var turn = Quaternion.Normalize(inverse * t.Rotation * c.ShapeAxis);
            if (!c.IsTrigger)
            {
                primitive.CalculateMassInertia(out _, out _, out var m);
                totalMass += m;
                weighted += offset * m;
            }

            partBuffer.Add(new Part(c, primitive, offset, turn));
        }

        var centre = totalMass > 0 ? weighted / totalMass : Vector3.Zero;
        foreach (var part in partBuffer)
        {
            var offset = part.Offset - centre;
            RigidBodyShape shape = offset.LengthSquared() < 1e-12f && IsIdentity(part.Rotation)
                ? part.Shape
                : new TransformedShape(part.Shape, offset, JMatrix.CreateFromQuaternion(part.Rotation));
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapeOwners[shape.ShapeId] = part.Collider;
            part.Collider.Shapes.Add(shape);
        }

        partBuffer.Clear();
        b.CentreOffset = centre;
        ApplyMass(b);
        ApplyMaterial(b);
        jb.Position = pos + Vector3.Transform(centre, rot);
        jb.Orientation = rot;
        b.SyncedPosition = pos;
        b.SyncedRotation = rot;
        b.BuiltWith.Clear();
        b.BuiltWith.AddRange(b.Attached);
        b.NeedsBuild = false;
    }

    /// <summary>
    /// Jitter gives no gravity in the step a body turns dynamic (let go or just created): it drifts that step at
    /// its start speed, then integrates each substep h as v += g·h, x += v·h. A kick of g·(dt − h/2) and a nudge
    /// of −g·dt·(dt − h)/2 before the step put every later step exactly on p0 + v0·t + g·t²/2, the arc that
    /// jumps are planned on.
    /// </summary>
    private void CatchUpGravity(JBody jb, float dt)
    {
        Vector3 g = Jitter.Gravity;
        var h = dt / Jitter.SubstepCount;
        jb.Velocity += g * (dt - (h / 2));
        jb.Position -= g * (dt * (dt - h) / 2);
    }

    /// <summary>Puts the simulation body where its object's transform is now.</summary>
    internal void PlaceAtTransform(RigidBody b)
    {
        var jb = b.Jitter!;
        var rot = b.Transform.Rotation;
        var pos = b.Transform.Position;
        jb.Position = pos + Vector3.Transform(b.CentreOffset, rot);
        jb.Orientation = rot;
        b.SyncedPosition = pos;
        b.SyncedRotation = rot;
    }

    private static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 0.9999999f;

    private void BuildStatic(Collider c)
    {
        var host = Jitter.CreateRigidBody();
        host.Tag = c;
        var t = c.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        shapeBuffer.Clear();
        if (c is MeshCollider mesh)
        {
            mesh.CreateTriangles(shapeBuffer, scale);
        }
        else if (c.CreatePrimitive(scale) is { } primitive)
        {
            var offset = Vector3.Transform(t.TransformPoint(c.ShapeCentre) - pos, Quaternion.Conjugate(rot));
            var turn = c.ShapeAxis;
            shapeBuffer.Add(offset.LengthSquared() < 1e-12f && IsIdentity(turn)
                ? primitive
                : new TransformedShape(primitive, offset, JMatrix.CreateFromQuaternion(turn)));
        }

        foreach (var s in shapeBuffer)
        {
            host.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s.ShapeId] = c;
            c.Shapes.Add(s);
        }

        shapeBuffer.Clear();
        host.MotionType = MotionType.Static;
        host.Position = pos;
        host.Orientation = rot;
        host.Friction = c.Friction;
        host.Restitution = c.Bounciness;
        c.StaticHost = host;
        c.LastWorld = t.LocalToWorld;
        c.LastScale = scale;
    }

    private void RemoveContacts(JBody jb)
    {
        arbiterBuffer.Clear();
        foreach (var a in jb.Contacts) arbiterBuffer.Add(a);
        foreach (var a in arbiterBuffer) Jitter.Remove(a);
        arbiterBuffer.Clear();
    }

    /// <summary>Mass spread over the solid colliders alike; triggers weigh nothing.</summary>
    internal void ApplyMass(RigidBody b)
    {
        var jb = b.Jitter!;
        var inertia = default(JSymmetricMatrix);
        var volume = 0f;
        foreach (var shape in jb.Shapes)
        {
            if (!shapeOwners.TryGetValue(shape.ShapeId, out var c) || c.IsTrigger) continue;
            shape.CalculateMassInertia(out var i, out _, out var m);
            inertia += i;
            volume += m;
        }

        JSymmetricMatrix result;
        if (volume > 0)
        {
            result = inertia * (b.Mass / volume);
        }
        else
        {
            // No solid shape: a small ball's inertia keeps the body well behaved.
            var s = 0.1f * b.Mass;
            result = new JSymmetricMatrix(s, 0, 0, s, 0, s);
        }

        jb.SetMassInertia(in result, b.Mass);
    }

    private void ApplyMaterial(RigidBody b)
    {
        float friction = 0, bounce = 0;
        var any = false;
        foreach (var c in b.Attached)
        {
            if (c.IsTrigger) continue;
            any = true;
            friction = MathF.Max(friction, c.Friction);
            bounce = MathF.Max(bounce, c.Bounciness);
        }

        b.Jitter!.Friction = any ? friction : 0.6f;
        b.Jitter.Restitution = bounce;
    }

    internal void ApplyDamping(RigidBody b)
    {
        const float dt = TimeState.PhysicsStep;
        var linear = 1 - (1 / (1 + (b.LinearDamping * dt)));
        var angular = 1 - (1 / (1 + (b.AngularDamping * dt)));
        b.Jitter!.Damping = (MathEx.Clamp01(linear), MathEx.Clamp01(angular));
    }

    /// <summary>Kinematic bodies follow their transforms on every axis; the frozen axes bind dynamic ones.</summary>
    internal static void ApplyConstraints(RigidBody b)
    {
        if (b.Jitter == null) return;
        b.Jitter.AllowedMotion = b.IsKinematic ? MotionAxes.All : RigidBody.AllowedMotion(b.Constraints);
    }

    private static Transform[] ChainOf(Collider c)
    {
        var chain = new List<Transform>(4);
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            chain.Add(t);
            if (c.Owner != null && t == c.Owner.Transform) break;
        }

        return [.. chain];
    }

    /// <summary>False when the collider's way up to its body (or to its root) has changed since the last flush.</summary>
    private static bool ChainHolds(Collider c)
    {
        var chain = c.Chain;
        if (chain.Length == 0) return false;
        var t = c.Transform;
        for (var i = 0; i < chain.Length; i++)
        {
            if (t != chain[i]) return false;
            t = t.Parent;
        }

        return c.Owner != null || t == null;
    }

    // ---------------------------------------------------------------- joints

    private void DropJoint(LimbJoint j)
    {
        if (j.Built != null) j.Remove(j.Built);
        j.Built = null;
        j.BuiltBody = null;
        j.BuiltPartner = null;
    }

    private void RefreshJoints()
    {
        foreach (var b in bodies) b.JointPartners.Clear();
        foreach (var j in joints)
        {
            var body = BodyOn(j.SceneObject);
            var partner = j.ConnectedBody is { Registered: true, Jitter: not null } p ? p : null;
            var ready = body?.Jitter != null && (j.ConnectedBody == null || partner != null) && body != partner;
            if (j.Built != null && (!ready || j.BuiltBody != body || j.BuiltPartner != partner)) DropJoint(j);
            if (!ready) continue;
            if (j.Built == null)
            {
                j.Built = j.Create(Jitter, body!.Jitter!, partner?.Jitter ?? Jitter.NullBody);
                j.BuiltBody = body;
                j.BuiltPartner = partner;
            }

            if (partner != null)
            {
                body!.JointPartners.Add(partner);
                partner.JointPartners.Add(body);
            }
        }
    }

    private static RigidBody? BodyOn(SceneObject o)
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is RigidBody { Registered: true } b) return b;
        }

        return null;
    }

    // ---------------------------------------------------------------- the step

    public void Step(float dt)
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.AlwaysStatic && !ChainHolds(c)) structureDirty = true;
        }

        Flush();
        SyncIn(dt);
        Flush();
        Jitter.Step(dt, false);
        SyncOut();
        reports.Run();
        for (var i = 0; i < particleTriggers.Count; i++)
        {
            var t = particleTriggers[i];
            t.Check(t.SceneObject.World.Time.Now);
        }
    }

    /// <summary>Static and kinematic bodies take their transforms' poses; dynamic ones moved by game code are placed.</summary>
    private void SyncIn(float dt)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.Jitter;
            if (jb == null) continue;
            var t = b.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            if (b.IsKinematic)
            {
                var targetRot = b.PendingRotation ?? rot;
                var target = (b.PendingPosition ?? pos) + Vector3.Transform(b.CentreOffset, targetRot);
                var delta = target - (Vector3)jb.Position;
                var turn = targetRot * Quaternion.Conjugate(jb.Orientation);
                if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
                {
                    jb.Position = target;
                    jb.Orientation = targetRot;
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                }
                else
                {
                    jb.Velocity = delta / dt;
                    jb.AngularVelocity = AngularVelocity(turn, dt);
                }
            }
            else
            {
                if (b.PendingPosition != null || b.PendingRotation != null || pos != b.SyncedPosition || rot != b.SyncedRotation)
                {
                    var r = b.PendingRotation ?? rot;
                    jb.Position = (b.PendingPosition ?? pos) + Vector3.Transform(b.CentreOffset, r);
                    jb.Orientation = r;
                    jb.SetActivationState(true);
                }

                b.PendingPosition = null;
                b.PendingRotation = null;
                if (b.JustLetGo)
                {
                    b.JustLetGo = false;
                    if (b.UsesGravity) CatchUpGravity(jb, dt);
                }
            }

            b.VelocityBeforeStep = jb.Velocity;
            if (jb.IsActive || b.IsKinematic) CheckShapes(b);
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.StaticHost != null) SyncStatic(c);
        }
    }

    /// <summary>A collider that was scaled, or moved against its body, reshapes the body.</summary>
    private void CheckShapes(RigidBody b)
    {
        var built = b.BuiltWith;
        Matrix4x4 worldToBody = default;
        var haveInverse = false;
        for (var k = 0; k < built.Count; k++)
        {
            var c = built[k];
            var t = c.Transform;
            if (t.LossyScale != c.LastScale)
            {
                b.NeedsBuild = true;
                structureDirty = true;
                return;
            }

            if (c.SceneObject == b.SceneObject) continue;
            if (!haveInverse)
            {
                Matrix4x4.Invert(b.Transform.LocalToWorld, out worldToBody);
                haveInverse = true;
            }

            if (!Near(t.LocalToWorld * worldToBody, c.LastRelative))
            {
                b.NeedsBuild = true;
                structureDirty = true;
                return;
            }
        }
    }

    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        const float e = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e &&
               MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e &&
               MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e &&
               MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    private void SyncStatic(Collider c)
    {
        var t = c.Transform;
        if (c is MeshCollider mesh && (mesh.Mesh?.Version ?? -1) != mesh.BuiltVersion)
        {
            Reshape(c);
            return;
        }

        var m = t.LocalToWorld;
        if (m == c.LastWorld) return;
        c.LastWorld = m;
        if (t.LossyScale != c.LastScale)
        {
            Reshape(c);
            return;
        }

        var host = c.StaticHost!;
        host.Position = t.Position;
        host.Orientation = t.Rotation;
    }

    private static Vector3 AngularVelocity(Quaternion turn, float dt)
    {
        if (turn.W < 0) turn = new Quaternion(-turn.X, -turn.Y, -turn.Z, -turn.W);
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        var sinHalf = axis.Length();
        if (sinHalf < 1e-9f) return Vector3.Zero;
        var angle = 2 * MathF.Atan2(sinHalf, turn.W);
        return axis / sinHalf * (angle / dt);
    }

    /// <summary>Dynamic bodies write their poses back, parents before children; kinematic moves land.</summary>
    private void SyncOut()
    {
        if (sortBuffer.Length < bodies.Count) sortBuffer = new RigidBody[bodies.Count * 2];
        var n = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic)
            {
                if (b.PendingPosition is { } p) b.Transform.Position = p;
                if (b.PendingRotation is { } r) b.Transform.Rotation = r;
                b.PendingPosition = null;
                b.PendingRotation = null;
                continue;
            }

            var jb = b.Jitter;
            if (jb == null) continue;
            if (!jb.IsActive)
            {
                // Jitter keeps the last speeds of a body it puts to sleep; a resting body has none.
                if (jb.Velocity != JVector.Zero || jb.AngularVelocity != JVector.Zero)
                {
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                }

                continue;
            }

            var depth = 0;
            for (var t = b.Transform.Parent; t != null; t = t.Parent) depth++;
            b.Depth = depth;

            // Insertion by depth keeps the order stable and costs nothing for the usual flat scene.
            var k = n++;
            while (k > 0 && sortBuffer[k - 1].Depth > depth)
            {
                sortBuffer[k] = sortBuffer[k - 1];
                k--;
            }

            sortBuffer[k] = b;
        }

        for (var i = 0; i < n; i++)
        {
            var b = sortBuffer[i];
            var jb = b.Jitter!;
            Quaternion rot = jb.Orientation;
            var pos = (Vector3)jb.Position - Vector3.Transform(b.CentreOffset, rot);
            b.Transform.SetPositionAndRotation(pos, rot);
        }

        for (var i = 0; i < n; i++)
        {
            var b = sortBuffer[i];
            b.SyncedPosition = b.Transform.Position;
            b.SyncedRotation = b.Transform.Rotation;
            sortBuffer[i] = null!;
        }
    }

    // ---------------------------------------------------------------- ray casts

    internal bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RayHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0) || !float.IsFinite(length)) return false;
        Flush();
        var dir = direction / length;
        rayMask = mask.Value;
        var max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!Jitter.DynamicTree.RayCast(origin, dir, max, rayPre, rayPost, out var proxy, out var normal, out var lambda)) return false;

        var shape = (RigidBodyShape)proxy!;
        var collider = shapeOwners[shape.ShapeId];
        var point = origin + (dir * lambda);
        var triangle = -1;
        var weights = Vector3.Zero;
        if (shape is TriangleShape tri && collider is MeshCollider mesh && tri.Index < mesh.TriangleMap.Length)
        {
            triangle = mesh.TriangleMap[tri.Index];
            tri.GetWorldVertices(out var a, out var b, out var c);
            weights = Barycentric(point, a, b, c);
        }

        hit = new RayHit
        {
            Point = point,
            Normal = normal,
            Distance = lambda,
            Collider = collider,
            TriangleIndex = triangle,
            Barycentric = weights,
        };
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && shapeOwners.TryGetValue(s.ShapeId, out var c) && !c.IsTrigger &&
        (uint)c.SceneObject.Layer < Layers.Count && (rayMask & (1 << c.SceneObject.Layer)) != 0;

    // Jitter reports a ray that starts inside a shape as a hit at 0 with no normal; such a shape is not in the way.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) =>
        !(result.Lambda == 0 && result.Normal.LengthSquared() == 0);

    private static Vector3 Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = b - a;
        var v1 = c - a;
        var v2 = p - a;
        var d00 = Vector3.Dot(v0, v0);
        var d01 = Vector3.Dot(v0, v1);
        var d11 = Vector3.Dot(v1, v1);
        var d20 = Vector3.Dot(v2, v0);
        var d21 = Vector3.Dot(v2, v1);
        var denom = (d00 * d11) - (d01 * d01);
        if (denom == 0) return new Vector3(1, 0, 0);
        var v = ((d11 * d20) - (d01 * d21)) / denom;
        var w = ((d00 * d21) - (d01 * d20)) / denom;
        return new Vector3(1 - v - w, v, w);
    }

    // ---------------------------------------------------------------- pair filter

    /// <summary>Keeps triggers, layers that do not collide and jointed limbs out of Jitter's contacts.</summary>
    private sealed class PairFilter(PhysicsWorld sim) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            var owners = sim.shapeOwners;
            if (!owners.TryGetValue(a.ShapeId, out var ca) || !owners.TryGetValue(b.ShapeId, out var cb)) return true;
            if (ca.IsTrigger || cb.IsTrigger || !sim.Collide(ca, cb)) return false;
            var oa = ca.Owner;
            var ob = cb.Owner;
            return oa == null || ob == null || !oa.JointPartners.Contains(ob);
        }
    }
}
