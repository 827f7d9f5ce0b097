using Frostline.Engine;
using Frostline.Game;
using static Frostline.Engine.Synth;

namespace Frostline.Content;

/// <summary>The game's sound effects and its music, made from tones and noise when the speakers open; no sound files.</summary>
public static class SoundEffects
{
    public static void Register(World world)
    {
        var bank = world.Sounds.Bank;
        bank.Define(Sfx.Crunch, Crunch);
        bank.Define(Sfx.Splash, Splash);
        bank.Define(Sfx.Crackle, Crackle);
        bank.Define(Sfx.Chime, Chime);
        bank.Define(Sfx.Bump, Bump);
        bank.Define(Sfx.Hit, Hit);
        bank.Define(Sfx.Whoosh, Whoosh);
        bank.Define(Sfx.Thud, Thud);
        bank.Define(Sfx.Win, Win);
        bank.Define(Sfx.Lose, Lose);
        bank.Define(Sfx.Click, Click);
        bank.Define(Sfx.Tick, Tick);
        Music.Register(world);
    }

    // Two soft grains of packed snow, the second a little duller.
    private static SoundClip Crunch() => Clip(Mix(
        (Envelope(Noise(0.07f, 0.35f, 11), 0.004f, 45), 0),
        (Envelope(Noise(0.08f, 0.22f, 12), 0.004f, 40, 0.7f), 0.045f)), 0.35f);

    // A plop that sinks in pitch under a wash of water.
    private static SoundClip Splash() => Clip(Mix(
        (Envelope(Tone(Waveform.Sine, 420, 110, 0.18f), 0.003f, 16), 0),
        (Envelope(Noise(0.55f, 0.45f, 21), 0.02f, 6, 0.8f), 0.01f)));

    // Tiny bright cracks of freezing water.
    private static SoundClip Crackle() => Clip(Mix(
        (Envelope(Noise(0.02f, 0.9f, 31), 0.001f, 200), 0),
        (Envelope(Noise(0.02f, 0.8f, 32), 0.001f, 220, 0.6f), 0.05f),
        (Envelope(Noise(0.03f, 0.95f, 33), 0.001f, 180, 0.8f), 0.11f),
        (Envelope(Noise(0.02f, 0.85f, 34), 0.001f, 240, 0.5f), 0.16f)), 0.3f);

    // Two bell notes a fifth apart.
    private static SoundClip Chime() => Clip(Mix(
        (Envelope(Tone(Waveform.Sine, 1318.5f, 1318.5f, 0.5f), 0.002f, 7), 0),
        (Envelope(Tone(Waveform.Sine, 1975.5f, 1975.5f, 0.55f), 0.002f, 6, 0.7f), 0.07f),
        (Envelope(Tone(Waveform.Sine, 3951f, 3951f, 0.2f), 0.001f, 20, 0.15f), 0.07f)), 0.6f);

    private static SoundClip Bump() => Clip(Mix(
        (Envelope(Tone(Waveform.Sine, 150, 70, 0.16f), 0.002f, 22), 0),
        (Envelope(Noise(0.06f, 0.2f, 41), 0.001f, 60, 0.4f), 0)));

    // The knock, then the stacked balls bursting apart.
    private static SoundClip Hit() => Clip(Mix(
        (Envelope(Tone(Waveform.Square, 200, 70, 0.2f), 0.002f, 18, 0.5f), 0),
        (Envelope(Noise(0.3f, 0.6f, 51), 0.002f, 12), 0),
        (Envelope(Noise(0.1f, 0.4f, 52), 0.002f, 35, 0.8f), 0.08f),
        (Envelope(Noise(0.1f, 0.4f, 53), 0.002f, 35, 0.7f), 0.15f),
        (Envelope(Noise(0.1f, 0.4f, 54), 0.002f, 35, 0.6f), 0.22f)));

    private static SoundClip Whoosh() => Clip(Envelope(Noise(0.5f, 0.12f, 61), 0.18f, 9), 0.6f);

    private static SoundClip Thud() => Clip(Mix(
        (Envelope(Tone(Waveform.Sine, 95, 40, 0.3f), 0.003f, 13), 0),
        (Envelope(Noise(0.12f, 0.06f, 71), 0.002f, 30, 0.6f), 0)));

    // Up the major chord and a held top note.
    private static SoundClip Win() => Clip(Mix(
        (Note(523.3f, 0.15f), 0),
        (Note(659.3f, 0.15f), 0.12f),
        (Note(784f, 0.15f), 0.24f),
        (Envelope(Tone(Waveform.Triangle, 1046.5f, 1046.5f, 0.6f), 0.005f, 4), 0.36f)));

    // Three falling notes, the last sagging.
    private static SoundClip Lose() => Clip(Mix(
        (Note(392f, 0.22f), 0),
        (Note(329.6f, 0.22f), 0.2f),
        (Envelope(Tone(Waveform.Triangle, 261.6f, 220f, 0.6f), 0.005f, 3.5f), 0.4f)), 0.6f);

    private static SoundClip Click() => Clip(Envelope(Tone(Waveform.Sine, 1800, 1100, 0.04f), 0.001f, 90), 0.5f);

    private static SoundClip Tick() => Clip(Envelope(Tone(Waveform.Sine, 2600, 2600, 0.025f), 0.001f, 160), 0.35f);

    private static float[] Note(float hz, float seconds) => Envelope(Tone(Waveform.Triangle, hz, hz, seconds), 0.005f, 9);
}
