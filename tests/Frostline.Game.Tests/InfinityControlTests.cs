/*
 * Drives an InfinityControl through a headless host and checks how pointer and key input becomes
 * mouseDeltaPos and movement, and how the clamp area is computed, sampled and drawn. A frame test
 * opens the host, builds the control with NewControl, sets the input or fields and then calls
 * RunFrames, because input takes effect only when a frame runs. A press needs a frame of its own
 * before a move counts as a drag. Deltas are measured in screen widths, and clamp bounds are
 * offsets from initialPos, except when clamp markers are in use. Several tests therefore move the
 * object after building it, to tell its current position from its initial one.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class InfinityControlTests
{
    /// <summary>
    /// The middle of a 1080 × 1920 screen, so 540 pixels sideways reach an edge.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// The position is set before the component is added, because the control takes its initialPos
    /// from where the object stands at that moment. Moving the object afterwards leaves initialPos,
    /// and with it the clamp area, where it was.
    /// </summary>
    private static InfinityControl NewControl(Action<InfinityControl>? configure = null, Vector3? at = null)
    {
        var o = new SceneObject("control");
        o.Transform.Position = at ?? Vector3.Zero;
        return o.Add<InfinityControl>(configure);
    }

    [Fact]
    public void A_press_without_movement_gives_no_delta_and_no_movement()
    {
        using var host = new HeadlessHost();
        var control = NewControl();
        host.Pointer.Press(Centre);
        host.RunFrames(1);
        Assert.True(control.gotMouseDown);
        // The press frame only records where the pointer is; there is no earlier position to
        // measure a move from, so the delta must be zero and not the distance from the screen's
        // corner.
        Assert.Equal(Vector3.Zero, control.mouseDeltaPos);
        host.RunFrames(3);
        Assert.Equal(Vector3.Zero, control.mouseDeltaPos);
        Assert.Equal(Vector3.Zero, control.Transform.Position);
    }

    /// <summary>
    /// With default settings a delta moves the object 0.55 times as far, so 0.1 gives 0.055. In the
    /// fifth row x maps to Z, -0.2 × 0.55 = -0.11, and y to minusY, 0.05 × 0.55 = 0.0275 turned
    /// negative. Axis.None drops the movement but leaves the delta intact.
    /// </summary>
    [Theory]
    // 108 pixels on a 1080-pixel screen is a tenth of its width, horizontally and vertically alike.
    [InlineData(108, 0, Axis.X, Axis.X, 0.1f, 0f, 0.055f, 0f, 0f)]
    [InlineData(108, 0, Axis.minusX, Axis.X, 0.1f, 0f, -0.055f, 0f, 0f)]
    [InlineData(0, 108, Axis.X, Axis.Y, 0f, 0.1f, 0f, 0.055f, 0f)]
    [InlineData(0, 108, Axis.X, Axis.X, 0f, 0.1f, 0.055f, 0f, 0f)]
    [InlineData(-216, 54, Axis.Z, Axis.minusY, -0.2f, 0.05f, 0f, -0.0275f, -0.11f)]
    [InlineData(108, 108, Axis.None, Axis.None, 0.1f, 0.1f, 0f, 0f, 0f)]
    public void A_drag_frame_yields_the_move_in_screen_widths_and_moves_along_the_mapped_axes(
        float dx, float dy, Axis xAxis, Axis yAxis, float deltaX, float deltaY, float movedX, float movedY, float movedZ)
    {
        using var host = new HeadlessHost();
        var control = NewControl(c => { c.mouseXMappingAxis = xAxis; c.mouseYMappingAxis = yAxis; });
        // The press gets its own frame to fix the reference point; the next frame's delta is
        // measured from there.
        host.Pointer.Press(Centre);
        host.RunFrames(1);
        host.Pointer.MoveTo(Centre + new Vector2(dx, dy));
        host.RunFrames(1);

        Near(new Vector3(deltaX, deltaY, 0), control.mouseDeltaPos, 1e-5f);
        Near(new Vector3(movedX, movedY, movedZ), control.Transform.Position, 1e-5f);

        // A resting finger gives zero again: the delta is per frame, not since the press.
        host.RunFrames(1);
        Assert.Equal(Vector3.Zero, control.mouseDeltaPos);
        Near(new Vector3(movedX, movedY, movedZ), control.Transform.Position, 1e-5f);
    }

    [Fact]
    public void The_delta_is_exactly_zero_from_the_release_frame_until_the_next_drag()
    {
        using var host = new HeadlessHost();
        var control = NewControl();
        host.Pointer.Press(Centre);
        host.RunFrames(1);
        host.Pointer.MoveTo(Centre + new Vector2(50, 0));
        host.RunFrames(1);
        // Proves that the drag was live, so the zeros that follow come from the release.
        Assert.NotEqual(Vector3.Zero, control.mouseDeltaPos);

        // The release frame's own movement is discarded too.
        host.Pointer.MoveTo(Centre + new Vector2(300, 0));
        host.Pointer.Release();
        host.RunFrames(1);
        Assert.False(control.gotMouseDown);
        Assert.Equal(Vector3.Zero, control.mouseDeltaPos);

        // Moving without a press is mere hovering and must not produce a delta, even though the
        // pointer jumps 300 pixels back.
        host.Pointer.MoveTo(Centre);
        host.RunFrames(2);
        Assert.Equal(Vector3.Zero, control.mouseDeltaPos);
    }

    /// <summary>
    /// The control follows a drag only after it has seen the press itself. A finger already down
    /// when the control appears, for instance from a tap on a button, would otherwise steer at
    /// once.
    /// </summary>
    [Fact]
    public void A_press_that_began_before_the_control_existed_steers_nothing_until_the_next_press()
    {
        using var host = new HeadlessHost();
        host.Pointer.Press(Centre);
        host.RunFrames(1);
        var control = NewControl();
        host.Pointer.MoveTo(Centre + new Vector2(100, 0));
        host.RunFrames(2);
        Assert.False(control.gotMouseDown);
        Assert.Equal(Vector3.Zero, control.mouseDeltaPos);
        Assert.Equal(Vector3.Zero, control.Transform.Position);

        // The release needs its own frame, so that the second press is seen as a new one. The 54
        // pixels after it are 54 / 1080 = 0.05 widths.
        host.Pointer.Release();
        host.RunFrames(1);
        host.Pointer.Press(Centre);
        host.RunFrames(1);
        host.Pointer.MoveTo(Centre + new Vector2(54, 0));
        host.RunFrames(1);
        Near(new Vector3(0.05f, 0, 0), control.mouseDeltaPos, 1e-5f);
    }

    [Fact]
    public void A_window_without_width_gives_finite_deltas()
    {
        using var host = new HeadlessHost();
        var control = NewControl();
        // Dividing 3 pixels by a width of 0 would give infinity, which would spread to the
        // position and stay there. The test asks only for finite values, not for a particular one.
        host.Pointer.ScreenWidth = 0;
        host.Pointer.Press(Centre);
        host.RunFrames(1);
        host.Pointer.MoveTo(Centre + new Vector2(3, 0));
        host.RunFrames(1);
        Assert.True(float.IsFinite(control.mouseDeltaPos.X) && float.IsFinite(control.Transform.Position.X));
    }

    [Fact]
    public void With_dontMove_only_the_delta_is_produced_but_the_area_still_pulls_the_object_in()
    {
        using var host = new HeadlessHost();
        var control = NewControl(c =>
        {
            c.dontMove = true;
            c.clampInArea = true;
            c.movementPlane = Plane.X;
            c.minClampVector = new Vector2(-1, 0);
            c.maxClampVector = new Vector2(1, 0);
        });
        // Moved after creation, so initialPos is still the origin and the area spans -1 to 1 on x.
        // The next frame pulls 4 in to 1 without a press; y and z lie off the plane and are kept.
        control.Transform.Position = new Vector3(4, 2, 3);
        host.RunFrames(1);
        Assert.Equal(new Vector3(1, 2, 3), control.Transform.Position);

        host.Pointer.Press(Centre);
        host.RunFrames(1);
        host.Pointer.MoveTo(Centre - new Vector2(540, 0));
        host.RunFrames(1);
        // Half a screen to the left is reported as -0.5, yet the object stays at 1: dontMove stops
        // the movement, not the delta.
        Near(new Vector3(-0.5f, 0, 0), control.mouseDeltaPos, 1e-5f);
        Assert.Equal(new Vector3(1, 2, 3), control.Transform.Position);
    }

    [Fact]
    public void A_drag_past_the_edge_of_an_XZ_area_is_held_on_the_edge_and_leaves_y_alone()
    {
        using var host = new HeadlessHost();
        var control = NewControl(c =>
        {
            // A drag over the whole width at sensitivity 3 asks for more than the 2 units between
            // the object and the edge, so the clamp has to act.
            c.sensitivity = 3;
            c.clampInArea = true;
            c.movementPlane = Plane.XZ;
            // On the XZ plane the second component of the clamp vectors bounds z, not y. Here z
            // may lie from 0 to 10, and the object's 5 stays as it is.
            c.minClampVector = new Vector2(-2, 0);
            c.maxClampVector = new Vector2(2, 10);
        });
        control.Transform.Position = new Vector3(0, 7, 5);
        host.Pointer.Press(new Vector2(0, 960));
        host.RunFrames(1);
        host.Pointer.MoveTo(new Vector2(1080, 960));
        host.RunFrames(1);
        Assert.Equal(new Vector3(2, 7, 5), control.Transform.Position);
    }

    /// <summary>
    /// Each row holds the plane, the expected lower corner and the expected upper one. For XZ the
    /// lower corner is x = 1 - 1 = 0 and z = 3 - 2 = 1, with y copied from the object as 20. A
    /// plane of one axis uses only the X component of the bounds, whichever axis it is: Z gives 3 -
    /// 1 = 2 and 3 + 4 = 7. An undefined plane gives zero for both corners.
    /// </summary>
    public static TheoryData<Plane, Vector3, Vector3> Corners => new()
    {
        // initialPos (1, 2, 3), min (-1, -2), max (4, 5), object at (10, 20, 30).
        { Plane.X, new Vector3(0, 20, 30), new Vector3(5, 20, 30) },
        { Plane.Y, new Vector3(10, 1, 30), new Vector3(10, 6, 30) },
        { Plane.Z, new Vector3(10, 20, 2), new Vector3(10, 20, 7) },
        { Plane.XY, new Vector3(0, 0, 30), new Vector3(5, 7, 30) },
        { Plane.XZ, new Vector3(0, 20, 1), new Vector3(5, 20, 8) },
        { Plane.YZ, new Vector3(10, 1, 1), new Vector3(10, 6, 8) },
        { (Plane)17, Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void The_world_corners_offset_the_constrained_axes_by_the_initial_position_and_copy_the_free_ones(Plane plane, Vector3 min, Vector3 max)
    {
        using var host = new HeadlessHost();
        var control = NewControl(at: new Vector3(1, 2, 3), configure: c =>
        {
            c.movementPlane = plane;
            c.minClampVector = new Vector2(-1, -2);
            c.maxClampVector = new Vector2(4, 5);
        });
        Assert.Equal(new Vector3(1, 2, 3), control.initialPos);
        // Large values far from initialPos make it plain which coordinates are copied from the
        // object and which are computed from where it began.
        control.Transform.Position = new Vector3(10, 20, 30);
        Assert.Equal(min, control.worldMinClampVec);
        Assert.Equal(max, control.worldMaxClampVec);
    }

    /// <summary>
    /// A plane of one axis stores its bound in the X component and leaves Y at 0, the same layout
    /// the corners read. The markers have a different value on each axis, so a mix-up of axes
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(Plane.X, -1, 0, 4, 0)]
    [InlineData(Plane.Y, -2, 0, 5, 0)]
    [InlineData(Plane.Z, -3, 0, 6, 0)]
    [InlineData(Plane.XY, -1, -2, 4, 5)]
    [InlineData(Plane.XZ, -1, -3, 4, 6)]
    [InlineData(Plane.YZ, -2, -3, 5, 6)]
    public void The_markers_give_the_bounds_on_the_plane_axes(Plane plane, float minX, float minY, float maxX, float maxY)
    {
        using var host = new HeadlessHost();
        var bottomLeft = new SceneObject("bottomLeft");
        bottomLeft.Transform.Position = new Vector3(-1, -2, -3);
        var topRight = new SceneObject("topRight");
        topRight.Transform.Position = new Vector3(4, 5, 6);
        var control = NewControl(c =>
        {
            c.movementPlane = plane;
            c.bottomLeft = bottomLeft.Transform;
            c.topRight = topRight.Transform;
        });
        // Called directly, so no frame has to run and useClampTransforms need not be set.
        control.UpdateMinMaxClampVectors();
        Assert.Equal(new Vector2(minX, minY), control.minClampVector);
        Assert.Equal(new Vector2(maxX, maxY), control.maxClampVector);
    }

    [Fact]
    public void With_clamp_markers_the_area_follows_a_moved_marker_at_the_next_frame_in_absolute_coordinates()
    {
        using var host = new HeadlessHost();
        var bottomLeft = new SceneObject("bottomLeft");
        bottomLeft.Transform.Position = new Vector3(-2, 0, 0);
        var topRight = new SceneObject("topRight");
        topRight.Transform.Position = new Vector3(2, 0, 0);
        var control = NewControl(at: new Vector3(1, 0, 0), configure: c =>
        {
            c.useClampTransforms = true;
            c.clampInArea = true;
            c.movementPlane = Plane.X;
            c.bottomLeft = bottomLeft.Transform;
            c.topRight = topRight.Transform;
        });
        // Outside the area on purpose, so that the clamp's result shows where the upper bound
        // lies.
        control.Transform.Position = new Vector3(5, 0, 0);
        host.RunFrames(1);
        // With markers in use initialPos is zero although the object was made at x = 1. An offset
        // of 1 would move the upper bound to 3 instead of the marker's 2.
        Assert.Equal(Vector3.Zero, control.initialPos);
        Assert.Equal(new Vector3(2, 0, 0), control.Transform.Position);

        topRight.Transform.Position = new Vector3(3, 0, 0);
        // The markers are read when a frame runs, so until then the bound is still the old 2.
        Assert.Equal(2, control.worldMaxClampVec.X);
        control.Transform.Position = new Vector3(5, 0, 0);
        host.RunFrames(1);
        Assert.Equal(new Vector3(3, 0, 0), control.Transform.Position);
    }

    /// <summary>
    /// An axis outside the enum's named values gives the zero vector, as None does, and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(Axis.X, 1, 0, 0)]
    [InlineData(Axis.Y, 0, 1, 0)]
    [InlineData(Axis.Z, 0, 0, 1)]
    [InlineData(Axis.minusX, -1, 0, 0)]
    [InlineData(Axis.minusY, 0, -1, 0)]
    [InlineData(Axis.minusZ, 0, 0, -1)]
    [InlineData(Axis.None, 0, 0, 0)]
    [InlineData((Axis)42, 0, 0, 0)]
    public void GetVector_names_a_unit_direction_or_nothing(Axis axis, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), InfinityControl.GetVector(axis));

    /// <summary>
    /// The fraction works in opposite directions. At 0.2, XZ takes 0.8 off a range of 4, 0.4 from
    /// each side, and leaves ±1.6, while XY keeps a fifth of each bound, ±0.4. The full range is
    /// therefore r = 0 on XZ but r = 1 on XY.
    /// </summary>
    [Theory]
    // XZ cuts the fraction r off the range, half from each side; XY and YZ scale the bounds toward initialPos by r.
    [InlineData(Plane.XZ, 0.5f, -1f, 1f)]
    [InlineData(Plane.XZ, 0.2f, -1.6f, 1.6f)]
    [InlineData(Plane.XZ, 0f, -2f, 2f)]
    [InlineData(Plane.XY, 0.5f, -1f, 1f)]
    [InlineData(Plane.XY, 0.2f, -0.4f, 0.4f)]
    [InlineData(Plane.XY, 1f, -2f, 2f)]
    public void Random_positions_fall_in_the_shrunk_first_axis_range(Plane plane, float r, float lo, float hi)
    {
        using var host = new HeadlessHost(options: new WorldOptions { Seed = 3 });
        var control = NewControl(c =>
        {
            c.movementPlane = plane;
            c.minClampVector = new Vector2(-2, -2);
            c.maxClampVector = new Vector2(2, 2);
        });
        // Moved after creation, so the free axis has a value that initialPos, still zero, could
        // not supply.
        control.Transform.Position = new Vector3(0.5f, 0.25f, 0.75f);
        // ToList draws the 400 positions once. A lazy sequence would draw new ones for each check
        // below.
        var xs = Enumerable.Range(0, 400).Select(_ => control.GetRandomPositionInClampedArea(r)).ToList();

        Assert.All(xs, p => Assert.InRange(p.X, lo - 1e-5f, hi + 1e-5f));
        // The whole range is used, not only part of it.
        var span = hi - lo;
        // The draws must reach within a tenth of the span from both ends. For -1 to 1 that means
        // one below -0.8 and one above 0.8.
        Assert.True(xs.Min(p => p.X) < lo + (span * 0.1f) && xs.Max(p => p.X) > hi - (span * 0.1f), $"draws span {xs.Min(p => p.X)}…{xs.Max(p => p.X)}");
        // The free axis is the object's own.
        if (plane == Plane.XZ) Assert.All(xs, p => Assert.Equal(0.25f, p.Y));
        else Assert.All(xs, p => Assert.Equal(0.75f, p.Z));
    }

    [Fact]
    public void Random_positions_on_YZ_use_both_axes_around_the_initial_position()
    {
        using var host = new HeadlessHost(options: new WorldOptions { Seed = 5 });
        var control = NewControl(at: new Vector3(9, 10, 20), configure: c =>
        {
            c.movementPlane = Plane.YZ;
            c.minClampVector = new Vector2(-2, -4);
            c.maxClampVector = new Vector2(2, 4);
        });
        // Half of the bounds, laid around (9, 10, 20): y is 10 ± 1 and z is 20 ± 2, while x stays
        // at the object's 9.
        var ps = Enumerable.Range(0, 200).Select(_ => control.GetRandomPositionInClampedArea(0.5f)).ToList();
        Assert.All(ps, p =>
        {
            Assert.Equal(9, p.X);
            Assert.InRange(p.Y, 9f, 11f);
            Assert.InRange(p.Z, 18f, 22f);
        });
    }

    // Around (9, 10, 20) with bounds (−2, −4)…(2, 4) and r = 0.5: every constrained axis spans its own range.
    [Theory]
    [InlineData(Plane.XZ, 8f, 10f, 10f, 10f, 18f, 22f)]
    [InlineData(Plane.XY, 8f, 10f, 8f, 12f, 20f, 20f)]
    [InlineData(Plane.YZ, 9f, 9f, 9f, 11f, 18f, 22f)]
    public void Random_positions_span_both_shrunk_ranges_around_the_initial_position(
        Plane plane, float xLo, float xHi, float yLo, float yHi, float zLo, float zHi)
    {
        using var host = new HeadlessHost(options: new WorldOptions { Seed = 7 });
        var control = NewControl(at: new Vector3(9, 10, 20), configure: c =>
        {
            c.movementPlane = plane;
            c.minClampVector = new Vector2(-2, -4);
            c.maxClampVector = new Vector2(2, 4);
        });
        // At r = 0.5 cutting the fraction off and scaling by it give the same range, so one set of
        // numbers serves the three planes.
        var ps = Enumerable.Range(0, 400).Select(_ => control.GetRandomPositionInClampedArea(0.5f)).ToList();

        AssertSpans(ps.Select(p => p.X).ToList(), xLo, xHi);
        AssertSpans(ps.Select(p => p.Y).ToList(), yLo, yHi);
        AssertSpans(ps.Select(p => p.Z).ToList(), zLo, zHi);

        // A free axis has lo equal to hi and so a margin of 0. That is why the comparisons include
        // equality: a strict one would fail when the values all lie on the single point.
        static void AssertSpans(List<float> values, float lo, float hi)
        {
            Assert.All(values, v => Assert.InRange(v, lo - 1e-4f, hi + 1e-4f));
            var margin = (hi - lo) * 0.1f;
            Assert.True(values.Min() <= lo + margin && values.Max() >= hi - margin, $"draws span {values.Min()}…{values.Max()}, expected {lo}…{hi}");
        }
    }

    /// <summary>
    /// The constrained axis starts from 0, not from the current 7, 8 or 9, so clamping to 2…5 gives
    /// 2 rather than 5. The fraction has no part in it: bounds halved to 1…2.5 would give 1.
    /// </summary>
    [Theory]
    [InlineData(Plane.X, 2f, 8f, 9f)]
    [InlineData(Plane.Y, 7f, 2f, 9f)]
    [InlineData(Plane.Z, 7f, 8f, 2f)]
    public void Random_positions_on_one_axis_are_the_current_position_with_that_axis_clamped_from_zero(Plane plane, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var control = NewControl(c =>
        {
            c.movementPlane = plane;
            c.minClampVector = new Vector2(2, 0);
            c.maxClampVector = new Vector2(5, 0);
        });
        control.Transform.Position = new Vector3(7, 8, 9);
        Assert.Equal(new Vector3(x, y, z), control.GetRandomPositionInClampedArea(0.5f));
    }

    [Fact]
    public void The_authoring_view_outlines_the_area_in_red_corner_by_corner()
    {
        // Authoring is switched on in the world options, since the outline belongs to the
        // authoring view.
        using var host = new HeadlessHost(options: new WorldOptions { Authoring = true });
        var control = NewControl(c =>
        {
            c.clampInArea = true;
            c.movementPlane = Plane.XZ;
            c.minClampVector = new Vector2(-2, 0);
            c.maxClampVector = new Vector2(2, 10);
        });
        host.RunFrames(1);

        var lines = host.World.Debug.Shapes.Where(s => s.Kind == DebugShapeKind.Line).ToList();
        Assert.All(lines, l => Assert.Equal(Color.Red, l.Color));
        Vector3 a = new(-2, 0, 0), b = new(2, 0, 0), c = new(2, 0, 10), d = new(-2, 0, 10);
        // The order counts: the lines run from corner to corner and the last returns to the first,
        // which closes the rectangle.
        Assert.Equal([(a, b), (b, c), (c, d), (d, a)], lines.Select(l => (l.A, l.B)));

        control.movementPlane = Plane.Y;
        control.minClampVector = new Vector2(1, 0);
        control.maxClampVector = new Vector2(3, 0);
        host.RunFrames(1);
        // A plane of one axis has no rectangle, only a segment from the lower bound to the upper.
        // Single also shows that the four lines of the frame before are gone, as the outline lasts
        // one frame.
        var segment = Assert.Single(host.World.Debug.Shapes);
        Assert.Equal((new Vector3(0, 1, 0), new Vector3(0, 3, 0)), (segment.A, segment.B));

        control.clampInArea = false;
        host.RunFrames(1);
        Assert.Empty(host.World.Debug.Shapes);
    }

    [Fact]
    public void A_visualised_random_position_stays_drawn_for_five_seconds()
    {
        using var host = new HeadlessHost(options: new WorldOptions { Authoring = true });
        var control = NewControl(c =>
        {
            c.movementPlane = Plane.XZ;
            c.minClampVector = new Vector2(-2, -2);
            c.maxClampVector = new Vector2(2, 2);
        });
        // Draws one random position as an upright line one unit long. Its x lies within ±1, the
        // area of ±2 shrunk by half.
        control.VisualiseRandomPos();
        host.RunFrames(1);
        var line = Assert.Single(host.World.Debug.Shapes);
        Assert.Equal(Color.Red, line.Color);
        Assert.Equal(Vector3.UnitY, line.B - line.A);
        Assert.InRange(line.A.X, -1f, 1f);

        // Five seconds are 300 frames at 60 a second. After 1 + 290 = 291 the line must still be
        // there, and after 20 more, at 311, it must be gone; the gap on both sides leaves room for
        // rounding in the timer.
        host.RunFrames(290);
        Assert.Single(host.World.Debug.Shapes);
        host.RunFrames(20);
        Assert.Empty(host.World.Debug.Shapes);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Holding_a_steering_key_gives_the_same_deltas_and_movement_as_the_equivalent_horizontal_drag(float steer)
    {
        const int frames = 20;

        // The drag: one screen width per second at 60 frames per second is 18 pixels a frame on 1080 pixels.
        List<Vector3> dragDeltas = [];
        Vector3 dragEnd;
        using (var host = new HeadlessHost())
        {
            var control = NewControl(c => c.keyboardDragSpeed = 1f);
            host.Pointer.Press(Centre);
            host.RunFrames(1);
            for (var i = 1; i <= frames; i++)
            {
                // MoveTo takes an absolute position, so the offset grows with i; the step between
                // two frames stays 18 pixels, or 1/60 of the width.
                host.Pointer.MoveTo(Centre + new Vector2(18 * i * steer, 0));
                host.RunFrames(1);
                dragDeltas.Add(control.mouseDeltaPos);
            }

            dragEnd = control.Transform.Position;
        }

        List<Vector3> keyDeltas = [];
        Vector3 keyEnd;
        using (var host = new HeadlessHost())
        {
            var control = NewControl(c => c.keyboardDragSpeed = 1f);
            host.Pointer.Horizontal = steer;
            // Keys need no press frame first: the first frame with the key held already steers, so
            // both halves collect the same 20 deltas.
            for (var i = 0; i < frames; i++)
            {
                host.RunFrames(1);
                keyDeltas.Add(control.mouseDeltaPos);
            }

            keyEnd = control.Transform.Position;
            // Keys steer without posing as a press, so code that reads gotMouseDown sees no
            // finger.
            Assert.False(control.gotMouseDown);

            // As with a lifted finger, the delta falls to zero in the very frame the key is let
            // go.
            host.Pointer.Horizontal = 0;
            host.RunFrames(1);
            Assert.Equal(Vector3.Zero, control.mouseDeltaPos);
        }

        Assert.All(dragDeltas, d => Near(new Vector3(steer / 60f, 0, 0), d, 1e-6f));
        Assert.All(keyDeltas.Zip(dragDeltas), p => Near(p.Second, p.First, 1e-6f));
        Near(dragEnd, keyEnd, 1e-5f);
        // Twenty frames at 1/60 width each make a third of a width, which the default factor of
        // 0.55 turns into about 0.183 units.
        Near(new Vector3(0.55f * frames / 60f * steer, 0, 0), keyEnd, 1e-5f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void With_a_ramp_a_short_push_drags_the_square_of_its_seconds_and_a_long_one_its_seconds_less_a_quarter_at_any_frame_rate(int fps)
    {
        using var host = new HeadlessHost();
        host.FrameTime = 1f / fps;
        // Only the deltas are summed, so dontMove keeps the object still.
        var control = NewControl(c => { c.keyboardDragSpeed = 1f; c.keyRampSeconds = 0.5f; c.dontMove = true; });
        // Pushes for whole frames, as near the time as the rate allows: the drag it made, and the time it took.
        (float Drag, float Seconds) Push(float steer, float seconds)
        {
            var sum = 0f;
            // The time is rounded to whole frames, so the push returns the time it really took:
            // 0.25 s at 30 frames a second is 7.5 frames, run as 8, or 0.267 s. The checks use
            // that time and not the one asked for.
            var frames = (int)MathF.Round(seconds * fps);
            host.Pointer.Horizontal = steer;
            for (var i = 0; i < frames; i++)
            {
                host.RunFrames(1);
                sum += control.mouseDeltaPos.X;
            }

            host.Pointer.Horizontal = 0;
            // One frame without the key lets the control see the release and reset the ramp;
            // without it the next push would start at the speed already reached.
            host.RunFrames(1);
            return (sum, frames / (float)fps);
        }

        // The speed rises evenly over half a second: a push of t < 0.5 s drags t² widths, a longer one t - 0.25.
        var tap = Push(-1, 0.25f);
        // The tolerance is tight enough to require the drag to be summed along the ramp within
        // each frame. Taking the speed at the end of each frame instead would give 0.0667 for 15
        // frames at 60 a second, where t² is 0.0625.
        Assert.Equal(-tap.Seconds * tap.Seconds, tap.Drag, 1e-4f);
        Assert.InRange(-tap.Drag, 0.05f, 0.075f);
        var hold = Push(1, 1);
        Assert.Equal(hold.Seconds - 0.25f, hold.Drag, 1e-4f);
        // Let go, it starts again from nothing.
        var again = Push(1, 0.25f);
        Assert.Equal(again.Seconds * again.Seconds, again.Drag, 1e-4f);
    }

    [Fact]
    public void A_held_key_steers_by_game_time_half_as_far_in_slow_motion_and_not_at_all_while_paused()
    {
        using var host = new HeadlessHost();
        var control = NewControl(c => c.keyboardDragSpeed = 1f);
        host.Pointer.Horizontal = 1;
        // The key's drag is a speed times the frame's scaled time, so at half speed one frame
        // yields 0.5 / 60 of a width.
        Time.Scale = 0.5f;
        host.RunFrames(1);
        Near(new Vector3(0.5f / 60f, 0, 0), control.mouseDeltaPos, 1e-6f);

        var before = control.Transform.Position;
        // The key stays down through the pause; the scaled frame time of zero is what makes the
        // delta zero.
        Time.Scale = 0;
        host.RunFrames(3);
        Assert.Equal(Vector3.Zero, control.mouseDeltaPos);
        Assert.Equal(before, control.Transform.Position);
    }

    [Fact]
    public void Half_a_stick_is_half_the_drag_speed_and_a_held_pointer_overrides_the_keys()
    {
        using var host = new HeadlessHost();
        var control = NewControl(c => { c.keyboardDragSpeed = 1.5f; c.dontMove = true; });
        host.Pointer.Horizontal = -0.5f;
        host.RunFrames(1);
        // Stick position, speed and frame time multiply: -0.5 × 1.5 / 60 = -0.0125 widths.
        Near(new Vector3(-0.5f * 1.5f / 60f, 0, 0), control.mouseDeltaPos, 1e-6f);

        // While a drag is held the pointer alone decides, even when it rests.
        host.Pointer.Press(Centre);
        host.RunFrames(1);
        Assert.Equal(Vector3.Zero, control.mouseDeltaPos);
        host.Pointer.MoveTo(Centre + new Vector2(108, 0));
        host.RunFrames(1);
        // Exactly the pointer's 108 / 1080, with no share from the stick, which is still held at
        // -0.5.
        Near(new Vector3(0.1f, 0, 0), control.mouseDeltaPos, 1e-5f);
        host.RunFrames(1);
        Assert.Equal(Vector3.Zero, control.mouseDeltaPos);

        host.Pointer.Release();
        host.RunFrames(1);
        // The stick was never let go, so it takes over again in the release frame itself.
        Near(new Vector3(-0.5f * 1.5f / 60f, 0, 0), control.mouseDeltaPos, 1e-6f);
        Assert.Equal(Vector3.Zero, control.Transform.Position);
    }
}
