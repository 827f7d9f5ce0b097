using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// Gets the ladder's levels checked before the player reaches them, on worker threads, one level at a time:
/// the saved level first when it is a ladder level not yet settled (its start screen waits for it), then the
/// one after it, while the current one is played. A check that breaks down on an error nobody foresaw is
/// logged once and that level takes its first attempt unchecked. Lives across scene loads.
/// </summary>
public sealed class LadderPreparer : Component
{
    public FrostlineContent content = null!;

    private Task<LadderChoice>? checking;
    private int checkingNumber;
    private CancellationTokenSource? stopping;
    private int trialsDone;
    private bool begun;

    /// <summary>The level being checked now (0 for none), and how far its attempt under way has got, 0 … 1.</summary>
    public int Checking => checking == null ? 0 : checkingNumber;

    public float Progress => Math.Clamp(Volatile.Read(ref trialsDone) / (float)LadderCheck.TrialsPerAttempt, 0, 1);

    public static LadderPreparer? Current => RunState.Of<Shared>().instance;

    private sealed class Shared
    {
        public LadderPreparer? instance;
    }

    public static void Create(FrostlineContent content)
    {
        var o = new SceneObject("LadderPreparer");
        o.KeepAcrossLoads();
        o.Add<LadderPreparer>(p => p.content = content);
    }

    protected override void OnCreated() => RunState.Of<Shared>().instance = this;

    protected override void OnFrame()
    {
        if (checking is { IsCompleted: true } done)
        {
            checking = null;
            stopping?.Dispose();
            stopping = null;
            Take(done);
        }

        if (checking != null || content.Options.LadderCheck == null || LevelManager.Instance is not { } manager) return;
        // Not before the first start screen is up: the start of the game keeps the machine to itself.
        if (!begun && !(LevelManager.hasLoaded && UIManager.Instance is { mainMenuPanel.isOpen: true })) return;
        begun = true;
        var ladder = content.Ladder;
        var level = manager.CurrentLevel;
        var next = ladder.Holds(level) && ladder.Find(level) == null ? level
            : ladder.Holds(level + 1) && ladder.Find(level + 1) == null ? level + 1
            : 0;
        if (next != 0) Start(next);
    }

    protected override void OnDestroyed()
    {
        stopping?.Cancel();
        var shared = RunState.Of<Shared>();
        if (shared.instance == this) shared.instance = null;
    }

    private void Start(int number)
    {
        checkingNumber = number;
        trialsDone = 0;
        stopping = new CancellationTokenSource();
        var check = content.Options.LadderCheck!;
        var ladder = content.Ladder.Ladder;
        var difficulty = Ladder.Difficulty(ladder.Step(number));
        Log.Line($"Checking level {number} before it is offered");
        checking = Check(ladder, number, difficulty, check, stopping.Token);
    }

    // Apart from OnFrame: a lambda there would have its captures allocated on every frame, not only on this one.
    private Task<LadderChoice> Check(Ladder ladder, int number, float difficulty, Func<LevelData, float, Action, CancellationToken, LadderVerdict> check, CancellationToken stop) =>
        Task.Run(() => ladder.Choose(number, level => check(level, difficulty, () => Interlocked.Increment(ref trialsDone), stop), _ => Interlocked.Exchange(ref trialsDone, 0)), CancellationToken.None);

    private void Take(Task<LadderChoice> done)
    {
        if (done.IsCanceled || done.Exception?.GetBaseException() is OperationCanceledException) return;
        var ladder = content.Ladder;
        LadderChoice choice;
        if (done.IsCompletedSuccessfully)
        {
            choice = done.Result;
            var v = choice.Verdict;
            Log.Line(v.Passed
                ? $"Level {choice.Number} ready: attempt {choice.Attempt + 1} passed its check (expert {v.ExpertWins} of {v.Seeds}, novice {v.NoviceWins} of {v.Seeds})"
                : $"Level {choice.Number} ready: no attempt passed its check; the nearest, attempt {choice.Attempt + 1} ({v.Failure})");
        }
        else
        {
            var error = done.Exception!.GetBaseException();
            Log.Error($"The check of level {checkingNumber} stopped on an unexpected error ({error.GetType().Name}: {error.Message}); its first attempt is offered unchecked");
            var first = ladder.Preview(checkingNumber);
            choice = new LadderChoice(checkingNumber, 0, first, new LadderVerdict(false, error.Message, default, 0, 0, 0, float.MaxValue));
        }

        ladder.Settle(choice);
        if (choice.Verdict.Author is { Won: true } author) content.AuthorRuns?.Put(choice.Level.Hash, author);
    }
}
