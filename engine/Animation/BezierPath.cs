using System.Numerics;

namespace Frostline.Engine;

/// <summary>A point of a <see cref="BezierPath"/> with its two handles, given as offsets from the point.</summary>
public readonly record struct BezierPoint(Vector3 Position, Vector3 InHandle, Vector3 OutHandle)
{
    /// <summary>A point the path passes through without a kink: the handles mirror each other.</summary>
    public static BezierPoint Smooth(Vector3 position, Vector3 outHandle) => new(position, -outHandle, outHandle);

    /// <summary>A point without handles (a corner, or a straight run).</summary>
    public static BezierPoint Corner(Vector3 position) => new(position, Vector3.Zero, Vector3.Zero);
}

/// <summary>
/// Cubic Bezier segments in world space, each from one point's out handle to the next point's in handle.
/// Measured by arc length: a table of chord lengths per segment turns a distance along the path into a
/// segment and a curve parameter, so walking equal distances moves at constant speed however the handles
/// bunch the curve's parameter.
/// </summary>
public sealed class BezierPath
{
    private const int SamplesPerSegment = 64;
    private const int BisectionSteps = 14;

    private readonly BezierPoint[] points;

    // distances[s * (SamplesPerSegment + 1) + k] is the path length up to parameter k / SamplesPerSegment of segment s.
    private readonly float[] distances;

    public BezierPath(IEnumerable<BezierPoint> points, bool closed = false)
    {
        ArgumentNullException.ThrowIfNull(points);
        this.points = [.. points];
        if (this.points.Length < 2) throw new ArgumentException("A path needs at least two points.", nameof(points));
        foreach (var p in this.points)
        {
            if (!Finite(p.Position) || !Finite(p.InHandle) || !Finite(p.OutHandle)) throw new ArgumentException("Path points and handles must be finite.", nameof(points));
        }

        Closed = closed;
        SegmentCount = closed ? this.points.Length : this.points.Length - 1;
        distances = new float[SegmentCount * (SamplesPerSegment + 1)];
        var total = 0f;
        for (var s = 0; s < SegmentCount; s++)
        {
            var previous = Evaluate(s, 0);
            distances[s * (SamplesPerSegment + 1)] = total;
            for (var k = 1; k <= SamplesPerSegment; k++)
            {
                var next = Evaluate(s, k / (float)SamplesPerSegment);
                total += Vector3.Distance(previous, next);
                distances[(s * (SamplesPerSegment + 1)) + k] = total;
                previous = next;
            }
        }

        Length = total;
    }

    public BezierPath(params BezierPoint[] points) : this((IEnumerable<BezierPoint>)points)
    {
    }

    public IReadOnlyList<BezierPoint> Points => points;

    /// <summary>The last point joins back to the first.</summary>
    public bool Closed { get; }

    public int SegmentCount { get; }

    /// <summary>Arc length of the whole path in world units.</summary>
    public float Length { get; }

    /// <summary>The point <paramref name="distance"/> units along the path, clamped to its ends.</summary>
    public Vector3 PointAt(float distance)
    {
        var (segment, u) = Locate(distance);
        return Evaluate(segment, u);
    }

    /// <summary>The unit direction of travel <paramref name="distance"/> units along the path.</summary>
    public Vector3 TangentAt(float distance)
    {
        var (segment, u) = Locate(distance);
        var d = Derivative(segment, u);
        if (d.LengthSquared() > 1e-12f) return Vector3.Normalize(d);

        // A handle of zero length stalls the curve's parameter at a point; look a little way on instead.
        var here = Evaluate(segment, u);
        var step = MathF.Max(1e-3f, Length * 1e-4f);
        var ahead = PointAt(MathEx.Clamp(distance, 0, Length) + step);
        if (Vector3.DistanceSquared(ahead, here) < 1e-12f) ahead = here + (here - PointAt(MathEx.Clamp(distance, 0, Length) - step));
        var chord = ahead - here;
        return chord.LengthSquared() > 1e-12f ? Vector3.Normalize(chord) : Vector3.UnitZ;
    }

    /// <summary>Where on the curve a distance falls: a segment and its parameter 0…1. Allocates nothing.</summary>
    public (int Segment, float T) Locate(float distance)
    {
        if (!(distance > 0)) return (0, 0);
        if (distance >= Length) return (SegmentCount - 1, 1);

        // The last table entry at or below distance.
        int lo = 0, hi = distances.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >>> 1;
            if (distances[mid] <= distance) lo = mid;
            else hi = mid;
        }

        const int stride = SamplesPerSegment + 1;
        var segment = lo / stride;
        var k = lo % stride;
        if (k == SamplesPerSegment)
        {
            // The end of one segment is the start of the next.
            segment++;
            k = 0;
        }

        // Inside one table step the parameter can still run very unevenly (a short handle), so find it by
        // bisecting the chord from the step's start rather than by a straight proportion.
        var wanted = distance - distances[(segment * stride) + k];
        var u0 = k / (float)SamplesPerSegment;
        var start = Evaluate(segment, u0);
        float lo2 = 0, hi2 = 1;
        for (var iteration = 0; iteration < BisectionSteps; iteration++)
        {
            var mid = (lo2 + hi2) * 0.5f;
            var chord = Vector3.Distance(start, Evaluate(segment, u0 + (mid / SamplesPerSegment)));
            if (chord < wanted) lo2 = mid;
            else hi2 = mid;
        }

        return (segment, u0 + ((lo2 + hi2) * 0.5f / SamplesPerSegment));
    }

    /// <summary>The curve of segment <paramref name="segment"/> at parameter <paramref name="t"/> (0…1).</summary>
    public Vector3 Evaluate(int segment, float t)
    {
        var (p0, p1, p2, p3) = Controls(segment);
        var u = 1 - t;
        return (u * u * u * p0) + (3 * u * u * t * p1) + (3 * u * t * t * p2) + (t * t * t * p3);
    }

    private Vector3 Derivative(int segment, float t)
    {
        var (p0, p1, p2, p3) = Controls(segment);
        var u = 1 - t;
        return (3 * u * u * (p1 - p0)) + (6 * u * t * (p2 - p1)) + (3 * t * t * (p3 - p2));
    }

    private (Vector3, Vector3, Vector3, Vector3) Controls(int segment)
    {
        var a = points[segment];
        var b = points[(segment + 1) % points.Length];
        return (a.Position, a.Position + a.OutHandle, b.Position + b.InHandle, b.Position);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
