using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Frostline.Engine;

/// <summary>
/// A static triangle surface from a <see cref="Mesh"/>. It never joins a body. Its triangles are solid from
/// their front (clockwise) side: ray casts from behind pass through. Ray hits report the triangle's index
/// in <see cref="Mesh.Triangles"/> and the barycentric weights of its corners.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set { if (mesh != value) { mesh = value; Reshape(); } }
    }

    internal int BuiltVersion = -1;

    /// <summary>For each triangle shape (by its index in the simulation's mesh), the mesh's own triangle index.</summary>
    internal int[] TriangleMap = [];

    internal override bool AlwaysStatic => true;

    public override Bounds Bounds
    {
        get
        {
            if (mesh == null || mesh.VertexCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            return mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale) => null;

    /// <summary>One shape per triangle with some area, vertices scaled into the host's frame.</summary>
    internal void CreateTriangles(List<RigidBodyShape> into, Vector3 scale)
    {
        BuiltVersion = mesh?.Version ?? -1;
        TriangleMap = [];
        if (mesh == null) return;
        var source = mesh.Vertices;
        var tris = mesh.Triangles;
        var vertices = new JVector[source.Length];
        for (var i = 0; i < source.Length; i++) vertices[i] = source[i] * scale;

        var kept = new List<int>(tris.Length);
        var map = new List<int>(tris.Length / 3);
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            Vector3 a = vertices[tris[t]], b = vertices[tris[t + 1]], c = vertices[tris[t + 2]];
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;
            kept.Add(tris[t]);
            kept.Add(tris[t + 1]);
            kept.Add(tris[t + 2]);
            map.Add(t / 3);
        }

        if (map.Count == 0) return;
        var triangleMesh = new TriangleMesh(vertices, kept.ToArray(), false);
        into.AddRange(TriangleShape.CreateAllShapes(triangleMesh));
        TriangleMap = [.. map];
    }

    internal override void DrawShape(DebugDraw draw)
    {
        if (mesh == null) return;
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        var m = Transform.LocalToWorld;
        // Big meshes would flood the overlay; their outline is enough there.
        var limit = Math.Min(tris.Length, 3 * 4096);
        for (var t = 0; t + 2 < limit; t += 3)
        {
            var a = SimMath.TransformPoint(v[tris[t]], m);
            var b = SimMath.TransformPoint(v[tris[t + 1]], m);
            var c = SimMath.TransformPoint(v[tris[t + 2]], m);
            draw.Line(a, b);
            draw.Line(b, c);
            draw.Line(c, a);
        }
    }
}
