/*
 * Checks meshes and primitive shapes: winding, volume, normals, index validation, submeshes,
 * change tracking, buffer growth and bounds. The tests compare what a mesh reports with values
 * worked out by hand or, for normals kept between rebuilds, with a second mesh built from nothing.
 * The trail tests share the nested Tube, which fills reusable buffers and hands their used part to
 * the span setters. Vertices go in before triangles because indices are checked against the
 * vertices present, and normals come last because they need both. Range tests call TakeChanges
 * once first, so that the next call reports only later edits.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Engine.Tests;

public sealed class RenderingMeshTests
{
    public static TheoryData<string> Shapes => ["box", "sphere", "cylinder", "cone", "capsule", "torus"];

    /// <summary>
    /// The torus is the fallback arm, so a name added to Shapes without its own arm here would
    /// quietly test a torus again.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => Primitives.Box(2, 1, 3),
        "sphere" => Primitives.Sphere(0.5f, 12, 8),
        "cylinder" => Primitives.Cylinder(0.5f, 2),
        "cone" => Primitives.Cone(0.5f, 1),
        "capsule" => Primitives.Capsule(0.5f, 2),
        _ => Primitives.Torus(1, 0.25f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_are_closed_and_every_face_is_clockwise_from_outside(string shape)
    {
        var mesh = Make(shape);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        Assert.Equal(v.Length, mesh.Normals.Length);
        Assert.Equal(v.Length, mesh.Uvs.Length);

        // cross(b − a, c − a) is the outward normal for clockwise front faces in a left-handed world.
        double signedVolume = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The sum of the three corner normals stands for the outward direction of the face. A
            // face with no area has a zero cross product and fails too, since the test is strictly
            // greater than zero.
            Assert.True(Vector3.Dot(face, mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]]) > 0, $"face {i / 3} of {shape} points inward");
            // One sixth of the triple product is the signed volume of the tetrahedron from the
            // origin to this face. Over a closed surface the parts outside the shape cancel, so
            // the origin may lie anywhere.
            signedVolume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }

        // Outward faces of a closed surface enclose a positive volume (the torus's is its tube's).
        Assert.True(signedVolume > 0.05, $"{shape}: volume {signedVolume}");
    }

    [Fact]
    public void Box_volume_and_bounds_match_its_size()
    {
        var mesh = Primitives.Box(2, 1, 3);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        double volume = 0;
        // The same tetrahedron sum as for the other primitives, but with an exact answer: 2 × 1 ×
        // 3 = 6, compared to three decimals.
        for (var i = 0; i < t.Length; i += 3) volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6.0;
        Assert.Equal(6, volume, 3);
        Assert.Equal(new Vector3(2, 1, 3), mesh.Bounds.Size);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
    }

    [Fact]
    public void Recalculated_normals_follow_the_winding_and_average_shared_vertices()
    {
        // Two triangles folded along the x axis, sharing vertices 0 and 1.
        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, -1, 0)],
        };
        // Face 0, 2, 1 gives cross((0,0,1), (1,0,0)) = +Y, and face 0, 1, 3 gives cross((1,0,0),
        // (0,−1,0)) = −Z. Vertices 2 and 3 each belong to one face and take its normal; vertices 0
        // and 1 belong to both and take the normalized sum (0, 1, −1).
        mesh.Triangles = [0, 2, 1, 0, 1, 3];
        mesh.RecalculateNormals();

        Assert.Equal(Vector3.UnitY, mesh.Normals[2]);
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[3]);
        var shared = Vector3.Normalize(new Vector3(0, 1, -1));
        Assert.True(Vector3.Distance(shared, mesh.Normals[0]) < 1e-5f);
    }

    /// <summary>
    /// With three vertices the valid indices are 0 to 2. The rows break one rule each: a count that
    /// is no multiple of three, an index past the end, and a negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 3 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void Triangles_that_are_not_whole_or_point_past_the_vertices_are_refused(int[] indices)
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        Assert.Throws<ArgumentException>(() => mesh.Triangles = indices);
        // The per-submesh setter must apply the same checks as the Triangles property, here for a
        // submesh that does not exist yet.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(indices, 1));
    }

    [Fact]
    public void Submeshes_keep_their_own_triangles_and_triangles_joins_them()
    {
        var mesh = Primitives.Box();
        var all = mesh.Triangles;
        // The full list was read beforehand, because this call cuts submesh 0 down to its first
        // two triangles. The remainder then goes to submesh 1, so joining them in submesh order
        // restores the list.
        mesh.SetTriangles(all[..6], 0);
        mesh.SetTriangles(all[6..], 1);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(all[6..], mesh.GetTriangles(1));
        Assert.Equal(all, mesh.Triangles);

        // Assigning Triangles replaces the whole set of submeshes with a single one, not just the
        // contents of submesh 0.
        mesh.Triangles = all[..3];
        Assert.Equal(1, mesh.SubMeshCount);
    }

    [Fact]
    public void Every_change_raises_the_version_and_clear_keeps_the_mesh_dynamic()
    {
        var mesh = Primitives.Sphere();
        mesh.IsDynamic = true;
        var seen = mesh.Version;
        mesh.Uvs = new Vector2[mesh.VertexCount];
        Assert.True(mesh.Version > seen);
        seen = mesh.Version;
        // This writes into the array itself, with no setter involved, so MarkChanged has to tell
        // the mesh. It raises the version and makes Bounds take in the moved vertex.
        mesh.Vertices[0] = new Vector3(10, 0, 0);
        mesh.MarkChanged();
        Assert.True(mesh.Version > seen);
        Assert.Equal(10, mesh.Bounds.Max.X);

        // Clear drops the geometry and resets the bounds to their default value, yet IsDynamic is
        // a setting rather than data and survives.
        mesh.Clear();
        Assert.True(mesh.IsDynamic);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
        Assert.Equal(default, mesh.Bounds);
    }

    /// <summary>
    /// Growth starts at 16 and doubles until the data fits: 64 with 300 needed goes through 128 and
    /// 256 to 512. Doubling 40000 would give 80000, so the limit caps it at 65535.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 16)]
    [InlineData(64, 64, 64)]
    [InlineData(64, 65, 128)]
    [InlineData(64, 300, 512)]
    [InlineData(40000, 50000, 65535)]
    public void Dynamic_buffers_keep_their_size_while_data_fits_and_double_when_it_does_not(int current, int needed, int expected) =>
        Assert.Equal(expected, Mesh.GrowCapacity(current, needed, limit: 65535));

    [Fact]
    public void A_growing_dynamic_mesh_reallocates_only_a_logarithmic_number_of_times()
    {
        var capacity = 0;
        var growths = 0;
        // Growth happens only when n passes the current capacity: at 1, 17, 33, 65 and so on, the
        // last time at 2049, which gives 4096.
        for (var n = 1; n <= 4000; n++)
        {
            var next = Mesh.GrowCapacity(capacity, n);
            if (next != capacity) growths++;
            capacity = next;
            Assert.True(capacity >= n);
        }

        Assert.Equal(9, growths); // 16, 32, … 4096
    }

    [Fact]
    public void A_mesh_grown_into_the_room_it_reserved_keeps_what_it_held_and_allocates_nothing()
    {
        Vector3[] points = [.. Enumerable.Range(0, 40).Select(i => new Vector3(i, i % 3, -i))];
        // Triangle t uses points t, t + 1 and t + 2, so 40 points give 38 triangles. Indices 3 to
        // 5, for example, are 1, 2, 3.
        int[] indices = [.. Enumerable.Range(0, 38 * 3).Select(i => (i / 3) + (i % 3))];
        var mesh = new Mesh("trail") { IsDynamic = true };
        mesh.SetVertices(points.AsSpan(0, 3));
        mesh.SetTriangles(indices.AsSpan(0, 3), 0);
        mesh.SetNormals(points.AsSpan(0, 3));
        mesh.SetUvs(new Vector2[3]);

        // Reserving makes room for the final size up front, and the three vertices and one
        // triangle already set must survive the move to larger buffers.
        mesh.Reserve(40, 38 * 3);
        Assert.Equal(points[..3], mesh.VertexData.ToArray());
        Assert.Equal(indices[..3], mesh.GetTriangleData(0).ToArray());
        Assert.Equal(points[..3], mesh.NormalData.ToArray());

        // Allocated before the counter is read, so that the test's own array is not charged to the
        // mesh.
        var uvs = new Vector2[40];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 4; n <= 40; n++)
        {
            // The last argument is where the new data starts. At n = 4, vertex 3 is new, and of
            // the six indices the first three are already held, so the triangle call passes 3.
            mesh.SetVertices(points.AsSpan(0, n), n - 1);
            mesh.SetTriangles(indices.AsSpan(0, (n - 2) * 3), 0, (n - 3) * 3);
            mesh.SetNormals(points.AsSpan(0, n), n - 1);
            mesh.SetUvs(uvs.AsSpan(0, n), n - 1);
        }

        // The counter is read again before any ToArray call, as those allocate.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(points, mesh.VertexData.ToArray());
        Assert.Equal(indices, mesh.GetTriangleData(0).ToArray());
    }

    [Fact]
    public void World_bounds_follow_rotation_and_scale()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 1, 4));
        // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale,
        // then turn, then move. Size (2, 1, 4) doubles to (4, 2, 8), and the quarter turn about Y
        // swaps x and z to give (8, 2, 4).
        var m = Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(1, 2, 3);
        var w = b.Transformed(m);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), w.Center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(8, 2, 4), w.Size) < 1e-4f);
    }

    // A closed tube along +z laid out as the ice trail lays it: ring i holds vertices i·S … i·S + S − 1,
    // side triangles first, then the first ring's cap, then the last ring's.
    private sealed class Tube(int sides)
    {
        /// <summary>
        /// Reused by each Fill and never cleared, so entries past the returned counts may be left
        /// from a longer tube, and callers must slice. Rings times sides must not exceed 4096.
        /// </summary>
        public Vector3[] Vertices = new Vector3[4096];
        /// <summary>
        /// A tube of n rings needs 6 · sides · n − 12 indices, so this length suffices for any tube
        /// whose vertices fit.
        /// </summary>
        public int[] Indices = new int[6 * 4096];

        /// <summary>
        /// Writes the tube into the two buffers from the start and returns how many entries of each
        /// are in use. The ring number serves as z, so rings lie one unit apart.
        /// </summary>
        public (int Vertices, int Indices) Fill(IReadOnlyList<float> radii)
        {
            var n = radii.Count;
            for (var i = 0; i < n; i++)
            {
                for (var k = 0; k < sides; k++)
                {
                    // Starting at a quarter turn puts vertex 0 of each ring at the top, (0,
                    // radius), which the normal checks depend on.
                    var (sin, cos) = MathF.SinCos(MathF.PI / 2 + MathF.Tau * k / sides);
                    Vertices[i * sides + k] = new Vector3(cos * radii[i], sin * radii[i], i);
                }
            }

            var at = 0;
            for (var i = 0; i + 1 < n; i++)
            {
                for (var k = 0; k < sides; k++)
                {
                    // The remainder wraps the last side back to the ring's first vertex. With four
                    // sides, ring 0 and k = 3 give a = 3, b = 0, c = 7, d = 4.
                    int a = i * sides + k, b = i * sides + (k + 1) % sides, c = a + sides, d = b + sides;
                    Span<int> quad = [a, b, c, b, d, c];
                    quad.CopyTo(Indices.AsSpan(at));
                    at += 6;
                }
            }

            var last = (n - 1) * sides;
            for (var k = 1; k + 1 < sides; k++)
            {
                // Each cap is a fan around its ring's first vertex. The two wind opposite ways so
                // that the first faces −z and the last +z.
                Span<int> caps = [0, k + 1, k, last, last + k, last + k + 1];
                caps[..3].CopyTo(Indices.AsSpan(at));
                // The constant offset is the length of one whole cap, so the last ring's fan lands
                // directly behind the first ring's while both are written in one loop.
                caps[3..].CopyTo(Indices.AsSpan(at + 3 * (sides - 2)));
                at += 3;
            }

            // The running position has passed only the first cap, so the second is added here.
            // Four rings of four give 72 + 6 + 6 = 84 indices.
            return (n * sides, at + 3 * (sides - 2));
        }

        public void Into(Mesh mesh, IReadOnlyList<float> radii)
        {
            var (v, i) = Fill(radii);
            mesh.SetVertices(Vertices.AsSpan(0, v));
            mesh.SetTriangles(Indices.AsSpan(0, i), 0);
            mesh.RecalculateNormals();
        }
    }

    [Fact]
    public void A_tube_rebuilt_through_the_span_setters_holds_exactly_what_it_was_given_with_outward_normals()
    {
        var tube = new Tube(4);
        var mesh = new Mesh("trail") { IsDynamic = true };
        tube.Into(mesh, [1, 1, 1, 1, 1]);
        tube.Into(mesh, [2, 2, 2]); // shrinking keeps the buffers but shows only the new rings

        Assert.Equal(12, mesh.VertexCount);
        // Three rings have two bands of four quads, 48 indices, plus 12 for the caps: 60.
        Assert.Equal(6 * 3 * 4 - 12, mesh.GetIndexCount(0));
        Assert.Equal(tube.Vertices[..12], mesh.VertexData.ToArray());
        Assert.Equal(tube.Indices[..60], mesh.GetTriangleData(0).ToArray());
        Assert.Equal(mesh.GetTriangleData(0).ToArray(), mesh.Triangles);
        // Rings at z = 0 to 2 with radius 2. Had the old five rings still counted, z would reach
        // 4.
        Assert.Equal(new Vector3(0, 0, 1), mesh.Bounds.Center);
        Assert.Equal(new Vector3(4, 4, 2), mesh.Bounds.Size);

        // A middle ring's vertex at the top sits between two side faces: straight up. An end ring's leans out along z.
        Near(Vector3.UnitY, mesh.NormalData[4], 1e-5f);
        // Vertices 0 and 8 are the tops of the first and last ring, where cap faces join the side
        // faces and tilt the normal.
        var first = mesh.NormalData[0];
        var last = mesh.NormalData[8];
        Assert.True(first.Z < -0.1f && first.Y > 0.1f, $"{first}");
        Assert.True(last.Z > 0.1f && last.Y > 0.1f, $"{last}");
        Assert.Equal(12, mesh.Normals.Length);
    }

    public static TheoryData<string, float[], int, int, int, int> Rebuilds => new()
    {
        // After a first build of 4 rings of 4 (16 vertices, 84 indices): the changed vertex and index ranges.
        // Only a common prefix is skipped: a trail changes at its head, so a change at the tail sends it all.
        { "same data", [1, 1, 1, 1], 0, 0, 0, 0 },
        { "head widened", [1, 1, 1, 2], 12, 16, 0, 0 },
        { "ring appended", [1, 1, 1, 1, 1], 16, 20, 72, 108 },
        { "oldest ring widened", [2, 1, 1, 1], 0, 16, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Rebuilds))]
    public void A_rebuild_reports_only_the_range_that_differs_from_the_last_one(string name, float[] radii, int vertexFrom, int vertexTo, int indexFrom, int indexTo)
    {
        var tube = new Tube(4);
        var mesh = new Mesh(name) { IsDynamic = true };
        var (v, i) = tube.Fill([1, 1, 1, 1]);
        mesh.SetVertices(tube.Vertices.AsSpan(0, v));
        mesh.SetTriangles(tube.Indices.AsSpan(0, i), 0);
        // Takes and discards the ranges of the first build; without this they would be mixed into
        // those of the second.
        mesh.TakeChanges();

        (v, i) = tube.Fill(radii);
        mesh.SetVertices(tube.Vertices.AsSpan(0, v));
        mesh.SetTriangles(tube.Indices.AsSpan(0, i), 0);
        var (vertices, indices) = mesh.TakeChanges();

        // An empty range is compared as (0, 0), so the test does not depend on which From and To
        // it carries.
        Assert.Equal((vertexFrom, vertexTo), vertices.IsEmpty ? (0, 0) : (vertices.From, vertices.To));
        Assert.Equal((indexFrom, indexTo), indices.IsEmpty ? (0, 0) : (indices.From, indices.To));
    }

    [Fact]
    public void Normals_refuse_triangles_left_pointing_past_shrunk_vertices()
    {
        var tube = new Tube(4);
        var mesh = new Mesh("trail");
        tube.Into(mesh, [1, 1, 1]);
        // Shrinking to 8 vertices is accepted although indices up to 11 remain. The mismatch
        // surfaces when normals are computed, or when the same indices are set again.
        mesh.SetVertices(tube.Vertices.AsSpan(0, 8));
        Assert.Throws<InvalidOperationException>(mesh.RecalculateNormals);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(tube.Indices.AsSpan(0, 6 * 3 * 4 - 12), 0));
    }

    [Fact]
    public void Arrays_read_from_a_span_built_mesh_are_its_own_so_edits_in_place_show()
    {
        var tube = new Tube(4);
        var mesh = new Mesh("trail");
        tube.Into(mesh, [1, 1]);
        var vertices = mesh.Vertices;
        Assert.Equal(8, vertices.Length);
        // The edit goes through the array that the property returned, and VertexData must show it,
        // which a detached copy would not.
        vertices[0] = new Vector3(0, 5, 0);
        mesh.MarkChanged();
        Assert.Equal(5, mesh.VertexData[0].Y);
        Assert.Equal(5, mesh.Bounds.Max.Y);
    }

    /// <summary>
    /// The start of the name picks the disturbance. The number is the frame it happens on, the
    /// frame it starts on for the caps, or the period for the nudged ring; "growing" has none.
    /// </summary>
    [Theory]
    [InlineData("growing", 0)]
    [InlineData("oldest ring nudged now and then", 17)]
    [InlineData("cut back and grown again", 60)]
    [InlineData("faces reordered in the middle", 40)]
    [InlineData("normals overwritten", 30)]
    [InlineData("caps left off", 50)]
    public void Normals_kept_between_rebuilds_match_normals_summed_from_nothing(string name, int eventFrame)
    {
        var tube = new Tube(4);
        var mesh = new Mesh(name) { IsDynamic = true };
        var radii = new List<float>();
        for (var frame = 0; frame < 120; frame++)
        {
            // A ring starts at 0.2 and gains 0.15 on each of six frames, its first included,
            // ending at the cap of 1. After that it stands still unless a scenario disturbs it.
            radii.Add(0.2f);
            if (name.StartsWith("cut") && frame == eventFrame) radii.RemoveRange(10, radii.Count - 10);
            // The newest rings still widen, as an ice trail's do.
            for (var i = Math.Max(0, radii.Count - 6); i < radii.Count; i++) radii[i] = MathF.Min(1, radii[i] + 0.15f);
            // The name is tested first, which also keeps the "growing" row, whose number is 0,
            // from dividing by zero.
            if (name.StartsWith("oldest") && frame % eventFrame == 0) radii[0] += 0.01f;

            var (v, n) = tube.Fill(radii);
            // Swaps the first corners of two triangles between rings 1 and 2, far from the head.
            // Fill writes the usual order again next frame, so normals must follow the change both
            // ways.
            if (name.StartsWith("faces") && frame == eventFrame) (tube.Indices[36], tube.Indices[42]) = (tube.Indices[42], tube.Indices[36]);
            mesh.SetVertices(tube.Vertices.AsSpan(0, v));
            if (name.StartsWith("caps") && frame >= eventFrame) n -= 12; // the ring ends stay open: the first ring loses faces
            mesh.SetTriangles(tube.Indices.AsSpan(0, n), 0);
            if (name.StartsWith("normals") && frame == eventFrame) mesh.SetNormals(new Vector3[v]);
            // Drops the ranges caused by the setters, so the next TakeChanges shows only what
            // RecalculateNormals touched.
            mesh.TakeChanges();
            mesh.RecalculateNormals();
            var (changed, _) = mesh.TakeChanges();

            // A new mesh has no earlier normals to build on, so it serves as the reference.
            var fresh = new Mesh("reference");
            fresh.SetVertices(tube.Vertices.AsSpan(0, v));
            fresh.SetTriangles(tube.Indices.AsSpan(0, n), 0);
            fresh.RecalculateNormals();
            for (var i = 0; i < v; i++) Near(fresh.NormalData[i], mesh.NormalData[i], 1e-4f);

            // Once settled, a rebuild that only grew and widened the head sends only the normals near the head
            // (the widening rings and as many again, where faces settle).
            if (name == "growing" && frame > 20) Assert.True(changed.From >= (radii.Count - 16) * 4, $"frame {frame}: normals from {changed.From} sent");
        }
    }

    /// <summary>
    /// A template mesh is shared by worlds on several threads (trials run side by side): the first to ask for
    /// its bounds computes them, and no other may see them before they are whole.
    /// </summary>
    [Fact]
    public void Bounds_asked_for_on_several_threads_at_once_are_the_whole_box_on_every_one()
    {
        const int readers = 6;
        // The remainders reach each of their values, giving x from 0 to 100, y from 0 to 52 and z
        // from −6 to 0. The large count stretches the time in which a half-computed box could be
        // seen.
        var points = Enumerable.Range(0, 200_000).Select(i => new Vector3(i % 101, i % 53, -(i % 7))).ToArray();
        var expected = Bounds.FromMinMax(new Vector3(0, 0, -6), new Vector3(100, 52, 0));
        var wrong = 0;
        for (var round = 0; round < 20; round++)
        {
            // A new mesh per round, since bounds already computed would leave nothing to race for.
            var mesh = new Mesh { Vertices = points };
            using var start = new Barrier(readers);
            var threads = Enumerable.Range(0, readers).Select(_ => new Thread(() =>
            {
                // The barrier holds the readers until all six have arrived, so they ask for the
                // bounds at nearly the same moment.
                start.SignalAndWait();
                // Counted rather than asserted here, because an exception thrown on a plain thread
                // would end the test process.
                if (mesh.Bounds != expected) Interlocked.Increment(ref wrong);
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();
        }

        Assert.Equal(0, wrong);
    }
}
