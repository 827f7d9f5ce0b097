/*
 * Checks the tube mesh that MeshGenerator builds from points, widths and a cross-section curve,
 * and the two components that feed it, IceTrail and IceTrailGenerator. The generator tests call it
 * directly, mostly with points on the z axis and a flat curve, so that vertices and indices can be
 * worked out by hand. The component tests create a HeadlessHost first, then move a runner object
 * and call RunFrames, because insertion and widening happen as frames pass. Within a mesh, vertex
 * k of ring j has index j × sides + k, and many of the index sums below rest on that.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class IceTrailTests
{
    /// <summary>
    /// With a radius factor of 1 at every angle, a point's width is directly the radius of its
    /// ring.
    /// </summary>
    private static readonly Curve Round = Curve.Constant(1);

    /// <summary>
    /// Points on the z axis put each ring in a plane of constant z, so only x and y vary around it.
    /// </summary>
    private static List<Vector3> AlongZ(params float[] zs) => [.. zs.Select(z => new Vector3(0, 0, z))];

    /// <summary>
    /// If the index count were no multiple of three, Chunk would leave a shorter last group and the
    /// comparisons would fail instead of losing indices unnoticed.
    /// </summary>
    private static int[][] Triples(int[] indices) => [.. indices.Chunk(3)];

    /// <summary>
    /// Each row holds the sides, the points and the expected triangles in order. Side k of a
    /// segment gives two triangles, for example [0, 1, 5] and [0, 5, 4] for k = 0 with four sides,
    /// and the last side wraps round to vertex 0 of its ring. After the sides come the two end
    /// fans, with the start fan wound the other way so that it faces backwards. Two sides leave
    /// nothing to close, so the last row has no fans.
    /// </summary>
    public static TheoryData<int, int, int[][]> Layouts => new()
    {
        {
            4, 2, [
                [0, 1, 5], [0, 5, 4], [1, 2, 6], [1, 6, 5], [2, 3, 7], [2, 7, 6], [3, 0, 4], [3, 4, 7],
                [0, 2, 1], [0, 3, 2],
                [4, 5, 6], [4, 6, 7],
            ]
        },
        { 3, 2, [[0, 1, 4], [0, 4, 3], [1, 2, 5], [1, 5, 4], [2, 0, 3], [2, 3, 5], [0, 2, 1], [3, 4, 5]] },
        { 2, 3, [[0, 1, 3], [0, 3, 2], [1, 0, 2], [1, 2, 3], [2, 3, 5], [2, 5, 4], [3, 2, 4], [3, 4, 5]] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_tube_has_a_ring_per_point_sides_per_segment_and_fans_closing_both_ends(int s, int n, int[][] triangles)
    {
        // The widths are 1 throughout and the points lie one unit apart. Passing null for the mesh
        // asks for a new one.
        var mesh = MeshGenerator.GenerateMesh(AlongZ([.. Enumerable.Range(0, n).Select(i => (float)i)]), Round, [.. Enumerable.Repeat(1f, n)], s, Vector3.Zero, 90, null)!;

        Assert.Equal(n * s, mesh.VertexCount);
        // The sides take 6 × s × (n − 1) indices and the two fans 3 × (s − 2) each, which adds up
        // to 6ns − 12. Four sides and two points give 36 indices, the twelve triangles of the
        // first row.
        Assert.Equal((6 * n * s) - 12, mesh.Triangles.Length);
        Assert.Equal(triangles, Triples(mesh.Triangles));
        Assert.Equal(n * s, mesh.Uvs.Length);
        Assert.All(mesh.Uvs, uv => Assert.Equal(Vector2.Zero, uv));
        Assert.Equal(n * s, mesh.Normals.Length);
        Assert.True(mesh.IsDynamic);
    }

    [Fact]
    public void Rings_start_at_the_angular_offset_and_go_left_down_right_up_scaled_by_the_curve_and_the_width()
    {
        // The keys sit at quarter turns, so four sides sample the curve exactly on them: 1, 0.2, 1
        // and 0.3, with no interpolation in the expected values.
        var curve = new Curve(new CurveKey(0, 1), new CurveKey(0.25f, 0.2f), new CurveKey(0.5f, 1), new CurveKey(0.75f, 0.3f), new CurveKey(1, 1));
        var offset = new Vector3(0, -0.1f, 0);

        var v = MeshGenerator.GetVertices(AlongZ(0, 1, 3), curve, [1, 2, 0.5f], 4, offset, 90)!;

        // The offset is added after the scaling, so the width does not enlarge it. For the ring at
        // z = 1 with width 2, the lower vertex is at y = −0.2 × 2 − 0.1 = −0.5 and the upper one
        // at 0.3 × 2 − 0.1 = 0.5.
        Vector3[] ring(float z, float w) =>
            [new Vector3(-w, 0, z) + offset, new Vector3(0, -0.2f * w, z) + offset, new Vector3(w, 0, z) + offset, new Vector3(0, 0.3f * w, z) + offset];
        Vector3[] expected = [.. ring(0, 1), .. ring(1, 2), .. ring(3, 0.5f)];
        Assert.Equal(expected.Length, v.Length);
        for (var i = 0; i < v.Length; i++) Assert.True(Vector3.Distance(expected[i], v[i]) < 1e-5f, $"vertex {i}: expected {expected[i]}, got {v[i]}");
    }

    [Fact]
    public void The_last_ring_keeps_the_axis_of_the_segment_before_it()
    {
        // A right-angled corner: the first segment runs along +z and the second along +x. The ring
        // at the corner takes the axis of the segment leaving it, and the last ring has no such
        // segment, so it must reuse the one arriving.
        List<Vector3> bend = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1)];

        var v = MeshGenerator.GetVertices(bend, Round, [1, 1, 1], 4, Vector3.Zero, 90)!;

        // Rings 1 and 2 both turn about +x: the first vertex (90° from up) points along +z for both.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), v[4]) < 1e-5f, $"{v[4]}");
        Assert.True(Vector3.Distance(new Vector3(1, 0, 2), v[8]) < 1e-5f, $"{v[8]}");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    public void Every_face_turns_outward(int s)
    {
        var mesh = MeshGenerator.GenerateMesh(AlongZ(0, 1, 2), Round, [1, 1, 1], s, Vector3.Zero, 90, null)!;
        var v = mesh.Vertices;
        // Two segments of s sides with two triangles each come first in the index list. With four
        // sides, faces 0 to 15 are sides, 16 and 17 close the start, and 18 and 19 close the end.
        var sideTriangles = 2 * s * 2;
        var faces = Triples(mesh.Triangles);
        for (var f = 0; f < faces.Length; f++)
        {
            var (a, b, c) = (v[faces[f][0]], v[faces[f][1]], v[faces[f][2]]);
            // The cross product takes its direction from the order of the three indices, so a
            // triangle with two indices swapped would give a negative dot product below.
            var normal = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3;
            // The trail runs along the z axis, so dropping z from a side's centre leaves the
            // direction from the axis out to that face. The fans are flat, so the start must look
            // along −z and the end along +z.
            var outward = f < sideTriangles ? centre with { Z = 0 } : f < sideTriangles + s - 2 ? -Vector3.UnitZ : Vector3.UnitZ;
            Assert.True(Vector3.Dot(normal, outward) > 0, $"face {f} ({string.Join(", ", faces[f])}) faces inward");
        }
    }

    [Fact]
    public void Normals_match_the_mesh_recalculation_as_the_trail_grows_and_widens()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("runner");
        var generator = runner.Add<IceTrailGenerator>(g =>
        {
            g.maxWidth = 1.2f;
            g.minDistBetweenPoints = 0.2f;
            // An uneven cross-section tilts the faces, so normals that merely pointed away from
            // the centre line would not pass.
            g.radiusCurve = new Curve(new CurveKey(0, 1), new CurveKey(0.25f, 0.3f), new CurveKey(0.5f, 1), new CurveKey(0.75f, 0.1f), new CurveKey(1, 1));
        });
        var trail = generator.GenerateNewTrail();
        for (var frame = 0; frame < 60; frame++)
        {
            // The z step alone is 0.25, above the minimum distance of 0.2, so each frame moves far
            // enough for a new point. The sine bends the path, which makes neighbouring rings
            // differ in direction.
            runner.Transform.Position += new Vector3(MathF.Sin(frame * 0.3f) * 0.15f, 0, 0.25f);
            host.RunFrames(1);
            // There is nothing to compare until the trail has the two points a mesh needs.
            if (trail.mesh is not { VertexCount: > 0 } mesh) continue;

            // The reference mesh gets the same vertices and triangles and computes its normals
            // from scratch, so a difference can only come from the normals that the trail's build
            // produced.
            var check = new Mesh("check");
            check.SetVertices(mesh.VertexData);
            check.SetTriangles(mesh.GetTriangleData(0), 0);
            check.RecalculateNormals();
            var expected = check.NormalData;
            var actual = mesh.NormalData;
            Assert.Equal(expected.Length, actual.Length);
            for (var i = 0; i < expected.Length; i++)
                Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-5f, $"frame {frame}, vertex {i}: {actual[i]} against {expected[i]}");
        }

        // Guards the loop above: had the trail hardly grown, the frames would have been skipped or
        // would have tested very little.
        Assert.True(trail.positions.Count > 40);
    }

    // Comparing after each edit lays more trails in between than keep what they were built from, so the trail
    // starts over each time; comparing only at the end lets it keep its build through every edit.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mesh_rebuilt_in_place_through_any_edit_equals_one_built_from_nothing(bool compareEachEdit)
    {
        var points = new List<Vector3>();
        var widths = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            points.Add(new Vector3(MathF.Sin(i * 0.4f), 0, i * 0.3f));
            widths.Add(1);
        }

        var curve = new Curve(new CurveKey(0, 1), new CurveKey(0.5f, 0.2f), new CurveKey(1, 1));
        var offset = new Vector3(0, -0.1f, 0);
        var mesh = new Mesh("kept");
        // These meshes are built between the comparisons to push the tested mesh's remembered
        // build out, as described above the test.
        var otherMeshes = Enumerable.Range(0, 5).Select(i => new Mesh("other " + i)).ToArray();
        var other = AlongZ(-5, -4);
        // The edits run in this order and build on each other: three additions make 33 points,
        // "shorter" cuts them to 20, and the widths then drop to 15 and are filled up again. The
        // lambdas capture curve and offset themselves, so an assignment inside an edit reaches the
        // next GenerateMesh call.
        var edits = new (string Name, Action Edit)[]
        {
            ("first build", () => { }),
            ("head widens", () => widths[^1] = 0.4f),
            ("a point added", () => { points.Add(points[^1] + new Vector3(0.1f, 0, 0.3f)); widths.Add(0.3f); }),
            ("a zero-length segment", () => { points.Add(points[^1]); widths.Add(0.3f); }),
            ("and one after it", () => { points.Add(points[^1] + Vector3.UnitZ); widths.Add(0.2f); }),
            ("a middle point moved", () => points[12] += new Vector3(0.5f, 0.2f, 0)),
            ("a middle width changed", () => widths[7] = 2),
            ("shorter", () => { points.RemoveRange(20, points.Count - 20); widths.RemoveRange(20, widths.Count - 20); }),
            ("widths shorter than points", () => widths.RemoveRange(15, widths.Count - 15)),
            ("widths back", () => widths.AddRange(Enumerable.Repeat(0.8f, points.Count - widths.Count))),
            ("someone else's colours", () => mesh.SetColors(new Color[mesh.VertexCount])),
            ("another cross-section", () => curve = Curve.Constant(0.5f)),
            ("another offset", () => offset = Vector3.Zero),
            ("nothing changed", () => { }),
        };

        foreach (var (name, edit) in edits)
        {
            edit();
            Assert.Same(mesh, MeshGenerator.GenerateMesh(points, curve, widths, 4, offset, 90, mesh));
            // In the second mode only the state after the last edit is compared. That edit changes
            // nothing, so a mistake carried along from an earlier edit is still there to be found.
            if (!compareEachEdit && name != edits[^1].Name) continue;
            var fresh = MeshGenerator.GenerateMesh(points, curve, widths, 4, offset, 90, null)!;
            // The comparison is exact, with no tolerance: a partial rebuild has to arrive at the
            // same floats as a full one.
            Assert.True(fresh.VertexData.SequenceEqual(mesh.VertexData), name + ": vertices");
            Assert.True(fresh.NormalData.SequenceEqual(mesh.NormalData), name + ": normals");
            Assert.True(fresh.UvData.SequenceEqual(mesh.UvData), name + ": uvs");
            Assert.True(fresh.GetTriangleData(0).SequenceEqual(mesh.GetTriangleData(0)), name + ": triangles");
            Assert.Equal(1, mesh.SubMeshCount);
            // A fresh build has no colours, so the ones set from outside in an earlier edit must
            // be gone after the next rebuild, even though points and widths had not changed.
            Assert.True(mesh.ColorData.IsEmpty, name + ": colours");
            // Adding a point each round gives the other meshes changed input, so they have to be
            // built anew.
            other.Add(new Vector3(5, 1, other.Count));
            foreach (var m in otherMeshes) MeshGenerator.GenerateMesh(other, Round, [.. other.Select(_ => 3f)], 4, Vector3.Zero, 0, m);
        }
    }

    [Fact]
    public void A_mesh_is_refilled_in_place_and_fewer_than_two_points_leave_it_as_it_was()
    {
        var mesh = new Mesh("given");
        Assert.Same(mesh, MeshGenerator.GenerateMesh(AlongZ(0, 1, 2), Round, [1, 1, 1], 4, Vector3.Zero, 90, mesh));
        Assert.Equal(12, mesh.VertexCount);
        Assert.Same(mesh, MeshGenerator.GenerateMesh(AlongZ(0, 1), Round, [1, 1], 4, Vector3.Zero, 90, mesh));
        Assert.Equal(8, mesh.VertexCount);

        // A single point has no direction, so there is no tube to make. The result is null even
        // though a mesh was passed in, and that mesh keeps the 8 vertices of its last build.
        Assert.Null(MeshGenerator.GenerateMesh(AlongZ(0), Round, [1], 4, Vector3.Zero, 90, mesh));
        Assert.Null(MeshGenerator.GetVertices(AlongZ(0), Round, [1], 4, Vector3.Zero, 90));
        Assert.Equal(8, mesh.VertexCount);

        // Growing again after a shorter build: each segment's sides join its own two rings, the fans close the ends.
        MeshGenerator.GenerateMesh(AlongZ(0, 1, 2, 3), Round, [1, 1, 1, 1], 4, Vector3.Zero, 90, mesh);
        var faces = Triples(mesh.Triangles);
        // Each segment has 8 side triangles, so segment 1 owns faces 8 to 15 and may use only
        // vertices 4 to 11. In the two-point build, faces 8 to 11 were the end fans on vertices 0
        // to 7, so indices left over from it would be caught here.
        for (var j = 0; j < 3; j++) Assert.All(faces.Skip(8 * j).Take(8), f => Assert.All(f, i => Assert.InRange(i, 4 * j, (4 * j) + 7)));
        // After the 24 side faces come two for the start, on ring 0, and two for the end, on ring
        // 3 with vertices 12 to 15.
        Assert.All(faces.Skip(24).Take(2), f => Assert.All(f, i => Assert.InRange(i, 0, 3)));
        Assert.All(faces.Skip(26), f => Assert.All(f, i => Assert.InRange(i, 12, 15)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-3)]
    public void Fewer_than_two_subdivisions_make_the_flat_two_vertex_ribbon(int s)
    {
        // The side count is raised to two: 2 points × 2 sides are 4 vertices, and 6 × 2 × 2 − 12
        // is 12 indices. The finite check would catch an angle divided by a count of zero.
        var mesh = MeshGenerator.GenerateMesh(AlongZ(0, 1), Round, [1, 1], s, Vector3.Zero, 90, null)!;

        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(12, mesh.Triangles.Length);
        Assert.All(mesh.Vertices, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
    }

    [Fact]
    public void A_trail_shows_nothing_until_its_second_point()
    {
        using var host = new HeadlessHost();
        var trail = new SceneObject("trail").Add<IceTrail>(t => t.width = 1);
        trail.InsertPos(Vector3.Zero);
        Assert.Null(trail.meshFilter.Mesh);

        trail.InsertPos(Vector3.UnitZ);
        // Two points with the default four sides make 8 vertices.
        Assert.Equal(8, trail.meshFilter.Mesh!.VertexCount);
        Assert.Same(trail.mesh, trail.meshFilter.Mesh);
    }

    [Fact]
    public void A_new_point_starts_at_a_third_of_the_width_and_eases_to_it_over_the_widening_time()
    {
        using var host = new HeadlessHost { FrameTime = 0.05f };
        var trail = new SceneObject("trail").Add<IceTrail>(t => t.width = 1.2f);
        trail.InsertPos(Vector3.Zero);
        trail.InsertPos(Vector3.UnitZ);
        Assert.Equal([0.4f, 0.4f], trail.widths);
        // The half-width to the left of the centre line is the point's width with a flat curve.
        Assert.Equal(-0.4f, trail.mesh!.Vertices[4].X, 5);

        // Four frames of 0.05 s are 0.2 s, half of the default widening time of 0.4 s.
        host.RunFrames(4);
        // Half way through the library's default ease (out-quad): a third plus three quarters of the rest.
        Assert.Equal(0.4f + (0.8f * 0.75f), trail.widths[1], 4);
        // The widths in the list grow with the frames, but the mesh is only rebuilt by InsertPos
        // or UpdateTrail, so vertex 4, the first of the second ring, still shows the starting
        // width.
        Assert.Equal(-0.4f, trail.mesh.Vertices[4].X, 5);

        host.RunFrames(4);
        Assert.Equal(1.2f, trail.widths[1], 5);
        trail.UpdateTrail();
        Assert.Equal(-1.2f, trail.mesh.Vertices[4].X, 4);
    }

    [Fact]
    public void The_generator_inserts_once_it_has_moved_far_enough_and_rebuilds_every_frame()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("runner");
        var generator = runner.Add<IceTrailGenerator>(g =>
        {
            g.minDistBetweenPoints = 0.25f;
            g.maxWidth = 0.9f;
            g.subdivisions = 6;
            g.trailMat = new Material("ice");
        });
        var trail = generator.GenerateNewTrail();
        Assert.Equal(0.9f, trail.width);
        Assert.Same(generator.trailMat, trail.meshRenderer.Material);

        var inserted = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            // 0.125 and its multiples are exact in binary, so the distance really equals the
            // threshold after two frames and the test can tell "at least" from "more than".
            runner.Transform.Position += new Vector3(0, 0, 0.125f);
            host.RunFrames(1);
            inserted.Add(trail.positions.Count);
        }

        // 0.125 a frame against 0.25: every second frame, the first one exactly at the threshold.
        Assert.Equal([0, 1, 1, 2, 2, 3], inserted);
        Assert.Equal(6, trail.subdiv);
        Assert.Equal(18, trail.mesh!.VertexCount);

        // The runner now stands still and adds no points, yet the version must rise, because the
        // mesh has to follow the widths that are still growing.
        var version = trail.mesh.Version;
        host.RunFrames(3);
        Assert.Equal(3, trail.positions.Count);
        Assert.True(trail.mesh.Version > version);
    }

    [Fact]
    public void A_detached_trail_keeps_its_last_mesh_and_the_next_trail_is_a_separate_object()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("runner");
        var generator = runner.Add<IceTrailGenerator>(g => g.maxWidth = 1);
        var first = generator.GenerateNewTrail();
        for (var i = 0; i < 5; i++)
        {
            runner.Transform.Position += new Vector3(0, 0, 0.5f);
            host.RunFrames(1);
        }

        // Clearing the field is how a trail is let go: the generator stops feeding and rebuilding
        // it.
        generator.currTrail = null;
        // The copy keeps the vertices of this moment, so a later change to the mesh would show up
        // in the comparison.
        var frozen = first.mesh!.Vertices.ToArray();
        var points = first.positions.Count;
        var second = generator.GenerateNewTrail();
        for (var i = 0; i < 30; i++)
        {
            runner.Transform.Position += new Vector3(0.5f, 0, 0);
            host.RunFrames(1);
        }

        Assert.NotSame(first.SceneObject, second.SceneObject);
        Assert.Equal(points, first.positions.Count);
        Assert.Equal(frozen, first.mesh.Vertices);
        // The tapered tip stays: the newest widths have grown in the list but not in the mesh.
        Assert.Equal(1f, first.widths[^1], 4);
        // Four from the end is the first vertex of the last ring, whose x is minus its width. A
        // value under 0.9 shows that the ring was caught before reaching the full width of 1.
        Assert.True(-frozen[^4].X < 0.9f);
        Assert.Equal(30, second.positions.Count);
        // The points are world positions, so the trail object must stay at the origin without a
        // parent; as the runner's child it would be dragged along.
        Assert.Null(first.SceneObject.Parent);
        Assert.Equal(Vector3.Zero, first.Transform.Position);
    }
}
