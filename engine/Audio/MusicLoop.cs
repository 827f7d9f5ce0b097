namespace Frostline.Engine;

/// <summary>
/// A piece of music that repeats without a seam: layers of equal length (pads, melody, bass, drums) played
/// together, each at its own gain, so one tune can sound calm on a menu and busy in play.
/// </summary>
public sealed class MusicLoop
{
    private readonly float[][] layers;

    public MusicLoop(params (string Name, float[] Samples)[] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        if (layers.Length == 0) throw new ArgumentException("A loop needs at least one layer.", nameof(layers));
        if (layers.Length > MaxLayers) throw new ArgumentException($"A loop has at most {MaxLayers} layers.", nameof(layers));
        var length = layers[0].Samples.Length;
        if (length == 0) throw new ArgumentException("A loop cannot be empty.", nameof(layers));
        foreach (var (name, samples) in layers)
        {
            if (samples.Length != length) throw new ArgumentException($"The layer '{name}' is not as long as the others.", nameof(layers));
        }

        Names = layers.Select(l => l.Name).ToArray();
        this.layers = layers.Select(l => l.Samples).ToArray();
        Length = length;
    }

    /// <summary>The most layers a loop can have (the mixer keeps a gain for each).</summary>
    public const int MaxLayers = 8;

    public IReadOnlyList<string> Names { get; }

    public int LayerCount => layers.Length;

    /// <summary>Samples in one pass of the loop.</summary>
    public int Length { get; }

    public float Seconds => Length / (float)SoundClip.SampleRate;

    public float[] Layer(int index) => layers[index];

    /// <summary>The layers summed at <paramref name="gains"/> (missing gains count as 0): one pass as it would be heard.</summary>
    public float[] Mixdown(ReadOnlySpan<float> gains)
    {
        var mix = new float[Length];
        for (var l = 0; l < layers.Length && l < gains.Length; l++)
        {
            var g = gains[l];
            if (g == 0) continue;
            var layer = layers[l];
            for (var i = 0; i < mix.Length; i++) mix[i] += layer[i] * g;
        }

        return mix;
    }
}
