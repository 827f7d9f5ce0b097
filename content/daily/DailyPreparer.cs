using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>What may be offered as a daily level: null when it may, else why not.</summary>
public static class DailyChecks
{
    /// <summary>Offers every generated level unchecked.</summary>
    public static string? Accept(LevelData level) => null;

    /// <inheritdoc cref="Accept(LevelData)"/>
    public static string? Accept(LevelData level, CancellationToken stop) => null;

    /// <summary>A careless pilot that has not won in this much game time has failed to win.</summary>
    public const int CarelessFrameLimit = 60 * LevelTrial.FramesPerSecond;

    /// <summary>
    /// The game's check: the autopilot wins the level headless and at least one careless pilot (no input, hard
    /// left, a wiggle) fails to.
    /// </summary>
    public static string? Pilots(LevelData level) => Verdict(Trials(level));

    /// <inheritdoc cref="Pilots(LevelData)"/>
    /// <exception cref="OperationCanceledException"><paramref name="stop"/> asked the trials to stop.</exception>
    public static string? Pilots(LevelData level, CancellationToken stop) => Verdict(Trials(level, stop));

    public static string? Verdict(IReadOnlyList<TrialResult> trials)
    {
        if (trials[0].Outcome == TrialOutcome.TimedOut) return "the autopilot did not finish it";
        if (!trials[0].Won) return "the autopilot lost it";
        return trials.Skip(1).All(r => r.Won) ? "every careless pilot won it" : null;
    }

    /// <summary>
    /// The autopilot's trial and the careless pilots' in turn until one fails to win (the first beside the
    /// autopilot, each in a world of its own).
    /// </summary>
    public static IReadOnlyList<TrialResult> Trials(LevelData level, CancellationToken stop = default)
    {
        TrialResult? auto = null, none = null;
        try
        {
            Parallel.Invoke(
                () => auto = LevelTrial.Run(level, new Autopilot(), stop: stop),
                () => none = LevelTrial.Run(level, new NoInput(), frameLimit: CarelessFrameLimit, stop: stop));
        }
        catch (AggregateException e) when (stop.IsCancellationRequested && e.InnerExceptions.All(x => x is OperationCanceledException))
        {
            // Stopped, not broken down: the trials prove nothing either way.
            throw new OperationCanceledException(stop);
        }

        var results = new List<TrialResult> { auto!, none! };
        if (!auto!.Won || !none!.Won) return results;
        foreach (IPilot careless in new IPilot[] { new HardLeft(), new Wiggle() })
        {
            var r = LevelTrial.Run(level, careless, frameLimit: CarelessFrameLimit, stop: stop);
            results.Add(r);
            if (!r.Won) break;
        }

        return results;
    }
}

/// <summary>
/// Settles the day's daily level while the start screen shows, so the DAILY button can be pressed as soon as a
/// level has passed its check: each seed is checked on a worker thread, its outcome taken here. Without a
/// check the level is offered at once. When PLAY is pressed the check running stops, and the same seed is
/// checked again once the start screen is back: the machine belongs to the level. A check that breaks down
/// on an error nobody foresaw is logged and the day goes without a daily run. Lives across scene loads.
/// </summary>
public sealed class DailyPreparer : Component
{
    public FrostlineContent content = null!;

    private Task<DailyAttempt>? checking;
    private int checkingSeed;
    private CancellationTokenSource? yielding;

    public static void Create(FrostlineContent content)
    {
        var o = new SceneObject("DailyPreparer");
        o.KeepAcrossLoads();
        o.Add<DailyPreparer>(p => p.content = content);
    }

    protected override void OnFrame()
    {
        var daily = content.Daily;
        if (checking is { IsCompleted: true } done)
        {
            checking = null;
            yielding?.Dispose();
            yielding = null;
            Take(daily, done);
        }

        if (daily.Settled)
        {
            Enabled = false;
            return;
        }

        // Only while the player is choosing: during a level the machine belongs to the level.
        if (checking != null)
        {
            // PLAY was pressed (the start panel has closed): the level gets the machine.
            if (UIManager.Instance is not { mainMenuPanel.isOpen: true } && yielding is { IsCancellationRequested: false } stop) stop.Cancel();
            return;
        }

        if (!PlayOffer.IsUp(UIManager.Instance)) return;
        if (content.Options.DailyCheck is not { } check)
        {
            daily.TryNext(DailyChecks.Accept);
            return;
        }

        yielding = new CancellationTokenSource();
        checkingSeed = daily.NextSeed;
        checking = Check(daily, checkingSeed, check, yielding.Token);
    }

    protected override void OnDestroyed() => yielding?.Cancel();

    private void Take(DailyRun daily, Task<DailyAttempt> done)
    {
        if (done.IsCompletedSuccessfully)
        {
            daily.Apply(done.Result);
            return;
        }

        // Stopped for a level: the seed is checked again from the start screen.
        if (done.IsCanceled || done.Exception?.GetBaseException() is OperationCanceledException) return;
        daily.Skip(checkingSeed, done.Exception!.GetBaseException());
    }

    // Apart from OnFrame: a lambda there would have its captures allocated on every frame, not only on this one.
    private static Task<DailyAttempt> Check(DailyRun daily, int seed, Func<LevelData, CancellationToken, string?> check, CancellationToken stop) =>
        Task.Run(() => daily.Evaluate(seed, level => check(level, stop)), CancellationToken.None);
}
