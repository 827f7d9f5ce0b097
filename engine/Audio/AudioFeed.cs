namespace Frostline.Engine;

/// <summary>Fills a buffer of samples (the mixer's <see cref="SoundMixer.Render"/>).</summary>
public delegate void SampleRender(Span<float> output);

/// <summary>
/// What the sound card's callback calls on the audio thread: the mix, or silence once the mix has failed. An
/// exception may not leave the audio thread (it would end the process), so the first one silences the sound
/// for good and is told once in the log, from a pool thread, as the audio thread must not wait for a disk.
/// </summary>
public sealed class AudioFeed(SampleRender render, LogBook log)
{
    private volatile bool broken;

    /// <summary>The mix failed: only silence from now on.</summary>
    public bool Broken => broken;

    public void Fill(Span<float> output)
    {
        if (broken)
        {
            output.Clear();
            return;
        }

        try
        {
            render(output);
        }
        catch (Exception e)
        {
            broken = true;
            output.Clear();
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.log.Write(LogKind.Error, $"Sound is off: the mix stopped on an unexpected error ({s.e.GetType().Name}: {s.e.Message})"), (log, e), preferLocal: false);
        }
    }

    /// <summary>
    /// Makes the music on a worker thread (it takes a good part of a second) and hands it to <paramref name="ready"/>;
    /// one that fails is told once in the log, and the effects play on without it.
    /// </summary>
    public static Task MakeMusic(Func<MusicLoop?> build, Action<MusicLoop?> ready, LogBook log)
    {
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(ready);
        ArgumentNullException.ThrowIfNull(log);
        return Task.Run(() =>
        {
            try
            {
                ready(build());
            }
            catch (Exception e)
            {
                log.Write(LogKind.Error, $"Music is off: it could not be made ({e.GetType().Name}: {e.Message})");
            }
        });
    }
}
