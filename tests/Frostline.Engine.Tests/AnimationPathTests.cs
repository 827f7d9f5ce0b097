/*
 * Checks that a BezierPath is measured by arc length and that a SplineWalker moves along it at
 * constant speed, whatever the handles do to the curve parameter. The walker tests build a path,
 * hand it to the Walker helper, run frames on the headless host and read the walker's Transform;
 * the others query or construct a path directly. A frame lasts 1/60 s here. A walker's first frame
 * only places it at its start offset, so movement counts from the second frame on.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

public sealed class AnimationPathTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so state left by one host cannot
    /// reach the next test.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // Three smooth segments of very different lengths, with handles of lopsided lengths (none at the start), a
    // tight bend and a rise and fall: the curve parameter runs anything but evenly along it.
    private static BezierPath Uneven() => new(
        BezierPoint.Corner(Vector3.Zero),
        new BezierPoint(new Vector3(3, 0, 10), new Vector3(-1, 0, -6), new Vector3(0.5f, 0, 3)),
        new BezierPoint(new Vector3(12, 1, 12), new Vector3(-1.2f, 0, -4), new Vector3(0.15f, 0, 0.5f)),
        new BezierPoint(new Vector3(10, 0, 25), new Vector3(0, 0, -8), Vector3.Zero));

    private SplineWalker Walker(BezierPath path, float speed, WalkerEnd end = WalkerEnd.Stop, float startOffset = 0) =>
        new SceneObject("Bot").Add<SplineWalker>(w =>
        {
            w.Path = path;
            w.speed = speed;
            w.endBehaviour = end;
            w.startOffset = startOffset;
        });

    [Fact]
    public void A_straight_run_with_lopsided_handles_is_measured_by_distance_not_by_parameter()
    {
        // Handles are offsets from their point, so the control points lie at x = 0, 0.5, 2 and 10.
        // Halfway through the parameter the curve is at (3 × 0.5 + 3 × 2 + 10) / 8 ≈ 2.19, while
        // halfway by distance is 5; mixing the two up fails clearly.
        var path = new BezierPath(
            new BezierPoint(Vector3.Zero, Vector3.Zero, new Vector3(0.5f, 0, 0)),
            new BezierPoint(new Vector3(10, 0, 0), new Vector3(-8, 0, 0), Vector3.Zero));

        Assert.Equal(10f, path.Length, 3);
        // The last two distances lie beyond either end and must clamp to it, with the tangent
        // still pointing along the path.
        foreach (var d in new[] { 0f, 0.01f, 1f, 2.5f, 5f, 9.99f, 10f, 12f, -1f })
        {
            Near(new Vector3(Math.Clamp(d, 0, 10), 0, 0), path.PointAt(d), 1e-3f);
            Near(Vector3.UnitX, path.TangentAt(d), 1e-3f);
        }
    }

    [Fact]
    public void The_walker_covers_equal_distances_per_frame_along_an_uneven_path_and_stops_at_its_end()
    {
        var path = Uneven();
        var walker = Walker(path, speed: 3);
        var finished = 0;
        walker.Finished += () => finished++;

        var positions = new List<Vector3>();
        // The cap keeps a walker that never arrives from hanging the test; at 0.05 units a frame
        // it allows about 100 units.
        for (var frame = 0; frame < 2000 && !walker.ReachedEnd; frame++)
        {
            host.RunFrames(1);
            positions.Add(walker.Transform.Position);
        }

        Assert.True(walker.ReachedEnd);
        Near(path.Points[^1].Position, positions[^1], 1e-5f);
        // Compared without tolerance: on arrival the distance has to be the length itself, not a
        // step short of it or past it.
        Assert.Equal(path.Length, walker.Distance);
        // The extra frame is the one that only places the walker; the range of one either way
        // absorbs rounding in the division.
        var expectedFrames = (int)MathF.Ceiling(path.Length / (3f / 60f)) + 1;
        Assert.InRange(positions.Count, expectedFrames - 1, expectedFrames + 1);

        // Every whole step (the last one is what was left of the path) is speed × frame time within 1 %.
        const float step = 3f / 60f;
        for (var i = 1; i < positions.Count - 1; i++)
        {
            var moved = Vector3.Distance(positions[i - 1], positions[i]);
            Assert.True(MathF.Abs(moved - step) <= 0.01f * step, $"frame {i}: moved {moved}, expected {step}");
        }

        // Frames after the end must neither move the walker nor raise Finished again.
        host.RunFrames(10);
        Assert.Equal(1, finished);
        Near(path.Points[^1].Position, walker.Transform.Position, 1e-5f);
    }

    [Fact]
    public void The_walker_faces_along_the_path_and_a_disabled_one_stops_where_it_is()
    {
        var path = new BezierPath(BezierPoint.Corner(Vector3.Zero), BezierPoint.Corner(new Vector3(10, 0, 0)));
        var walker = Walker(path, speed: 6, startOffset: 2);

        host.RunFrames(1); // the first frame puts it at its start offset
        Near(new Vector3(2, 0, 0), walker.Transform.Position, 1e-3f);
        Near(Vector3.UnitX, walker.Transform.Forward, 1e-3f);
        host.RunFrames(10);
        Near(new Vector3(3, 0, 0), walker.Transform.Position, 1e-3f);

        // Time spent disabled is not made up for: 30 frames would have been 3 units, yet the
        // walker goes on from 3 and reaches 4 after ten more.
        walker.Enabled = false;
        host.RunFrames(30);
        Near(new Vector3(3, 0, 0), walker.Transform.Position, 1e-3f);
        walker.Enabled = true;
        host.RunFrames(10);
        Near(new Vector3(4, 0, 0), walker.Transform.Position, 1e-3f);
        Assert.False(walker.ReachedEnd);
    }

    [Fact]
    public void A_looping_walker_goes_round_again_without_finishing()
    {
        var square = new BezierPath(
            [
                BezierPoint.Corner(Vector3.Zero),
                BezierPoint.Corner(new Vector3(2, 0, 0)),
                BezierPoint.Corner(new Vector3(2, 0, 2)),
                BezierPoint.Corner(new Vector3(0, 0, 2)),
            ],
            closed: true);
        Assert.Equal(8f, square.Length, 3);
        // The perimeter is 8, so offset 7 lies on the closing side, one unit before the start.
        var walker = Walker(square, speed: 6, WalkerEnd.Loop, startOffset: 7);
        var finished = false;
        walker.Finished += () => finished = true;

        host.RunFrames(1);
        Near(new Vector3(0, 0, 1), walker.Transform.Position, 1e-3f);
        Near(-Vector3.UnitZ, walker.Transform.Forward, 1e-3f); // the closing side runs back to the start
        host.RunFrames(20); // 2 units on: past the start, round the first corner's side
        Near(new Vector3(1, 0, 0), walker.Transform.Position, 1e-3f);
        // The distance wraps with the loop: 7 + 2 − 8 = 1.
        Assert.Equal(1f, walker.Distance, 3);
        Assert.False(walker.ReachedEnd);
        Assert.False(finished);
    }

    [Fact]
    public void A_path_refuses_too_few_or_non_finite_points()
    {
        Assert.Throws<ArgumentException>(() => new BezierPath(BezierPoint.Corner(Vector3.Zero)));
        Assert.Throws<ArgumentException>(() => new BezierPath(BezierPoint.Corner(Vector3.Zero), BezierPoint.Corner(new Vector3(float.NaN, 0, 0))));
    }
}
