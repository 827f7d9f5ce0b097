using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// Collects coloured triangles into one mesh. Faceted triangles get their own vertices and the face's normal
/// (the low-poly look of ice); every triangle is wound to face along its normal, as the renderer expects.
/// </summary>
internal sealed class MeshSketch
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Color> colours = [];
    private readonly List<int> triangles = [];

    public int VertexCount => positions.Count;

    public int Add(Vector3 p, Vector3 n, Color c)
    {
        positions.Add(p);
        normals.Add(n);
        colours.Add(c);
        return positions.Count - 1;
    }

    /// <summary>A triangle of shared vertices, turned to face along their normals.</summary>
    public void Tri(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (face.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    /// <summary>A flat-shaded triangle facing away from <paramref name="inside"/>.</summary>
    public void Facet(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color colour)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, ((a + b + c) / 3) - inside) < 0) n = -n;
        Tri(Add(a, n, colour), Add(b, n, colour), Add(c, n, colour));
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = [.. positions],
            Normals = [.. normals],
            Colors = [.. colours],
            Triangles = [.. triangles],
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
