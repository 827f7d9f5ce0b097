using Frostline.Engine;
using Frostline.Game;
using static Frostline.Engine.Synth;

namespace Frostline.Content;

/// <summary>
/// The game's tune, made from tones and noise like the effects: 16 bars in C major at 120 beats a minute,
/// a bell melody over soft chords, with bass, off-beat plucks and light drums for play. The start screen
/// hears the chords and the bells with a little bass; a level brings the whole band in.
/// </summary>
public static class Music
{
    public const int BeatsPerMinute = 120;
    public const int Bars = 16;

    /// <summary>The loudest sample of either blend at full volume.</summary>
    public const float Peak = 0.5f;

    /// <summary>Samples in one beat: 120 beats a minute fall on whole samples.</summary>
    public static readonly int Beat = SoundClip.SampleRate * 60 / BeatsPerMinute;

    public static readonly string[] Layers = ["pad", "bells", "bass", "plucks", "drums"];

    /// <summary>The layers' gains on the screens: chords, bells and a little bass.</summary>
    public static readonly float[] MenuBlend = [1f, 0.8f, 0.5f, 0f, 0f];

    /// <summary>The layers' gains in play: the whole band, the chords a little back.</summary>
    public static readonly float[] PlayBlend = [0.55f, 1f, 1f, 0.8f, 1f];

    private static readonly int[] C = [60, 64, 67];
    private static readonly int[] G = [59, 62, 67];
    private static readonly int[] Am = [57, 60, 64];
    private static readonly int[] F = [57, 60, 65];
    private static readonly int[] Dm = [57, 62, 65];
    private static readonly int[] Em = [59, 64, 67];

    // One chord a bar, as MIDI notes: C G Am F | C G F G | F C Dm G | Em Am F G.
    private static readonly int[][] Chords =
    [
        C, G, Am, F, C, G, F, G,
        F, C, Dm, G, Em, Am, F, G,
    ];

    private static readonly int[] Roots = [36, 43, 45, 41, 36, 43, 41, 43, 41, 36, 38, 43, 40, 45, 41, 43];

    // The melody: (bar, beat, MIDI note, beats long).
    private static readonly (int Bar, float Beat, int Note, float Length)[] Melody =
    [
        (0, 0, 76, 1), (0, 1, 79, 1), (0, 2, 84, 1), (0, 3, 79, 1),
        (1, 0, 74, 1), (1, 1, 79, 0.5f), (1, 1.5f, 81, 0.5f), (1, 2, 83, 1), (1, 3, 79, 1),
        (2, 0, 81, 1), (2, 1, 84, 0.5f), (2, 1.5f, 83, 0.5f), (2, 2, 81, 1), (2, 3, 76, 1),
        (3, 0, 77, 1), (3, 1, 81, 1), (3, 2, 84, 2),
        (4, 0, 76, 1), (4, 1, 79, 0.5f), (4, 1.5f, 76, 0.5f), (4, 2, 72, 1), (4, 3, 76, 1),
        (5, 0, 74, 1), (5, 1, 71, 0.5f), (5, 1.5f, 74, 0.5f), (5, 2, 79, 2),
        (6, 0, 81, 1), (6, 1, 79, 0.5f), (6, 1.5f, 77, 0.5f), (6, 2, 76, 1), (6, 3, 77, 1),
        (7, 0, 74, 1), (7, 1, 76, 0.5f), (7, 1.5f, 77, 0.5f), (7, 2, 79, 2),
        (8, 0, 81, 0.5f), (8, 0.5f, 79, 0.5f), (8, 1, 81, 1), (8, 2, 84, 1), (8, 3, 81, 1),
        (9, 0, 79, 1), (9, 1, 76, 0.5f), (9, 1.5f, 79, 0.5f), (9, 2, 84, 2),
        (10, 0, 77, 1), (10, 1, 81, 0.5f), (10, 1.5f, 77, 0.5f), (10, 2, 74, 1), (10, 3, 77, 1),
        (11, 0, 79, 1), (11, 1, 83, 0.5f), (11, 1.5f, 79, 0.5f), (11, 2, 86, 2),
        (12, 0, 76, 0.5f), (12, 0.5f, 79, 0.5f), (12, 1, 83, 1), (12, 2, 79, 1), (12, 3, 76, 1),
        (13, 0, 81, 1), (13, 1, 84, 0.5f), (13, 1.5f, 81, 0.5f), (13, 2, 88, 1), (13, 3, 84, 1),
        (14, 0, 81, 1), (14, 1, 84, 0.5f), (14, 1.5f, 81, 0.5f), (14, 2, 77, 1), (14, 3, 81, 1),
        (15, 0, 79, 1), (15, 1, 77, 0.5f), (15, 1.5f, 76, 0.5f), (15, 2, 74, 1), (15, 3, 71, 1),
    ];

    public static void Register(World world)
    {
        var bank = world.Sounds.Bank;
        bank.DefineMusic(Build);
        bank.DefineMood(MusicMoods.Menu, MenuBlend);
        bank.DefineMood(MusicMoods.Play, PlayBlend);
    }

    /// <summary>Renders the loop: every layer in full, then all scaled alike so the louder of the two blends peaks at <see cref="Peak"/>.</summary>
    public static MusicLoop Build()
    {
        var length = Bars * 4 * Beat;
        var pad = new float[length];
        var bells = new float[length];
        var bass = new float[length];
        var plucks = new float[length];
        var drums = new float[length];

        for (var bar = 0; bar < Bars; bar++)
        {
            var at = bar * 4 * Beat;
            foreach (var note in Chords[bar])
            {
                // A soft swell that rings a little into the next bar.
                AddLooped(pad, Pad(Hz(note), 4.6f), at, 0.4f);
                for (var off = 0; off < 4; off++) AddLooped(plucks, Pluck(Hz(note + 12)), at + off * Beat + Beat / 2, 0.2f);
            }

            var root = Roots[bar];
            AddLooped(bass, BassNote(Hz(root), 0.8f), at, 0.9f);
            AddLooped(bass, BassNote(Hz(root), 0.4f), at + Beat * 3 / 2, 0.6f);
            AddLooped(bass, BassNote(Hz(root + 7), 0.8f), at + 2 * Beat, 0.8f);
            AddLooped(bass, BassNote(Hz(root + 12), 0.4f), at + 3 * Beat, 0.6f);

            for (var beat = 0; beat < 4; beat++)
            {
                var b = at + beat * Beat;
                if (beat % 2 == 0) AddLooped(drums, Kick(), b, 0.6f);
                else AddLooped(drums, Snap(bar * 4 + beat), b, 0.45f);
                AddLooped(drums, Shaker(bar * 8 + beat * 2), b, 0.12f);
                AddLooped(drums, Shaker(bar * 8 + beat * 2 + 1), b + Beat / 2, 0.2f);
            }
        }

        foreach (var (bar, beat, note, beats) in Melody)
        {
            AddLooped(bells, Bell(Hz(note), beats * Beat / (float)SoundClip.SampleRate), bar * 4 * Beat + (int)(beat * Beat), 0.8f);
        }

        float[][] layers = [pad, bells, bass, plucks, drums];
        var loudest = 0f;
        foreach (var blend in new[] { MenuBlend, PlayBlend })
        {
            for (var i = 0; i < length; i++)
            {
                var sum = 0f;
                for (var l = 0; l < layers.Length; l++) sum += layers[l][i] * blend[l];
                loudest = MathF.Max(loudest, MathF.Abs(sum));
            }
        }

        var k = loudest > 0 ? Peak / loudest : 1;
        foreach (var layer in layers)
        {
            for (var i = 0; i < layer.Length; i++) layer[i] *= k;
        }

        return new MusicLoop(Layers.Zip(layers).ToArray());
    }

    private static float Hz(int midi) => 440f * SimMath.Pow(2, (midi - 69) / 12f);

    private static float[] Pad(float hz, float seconds)
    {
        var tone = Mix((Tone(Waveform.Triangle, hz, hz, seconds), 0), (Tone(Waveform.Sine, hz * 1.003f, hz * 1.003f, seconds), 0));
        return Envelope(tone, 0.12f, 0.9f, 0.5f);
    }

    // A bell: the note and a faint octave and twelfth above it, dying away over its length and a little more.
    private static float[] Bell(float hz, float beatsSeconds)
    {
        var seconds = beatsSeconds + 0.5f;
        return Envelope(Mix(
            (Tone(Waveform.Sine, hz, hz, seconds), 0),
            (Envelope(Tone(Waveform.Sine, hz * 2, hz * 2, seconds), 0.002f, 6, 0.3f), 0),
            (Envelope(Tone(Waveform.Sine, hz * 3, hz * 3, seconds), 0.002f, 10, 0.12f), 0)), 0.004f, 2.2f / MathF.Max(beatsSeconds, 0.25f));
    }

    private static float[] BassNote(float hz, float seconds) => Envelope(Mix(
        (Tone(Waveform.Sine, hz, hz, seconds), 0),
        (Tone(Waveform.Triangle, hz, hz, seconds), 0)), 0.006f, 3.5f, 0.5f);

    private static float[] Pluck(float hz) => Envelope(Tone(Waveform.Triangle, hz, hz, 0.2f), 0.003f, 16);

    private static float[] Kick() => Envelope(Tone(Waveform.Sine, 140, 48, 0.22f), 0.002f, 14);

    private static float[] Snap(int seed) => Mix(
        (Envelope(Noise(0.14f, 0.5f, 900 + seed), 0.001f, 28), 0),
        (Envelope(Tone(Waveform.Sine, 220, 180, 0.08f), 0.001f, 40, 0.4f), 0));

    private static float[] Shaker(int seed) => Envelope(Noise(0.05f, 0.95f, 500 + seed), 0.004f, 70);
}
