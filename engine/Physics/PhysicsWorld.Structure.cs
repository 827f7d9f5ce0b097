/*
 * Keeps the Jitter world matched to the registered bodies, colliders and joints. Registering,
 * unregistering and reshaping mark structureDirty and fill the removed lists; Flush then does the
 * work, and Step calls it both before and after SyncIn. A flush takes removals first, then gives
 * each collider an owning body or a static host, then builds the bodies and lastly the joints
 * between them. shapeOwners leads from a shape's id back to its collider, for the pair filter and
 * the mass sums. The arbiter, shape and part buffers are scratch space, emptied after use.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Frostline.Engine;

/// <summary>Structure: which bodies, colliders and joints exist in Jitter, and with what shapes, mass and material.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The nearest body in the simulation on the collider's object or above it; null for static colliders.</summary>
    internal static RigidBody? FindOwner(Collider c)
    {
        if (c.AlwaysStatic) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var list = t.SceneObject.Components;
            for (var i = 0; i < list.Count; i++)
            {
                // An unregistered body is passed over, so the collider falls to the next
                // registered one further up.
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
        // Cleared before the work, so a change marked while the flush runs is kept for the next
        // one.
        structureDirty = false;

        foreach (var j in removedJoints)
        {
            // A joint registered again since its removal keeps its constraint; RefreshJoints
            // checks its ends below.
            if (!j.Registered) DropJoint(j);
        }

        removedJoints.Clear();

        foreach (var b in removedBodies)
        {
            // A body taken out and put back before the flush keeps its simulation body. One that
            // was not built yet, or is listed twice, has nothing left to remove.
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
            // A collider that came back was marked NeedsBuild by Register, so the loop below
            // detaches and rebuilds it.
            if (c.Registered) continue;
            Detach(c);
        }

        removedColliders.Clear();

        // Attached is gathered afresh in the order of the colliders list, which is the order
        // SameColliders relies on.
        foreach (var b in bodies) b.Attached.Clear();
        foreach (var c in colliders)
        {
            var owner = FindOwner(c);
            // Besides a new owner or a requested rebuild, this catches a collider that should
            // stand on its own but has no host yet.
            if (owner != c.Owner || c.NeedsBuild || (owner == null && c.StaticHost == null))
            {
                // Must come before Owner is overwritten, as it marks the old owner for rebuilding.
                Detach(c);
                c.Owner = owner;
                // The owner is only marked here, because its Attached list is not complete until
                // this loop ends; a static collider depends on nothing else and is built at once.
                if (owner != null) owner.NeedsBuild = true;
                else BuildStatic(c);
                c.NeedsBuild = false;
            }

            owner?.Attached.Add(c);
            // Recorded once Owner is settled, since ChainOf stops at the owner's transform.
            if (!ChainHolds(c)) c.Chain = ChainOf(c);
        }

        foreach (var b in bodies)
        {
            if (b.Jitter == null)
            {
                // CreateBody builds the shapes itself, so the check below is not needed for a new
                // body.
                CreateBody(b);
                continue;
            }

            if (b.NeedsBuild || !SameColliders(b.Attached, b.BuiltWith)) BuildBody(b);
        }

        // Comes last because a joint needs the Jitter bodies at both its ends.
        RefreshJoints();
    }

    /// <summary>
    /// Unhooks a collider from whatever carries it: a static host is removed at once, while an
    /// owning body is only marked.
    /// </summary>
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
        // The ids come from the collider's own list, so the map entries have to go before the list
        // is cleared.
        foreach (var s in c.Shapes) shapeOwners.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    /// <summary>
    /// Compares position by position: {A, B} against {B, A} counts as different and costs a
    /// rebuild.
    /// </summary>
    private static bool SameColliders(List<Collider> a, List<Collider> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i]) return false;
        }

        return true;
    }

    /// <summary>
    /// Makes the Jitter body for a registered one and hands over the speeds and force kept on it
    /// until now. A kinematic body gets none of these, and its pending force is dropped.
    /// </summary>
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
            // Tells the next SyncIn to make up for the gravity Jitter leaves out of a dynamic
            // body's first step.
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
        // Preserve stops Jitter from working out the mass at each shape change; ApplyMass sets it
        // once at the end.
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);

        var pos = b.Transform.Position;
        var rot = b.Transform.Rotation;
        var inverse = Quaternion.Conjugate(rot);
        var bodyToWorld = b.Transform.LocalToWorld;
        SimMath.Invert(bodyToWorld, out var worldToBody);

        partBuffer.Clear();
        var totalMass = 0f;
        var weighted = Vector3.Zero;
        foreach (var c in b.Attached)
        {
            var t = c.Transform;
            var scale = t.LossyScale;
            c.LastScale = scale;
            // Remembered with the scale so that CheckShapes can tell when the collider has moved
            // against its body. A collider on the body's own object cannot.
            c.LastRelative = c.SceneObject == b.SceneObject ? Matrix4x4.Identity : SimMath.Multiply(t.LocalToWorld, worldToBody);
            var primitive = c.CreatePrimitive(scale);
            // A collider without a primitive adds no shape, but it still goes into BuiltWith and
            // is watched for changes of scale.
            if (primitive == null) continue;
            // TransformPoint has applied the scale already, so only the body's position and
            // rotation are undone; the Jitter body carries no scale.
            var offset = Vector3.Transform(t.TransformPoint(c.ShapeCentre) - pos, inverse);
            // Read from right to left: the shape's own axis, then the collider's world rotation,
            // then back into the body's frame.
            var turn = Quaternion.Normalize(inverse * t.Rotation * c.ShapeAxis);
            if (!c.IsTrigger)
            {
                primitive.CalculateMassInertia(out _, out _, out var m);
                totalMass += m;
                weighted += offset * m;
            }

            partBuffer.Add(new Part(c, primitive, offset, turn));
        }

        // Weights of 1 at x = 0 and 3 at x = 2 give a centre at 6 / 4 = 1.5, and the shapes then
        // sit at −1.5 and 0.5. Without a solid shape the origin stays at the transform.
        var centre = totalMass > 0 ? weighted / totalMass : Vector3.Zero;
        foreach (var part in partBuffer)
        {
            var offset = part.Offset - centre;
            // A shape already centred (within a millionth of a unit) and unturned is added bare,
            // without a wrapper.
            RigidBodyShape shape = offset.LengthSquared() < 1e-12f && IsIdentity(part.Rotation)
                ? part.Shape
                : new TransformedShape(part.Shape, offset, JMatrix.CreateFromQuaternion(part.Rotation));
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapeOwners[shape.ShapeId] = part.Collider;
            part.Collider.Shapes.Add(shape);
        }

        partBuffer.Clear();
        b.CentreOffset = centre;
        // Needs the shapes added and entered in shapeOwners, where it looks up which are triggers.
        ApplyMass(b);
        ApplyMaterial(b);
        // Jitter's position is the centre of mass, not the transform's origin; SyncOut takes the
        // same offset off again.
        jb.Position = pos + Vector3.Transform(centre, rot);
        jb.Orientation = rot;
        // Recorded so that SyncIn does not take this pose for a move made by game code.
        b.SyncedPosition = pos;
        b.SyncedRotation = rot;
        b.BuiltWith.Clear();
        // A copy, because Attached is cleared at the start of the next gathering.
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
        // With dt = 0.02 and four substeps, h = 0.005: the kick is 0.0175·g and the nudge
        // 0.00015·g. The drift step covers 0.02 · 0.0175 = 0.00035·g, and less the nudge that
        // leaves 0.0002·g, which is g·dt²/2.
        jb.Velocity += g * (dt - (h / 2));
        jb.Position -= g * (dt * (dt - h) / 2);
    }

    /// <summary>Puts the simulation body where its object's transform is now.</summary>
    internal void PlaceAtTransform(RigidBody b)
    {
        // The body must have been created already. Its velocity is left as it is.
        var jb = b.Jitter!;
        var rot = b.Transform.Rotation;
        var pos = b.Transform.Position;
        jb.Position = pos + Vector3.Transform(b.CentreOffset, rot);
        jb.Orientation = rot;
        b.SyncedPosition = pos;
        b.SyncedRotation = rot;
    }

    /// <summary>
    /// W is the cosine of half the angle, so this accepts turns under about a thousandth of a
    /// radian. Abs is there because q and −q are the same rotation.
    /// </summary>
    private static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 0.9999999f;

    /// <summary>
    /// Gives the collider a Jitter body of its own, with its origin at the transform rather than at
    /// a centre of mass. Scale is baked into the shapes, so a new scale needs a new build, while a
    /// move only needs a new pose.
    /// </summary>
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
            // The host takes the collider's whole rotation, so only the shape's own axis is left
            // to apply.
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
        // Set even when no shape came out, so later flushes do not keep trying to build the
        // collider.
        c.StaticHost = host;
        c.LastWorld = t.LocalToWorld;
        c.LastScale = scale;
    }

    private void RemoveContacts(JBody jb)
    {
        // Copied first, because removing an arbiter changes the contact set being walked.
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
            // The shapes' own masses serve only as proportions. If they sum to 4 and the body's
            // mass is 8, the summed inertia is doubled.
            result = inertia * (b.Mass / volume);
        }
        else
        {
            // No solid shape: a small ball's inertia keeps the body well behaved.
            var s = 0.1f * b.Mass;
            // Puts s on the diagonal alone. A ball has 0.4·m·r², so 0.1·m matches a radius of 0.5.
            result = new JSymmetricMatrix(s, 0, 0, s, 0, s);
        }

        jb.SetMassInertia(in result, b.Mass);
    }

    /// <summary>
    /// The material belongs to the whole body, so the highest friction and the highest bounce among
    /// its solid colliders win, even if they come from different ones. Without a solid collider it
    /// gets friction 0.6 and no bounce.
    /// </summary>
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

    /// <summary>
    /// Jitter takes the share of speed lost per step, not scaled by time, so the step length is
    /// worked in here. A damping·dt of 0.25 keeps 1 / 1.25 of the speed and loses 0.2. Strong
    /// damping nears 1 without reversing the motion, and the clamp turns a negative result into
    /// none.
    /// </summary>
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
        // Nothing is lost before the body exists, as CreateBody applies the constraints itself.
        if (b.Jitter == null) return;
        b.Jitter.AllowedMotion = b.IsKinematic ? MotionAxes.All : RigidBody.AllowedMotion(b.Constraints);
    }

    /// <summary>
    /// Lists the transforms from the collider up to and including its owner's, or up to the root
    /// when it has no owner.
    /// </summary>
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
        // An empty chain means none has been recorded yet.
        if (chain.Length == 0) return false;
        var t = c.Transform;
        for (var i = 0; i < chain.Length; i++)
        {
            if (t != chain[i]) return false;
            t = t.Parent;
        }

        // What lies above the owner does not matter, but a static collider's chain must still end
        // at a root: a root put under a new parent leaves t non-null here.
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

    /// <summary>
    /// Builds joints whose ends are ready and drops those whose ends have changed or gone. It also
    /// gathers JointPartners afresh, which the pair filter uses to keep jointed bodies from
    /// touching.
    /// </summary>
    private void RefreshJoints()
    {
        foreach (var b in bodies) b.JointPartners.Clear();
        foreach (var j in joints)
        {
            var body = BodyOn(j.SceneObject);
            var partner = j.ConnectedBody is { Registered: true, Jitter: not null } p ? p : null;
            // A null partner is fine when the joint names no other body, as it then holds to the
            // world through NullBody. If it names one that is not in the simulation, the joint
            // waits.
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
                // Entered on both sides, because the pair filter asks only one of the two bodies.
                body!.JointPartners.Add(partner);
                partner.JointPartners.Add(body);
            }
        }
    }

    /// <summary>
    /// Looks only at the object itself, unlike FindOwner, which also climbs to its parents.
    /// </summary>
    private static RigidBody? BodyOn(SceneObject o)
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is RigidBody { Registered: true } b) return b;
        }

        return null;
    }
}
