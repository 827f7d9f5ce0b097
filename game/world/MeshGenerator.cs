using System.Numerics;
using System.Runtime.InteropServices;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Builds the ice tube: one ring of vertices per point, sides between neighbouring rings, the two end rings
/// closed by fans. Faces wind clockwise seen from outside, so the sides face away from the centre line, the
/// first ring faces back along the trail and the last ring forward.
/// </summary>
public static class MeshGenerator
{
    /// <summary>Rings need two vertices at least; fewer would divide by zero or give only degenerate faces.</summary>
    public const int MinSubdivisions = 2;

    /// <summary>
    /// Indices for <paramref name="points"/> rings of <paramref name="subdivisions"/> vertices: 6·N·S − 12, which is
    /// the sides alone when S = 2 and the sides plus two end fans of S − 2 triangles otherwise.
    /// </summary>
    public static int IndexCount(int points, int subdivisions)
    {
        var s = Math.Max(subdivisions, MinSubdivisions);
        return points < 2 ? 0 : (6 * points * s) - 12;
    }

    /// <summary>
    /// Refills <paramref name="mesh"/> (or a new dynamic mesh) with the tube through <paramref name="positions"/>;
    /// none when there are fewer than two points, leaving the given mesh as it was.
    /// </summary>
    public static Mesh? GenerateMesh(List<Vector3> positions, Curve radiusCurve, List<float> radius, int subdivisions, Vector3 meshVerticesOffset, float angularOffset, Mesh? mesh)
    {
        var n = positions.Count;
        if (n < 2) return null;
        if (mesh == null)
        {
            mesh = new Mesh("IceTrail");
            mesh.IsDynamic = true;
        }

        var s = Math.Max(subdivisions, MinSubdivisions);
        var p = CollectionsMarshal.AsSpan(positions);
        var w = CollectionsMarshal.AsSpan(radius);
        var build = BuildFor(mesh);
        Span<float> ringRadius = s <= 64 ? stackalloc float[s] : new float[s];
        for (var k = 0; k < s; k++) ringRadius[k] = radiusCurve.Evaluate((float)k / s);

        // Ring i depends on points i and i + 1 (and, through a zero-length segment, on the axis before it), so
        // the rings before the one ahead of the first changed point come out as the last build left them.
        var same = build.SamePoints(mesh, p, w, s, meshVerticesOffset, angularOffset, ringRadius);
        var firstRing = Math.Max(0, same - 1);
        var keptPoints = firstRing == 0 ? 0 : build.Count;
        build.Keep(p, w, same, s, meshVerticesOffset, angularOffset, ringRadius);
        var vertices = build.Vertices.AsSpan(0, n * s);
        var normals = build.Normals.AsSpan(0, n * s);
        WriteVertices(p, ringRadius, w, s, meshVerticesOffset, angularOffset, firstRing, build.Axes, vertices);
        var triangles = Scratch.Triangles(n, s);
        var uvs = Scratch.Uvs(n * s);
        var normalsFrom = WriteNormals(vertices, triangles, n, s, firstRing, normals);
        if (mesh.SubMeshCount > 1 || !mesh.ColorData.IsEmpty)
        {
            mesh.Clear();
            keptPoints = 0;
            normalsFrom = 0;
        }

        // The mesh is told what it holds already, so it compares and copies only what follows.
        var keptIndices = keptPoints < 2 ? 0 : 6 * s * (Math.Min(keptPoints, n) - 1);
        mesh.SetVertices(vertices, firstRing * s);
        mesh.SetTriangles(triangles, 0, keptIndices);
        mesh.SetUvs(uvs, keptPoints * s);
        mesh.SetNormals(normals, keptPoints == 0 ? 0 : normalsFrom);
        build.MeshVersion = mesh.Version;
        return mesh;
    }

    /// <summary>The ring vertices, oldest ring first; none when there are fewer than two points.</summary>
    public static Vector3[]? GetVertices(List<Vector3> positions, Curve radiusCurve, List<float> radius, int subdivisions, Vector3 meshVerticesOffset, float angularOffset)
    {
        var n = positions.Count;
        if (n < 2) return null;
        var s = Math.Max(subdivisions, MinSubdivisions);
        var vertices = new Vector3[n * s];
        Span<float> ringRadius = s <= 64 ? stackalloc float[s] : new float[s];
        for (var k = 0; k < s; k++) ringRadius[k] = radiusCurve.Evaluate((float)k / s);
        WriteVertices(CollectionsMarshal.AsSpan(positions), ringRadius, CollectionsMarshal.AsSpan(radius), s, meshVerticesOffset, angularOffset, 0, new Vector3[n], vertices);
        return vertices;
    }

    /// <summary>
    /// The normals the mesh's own recalculation gives (each vertex: the normalised sum of the cross products of
    /// the faces it belongs to), worked out only for the rings that can have changed. A trail changes at its
    /// head: rings before the first one whose vertices may differ from the last build, and its neighbour, touch
    /// only faces that are as they were, so their normals stay as the last build left them in
    /// <paramref name="normals"/>. Returns the first vertex whose normal was worked out.
    /// </summary>
    private static int WriteNormals(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, int n, int s, int firstChangedRing, Span<Vector3> normals)
    {
        var firstRing = Math.Max(0, firstChangedRing - 1);
        var start = firstRing * s;
        var sums = normals[start..];
        sums.Clear();

        // Sides of the segments that reach the rings being worked out, then the fans that do.
        var from = 6 * s * Math.Max(0, firstRing - 1);
        var sides = 6 * s * (n - 1);
        AddFaces(vertices, triangles[from..sides], start, normals);
        if (s >= 3)
        {
            var fan = 3 * (s - 2);
            if (firstRing == 0) AddFaces(vertices, triangles.Slice(sides, fan), start, normals);
            AddFaces(vertices, triangles.Slice(sides + fan, fan), start, normals);
        }

        foreach (ref var v in sums)
        {
            var l = v.LengthSquared();
            v = l > 1e-24f ? v * (1 / MathF.Sqrt(l)) : Vector3.UnitY;
        }

        return start;
    }

    private static void AddFaces(ReadOnlySpan<Vector3> v, ReadOnlySpan<int> faces, int start, Span<Vector3> sums)
    {
        for (var i = 0; i + 2 < faces.Length; i += 3)
        {
            int a = faces[i], b = faces[i + 1], c = faces[i + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (a >= start) sums[a] += face;
            if (b >= start) sums[b] += face;
            if (c >= start) sums[c] += face;
        }
    }

    /// <summary>
    /// Rings <paramref name="from"/> … N − 1; <paramref name="axes"/> holds the axis of each ring, and those of the
    /// rings before <paramref name="from"/> are the ones they were built with.
    /// </summary>
    private static void WriteVertices(ReadOnlySpan<Vector3> p, ReadOnlySpan<float> ringRadius, ReadOnlySpan<float> w, int s, Vector3 offset, float angularOffset, int from, Span<Vector3> axes, Span<Vector3> vertices)
    {
        var n = p.Length;
        // Vertex k of every ring sits at the same angle about its axis, angularOffset + k·360/S, with the curve
        // sampled at k / S (never at 1, so the ring does not repeat its first vertex). Both are worked out once.
        Span<float> cos = s <= 64 ? stackalloc float[s] : new float[s];
        Span<float> sin = s <= 64 ? stackalloc float[s] : new float[s];
        for (var k = 0; k < s; k++) (sin[k], cos[k]) = SimMath.SinCos((angularOffset + (360f * k / s)) * MathEx.Deg2Rad);

        var axis = from == 0 ? Vector3.UnitZ : axes[from - 1];
        for (var i = from; i < n; i++)
        {
            // The last ring keeps the axis of the segment before it; a zero-length segment keeps the previous axis too.
            if (i < n - 1)
            {
                var segment = p[i + 1] - p[i];
                var lengthSq = segment.LengthSquared();
                if (lengthSq > 0f) axis = segment / MathF.Sqrt(lengthSq);
            }

            // Up turned about the axis (the rotation a unit quaternion about it makes), split into the parts that
            // scale with cos θ, with sin θ and with 1 − cos θ; the result is already of unit length.
            axes[i] = axis;
            var along = axis * axis.Y;
            var across = Vector3.Cross(axis, Vector3.UnitY);
            var centre = p[i] + offset;
            // A width list shorter than the points (SetPositions) reuses its last width instead of failing.
            var width = w.Length == 0 ? 0f : w[Math.Min(i, w.Length - 1)];
            var ring = vertices.Slice(i * s, s);
            for (var k = 0; k < s; k++)
            {
                var v = (Vector3.UnitY * cos[k]) + (across * sin[k]) + (along * (1 - cos[k]));
                ring[k] = centre + (v * (ringRadius[k] * width));
            }
        }
    }

    /// <summary>Side triangles of segments <paramref name="from"/> … N − 2, then the two end fans.</summary>
    private static void WriteTriangles(int n, int s, int from, Span<int> t)
    {
        var at = 6 * s * from;
        for (var j = from; j < n - 1; j++)
        {
            for (var k = 0; k < s; k++)
            {
                var a = (j * s) + k;
                var b = (j * s) + ((k + 1) % s);
                var c = b + s;
                var d = a + s;
                t[at++] = a;
                t[at++] = b;
                t[at++] = c;
                t[at++] = a;
                t[at++] = c;
                t[at++] = d;
            }
        }

        if (s < 3) return;
        for (var j = 1; j <= s - 2; j++)
        {
            t[at++] = 0;
            t[at++] = j + 1;
            t[at++] = j;
        }

        var last = (n * s) - s;
        for (var k = 0; k <= s - 3; k++)
        {
            t[at++] = last;
            t[at++] = last + k + 1;
            t[at++] = last + k + 2;
        }
    }

    // A few trails are laid at once (the player's and the bots'): each keeps a slot, and the one built longest
    // ago gives its slot to a new trail. The slots' buffers grow by doubling and never shrink. Each thread that
    // runs a world (level trials run side by side) has its own.
    [ThreadStatic]
    private static Build[]? builds;

    [ThreadStatic]
    private static long buildClock;

    private static Build[] Builds => builds ??= [new(), new(), new(), new()];

    private static Build BuildFor(Mesh mesh)
    {
        var oldest = Builds[0];
        foreach (var b in Builds)
        {
            if (b.Mesh.TryGetTarget(out var m) && m == mesh)
            {
                b.LastUsed = ++buildClock;
                return b;
            }

            if (b.LastUsed < oldest.LastUsed) oldest = b;
        }

        oldest.Mesh.SetTarget(mesh);
        oldest.Count = 0;
        oldest.MeshVersion = -1;
        oldest.LastUsed = ++buildClock;
        return oldest;
    }

    /// <summary>
    /// What a mesh was last built from and into: its points and widths, the ring settings, each ring's axis,
    /// its vertices and normals, kept so the next build works out only the rings that can have changed.
    /// </summary>
    private sealed class Build
    {
        public readonly WeakReference<Mesh> Mesh = new(null!);
        public long LastUsed;
        public Vector3[] Points = [];
        public Vector3[] Vertices = [];
        public Vector3[] Normals = [];
        public float[] Widths = [];
        public Vector3[] Axes = [];
        public float[] RingRadius = [];
        public int Count;
        public int Sides;
        public Vector3 Offset;
        public float AngularOffset;
        public int MeshVersion = -1;

        /// <summary>How many leading points and widths are as the last build had them: none when anything else changed.</summary>
        public int SamePoints(Mesh mesh, ReadOnlySpan<Vector3> p, ReadOnlySpan<float> w, int s, Vector3 offset, float angularOffset, ReadOnlySpan<float> ringRadius)
        {
            // Anyone else's edit of the mesh, other settings or a width list that does not match the points rebuild it all.
            if (mesh.Version != MeshVersion || Count < 2 || s != Sides || offset != Offset || angularOffset != AngularOffset
                || w.Length != p.Length || !ringRadius.SequenceEqual(RingRadius)) return 0;
            return Math.Min(p.CommonPrefixLength(Points.AsSpan(0, Count)), w.CommonPrefixLength(Widths.AsSpan(0, Count)));
        }

        /// <summary>Takes in this build; points and widths before <paramref name="same"/> are there already.</summary>
        public void Keep(ReadOnlySpan<Vector3> p, ReadOnlySpan<float> w, int same, int s, Vector3 offset, float angularOffset, ReadOnlySpan<float> ringRadius)
        {
            var n = p.Length;
            if (Points.Length < n)
            {
                Array.Resize(ref Points, Math.Max(n, Points.Length * 2));
                Array.Resize(ref Widths, Points.Length);
                Array.Resize(ref Axes, Points.Length);
            }

            if (Vertices.Length < n * s)
            {
                Array.Resize(ref Vertices, Math.Max(n * s, Vertices.Length * 2));
                Array.Resize(ref Normals, Vertices.Length);
            }

            p[same..].CopyTo(Points.AsSpan(same));
            // A width list that does not match the points is not compared next time: the next build is whole.
            if (w.Length == n) w[same..].CopyTo(Widths.AsSpan(same));
            Count = w.Length == n ? n : 0;
            Sides = s;
            Offset = offset;
            AngularOffset = angularOffset;
            if (!ringRadius.SequenceEqual(RingRadius)) RingRadius = ringRadius.ToArray();
        }
    }

    // Build buffers reused by every trail of a thread; they grow by doubling and never shrink.
    private static class Scratch
    {
        [ThreadStatic]
        private static int[]? triangles;

        [ThreadStatic]
        private static Vector2[]? uvs;

        // The side triangles of a segment depend only on its index and S, so the ones already in the buffer
        // are kept and only new segments and the end fans are written.
        [ThreadStatic]
        private static int sidesFor;

        [ThreadStatic]
        private static int sidesWritten;

        // Never written: a trail's uvs are all zero.
        public static Span<Vector2> Uvs(int count) => Grow(ref uvs, count);

        public static Span<int> Triangles(int n, int s)
        {
            var count = IndexCount(n, s);
            triangles ??= [];
            if (triangles.Length < count) Array.Resize(ref triangles, Math.Max(count, triangles.Length * 2));
            if (sidesFor != s) sidesWritten = 0;
            var from = Math.Min(sidesWritten, n - 1);
            var span = triangles.AsSpan(0, count);
            WriteTriangles(n, s, from, span);
            sidesFor = s;
            // The fans now lie where the next segment's sides go.
            sidesWritten = n - 1;
            return span;
        }

        private static Span<T> Grow<T>(ref T[]? buffer, int count)
        {
            buffer ??= [];
            if (buffer.Length < count) buffer = new T[Math.Max(count, buffer.Length * 2)];
            return buffer.AsSpan(0, count);
        }
    }
}
