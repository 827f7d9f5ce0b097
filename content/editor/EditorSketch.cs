using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// Flat coloured shapes on the ground plane, gathered into one mesh: the editor's top view draws the whole
/// level in one draw and its marks (selection, handles, grid, paths) in another. Layers are heights: what
/// is drawn higher is seen over what is lower by the camera looking straight down.
/// </summary>
public sealed class EditorSketch
{
    private readonly List<Vector3> vertices = [];
    private readonly List<Color> colours = [];
    private readonly List<int> triangles = [];

    public int Quads => triangles.Count / 6;

    public void Clear()
    {
        vertices.Clear();
        colours.Clear();
        triangles.Clear();
    }

    /// <summary>A rectangle from (x0, z0) to (x1, z1) at height <paramref name="y"/>.</summary>
    public void Rect(float x0, float z0, float x1, float z1, float y, Color c) =>
        Quad(new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1), c);

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colour)
    {
        var i = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        vertices.Add(d);
        for (var k = 0; k < 4; k++) colours.Add(colour);
        triangles.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
    }

    /// <summary>The outline of a rectangle, <paramref name="width"/> thick inside it.</summary>
    public void Frame(float x0, float z0, float x1, float z1, float y, float width, Color c)
    {
        var w = MathF.Min(width, MathF.Min(MathF.Abs(x1 - x0), MathF.Abs(z1 - z0)) / 2);
        Rect(x0, z0, x1, z0 + w, y, c);
        Rect(x0, z1 - w, x1, z1, y, c);
        Rect(x0, z0 + w, x0 + w, z1 - w, y, c);
        Rect(x1 - w, z0 + w, x1, z1 - w, y, c);
    }

    /// <summary>A line on the ground from <paramref name="a"/> to <paramref name="b"/> (their x and z), <paramref name="width"/> wide.</summary>
    public void Line(Vector2 a, Vector2 b, float width, float y, Color c)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-10f) return;
        var side = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2);
        Quad(At(a - side, y), At(b - side, y), At(b + side, y), At(a + side, y), c);
    }

    /// <summary>A line of dashes <paramref name="dash"/> long with gaps as long.</summary>
    public void Dashes(Vector2 a, Vector2 b, float width, float dash, float y, Color c)
    {
        var length = Vector2.Distance(a, b);
        if (length < 1e-5f) return;
        var step = (b - a) / length;
        for (var s = 0f; s < length; s += dash * 2) Line(a + (step * s), a + (step * MathF.Min(length, s + dash)), width, y, c);
    }

    public void Disc(Vector2 centre, float radius, float y, Color c, int segments = 20)
    {
        var i = vertices.Count;
        vertices.Add(At(centre, y));
        colours.Add(c);
        for (var k = 0; k < segments; k++)
        {
            var a = k * MathF.Tau / segments;
            vertices.Add(At(centre + (new Vector2(SimMath.Cos(a), SimMath.Sin(a)) * radius), y));
            colours.Add(c);
            triangles.AddRange([i, i + 1 + ((k + 1) % segments), i + 1 + k]);
        }
    }

    public void Ring(Vector2 centre, float radius, float width, float y, Color c, int segments = 32)
    {
        for (var k = 0; k < segments; k++)
        {
            var a0 = k * MathF.Tau / segments;
            var a1 = (k + 1) * MathF.Tau / segments;
            Line(centre + (new Vector2(SimMath.Cos(a0), SimMath.Sin(a0)) * radius), centre + (new Vector2(SimMath.Cos(a1), SimMath.Sin(a1)) * radius), width, y, c);
        }
    }

    /// <summary>A rhombus standing on its point, as a diamond is drawn from above.</summary>
    public void Rhombus(Vector2 centre, float half, float y, Color c) =>
        Quad(At(centre + new Vector2(0, -half), y), At(centre + new Vector2(half * 0.75f, 0), y), At(centre + new Vector2(0, half), y), At(centre + new Vector2(-half * 0.75f, 0), y), c);

    /// <summary>A square handle of <paramref name="half"/> half side with a dark rim.</summary>
    public void Handle(Vector2 centre, float half, float y, Color c)
    {
        Rect(centre.X - half, centre.Y - half, centre.X + half, centre.Y + half, y, new Color(0.08f, 0.12f, 0.22f));
        var inner = half * 0.65f;
        Rect(centre.X - inner, centre.Y - inner, centre.X + inner, centre.Y + inner, y + 0.001f, c);
    }

    /// <summary>Puts the shapes into <paramref name="mesh"/>, which keeps its buffers for the next time.</summary>
    public void Into(Mesh mesh)
    {
        var v = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
        mesh.SetVertices(v);
        mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colours));
        var up = new Vector3[v.Length];
        Array.Fill(up, Vector3.UnitY);
        mesh.SetNormals(up);
        mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles), 0);
        mesh.RecalculateBounds();
        mesh.MarkChanged();
    }

    private static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);
}
