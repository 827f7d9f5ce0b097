/*
 * Each shape is computed as rows or fans of points in a fresh `Builder`, which turns them into a
 * `Mesh` at the end. A shape adds its vertices first and then names them by index in `Quad` or
 * `Tri`, because the winding test there reads positions and normals already stored. Shape code can
 * therefore list corners in either direction, but its normals must point outwards. Round shapes
 * repeat their first column of vertices at the end, so that the texture coordinate can reach 1 at
 * the seam instead of jumping back to 0.
 */
using System.Numerics;

namespace Frostline.Engine;

/// <summary>
/// Shapes built in C# (tests and headless runs use them too), centred on the origin with y up, with normals
/// and uvs, and faces clockwise from outside. Tessellation is modest on purpose: every vertex costs on a
/// software rasteriser.
/// </summary>
public static class Primitives
{
    public static Mesh Box(Vector3 size) => Box(size.X, size.Y, size.Z);

    public static Mesh Box(float width = 1, float height = 1, float depth = 1)
    {
        var b = new Builder();
        var h = new Vector3(width, height, depth) * 0.5f;
        // Each face: its normal and two in-plane axes.
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        return b.Build("Box");
    }

    /// <summary>
    /// Multiplying an axis by the half extents picks out one signed component: for a 2 × 4 × 6 box
    /// the +x face has its centre at (1, 0, 0), `du` = (0, 0, 3) and `dv` = (0, 2, 0). Each face
    /// adds four vertices of its own, as a corner shared between faces could hold only one normal
    /// and the edges would shade as if rounded.
    /// </summary>
    private static void Face(Builder b, Vector3 n, Vector3 u, Vector3 v, Vector3 half)
    {
        var c = n * half;
        var du = u * half;
        var dv = v * half;
        var i = b.Count;
        b.Add(c - du - dv, n, new Vector2(0, 1));
        b.Add(c + du - dv, n, new Vector2(1, 1));
        b.Add(c + du + dv, n, new Vector2(1, 0));
        b.Add(c - du + dv, n, new Vector2(0, 0));
        b.Quad(i, i + 1, i + 2, i + 3);
    }

    /// <param name="segments">Divisions around the y axis.</param>
    /// <param name="rings">Divisions from pole to pole.</param>
    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 10)
    {
        // Three segments are the fewest that enclose a volume, and with a single ring both rows
        // would be poles.
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        AddSphereBand(b, radius, segments, rings, 0, rings, Vector3.Zero, 0, 0);
        return b.Build("Sphere");
    }

    // Rings from..to of a UV sphere (ring 0 at the top pole), shifted by offset; the band between
    // rings is stretched by extra height for the capsule's straight part.
    private static void AddSphereBand(Builder b, float radius, int segments, int rings, int from, int to, Vector3 offset, float vFrom, float vSpan)
    {
        // Indices are relative to this value, because the capsule puts two bands into one builder.
        var start = b.Count;
        for (var i = from; i <= to; i++)
        {
            var phi = MathF.PI * i / rings;
            var y = MathF.Cos(phi);
            var s = MathF.Sin(phi);
            for (var j = 0; j <= segments; j++)
            {
                var theta = 2 * MathF.PI * j / segments;
                var n = new Vector3(s * MathF.Cos(theta), y, s * MathF.Sin(theta));
                // A `vSpan` of 0 selects the whole-sphere mapping, with v running from pole to
                // pole. Otherwise the band covers `vFrom` to `vFrom + vSpan`, so the capsule's two
                // halves take 0 to 0.5 and 0.5 to 1.
                var v = vSpan == 0 ? (float)i / rings : vFrom + vSpan * (i - from) / Math.Max(1, to - from);
                b.Add(offset + n * radius, n, new Vector2((float)j / segments, v));
            }
        }

        var row = segments + 1;
        for (var i = 0; i < to - from; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var a = start + i * row + j;
                // In a pole row all points coincide, so one triangle of each quad there collapses
                // and `Tri` drops it. The default sphere thus keeps 2 × 16 × 10 − 32 = 288
                // triangles.
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
        }
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 1, int segments = 16) =>
        Tapered(radius, radius, height, segments, "Cylinder");

    /// <summary>A cone standing on its base, apex up.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1, int segments = 16) =>
        Tapered(radius, 0, height, segments, "Cone");

    private static Mesh Tapered(float bottom, float top, float height, int segments, string name)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        var h = height * 0.5f;
        // Tilts the side normals to stand at right angles to the slanted wall. The default cone
        // has slope 0.5: its wall runs (−0.5, 1) outwards and up, its normal (1, 0.5) before
        // scaling, and their dot product is 0. A cylinder gets 0, hence level normals.
        var slope = (bottom - top) / height;
        var start = b.Count;
        for (var j = 0; j <= segments; j++)
        {
            var theta = 2 * MathF.PI * j / segments;
            var d = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            var n = Vector3.Normalize(d + new Vector3(0, slope, 0));
            var u = (float)j / segments;
            b.Add(d * bottom - new Vector3(0, h, 0), n, new Vector2(u, 1));
            b.Add(d * top + new Vector3(0, h, 0), n, new Vector2(u, 0));
        }

        for (var j = 0; j < segments; j++)
        {
            // Vertices alternate bottom, top, so `a` and `a + 1` form one edge of the wall and `a
            // + 2` and `a + 3` the next. With a top radius of 0 the two top points meet, and one
            // triangle is enough.
            var a = start + j * 2;
            if (top > 0) b.Quad(a, a + 1, a + 3, a + 2);
            else b.Tri(a, a + 1, a + 2);
        }

        Cap(b, bottom, -h, segments, -Vector3.UnitY);
        if (top > 0) Cap(b, top, h, segments, Vector3.UnitY);
        return b.Build(name);
    }

    /// <summary>
    /// A fan around a centre vertex. The rim is added again rather than shared with the wall, since
    /// its normals point along y here. Both ends use the same index order; `Tri` flips whichever
    /// disagrees with `n`.
    /// </summary>
    private static void Cap(Builder b, float radius, float y, int segments, Vector3 n)
    {
        var centre = b.Count;
        b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (var j = 0; j <= segments; j++)
        {
            var theta = 2 * MathF.PI * j / segments;
            var c = MathF.Cos(theta);
            var s = MathF.Sin(theta);
            b.Add(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }

        for (var j = 0; j < segments; j++) b.Tri(centre, centre + 1 + j, centre + 2 + j);
    }

    /// <summary>A capsule along y: <paramref name="height"/> is the whole length, caps included.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2, int segments = 16, int rings = 10)
    {
        segments = Math.Max(3, segments);
        // Rounds down to an even count (7 becomes 6) so that a row falls exactly on the equator,
        // where the two halves split.
        rings = Math.Max(2, rings / 2 * 2);
        var b = new Builder();
        // Half the length of the straight part: 0.5 for the defaults, which puts the top at 0.5 +
        // 0.5 = 1. When `height` is no more than the diameter this is 0, the shape becomes a
        // sphere and the joining quads below collapse and are dropped.
        var straight = MathF.Max(0, height - 2 * radius) * 0.5f;
        var half = rings / 2;
        AddSphereBand(b, radius, segments, rings, 0, half, new Vector3(0, straight, 0), 0, 0.5f);
        AddSphereBand(b, radius, segments, rings, half, rings, new Vector3(0, -straight, 0), 0.5f, 0.5f);
        // The straight part joins the two equators.
        var row = segments + 1;
        // The top band ends with its equator row and the bottom band starts with its own, so they
        // are neighbouring rows: 5 × 17 = 85 and 6 × 17 = 102 for the defaults.
        var topEquator = half * row;
        var bottomEquator = (half + 1) * row;
        for (var j = 0; j < segments; j++) b.Quad(topEquator + j, topEquator + j + 1, bottomEquator + j + 1, bottomEquator + j);
        return b.Build("Capsule");
    }

    /// <summary>A flat square in the xz plane facing up, divided into cells (water needs a few for its waves).</summary>
    public static Mesh Plane(float width = 10, float depth = 10, int cellsX = 1, int cellsZ = 1)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var b = new Builder();
        for (var z = 0; z <= cellsZ; z++)
        {
            for (var x = 0; x <= cellsX; x++)
            {
                var u = (float)x / cellsX;
                var v = (float)z / cellsZ;
                b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, 1 - v));
            }
        }

        var row = cellsX + 1;
        for (var z = 0; z < cellsZ; z++)
        {
            for (var x = 0; x < cellsX; x++)
            {
                var a = z * row + x;
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
        }

        return b.Build("Plane");
    }

    /// <summary>A ring lying in the xz plane.</summary>
    public static Mesh Torus(float radius = 0.5f, float tube = 0.15f, int segments = 20, int sides = 10)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var b = new Builder();
        for (var i = 0; i <= segments; i++)
        {
            var theta = 2 * MathF.PI * i / segments;
            var d = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            for (var j = 0; j <= sides; j++)
            {
                var phi = 2 * MathF.PI * j / sides;
                // Points from the centre of the tube outwards, so `radius` reaches the middle of
                // the tube and the outer edge lies at `radius + tube`, 0.65 for the defaults.
                var n = d * MathF.Cos(phi) + Vector3.UnitY * MathF.Sin(phi);
                b.Add(d * radius + n * tube, n, new Vector2((float)i / segments, (float)j / sides));
            }
        }

        var row = sides + 1;
        for (var i = 0; i < segments; i++)
        {
            for (var j = 0; j < sides; j++)
            {
                var a = i * row + j;
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
        }

        return b.Build("Torus");
    }

    /// <summary>Collects vertices and faces; every face is wound to agree with its vertices' normals.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<int> triangles = [];

        /// <summary>
        /// Read before adding a group of vertices, this is the index its first vertex will get.
        /// </summary>
        public int Count => positions.Count;

        public void Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
        }

        /// <summary>
        /// Corners go round the outline, and the split runs from `a` to `c`. Each half is tested
        /// separately, so a quad with one collapsed edge still yields its other triangle.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            // The cross product's length is twice the triangle's area, so anything with a doubled
            // area below 1e-7 is skipped. The limit is absolute and does not scale with the shape.
            if (face.LengthSquared() < 1e-14f) return; // a sliver at a pole
            var n = normals[a] + normals[b] + normals[c];
            if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
        }

        public Mesh Build(string name) => new(name)
        {
            Vertices = [.. positions],
            Normals = [.. normals],
            Uvs = [.. uvs],
            Triangles = [.. triangles],
        };
    }
}
