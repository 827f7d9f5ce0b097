/*
 * Casts a ray into Jitter's dynamic tree and turns the proxy it finds into a collider, a point, a
 * normal and, for mesh colliders, a triangle with barycentric weights. RayCast calls Flush first,
 * so the tree and shapeOwners match the current colliders, then leaves the layer mask in rayMask
 * for the pre-filter to read. Because that field is shared, casts on one world must not overlap.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Frostline.Engine;

/// <summary>Queries: ray casts against our layer masks.</summary>
public sealed partial class PhysicsWorld
{
    internal bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RayHit hit)
    {
        hit = default;
        var length = direction.Length();
        // The negated comparisons also turn away NaN, which a plain "<=" test would let through.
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
        // A hit on any other shape keeps triangle at -1 and the weights at zero.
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

    /// <summary>
    /// The cast to uint sends negative layers above Layers.Count, so one test covers both ends of
    /// the range. Layer 3 then tests bit 8 of the mask.
    /// </summary>
    private bool RayPreFilter(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && shapeOwners.TryGetValue(s.ShapeId, out var c) && !c.IsTrigger &&
        (uint)c.SceneObject.Layer < Layers.Count && (rayMask & (1 << c.SceneObject.Layer)) != 0;

    // Jitter reports a ray that starts inside a shape as a hit at 0 with no normal; such a shape is not in the way.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) =>
        !(result.Lambda == 0 && result.Normal.LengthSquared() == 0);

    /// <summary>
    /// Weights are in the order a, b, c: the midpoint of b and c gives (0, 0.5, 0.5). A triangle
    /// without area puts all the weight on a.
    /// </summary>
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
}
