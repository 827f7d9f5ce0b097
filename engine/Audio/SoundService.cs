namespace Frostline.Engine;

/// <summary>Where sounds end up: the speakers in the window, nothing or a list in headless runs.</summary>
public interface ISoundOutput
{
    /// <summary>Starts the sound called <paramref name="name"/> at <paramref name="volume"/> (0…1).</summary>
    void Play(string name, float volume);

    /// <summary>The gain each layer of the music loop should fade to (0…1); all zero is silence.</summary>
    void SetMusic(ReadOnlySpan<float> layerGains)
    {
    }
}

/// <summary>Plays nothing; what a world has until a window gives it speakers.</summary>
public sealed class SilentSoundOutput : ISoundOutput
{
    public static readonly SilentSoundOutput Instance = new();

    public void Play(string name, float volume)
    {
    }
}

/// <summary>Lists every sound asked for, in order, with the volume it would have played at.</summary>
public sealed class RecordingSoundOutput : ISoundOutput
{
    private readonly List<(string Name, float Volume)> played = [];

    public IReadOnlyList<(string Name, float Volume)> Played => played;

    public IEnumerable<string> Names => played.Select(p => p.Name);

    public int Count(string name) => played.Count(p => p.Name == name);

    public void Play(string name, float volume) => played.Add((name, volume));

    /// <summary>The music's layer gains as last set.</summary>
    public float[] Music { get; private set; } = [];

    /// <summary>How many times the music's gains were set.</summary>
    public int MusicChanges { get; private set; }

    public void SetMusic(ReadOnlySpan<float> layerGains)
    {
        Music = layerGains.ToArray();
        MusicChanges++;
    }

    public void Clear() => played.Clear();
}

/// <summary>
/// The world's sound effects and music: the game asks for effects by name, the volume and mute apply to all
/// of them, and an effect asked for every frame (rolling over snow) can be held to a rhythm with
/// <see cref="PlayEvery"/>. The music has its own volume and mute, a mood (a blend of its layers) and a duck
/// (quieter under the pause screen); the output hears of a change once, when it happens.
/// </summary>
public sealed class SoundService(TimeState time)
{
    /// <summary>The music's level while ducked: about −10 dB, present but out of the way.</summary>
    public const float DuckLevel = 0.3f;

    private readonly Dictionary<string, float> lastPlayed = [];
    private readonly float[] musicGains = new float[MusicLoop.MaxLayers];
    private float volume = 1;
    private float musicVolume = 1;
    private bool musicMuted;
    private bool musicDucked;
    private string? musicMood;
    private ISoundOutput output = SilentSoundOutput.Instance;

    /// <summary>Where the sounds go; a new output is told the music's state at once.</summary>
    public ISoundOutput Output
    {
        get => output;
        set
        {
            output = value ?? SilentSoundOutput.Instance;
            output.SetMusic(musicGains);
        }
    }

    /// <summary>The recipes of the effects, built into sounds by the window's speakers.</summary>
    public SoundBank Bank { get; } = new();

    /// <summary>Loudness of every effect, 0…1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : volume;
    }

    public bool Muted { get; set; }

    /// <summary>Loudness of the music, 0…1.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            if (!float.IsFinite(value)) return;
            musicVolume = Math.Clamp(value, 0, 1);
            UpdateMusic();
        }
    }

    public bool MusicMuted
    {
        get => musicMuted;
        set
        {
            musicMuted = value;
            UpdateMusic();
        }
    }

    /// <summary>The music at <see cref="DuckLevel"/> of its volume (under a pause screen).</summary>
    public bool MusicDucked
    {
        get => musicDucked;
        set
        {
            musicDucked = value;
            UpdateMusic();
        }
    }

    /// <summary>The blend of the music's layers by its name in the bank; null or an unknown name is silence.</summary>
    public string? MusicMood
    {
        get => musicMood;
        set
        {
            if (value == musicMood) return;
            musicMood = value;
            UpdateMusic();
        }
    }

    /// <summary>The gain of each music layer as the output has it now: mood × volume × duck, or all 0 when muted.</summary>
    public ReadOnlySpan<float> MusicGains => musicGains;

    private void UpdateMusic()
    {
        var changed = false;
        var level = musicMuted ? 0 : musicVolume * (musicDucked ? DuckLevel : 1);
        float[]? mood = null;
        var hasMood = musicMood != null && Bank.TryGetMood(musicMood, out mood);
        for (var l = 0; l < musicGains.Length; l++)
        {
            var g = hasMood && l < mood!.Length ? mood[l] * level : 0;
            if (g == musicGains[l]) continue;
            musicGains[l] = g;
            changed = true;
        }

        if (changed) output.SetMusic(musicGains);
    }

    public void Play(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lastPlayed[name] = time.Now;
        if (Muted || volume <= 0) return;
        Output.Play(name, volume);
    }

    /// <summary>
    /// Plays <paramref name="name"/> unless it played less than <paramref name="seconds"/> of game time ago;
    /// call it every frame a sound should keep going, and a paused game falls quiet with its clock.
    /// </summary>
    public void PlayEvery(string name, float seconds)
    {
        if (lastPlayed.TryGetValue(name, out var last) && time.Now - last < seconds && time.Now >= last) return;
        Play(name);
    }
}

/// <summary>The current world's sound effects.</summary>
public static class Sounds
{
    private static SoundService Service => World.Current.Sounds;

    public static ISoundOutput Output
    {
        get => Service.Output;
        set => Service.Output = value;
    }

    public static float Volume
    {
        get => Service.Volume;
        set => Service.Volume = value;
    }

    public static bool Muted
    {
        get => Service.Muted;
        set => Service.Muted = value;
    }

    public static float MusicVolume
    {
        get => Service.MusicVolume;
        set => Service.MusicVolume = value;
    }

    public static bool MusicMuted
    {
        get => Service.MusicMuted;
        set => Service.MusicMuted = value;
    }

    public static bool MusicDucked
    {
        get => Service.MusicDucked;
        set => Service.MusicDucked = value;
    }

    public static string? MusicMood
    {
        get => Service.MusicMood;
        set => Service.MusicMood = value;
    }

    public static void Play(string name) => Service.Play(name);

    public static void PlayEvery(string name, float seconds) => Service.PlayEvery(name, seconds);
}
