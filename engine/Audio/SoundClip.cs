namespace Frostline.Engine;

/// <summary>A short mono sound as samples (−1…1) at <see cref="SampleRate"/>; made in code, never loaded.</summary>
public sealed class SoundClip
{
    public const int SampleRate = 22050;

    public SoundClip(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Samples = samples;
    }

    public float[] Samples { get; }

    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>The samples as signed 16-bit PCM, clipped to the range.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            var s = float.IsFinite(Samples[i]) ? Math.Clamp(Samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)MathF.Round(s * short.MaxValue);
        }

        return pcm;
    }
}

/// <summary>The named recipes of a game's sound effects; each is built once, when speakers ask for it.</summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, Func<SoundClip>> recipes = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => recipes.Keys;

    public bool Has(string name) => recipes.ContainsKey(name);

    public void Define(string name, Func<SoundClip> recipe)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(recipe);
        recipes[name] = recipe;
    }

    public SoundClip Build(string name) => recipes.TryGetValue(name, out var recipe)
        ? recipe()
        : throw new KeyNotFoundException($"No sound is called '{name}'.");

    private readonly Dictionary<string, float[]> moods = new(StringComparer.Ordinal);
    private Func<MusicLoop>? music;

    public bool HasMusic => music != null;

    /// <summary>The recipe of the game's music loop; built once, by the speakers.</summary>
    public void DefineMusic(Func<MusicLoop> recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        music = recipe;
    }

    public MusicLoop? BuildMusic() => music?.Invoke();

    /// <summary>A named blend of the music's layers (a gain for each layer, in order), chosen with <see cref="SoundService.MusicMood"/>.</summary>
    public void DefineMood(string name, params float[] layerGains)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(layerGains);
        if (layerGains.Length > MusicLoop.MaxLayers) throw new ArgumentException($"A mood has at most {MusicLoop.MaxLayers} gains.", nameof(layerGains));
        moods[name] = [.. layerGains];
    }

    public bool TryGetMood(string name, out float[] layerGains) => moods.TryGetValue(name, out layerGains!);
}

public enum Waveform { Sine, Triangle, Square, Noise }

/// <summary>
/// Building blocks for effects: tones that glide, filtered noise, envelopes, and ways to stack and chain
/// them. Every block is a plain array of samples, so recipes stay a few readable lines.
/// </summary>
public static class Synth
{
    /// <summary>A tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/>, at full level.</summary>
    public static float[] Tone(Waveform wave, float fromHz, float toHz, float seconds, int seed = 1)
    {
        var samples = new float[Length(seconds)];
        var phase = 0.0;
        var noise = new Random(seed);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = samples.Length > 1 ? i / (float)(samples.Length - 1) : 0;
            // Exponential glide: pitch moves evenly to the ear.
            var hz = fromHz * MathF.Pow(toHz / fromHz, t);
            phase += hz / SoundClip.SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            samples[i] = wave switch
            {
                Waveform.Sine => MathF.Sin(p * MathF.Tau),
                Waveform.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
                Waveform.Square => p < 0.5f ? 1 : -1,
                _ => (float)(noise.NextDouble() * 2 - 1),
            };
        }

        return samples;
    }

    /// <summary>White noise through a one-pole low-pass; <paramref name="brightness"/> 0…1 (1 is unfiltered).</summary>
    public static float[] Noise(float seconds, float brightness, int seed = 1)
    {
        var samples = Tone(Waveform.Noise, 1, 1, seconds, seed);
        var a = Math.Clamp(brightness, 0.001f, 1f);
        var y = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = y;
        }

        return Normalise(samples, 1);
    }

    /// <summary>Shapes the level: a linear rise over <paramref name="attack"/> seconds, then an exponential fall.</summary>
    public static float[] Envelope(float[] samples, float attack, float decayPerSecond, float level = 1)
    {
        var rise = Math.Max(1, Length(attack));
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SoundClip.SampleRate;
            var gain = i < rise ? i / (float)rise : MathF.Exp(-decayPerSecond * (t - attack));
            samples[i] *= gain * level;
        }

        // A short fade at the end so no sound stops with a click.
        var tail = Math.Min(samples.Length, Length(0.005f));
        for (var i = 0; i < tail; i++) samples[samples.Length - 1 - i] *= i / (float)tail;
        return samples;
    }

    /// <summary>Several layers summed, the first at the start and each other at its offset in seconds.</summary>
    public static float[] Mix(params (float[] Samples, float At)[] layers)
    {
        var length = layers.Max(l => Length(l.At) + l.Samples.Length);
        var mixed = new float[length];
        foreach (var (layer, at) in layers)
        {
            var start = Length(at);
            for (var i = 0; i < layer.Length; i++) mixed[start + i] += layer[i];
        }

        return mixed;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/> (silence stays silent).</summary>
    public static float[] Normalise(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0) return samples;
        var k = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= k;
        return samples;
    }

    public static SoundClip Clip(float[] samples, float peak = 0.8f) => new(Normalise(samples, peak));

    /// <summary>
    /// Adds <paramref name="sound"/> into <paramref name="loop"/> from sample <paramref name="at"/> on; what runs
    /// past the end carries on from the start, so a note ringing over the loop's seam does not stop there.
    /// </summary>
    public static void AddLooped(float[] loop, float[] sound, int at, float gain = 1)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(sound);
        if (loop.Length == 0) return;
        var i = ((at % loop.Length) + loop.Length) % loop.Length;
        foreach (var s in sound)
        {
            loop[i] += s * gain;
            if (++i == loop.Length) i = 0;
        }
    }

    /// <summary>Samples in <paramref name="seconds"/> at the clips' rate.</summary>
    public static int Length(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SoundClip.SampleRate));
}
