/*
 * Carries poses between transforms and the Jitter world around each step. SyncIn runs first: it
 * steers kinematic bodies, places dynamic ones that were moved from outside, moves static hosts,
 * and marks bodies and colliders whose shapes no longer fit, which the flush right after it
 * rebuilds. After Jitter has stepped, SyncOut writes the awake dynamic bodies back. SyncedPosition
 * and SyncedRotation link the two: they hold the pose last agreed on, and a transform that differs
 * from them was moved by something else.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Frostline.Engine;

/// <summary>Sync: transforms into the simulation before a step, and dynamic poses back out after it.</summary>
public sealed partial class PhysicsWorld
{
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
                // A pending pose wins over the transform. It is kept until SyncOut, which writes
                // it to the transform after the step.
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
                    // Given as a speed rather than a place, so Jitter moves the body there during
                    // the step and it pushes what it meets. A delta of 0.1 with dt = 0.02 gives a
                    // speed of 5.
                    jb.Velocity = delta / dt;
                    jb.AngularVelocity = AngularVelocity(turn, dt);
                }
            }
            else
            {
                // Exact comparison works because SyncOut stores the values as the transform
                // returns them.
                if (b.PendingPosition != null || b.PendingRotation != null || pos != b.SyncedPosition || rot != b.SyncedRotation)
                {
                    var r = b.PendingRotation ?? rot;
                    jb.Position = (b.PendingPosition ?? pos) + Vector3.Transform(b.CentreOffset, r);
                    jb.Orientation = r;
                    // A sleeping body would otherwise stay at rest in its new place, even in
                    // mid-air.
                    jb.SetActivationState(true);
                }

                b.PendingPosition = null;
                b.PendingRotation = null;
                // Comes after the placing above, which would overwrite the small position nudge of
                // CatchUpGravity.
                if (b.JustLetGo)
                {
                    b.JustLetGo = false;
                    if (b.UsesGravity) CatchUpGravity(jb, dt);
                }
            }

            // Taken after the changes above and before Jitter's solver alters the speed.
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

            // A collider on the body's own object cannot move against it, so the matrix inverse is
            // worked out only once another one turns up.
            if (c.SceneObject == b.SceneObject) continue;
            if (!haveInverse)
            {
                SimMath.Invert(b.Transform.LocalToWorld, out worldToBody);
                haveInverse = true;
            }

            if (!Near(SimMath.Multiply(t.LocalToWorld, worldToBody), c.LastRelative))
            {
                b.NeedsBuild = true;
                structureDirty = true;
                return;
            }
        }
    }

    /// <summary>
    /// Allows for the rounding that the inverse and product pick up as a body moves. The fourth
    /// column is left out, being constant for such transforms.
    /// </summary>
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
        // A collider without a mesh counts as version −1.
        if (c is MeshCollider mesh && (mesh.Mesh?.Version ?? -1) != mesh.BuiltVersion)
        {
            Reshape(c);
            return;
        }

        var m = t.LocalToWorld;
        if (m == c.LastWorld) return;
        c.LastWorld = m;
        // Scale is part of the built shapes, so moving the host is not enough.
        if (t.LossyScale != c.LastScale)
        {
            Reshape(c);
            return;
        }

        var host = c.StaticHost!;
        // Keeps Step from treating this step as idle and skipping Jitter.
        staticsMoved = true;
        host.Position = t.Position;
        host.Orientation = t.Rotation;
    }

    private static Vector3 AngularVelocity(Quaternion turn, float dt)
    {
        // q and −q are the same rotation; a W of at least 0 picks the short way round, so 270° one
        // way becomes 90° the other.
        if (turn.W < 0) turn = new Quaternion(-turn.X, -turn.Y, -turn.Z, -turn.W);
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        var sinHalf = axis.Length();
        // With almost no turn there is no axis to divide out.
        if (sinHalf < 1e-9f) return Vector3.Zero;
        var angle = 2 * SimMath.Atan2(sinHalf, turn.W);
        // A quarter turn in 0.5 s has sinHalf and W both near 0.707, so the angle is 1.571 and the
        // speed about 3.14 radians per second.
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
            // Strictly greater, so bodies of equal depth keep the order they have in the list.
            while (k > 0 && sortBuffer[k - 1].Depth > depth)
            {
                sortBuffer[k] = sortBuffer[k - 1];
                k--;
            }

            sortBuffer[k] = b;
        }

        // Writing a parent's pose carries its children along, so a child must be written after it
        // to end at its own simulated pose.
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
            // Read back instead of copied from the simulation, since passing through the parents
            // can round the values and SyncIn compares exactly.
            b.SyncedPosition = b.Transform.Position;
            b.SyncedRotation = b.Transform.Rotation;
            // Emptied so that the buffer does not keep removed bodies alive.
            sortBuffer[i] = null!;
        }
    }
}
