namespace Frostline.Engine;

/// <summary>
/// A look-ahead peak limiter for the summed output. The signal is delayed by <see cref="LookAhead"/> samples;
/// the gain each sample needs is held over that window and then averaged over it, so the gain has already
/// ramped down (a straight line over the window, never a step) by the time a loud sample leaves the delay,
/// and no output sample exceeds <see cref="Ceiling"/>. Afterwards the gain recovers smoothly. A signal that
/// never needs it passes unchanged, only delayed.
/// </summary>
public sealed class Limiter
{
    private readonly float[] delay;
    private readonly float[] recent;
    private readonly float[] minValue;
    private readonly long[] minAt;
    private readonly float release;
    private int delayAt;
    private int recentAt;
    private double recentSum;
    private int minFront;
    private int minCount;
    private long n;
    private float held = 1;

    /// <param name="sampleRate">Samples a second.</param>
    /// <param name="ceiling">The loudest an output sample may be (0…1).</param>
    /// <param name="lookAheadSeconds">How far ahead loud samples are seen, and so how long the gain takes to come down.</param>
    /// <param name="releaseSeconds">Time constant of the gain's recovery.</param>
    public Limiter(int sampleRate, float ceiling = 0.89f, float lookAheadSeconds = 0.005f, float releaseSeconds = 0.15f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!(ceiling > 0 && ceiling <= 1)) throw new ArgumentOutOfRangeException(nameof(ceiling));
        Ceiling = ceiling;
        LookAhead = Math.Max(1, (int)MathF.Round(lookAheadSeconds * sampleRate));
        delay = new float[LookAhead];
        recent = new float[LookAhead];
        Array.Fill(recent, 1f);
        recentSum = LookAhead;
        minValue = new float[LookAhead + 1];
        minAt = new long[LookAhead + 1];
        release = 1 - MathF.Exp(-1 / (Math.Max(releaseSeconds, 1e-4f) * sampleRate));
    }

    public float Ceiling { get; }

    /// <summary>The delay in samples, which is also the length of the gain's ramp down.</summary>
    public int LookAhead { get; }

    /// <summary>The gain applied to the last sample that came out (1 when nothing is being limited).</summary>
    public float Gain { get; private set; } = 1;

    /// <summary>Limits <paramref name="samples"/> in place; what comes out is what went in <see cref="LookAhead"/> samples earlier.</summary>
    public void Process(Span<float> samples)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] = Next(samples[i]);
    }

    private float Next(float x)
    {
        if (!float.IsFinite(x)) x = 0;
        var size = MathF.Abs(x);
        var needed = size > Ceiling ? Ceiling / size : 1f;

        // The smallest gain any sample of the window [n − LookAhead, n] needs: a queue of rising minima.
        var capacity = minValue.Length;
        while (minCount > 0 && minValue[(minFront + minCount - 1) % capacity] >= needed) minCount--;
        minValue[(minFront + minCount) % capacity] = needed;
        minAt[(minFront + minCount) % capacity] = n;
        minCount++;
        while (minAt[minFront] < n - LookAhead)
        {
            minFront = (minFront + 1) % capacity;
            minCount--;
        }

        // Down at once to what the window needs, back up slowly; the last thousandth at once (the average
        // below spreads even that over the window).
        var recovered = held + (1 - held) * release;
        if (recovered > 0.999f) recovered = 1;
        held = MathF.Min(minValue[minFront], recovered);

        // The average of the held gain over the window ramps it down ahead of every loud sample.
        recentSum += held - recent[recentAt];
        recent[recentAt] = held;
        recentAt++;
        if (recentAt == LookAhead)
        {
            recentAt = 0;
            // Summed afresh once a window, so rounding never drifts (and all ones sum to exactly one).
            recentSum = 0;
            foreach (var g in recent) recentSum += g;
        }

        Gain = (float)Math.Min(1.0, recentSum / LookAhead);
        var delayed = delay[delayAt];
        delay[delayAt] = x;
        delayAt = (delayAt + 1) % LookAhead;
        n++;
        return delayed * Gain;
    }
}
