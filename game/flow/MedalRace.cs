using System.Globalization;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Measures the player's win on the level in play against the autopilot's run of it and keeps the best medal
/// per level (<see cref="MedalBook"/>): the coins the win paid (its diamonds and landing bonus) and the game
/// time from the level's start to the winning landing, both as the autopilot's trial measures them. When the
/// autopilot's run is not made yet the medal waits for it, looking once a frame. One per load of the game
/// scene, for a level of the saved progress only (not the daily run, not the editor's).
/// </summary>
public sealed class MedalRace : Component
{
    /// <summary>The saved level's number the medal is kept under.</summary>
    public int levelNumber;

    /// <summary>The level file's hash, which its autopilot run is kept under.</summary>
    public string levelHash = "";

    public IAuthorRuns authorRuns = null!;

    private readonly List<Collider> diamonds = [];
    private GameManager? manager;
    private float startedAt;
    private bool started;
    private bool wanted;

    private sealed class Shared
    {
        public MedalRace? instance;
    }

    /// <summary>The medal race of the level in play, if it earns medals.</summary>
    public static MedalRace? Current => RunState.Of<Shared>().instance;

    /// <summary>True from the winning landing on.</summary>
    public bool Won { get; private set; }

    /// <summary>The win's medal once known; none before the win and while the autopilot's run is being made.</summary>
    public Medal Earned { get; private set; }

    /// <summary>The level's best medal before this win.</summary>
    public Medal BestBefore { get; private set; }

    /// <summary>The coins the win paid, and its time.</summary>
    public int WinCoins { get; private set; }

    public float WinSeconds { get; private set; }

    /// <summary>The autopilot's run the medal was measured against; null when none could be had.</summary>
    public AuthorRun? Author { get; private set; }

    protected override void OnCreated() => RunState.Of<Shared>().instance = this;

    protected override void OnFirstFrame()
    {
        manager = GameManager.Instance;
        if (manager is not { IsAlive: true, level: not null }) return;
        foreach (var c in manager.CurrentLevel.GetAllInChildren<Collider>(includeInactive: true))
        {
            if (c.CompareTag("Diamond")) diamonds.Add(c);
        }

        manager.OnLevelStart += Begin;
        manager.OnLevelComplete += End;
    }

    protected override void OnFrame()
    {
        // The start screen is up (or the level has begun): the autopilot's run may be made now, clear of the start.
        if (!wanted && (started || PlayOffer.IsUp(UIManager.Instance)))
        {
            wanted = true;
            authorRuns.Want(levelHash);
        }

        if (Won && Earned == Medal.None) Resolve();
    }

    protected override void OnDestroyed()
    {
        if (manager is { IsAlive: true })
        {
            manager.OnLevelStart -= Begin;
            manager.OnLevelComplete -= End;
        }

        var shared = RunState.Of<Shared>();
        if (shared.instance == this) shared.instance = null;
    }

    private void Begin()
    {
        if (started) return;
        started = true;
        startedAt = Time.Now;
    }

    private void End(bool win)
    {
        if (!win || !started || Won) return;
        Won = true;
        WinSeconds = Time.Now - startedAt;
        var picked = 0;
        foreach (var d in diamonds)
        {
            if (!d.IsAlive || !d.Enabled) picked++;
        }

        WinCoins = MedalLines.WinCoins(picked * PlayerController.CoinsPerDiamond, PlayerController.Instance?.LandedMetres ?? 0);
        Resolve();
    }

    private void Resolve()
    {
        if (!authorRuns.TryFind(levelHash, out var author)) return;
        Author = author;
        Earned = author is { } a ? MedalLines.For(WinCoins, WinSeconds, a) : Medal.Bronze;
        BestBefore = MedalBook.Best(levelNumber);
        MedalBook.Record(levelNumber, Earned);
        var against = author is { Won: true } r
            ? string.Create(CultureInfo.InvariantCulture, $"; gold from {MedalLines.CoinsFor(Medal.Gold, r)} coins in {MedalLines.SecondsFor(Medal.Gold, r):0.0} s, silver from {MedalLines.CoinsFor(Medal.Silver, r)} in {MedalLines.SecondsFor(Medal.Silver, r):0.0} s")
            : "";
        Log.Line(string.Create(CultureInfo.InvariantCulture, $"Medal on level {levelNumber}: {MedalLines.Name(Earned)} ({WinCoins} coins in {WinSeconds:0.0} s{against})"));
    }
}
