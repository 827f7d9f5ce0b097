using System.Runtime.InteropServices;
using Raylib_cs;

namespace Frostline.Engine;

/// <summary>
/// The sound card as the world's sound output: every effect of the bank is built once at start and played
/// by name. Without an audio device nothing is opened, one line says so and the game stays silent.
/// </summary>
public sealed partial class DesktopSpeakers : ISoundOutput, IDisposable
{
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private bool disposed;

    private DesktopSpeakers()
    {
    }

    public IEnumerable<string> Loaded => sounds.Keys;

    /// <summary>Opens the audio device and builds the bank's effects; null (and a line in the log) when there is no device.</summary>
    public static DesktopSpeakers? Open(SoundBank bank, LogBook log)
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

        var speakers = new DesktopSpeakers();
        foreach (var name in bank.Names) speakers.sounds[name] = Load(bank.Build(name));
        return speakers;
    }

    public void Play(string name, float volume)
    {
        if (disposed || !sounds.TryGetValue(name, out var sound)) return;
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private static unsafe Sound Load(SoundClip clip)
    {
        var pcm = clip.ToPcm16();
        fixed (short* data = pcm)
        {
            // The sound copies the samples, so the wave may point at managed memory for the call.
            var wave = new Raylib_cs.Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = SoundClip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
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
