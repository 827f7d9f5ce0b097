using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// The manager of one level, from one load of the game scene to the next: holds the level object that the
/// saved level number picked (the scene builds only that one), creates the player character from the
/// selected skin, reports the level's start and outcome, and carries the two notifications that frame a level.
/// </summary>
public sealed class GameManager : Component
{
    private sealed class Shared
    {
        public GameManager? instance;
    }

    public static GameManager? Instance => RunState.Of<Shared>().instance;

    /// <summary>The level begins: the runners start moving.</summary>
    public Action? OnLevelStart;

    /// <summary>The level has ended: true for a win.</summary>
    public Action<bool>? OnLevelComplete;

    /// <summary>The level object being played: the saved level number's, numbers past the end starting over from the first.</summary>
    public SceneObject? level;

    /// <summary>How many levels the game has (level objects are built one at a time).</summary>
    public int levelCount = 1;

    public SceneObject CurrentLevel => level ?? throw new InvalidOperationException("The game scene has no level object.");

    /// <summary>The place of the level being played in the level order, from 1.</summary>
    public int CurrentLevelNumber => LevelIndex(LevelManager.Instance!.CurrentLevel, levelCount) + 1;

    public bool IsFirstTime => LevelManager.Instance!.CurrentLevel == 1;

    /// <summary>(level − 1) modulo the count, never negative; level 0 is the last entry.</summary>
    public static int LevelIndex(int level, int count)
    {
        // Single precision, as the level numbers a player can reach are far inside its exact range.
        var t = (float)(level - 1);
        var c = (float)count;
        return (int)(t - MathF.Floor(t / c) * c);
    }

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(ref RunState.Of<Shared>().instance, this)) return;
        if (level == null)
        {
            // The level files refuse an empty list before this can happen.
            Log.Error("The game scene has no level object.");
            return;
        }

        // The template stands where the level's start is; the character publishes itself.
        SceneObject.CopyOf(ShopManager.Instance!.CurrentSelectedSkin.characterTemplate);
    }

    protected override void OnFirstFrame()
    {
        SdkManager.LevelStartEvent(LevelManager.Instance!.Progression);
        OnLevelComplete += OutcomeReporter.Report;

        var overlays = CameraController.Instance!.mainCam!.Overlays;
        var uiCam = UIManager.Instance!.uiCam;
        if (!overlays.Contains(uiCam)) overlays.Add(uiCam);

        UIManager.Instance.SubscribeToGameManagerEvents();
    }

    protected override void OnDestroyed()
    {
        var shared = RunState.Of<Shared>();
        if (shared.instance == this) shared.instance = null;
    }

    /// <summary>Tells analytics how the level ended, with the level (or the daily run) being played at that moment.</summary>
    private static class OutcomeReporter
    {
        public static void Report(bool win)
        {
            var level = LevelManager.Instance!.Progression;
            if (win) SdkManager.LevelSuccessEvent(level, 3);
            else SdkManager.LevelFailEvent(level, 0);
        }
    }
}
