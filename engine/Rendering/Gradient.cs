namespace Frostline.Engine;

/// <summary>A colour that changes over 0…1: straight lines between stops, held flat beyond the ends.</summary>
public sealed class ColorGradient
{
    private readonly (float T, Color Color)[] stops;

    public ColorGradient(params (float T, Color Color)[] stops)
    {
        ArgumentNullException.ThrowIfNull(stops);
        if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
        this.stops = [.. stops.OrderBy(s => s.T)];
    }

    public ColorGradient(Color from, Color to) : this((0f, from), (1f, to))
    {
    }

    public IReadOnlyList<(float T, Color Color)> Stops => stops;

    public Color Evaluate(float t)
    {
        if (t <= stops[0].T) return stops[0].Color;
        for (var i = 1; i < stops.Length; i++)
        {
            var (t1, c1) = stops[i];
            if (t <= t1)
            {
                var (t0, c0) = stops[i - 1];
                return Color.LerpUnclamped(c0, c1, t1 == t0 ? 1 : (t - t0) / (t1 - t0));
            }
        }

        return stops[^1].Color;
    }
}

/// <summary>A float drawn uniformly between two bounds (equal bounds give a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value)
    {
    }

    public float Lerp(float t) => Min + (Max - Min) * t;

    public static implicit operator FloatRange(float value) => new(value);
}

/// <summary>A colour drawn between two colours (each channel by the same random fraction).</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public ColorRange(Color value) : this(value, value)
    {
    }

    public Color Lerp(float t) => Color.LerpUnclamped(Min, Max, t);

    public static implicit operator ColorRange(Color value) => new(value);
}
