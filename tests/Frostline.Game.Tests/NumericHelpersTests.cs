/*
 * Checks the engine's numeric helpers, mostly by comparing a call on plain values with a result
 * worked out by hand. Rounding, range mapping and smoothing are pure calculations and need no
 * world. The tests that log, build scene objects or run tweens first create a HeadlessHost,
 * because those helpers work on the world it sets up. Tweens are then driven by stepping frames of
 * a fixed length, so the share of time elapsed is known exactly.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class NumericHelpersTests
{
    /// <summary>
    /// Ties go to the even neighbour: 2.5 becomes 2, 3.5 becomes 4 and -2.5 becomes -2. With one
    /// place, 0.25 and 0.75 are exact ties too, giving 0.2 and 0.8. The sign of a zero is not
    /// checked, since -0 and 0 compare equal.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.75f, 2.5f, 1, 0.2f, 0.8f, 2.5f)]
    [InlineData(2.5f, 3.5f, -2.5f, 0, 2f, 4f, -2f)]
    [InlineData(0.5f, 1.5f, -0.5f, 0, 0f, 2f, -0f)]
    // A negative count rounds to whole numbers, like 0.
    [InlineData(1.26f, -7.7f, 0.49f, -2, 1f, -8f, 0f)]
    [InlineData(1.23456f, -0.0004f, 9.87654f, 3, 1.235f, -0f, 9.877f)]
    public void Round_rounds_each_component_to_its_places_with_halves_to_even(float x, float y, float z, int places, float ex, float ey, float ez) =>
        Assert.Equal(new Vector3(ex, ey, ez), new Vector3(x, y, z).Round(places));

    /// <summary>
    /// The first row is 100 + 5/10 * 100 = 150. Inputs of 15 and -5 lie outside 0 to 10 and are not
    /// clamped. The last row has a falling source range: (2 - 4) / (0 - 4) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 100, 200, 150)]
    [InlineData(15, 0, 10, 100, 200, 250)]
    [InlineData(-5, 0, 10, 100, 200, 50)]
    [InlineData(2, 4, 0, 0, 1, 0.5f)]
    public void Map_maps_linearly_and_extrapolates(float s, float a1, float a2, float b1, float b2, float expected) =>
        Assert.Equal(expected, s.Map(a1, a2, b1, b2), 5);

    [Fact]
    public void Average_and_Min_over_vectors()
    {
        Vector3[] points = [new(3, 1, 7), new(2, 5, 9), new(4, 0, 1)];

        // The components sum to 9, 6 and 17 over three points; 17/3 is kept as a fraction because
        // it has no exact decimal form.
        Assert.Equal(new Vector3(3, 2, 17f / 3), points.Average());
        Assert.Equal(new Vector3(2, 0, 7), points.Min());
    }

    [Fact]
    public void Min_of_nothing_logs_its_error_and_both_give_zero()
    {
        // The error goes to the log of the current world, so a host has to exist before the call.
        using var host = new HeadlessHost();

        Assert.Equal(Vector3.Zero, Array.Empty<Vector3>().Min());
        Assert.Equal(Vector3.Zero, Array.Empty<Vector3>().Average());
        // Comparing the whole log also proves that Average adds no entry of its own for an empty
        // array.
        Assert.Equal(["Vector is empty"], host.World.Log.Texts);
    }

    /// <summary>
    /// Only positions with a full window are averaged. Size 3 gives 9/3 = 3 at indexes 1 to 3. Size
    /// 4 behaves like 3, so an even size loses one. Size 5 fits only at index 2, giving 9/5 = 1.8.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0f, 3, 3, 3, 0 })]
    [InlineData(4, new[] { 0f, 3, 3, 3, 0 })]
    [InlineData(5, new[] { 0f, 0, 1.8f, 0, 0 })]
    public void SimpleMovingAverage_averages_a_centred_odd_window_and_keeps_the_ends(int size, float[] expectedX)
    {
        // Y is 1 throughout, so any window divided by the wrong count would show up there.
        Vector3[] data = [.. new float[] { 0, 0, 9, 0, 0 }.Select(x => new Vector3(x, 1, 0))];

        var result = data.SimpleMovingAverage(size);

        Assert.NotSame(data, result);
        Assert.Equal(expectedX, result.Select(v => v.X).ToArray());
        Assert.All(result, v => Assert.Equal(1, v.Y, 6));
        // The spike is still 9, so the averages were written to a new array and not over the
        // input.
        Assert.Equal(9, data[2].X);
    }

    /// <summary>
    /// Size 2 drops to an effective window of one, just as 4 drops to 3, and 7 does not fit into
    /// five points.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(7)]
    public void SimpleMovingAverage_returns_the_input_itself_for_a_window_of_one_or_longer_than_the_data(int size)
    {
        Vector3[] data = [new(0, 0, 0), new(9, 0, 0), new(0, 0, 0), new(3, 0, 0), new(0, 0, 0)];

        // A caller that edits the result in these cases edits its own input, as no copy is made.
        Assert.Same(data, data.SimpleMovingAverage(size));
    }

    /// <summary>
    /// The rects are 10 by 10, so an offset of 10 only makes the edges touch, which does not count.
    /// An offset of 9.5 leaves a strip 0.5 wide, and -9.9 on both axes leaves a corner of 0.1 by
    /// 0.1.
    /// </summary>
    [Theory]
    [InlineData(10, 0, false)]
    [InlineData(9.5f, 0, true)]
    [InlineData(0, 10, false)]
    [InlineData(5, 9.9f, true)]
    [InlineData(-9.9f, -9.9f, true)]
    public void RectOverlaps_needs_shared_area_on_both_axes(float x2, float y2, bool overlaps)
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("canvas").Add<UiRect>(r => r.SizeDelta = new Vector2(100, 100));
        UiRect At(float x, float y)
        {
            var o = new SceneObject("r", canvas.SceneObject);
            var rect = o.Add<UiRect>(r => r.SizeDelta = new Vector2(10, 10));
            o.Transform.LocalPosition = new Vector3(x, y, 0);
            return rect;
        }

        var a = At(0, 0);
        var b = At(x2, y2);

        // Asked both ways round, because the answer must not depend on which rect is the receiver.
        Assert.Equal(overlaps, a.RectOverlaps(b));
        Assert.Equal(overlaps, b.RectOverlaps(a));
    }

    [Fact]
    public void GetInterpolatedNormal_blends_vertex_normals_and_turns_them_into_world_space()
    {
        using var host = new HeadlessHost();
        var mesh = new Mesh("tri")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)],
            Normals = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ],
        };
        // The weights follow the order of this list, not the vertex numbers: the second weight
        // belongs to vertex 2 and the third to vertex 1.
        mesh.Triangles = [0, 2, 1];
        var o = new SceneObject("ground");
        o.Transform.Rotation = MathEx.FromEuler(0, 90, 0);
        var collider = o.Add<MeshCollider>(c => c.Mesh = mesh);

        // On vertex 0 (weights 1, 0, 0): its +x normal, turned 90° about y to −z.
        var onVertex = new RayHit { Collider = collider, TriangleIndex = 0, Barycentric = new Vector3(1, 0, 0), Normal = Vector3.UnitY };
        var n = onVertex.GetInterpolatedNormal();
        Assert.True(Vector3.Distance(-Vector3.UnitZ, n) < 1e-5f, $"{n}");

        // Half way between vertices 0 and 2 of the triangle list (normals +x and +y).
        var between = onVertex with { Barycentric = new Vector3(0.5f, 0, 0.5f) };
        var m = between.GetInterpolatedNormal();
        var expected = Vector3.Transform(Vector3.Normalize(new Vector3(1, 1, 0)), o.Transform.Rotation);
        Assert.True(Vector3.Distance(expected, m) < 1e-5f, $"{m}");

        // With no mesh to read normals from, first on a box and then on a mesh collider whose mesh
        // was cleared, the normal stored in the hit comes back unchanged.
        var box = new SceneObject("box").Add<BoxCollider>();
        Assert.Equal(Vector3.UnitY, (onVertex with { Collider = box }).GetInterpolatedNormal());
        collider.Mesh = null;
        Assert.Equal(Vector3.UnitY, onVertex.GetInterpolatedNormal());
    }

    [Fact]
    public void GetInterpolatedNormal_reads_the_vertices_of_the_hit_triangle_with_all_three_weights()
    {
        using var host = new HeadlessHost();
        var mesh = new Mesh("quad")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ],
        };
        // The second triangle uses vertices 2, 3 and 1, whose normals are +x, +z and +y.
        mesh.Triangles = [0, 2, 1, 2, 3, 1];
        // The object is left unrotated, so the blended normal can be compared without a turn into
        // world space.
        var collider = new SceneObject("ground").Add<MeshCollider>(c => c.Mesh = mesh);
        var hit = new RayHit { Collider = collider, TriangleIndex = 1, Barycentric = new Vector3(0.2f, 0.3f, 0.5f), Normal = -Vector3.UnitY };

        var n = hit.GetInterpolatedNormal();

        // 0.2 of +x, 0.3 of +z and 0.5 of +y add up to (0.2, 0.5, 0.3). Three different weights
        // expose any mix-up of order.
        var expected = Vector3.Normalize(new Vector3(0.2f, 0.5f, 0.3f));
        Assert.True(Vector3.Distance(expected, n) < 1e-5f, $"{n}");
        // A triangle past the end of the list has no vertices to blend: the face normal stands.
        Assert.Equal(-Vector3.UnitY, (hit with { TriangleIndex = 2 }).GetInterpolatedNormal());
    }

    [Fact]
    public void QuaternionTweenLocal_eases_out_by_default()
    {
        // Four frames of 0.05 seconds are 0.2 seconds, half of the 0.4-second tween.
        using var host = new HeadlessHost { FrameTime = 0.05f };
        var o = new SceneObject("o");
        o.Transform.LocalRotation = MathEx.FromEuler(0, 10, 0);

        o.QuaternionTweenLocal(MathEx.FromEuler(0, 90, 0), 0.4f);
        host.RunFrames(4);

        // Half the time, three quarters of the turn.
        Assert.Equal(70, o.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void QuaternionTweenLocal_slerps_the_local_rotation_from_where_it_was()
    {
        using var host = new HeadlessHost { FrameTime = 0.05f };
        var o = new SceneObject("o");
        o.Transform.LocalRotation = MathEx.FromEuler(0, 10, 0);
        var target = MathEx.FromEuler(0, 90, 0);

        // Linear easing replaces the default, so half the time gives half the turn: 10 + 80 * 0.5
        // = 50 degrees.
        var tween = o.QuaternionTweenLocal(target, 0.4f).Ease(Ease.Linear);
        host.RunFrames(4);
        Assert.Equal(50, o.Transform.LocalEulerAngles.Y, 3);

        host.RunFrames(4);
        Assert.Equal(90, o.Transform.LocalEulerAngles.Y, 3);
        // The eighth frame reaches 0.4 seconds, where the tween must both land on its target and
        // end.
        Assert.False(tween.IsActive);
    }
}
