using System.Numerics;

namespace Frostline.Engine;

/// <summary>How a track moves between two keys.</summary>
public enum Interpolation
{
    /// <summary>Straight lines (spherical for rotations).</summary>
    Linear,

    /// <summary>A cubic through the keys whose slopes come from the neighbouring keys; it eases in and out at the
    /// first and last key unless the track closes on itself (same value at 0 and at the clip's end).</summary>
    Smooth,
}

/// <summary>What part of a transform's local placement a track drives.</summary>
public enum ClipChannel
{
    Position,
    Rotation,
    Scale,
}

/// <summary>
/// Keyframed motion of a little hierarchy: each track drives one channel of the transform at a path of child
/// names below the animated object ("Body/Head"; "" is the object itself). Clips are built in code by content
/// and shared by every controller that plays them, so they are never changed once in use.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipTrack> tracks = [];

    public AnimationClip(string name, float length)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length > 0) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip needs a positive, finite length.");
        Name = name;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Seconds from the clip's start to its end.</summary>
    public float Length { get; }

    public IReadOnlyList<ClipTrack> Tracks => tracks;

    public AnimationClip AddPosition(string path, Interpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        Add(path, ClipChannel.Position, interpolation, keys.Select(k => (k.Time, new Vector4(k.Value, 0))));

    public AnimationClip AddScale(string path, Interpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        Add(path, ClipChannel.Scale, interpolation, keys.Select(k => (k.Time, new Vector4(k.Value, 0))));

    public AnimationClip AddRotation(string path, Interpolation interpolation, params (float Time, Quaternion Value)[] keys) =>
        Add(path, ClipChannel.Rotation, interpolation, keys.Select(k => (k.Time, AsVector(Quaternion.Normalize(k.Value)))));

    /// <summary>Rotation keys as Euler angles in degrees (z, then x, then y).</summary>
    public AnimationClip AddRotationEuler(string path, Interpolation interpolation, params (float Time, Vector3 Degrees)[] keys) =>
        Add(path, ClipChannel.Rotation, interpolation, keys.Select(k => (k.Time, AsVector(MathEx.FromEuler(k.Degrees)))));

    private AnimationClip Add(string path, ClipChannel channel, Interpolation interpolation, IEnumerable<(float Time, Vector4 Value)> keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var t in tracks)
        {
            if (t.Path == path && t.Channel == channel) throw new ArgumentException($"Clip '{Name}' already has a {channel} track for '{path}'.", nameof(path));
        }

        tracks.Add(new ClipTrack(this, path, channel, interpolation, [.. keys]));
        return this;
    }

    internal static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>One channel of one transform over a clip: keys at strictly increasing times, held flat outside them.</summary>
public sealed class ClipTrack
{
    private readonly float[] times;
    private readonly Vector4[] values;
    private readonly Vector4[] slopes;

    internal ClipTrack(AnimationClip clip, string path, ClipChannel channel, Interpolation interpolation, (float Time, Vector4 Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"Clip '{clip.Name}': the {channel} track of '{path}' has no keys.", nameof(keys));
        Path = path;
        Channel = channel;
        Interpolation = interpolation;
        times = new float[keys.Length];
        values = new Vector4[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var (time, value) = keys[i];
            if (!float.IsFinite(time)) throw new ArgumentException($"Clip '{clip.Name}': a key of '{path}' has the time {time}.", nameof(keys));
            if (i > 0 && !(time > times[i - 1])) throw new ArgumentException($"Clip '{clip.Name}': the keys of '{path}' must have strictly increasing times.", nameof(keys));

            // Neighbouring rotation keys on the same hemisphere, so every segment takes the short way.
            if (channel == ClipChannel.Rotation && i > 0 && Vector4.Dot(values[i - 1], value) < 0) value = -value;
            times[i] = time;
            values[i] = value;
        }

        slopes = interpolation == Interpolation.Smooth ? Slopes(clip.Length) : [];
    }

    public string Path { get; }

    public ClipChannel Channel { get; }

    public Interpolation Interpolation { get; }

    public int KeyCount => times.Length;

    /// <summary>The channel's value at <paramref name="time"/> seconds: a position or scale in xyz, or a rotation
    /// as (x, y, z, w). Allocates nothing.</summary>
    public Vector4 Sample(float time)
    {
        var last = times.Length - 1;
        if (!(time > times[0])) return values[0];
        if (time >= times[last]) return values[last];

        // times[i] <= time < times[i + 1]
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >>> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }

        var a = values[lo];
        var b = values[lo + 1];
        var duration = times[lo + 1] - times[lo];
        var s = (time - times[lo]) / duration;

        if (Interpolation == Interpolation.Linear)
        {
            if (Channel != ClipChannel.Rotation) return SimMath.Lerp(a, b, s);
            return AnimationClip.AsVector(SimMath.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), s));
        }

        var s2 = s * s;
        var s3 = s2 * s;
        var v = (((2 * s3) - (3 * s2) + 1) * a)
            + ((s3 - (2 * s2) + s) * duration * slopes[lo])
            + (((-2 * s3) + (3 * s2)) * b)
            + ((s3 - s2) * duration * slopes[lo + 1]);
        return Channel == ClipChannel.Rotation ? Vector4.Normalize(v) : v;
    }

    // Slope at each key from its neighbours; flat at the ends unless the track closes on itself over the clip,
    // in which case the ends borrow each other's neighbour so a loop has no seam.
    private Vector4[] Slopes(float clipLength)
    {
        var n = times.Length;
        var result = new Vector4[n];
        for (var i = 1; i < n - 1; i++) result[i] = (values[i + 1] - values[i - 1]) / (times[i + 1] - times[i - 1]);

        var closed = n >= 3 && times[0] == 0 && times[n - 1] == clipLength && values[0] == values[n - 1];
        if (closed)
        {
            var span = (times[1] - times[0]) + (times[n - 1] - times[n - 2]);
            result[0] = result[n - 1] = (values[1] - values[n - 2]) / span;
        }

        return result;
    }
}
