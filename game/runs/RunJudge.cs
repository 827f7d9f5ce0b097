using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Watches one level scene's run, frame by frame, and says what it came to: the frame PLAY was pressed in,
/// the frame the level began, the frame and outcome of its end, the coins it took (its diamonds, and for a win
/// the landing bonus) and its game time from the start to the end. The game keeping a run and a replay
/// proving one use this same judge, so they agree whenever the frames played out alike.
/// </summary>
public sealed class RunJudge
{
    private readonly List<Collider> diamonds = [];
    private GameManager? manager;
    private UIManager? ui;
    private float startedAt;
    private float endedAt;

    /// <summary>Frames seen so far; the frame being played is <see cref="Frame"/> − 1.</summary>
    public int Frame { get; private set; }

    public int? PlayFrame { get; private set; }

    public int? StartFrame { get; private set; }

    public int? EndFrame { get; private set; }

    public RunOutcome? Outcome { get; private set; }

    public int Coins { get; private set; }

    public float Seconds { get; private set; }

    /// <summary>Game seconds since the end (0 before it).</summary>
    public float SinceEnd => Outcome == null ? 0 : Time.Now - endedAt;

    /// <summary>The claim so far: a run that has not ended has been left.</summary>
    public RunClaim? Claim => StartFrame is not { } start || PlayFrame is not { } play ? null
        : Outcome is { } o ? new RunClaim(o, Coins, Seconds, play, start, EndFrame!.Value)
        : new RunClaim(RunOutcome.Left, PickedCoins(), Time.Now - startedAt, play, start, Math.Max(start, Frame - 1));

    /// <summary>Call once a frame, right after the input was sampled: counts the frame and finds the scene's manager.</summary>
    public void NextFrame()
    {
        Frame++;
        if (manager == null && GameManager.Instance is { IsAlive: true } m)
        {
            manager = m;
            m.OnLevelStart += Started;
            m.OnLevelComplete += Ended;
        }

        if (ui == null && UIManager.Instance is { } u)
        {
            ui = u;
            u.PlayPressed += Pressed;
        }
    }

    /// <summary>Stops listening (the scene is over).</summary>
    public void Detach()
    {
        if (manager != null)
        {
            manager.OnLevelStart -= Started;
            manager.OnLevelComplete -= Ended;
        }

        if (ui != null) ui.PlayPressed -= Pressed;
        manager = null;
        ui = null;
    }

    private void Pressed() => PlayFrame ??= Frame - 1;

    private void Started()
    {
        if (StartFrame != null || manager == null) return;
        StartFrame = Frame - 1;
        PlayFrame ??= StartFrame;
        startedAt = Time.Now;
        diamonds.Clear();
        foreach (var c in manager.CurrentLevel.GetAllInChildren<Collider>(includeInactive: true))
        {
            if (c.CompareTag("Diamond")) diamonds.Add(c);
        }
    }

    private void Ended(bool win)
    {
        if (Outcome != null || StartFrame == null) return;
        Outcome = win ? RunOutcome.Won : RunOutcome.Lost;
        EndFrame = Frame - 1;
        endedAt = Time.Now;
        Seconds = endedAt - startedAt;
        Coins = PickedCoins() + (win ? FinishLine.LandingBonus(PlayerController.Instance?.LandedMetres ?? 0) : 0);
    }

    private int PickedCoins()
    {
        var n = 0;
        foreach (var d in diamonds)
        {
            if (!d.IsAlive || !d.Enabled) n++;
        }

        return n * PlayerController.CoinsPerDiamond;
    }
}
