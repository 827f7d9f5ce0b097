using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Frostline.Engine;

/// <summary>
/// The sound card as the world's sound output. Raylib would mix its own sounds and clip their sum in the
/// device's conversion, out of our reach; so none of raylib's sounds are used. One raylib audio stream asks
/// a <see cref="SoundMixer"/> for its samples on the audio thread: every effect of the bank (built once at
/// start) and the music loop (rendered once at start) are mixed and limited there, and raylib's mixer only
/// passes that one stream on at full volume. Without an audio device nothing is opened, one line says so
/// and the game stays silent.
/// </summary>
public sealed partial class DesktopSpeakers : ISoundOutput, IDisposable
{
    // The audio thread's way to the mixer: raylib's callback carries no state of its own.
    private static volatile AudioFeed? playing;

    private readonly SoundMixer mixer;
    private AudioFeed? feed;
    private AudioStream stream;
    private bool disposed;

    private DesktopSpeakers(SoundMixer mixer, IEnumerable<string> loaded)
    {
        this.mixer = mixer;
        Loaded = [.. loaded];
    }

    public IReadOnlyList<string> Loaded { get; }

    public SoundMixer Mixer => mixer;

    /// <summary>Done once the music loop is rendered and handed to the mixer.</summary>
    public Task MusicReady { get; private set; } = Task.CompletedTask;

    /// <summary>Opens the audio device and builds the bank's effects and music; null (and a line in the log) when there is no device.</summary>
    public static unsafe DesktopSpeakers? Open(SoundBank bank, LogBook log)
    {
        ArgumentNullException.ThrowIfNull(bank);
        ArgumentNullException.ThrowIfNull(log);
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write(LogKind.Plain, "Sound is off: no audio device could be opened");
            return null;
        }

        var effects = bank.Names.Select(name => (name, bank.Build(name))).ToList();
        var speakers = new DesktopSpeakers(new SoundMixer(effects), effects.Select(e => e.name));
        // Rendering the music takes a good part of a second: the effects play meanwhile, the tune joins when ready.
        speakers.MusicReady = AudioFeed.MakeMusic(bank.BuildMusic, speakers.mixer.SetMusic, log);
        speakers.feed = new AudioFeed(speakers.mixer.Render, log);
        playing = speakers.feed;
        // 32-bit float mono: the mixer's own samples, converted to the device's rate by raylib.
        speakers.stream = Raylib.LoadAudioStream(SoundClip.SampleRate, 32, 1);
        Raylib.SetAudioStreamCallback(speakers.stream, &Fill);
        Raylib.PlayAudioStream(speakers.stream);
        return speakers;
    }

    public void Play(string name, float volume)
    {
        if (!disposed) mixer.Play(name, volume);
    }

    public void SetMusic(ReadOnlySpan<float> layerGains)
    {
        if (!disposed) mixer.SetMusicGains(layerGains);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.StopAudioStream(stream);
        // Unloading waits for the audio thread's lock, so no callback runs after it.
        Raylib.UnloadAudioStream(stream);
        if (playing == feed) playing = null;
        Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Fill(void* data, uint frames)
    {
        var output = new Span<float>(data, (int)frames);
        try
        {
            // The feed keeps its own failures to itself, and tells them.
            if (playing is { } feed) feed.Fill(output);
            else output.Clear();
        }
        catch (Exception)
        {
            // An exception may not leave the audio thread (it would end the process): silence instead, for good.
            playing = null;
            output.Clear();
        }
    }

    /// <summary>
    /// A machine without a sound card makes ALSA print a page of complaints while the device is probed; our
    /// one log line says it better. Where libasound is missing there is nothing to quiet.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        try
        {
            _ = snd_lib_error_set_handler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: miniaudio will not print through it either.
        }
    }

    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static unsafe partial int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);
}
