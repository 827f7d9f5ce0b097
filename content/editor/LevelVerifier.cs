using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// VERIFY in the background: the level's verdict worked out on worker threads while the player goes on
/// editing. A change of the level stops the trials under way and starts them again on the new level; the
/// verdict shown is always the one of the level as it is (its hash), never of an earlier version.
/// </summary>
public sealed class LevelVerifier
{
    private readonly object gate = new();
    private CancellationTokenSource? cancel;
    private float progress;
    private (string Hash, LevelData Level, Verdict Verdict)? finished;
    private string? failure;

    /// <summary>Seeds per preset; the level report's default, so both give the same numbers.</summary>
    public int Seeds { get; set; } = LevelVerdict.DefaultSeeds;

    /// <summary>Worker threads; by default half the machine, so the window keeps its pace.</summary>
    public int Threads { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>The hash of the level being verified now, or null.</summary>
    public string? Working { get; private set; }

    public bool Running => Working != null;

    /// <summary>0 … 1 of the trials of the running verification.</summary>
    public float Progress
    {
        get
        {
            lock (gate) return progress;
        }
    }

    /// <summary>Runs when a verification has finished, on the thread that asks for <see cref="ResultFor"/> next.</summary>
    public event Action<string, Verdict>? Finished;

    /// <summary>Starts verifying <paramref name="level"/> (of hash <paramref name="hash"/>), cancelling any verification of another version.</summary>
    public void Start(LevelData level, string hash)
    {
        if (Working == hash) return;
        Cancel();
        var source = new CancellationTokenSource();
        cancel = source;
        Working = hash;
        lock (gate)
        {
            progress = 0;
            failure = null;
        }

        var seeds = Seeds;
        var threads = Threads;
        Task.Run(() =>
        {
            try
            {
                var verdict = LevelVerdict.Run(level, seeds, threads, p =>
                {
                    lock (gate)
                    {
                        if (!source.IsCancellationRequested) progress = p;
                    }
                }, source.Token, ghost: true);
                lock (gate)
                {
                    if (verdict != null && !source.IsCancellationRequested) finished = (hash, level, verdict);
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                lock (gate)
                {
                    if (!source.IsCancellationRequested) failure = e.Message;
                }
            }
        });
    }

    /// <summary>Stops the verification under way: its trials end at their next frame and nothing of them is kept.</summary>
    public void Cancel()
    {
        cancel?.Cancel();
        cancel = null;
        Working = null;
    }

    /// <summary>The verdict of the level of <paramref name="hash"/> once it is there; also ends <see cref="Running"/> for it.</summary>
    public Verdict? ResultFor(string hash)
    {
        (string Hash, LevelData Level, Verdict Verdict)? done;
        string? failed;
        lock (gate)
        {
            done = finished;
            failed = failure;
            failure = null;
        }

        if (failed != null && Working != null)
        {
            Log.Error($"VERIFY stopped on an unexpected error: {failed}");
            Working = null;
        }

        if (done is not { } d) return null;
        if (Working == d.Hash)
        {
            Working = null;
            Finished?.Invoke(d.Hash, d.Verdict);
        }

        return d.Hash == hash ? d.Verdict : null;
    }

    /// <summary>The level the last verdict was for.</summary>
    public LevelData? VerdictLevel
    {
        get
        {
            lock (gate) return finished?.Level;
        }
    }
}
