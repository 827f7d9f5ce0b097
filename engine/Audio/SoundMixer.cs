namespace Frostline.Engine;

/// <summary>
/// Mixes the effects and the music into one mono signal and limits the sum, so any number of effects at once
/// never clip. The game's thread asks for effects and music gains; the audio thread calls <see cref="Render"/>.
/// Both meet only under a short lock, and nothing allocates once the mixer is built.
/// </summary>
public sealed class SoundMixer
{
    /// <summary>Effects that can sound at once; one more replaces the one nearest its end.</summary>
    public const int Voices = 32;

    /// <summary>Seconds a music layer takes to move its whole gain range (fades, ducking), so no change clicks.</summary>
    public const float MusicFadeSeconds = 0.4f;

    private const int QueueSize = 64;

    private readonly object gate = new();
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private readonly float[][] clips;
    private readonly int[] voiceClip = new int[Voices];
    private readonly int[] voiceAt = new int[Voices];
    private readonly float[] voiceGain = new float[Voices];
    private readonly int[] queuedClip = new int[QueueSize];
    private readonly float[] queuedGain = new float[QueueSize];
    private readonly float[] musicTarget = new float[MusicLoop.MaxLayers];
    private readonly float[] musicTargetShared = new float[MusicLoop.MaxLayers];
    private readonly float[] musicGain = new float[MusicLoop.MaxLayers];
    private readonly float fadeStep;
    private int queued;
    private MusicLoop? musicShared;
    private MusicLoop? music;
    private int musicAt;

    public SoundMixer(IEnumerable<(string Name, SoundClip Clip)> effects, Limiter? limiter = null)
    {
        ArgumentNullException.ThrowIfNull(effects);
        var list = new List<float[]>();
        foreach (var (name, clip) in effects)
        {
            index[name] = list.Count;
            list.Add(clip.Samples);
        }

        clips = [.. list];
        Array.Fill(voiceClip, -1);
        Limiter = limiter ?? new Limiter(SoundClip.SampleRate);
        fadeStep = 1f / (MusicFadeSeconds * SoundClip.SampleRate);
    }

    public Limiter Limiter { get; }

    /// <summary>Where the music is within its loop, in samples (audio thread's view).</summary>
    public int MusicPosition => musicAt;

    /// <summary>Starts the effect <paramref name="name"/> at <paramref name="volume"/>; unknown names and a full queue are ignored.</summary>
    public void Play(string name, float volume)
    {
        if (!index.TryGetValue(name, out var clip) || !(volume > 0)) return;
        lock (gate)
        {
            if (queued == QueueSize) return;
            queuedClip[queued] = clip;
            queuedGain[queued] = Math.Min(volume, 1);
            queued++;
        }
    }

    /// <summary>The loop to play (from its start), or null for none.</summary>
    public void SetMusic(MusicLoop? loop)
    {
        lock (gate) musicShared = loop;
    }

    /// <summary>The gain each music layer should fade to; layers past the span go silent.</summary>
    public void SetMusicGains(ReadOnlySpan<float> gains)
    {
        lock (gate)
        {
            for (var l = 0; l < musicTargetShared.Length; l++) musicTargetShared[l] = l < gains.Length && float.IsFinite(gains[l]) ? Math.Clamp(gains[l], 0, 1) : 0;
        }
    }

    /// <summary>Fills <paramref name="output"/> with the next samples of the mix.</summary>
    public void Render(Span<float> output)
    {
        TakeRequests();
        output.Clear();
        MixEffects(output);
        MixMusic(output);
        Limiter.Process(output);
    }

    private void TakeRequests()
    {
        lock (gate)
        {
            for (var q = 0; q < queued; q++) Start(queuedClip[q], queuedGain[q]);
            queued = 0;
            if (musicShared != music)
            {
                music = musicShared;
                musicAt = 0;
                Array.Clear(musicGain);
            }

            musicTargetShared.CopyTo(musicTarget, 0);
        }
    }

    private void Start(int clip, float gain)
    {
        var chosen = 0;
        var best = -1f;
        for (var v = 0; v < Voices; v++)
        {
            if (voiceClip[v] < 0)
            {
                chosen = v;
                break;
            }

            var done = voiceAt[v] / (float)clips[voiceClip[v]].Length;
            if (done > best)
            {
                best = done;
                chosen = v;
            }
        }

        voiceClip[chosen] = clip;
        voiceAt[chosen] = 0;
        voiceGain[chosen] = gain;
    }

    private void MixEffects(Span<float> output)
    {
        for (var v = 0; v < Voices; v++)
        {
            if (voiceClip[v] < 0) continue;
            var samples = clips[voiceClip[v]];
            var at = voiceAt[v];
            var count = Math.Min(output.Length, samples.Length - at);
            var gain = voiceGain[v];
            for (var i = 0; i < count; i++) output[i] += samples[at + i] * gain;
            at += count;
            if (at >= samples.Length) voiceClip[v] = -1;
            else voiceAt[v] = at;
        }
    }

    private void MixMusic(Span<float> output)
    {
        if (music is not { } loop) return;
        var start = musicAt;
        for (var l = 0; l < loop.LayerCount; l++)
        {
            var layer = loop.Layer(l);
            var gain = musicGain[l];
            var target = musicTarget[l];
            if (gain == 0 && target == 0) continue;
            var at = start;
            for (var i = 0; i < output.Length; i++)
            {
                // A straight fade towards the target, a step a sample.
                if (gain != target) gain = gain < target ? MathF.Min(target, gain + fadeStep) : MathF.Max(target, gain - fadeStep);
                output[i] += layer[at] * gain;
                if (++at == layer.Length) at = 0;
            }

            musicGain[l] = gain;
        }

        musicAt = (int)((start + (long)output.Length) % loop.Length);
    }
}
