namespace Frostline.Engine;

/// <summary>Where sounds end up: the speakers in the window, nothing or a list in headless runs.</summary>
public interface ISoundOutput
{
    /// <summary>Starts the sound called <paramref name="name"/> at <paramref name="volume"/> (0…1).</summary>
    void Play(string name, float volume);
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

    public void Clear() => played.Clear();
}

/// <summary>
/// The world's sound effects: the game asks for them by name, the volume and mute apply to all of them,
/// and an effect asked for every frame (rolling over snow) can be held to a rhythm with <see cref="PlayEvery"/>.
/// </summary>
public sealed class SoundService(TimeState time)
{
    private readonly Dictionary<string, float> lastPlayed = [];
    private float volume = 1;

    public ISoundOutput Output { get; set; } = SilentSoundOutput.Instance;

    /// <summary>The recipes of the effects, built into sounds by the window's speakers.</summary>
    public SoundBank Bank { get; } = new();

    /// <summary>Loudness of every effect, 0…1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : volume;
    }

    public bool Muted { get; set; }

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

    public static void Play(string name) => Service.Play(name);

    public static void PlayEvery(string name, float seconds) => Service.PlayEvery(name, seconds);
}
