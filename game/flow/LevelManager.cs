using System.Collections;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Coins and the level number: kept in memory, written through to the settings store, announced when the
/// level changes. Loads the game scene. Lives in the first scene and survives every load.
/// </summary>
public sealed class LevelManager : Component, ISimulationState
{
    public const int GameSceneIndex = 1;

    /// <summary>Run-long values that the game treats as class-wide.</summary>
    private sealed class Shared
    {
        public LevelManager? instance;
        public bool isFirstStart = true;
        public bool hasLoaded;
    }

    private static Shared State => RunState.Of<Shared>();

    public static LevelManager? Instance => State.instance;

    /// <summary>True until the player has pressed play once in this run.</summary>
    public static bool isFirstStart
    {
        get => State.isFirstStart;
        set => State.isFirstStart = value;
    }

    /// <summary>False from a game-scene load request until that load has finished.</summary>
    public static bool hasLoaded
    {
        get => State.hasLoaded;
        private set => State.hasLoaded = value;
    }

    /// <summary>Raised when a requested load of the game scene has finished.</summary>
    public event Action? newLevelLoaded;

    public bool canOverrideLevel;
    public int overrideLevel;
    public int currentCoins;
    public int currentLevel;

    /// <summary>Raised with the level number when it is loaded and whenever it changes.</summary>
    public event Action<int>? OnLevelChanged;

    public int Coins
    {
        get => currentCoins;
        set
        {
            currentCoins = value;
            Settings.SetInt(SavedKeys.Coins, value);
            Settings.Flush();
        }
    }

    public int CurrentLevel
    {
        get => currentLevel;
        set
        {
            if (value == currentLevel) return;
            currentLevel = value;
            Settings.SetInt(SavedKeys.Level, value);
            Settings.Flush();
            OnLevelChanged?.Invoke(value);
        }
    }

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(ref State.instance, this)) return;
        SceneObject.KeepAcrossLoads();

        currentCoins = Settings.GetInt(SavedKeys.Coins, 0);
        currentLevel = Settings.GetInt(SavedKeys.Level, 1);
        if (canOverrideLevel && Platform.IsAuthoring) currentLevel = overrideLevel;
        OnLevelChanged?.Invoke(currentLevel);

        if (isFirstStart)
        {
            Log.Line("LOADING LEVEL");
            LoadCurrentLevel(SceneLoadMode.Replace);
        }
    }

    /// <summary>Loads the game scene asynchronously; the load always replaces, the mode only decides whether tweens are cancelled.</summary>
    public void LoadCurrentLevel(SceneLoadMode sceneMode)
    {
        if (sceneMode == SceneLoadMode.Replace) Tweens.CancelAll();
        hasLoaded = false;
        StartRoutine(LoadRoutine(GameSceneIndex));
    }

    private IEnumerator LoadRoutine(int buildIndex)
    {
        // Waiting on the load itself resumes this as soon as the new scene is built, before its first frame.
        var load = Scenes.LoadAsync(buildIndex);
        yield return load;

        newLevelLoaded?.Invoke();
        hasLoaded = true;
        Log.Line("LOADED LEVEL");
    }

    /// <summary>Loads a scene synchronously, replacing the loaded ones.</summary>
    public void LoadLevel(int levelIndex, SceneLoadMode sceneMode)
    {
        if (sceneMode == SceneLoadMode.Replace) Tweens.CancelAll();
        Scenes.Load(levelIndex);
    }

    public void RestartLevel()
    {
        Tweens.CancelAll();
        Scenes.Load(Scenes.Active?.Name ?? throw new InvalidOperationException("No scene is loaded."));
    }

    /// <summary>What the log and analytics call the level being played: the saved level's number, or the daily run by its date.</summary>
    public ProgressionName Progression => DailyMode.Active
        ? new ProgressionName("Daily_" + DailyMode.Key.Replace("daily-", "", StringComparison.Ordinal), DailyMode.Key)
        : ProgressionName.Level(CurrentLevel);

    /// <summary>Developer shortcut.</summary>
    public void GiveMoney() => Coins += 10000;

    /// <summary>What a run's checksum takes of the progress: the coins and the level being played.</summary>
    public void WriteState(SimulationState state)
    {
        state.Subject("progress", index: 0);
        state.Add("coins", currentCoins);
        state.Add("level", currentLevel);
    }

    /// <summary>Developer shortcut: forgets every saved key; values in memory stay until the next start.</summary>
    public void ResetSettingsStore() => Settings.DeleteAll();
}

/// <summary>A level as the log names it ("Level_3", "Daily_2027-01-02") and as analytics does ("3", "daily-2027-01-02").</summary>
public readonly record struct ProgressionName(string Log, string Analytics)
{
    public static ProgressionName Level(int number)
    {
        var digits = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new ProgressionName("Level_" + digits, digits);
    }
}
