using System.Collections.ObjectModel;

namespace Frostline.Engine;

/// <summary>A point of a <see cref="Curve"/>. Tangents are slopes (value per unit of time).</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0, float OutTangent = 0);

/// <summary>
/// A value over time: cubic Hermite between neighbouring keys, held flat before the first and after the last.
/// Keys may share a time, which makes a step: from that time on the later key applies.
/// </summary>
public sealed class Curve
{
    private readonly List<CurveKey> keys;

    public Curve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var key in keys) CheckTime(key);
        // Stable sort, so keys given at the same time keep their order.
        this.keys = [.. keys.OrderBy(k => k.Time)];
        Keys = this.keys.AsReadOnly();
    }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<CurveKey> Keys { get; }

    /// <summary>Last key time minus first key time; 0 with fewer than two keys.</summary>
    public float Length => keys.Count < 2 ? 0f : keys[^1].Time - keys[0].Time;

    public static Curve Constant(float value) => new(new CurveKey(0f, value));

    /// <summary>A straight line through (t0, v0) and (t1, v1), held flat outside them.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1) starting and ending at rest (smoothstep).</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>Inserts a key after any keys at the same time; returns its index.</summary>
    public int AddKey(CurveKey key)
    {
        CheckTime(key);
        var index = UpperBound(key.Time);
        keys.Insert(index, key);
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    /// <summary>The value at time t (NaN for NaN); allocates nothing.</summary>
    public float Evaluate(float t)
    {
        var count = keys.Count;
        if (count == 0) return 0f;
        if (float.IsNaN(t)) return float.NaN;
        if (t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[^1].Time) return keys[^1].Value;

        // keys[i] is the last key at or before t, so keys[i + 1] is strictly later and the segment has length.
        var i = UpperBound(t) - 1;
        var a = keys[i];
        var b = keys[i + 1];
        var duration = b.Time - a.Time;
        var s = (t - a.Time) / duration;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2f * s3) - (3f * s2) + 1f;
        var h10 = s3 - (2f * s2) + s;
        var h01 = (-2f * s3) + (3f * s2);
        var h11 = s3 - s2;
        return (h00 * a.Value) + (h10 * duration * a.OutTangent) + (h01 * b.Value) + (h11 * duration * b.InTangent);
    }

    // Index of the first key whose time is greater than time.
    private int UpperBound(float time)
    {
        int lo = 0, hi = keys.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (keys[mid].Time <= time) lo = mid + 1;
            else hi = mid;
        }

        return lo;
    }

    private static void CheckTime(CurveKey key)
    {
        // A NaN or infinite time would break the ordering or give an endless segment.
        if (!float.IsFinite(key.Time)) throw new ArgumentException($"A curve key needs a finite time, not {key.Time}.", nameof(key));
    }
}
