using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Whether the game scene plays the daily run rather than the saved level, for this run of the game. Content
/// builds the daily level and says when it is ready; the DAILY button switches the mode on, and off again;
/// leaving the daily level (NEXT after its win, the lose screen's way back) switches it off too. The saved level never changes in the daily run.
/// </summary>
public static class DailyMode
{
    private sealed class Shared
    {
        public bool active;
        public bool ready;
        public string label = "DAILY";
        public string best = "";
        public string key = "daily";
    }

    private static Shared State => RunState.Of<Shared>();

    /// <summary>The game scene is built with the daily level.</summary>
    public static bool Active
    {
        get => State.active;
        set => State.active = value;
    }

    /// <summary>A daily level has passed its check and can be played.</summary>
    public static bool Ready
    {
        get => State.ready;
        set => State.ready = value;
    }

    /// <summary>The daily run's best score as the start screen shows it under the label, e.g. "BEST 120 IN 21.8 S".</summary>
    public static string Best
    {
        get => State.best;
        set => State.best = value;
    }

    /// <summary>The daily run's own name, by its date ("daily-2027-01-02", or "daily-seed-7" for a chosen seed): its ghost file, its analytics progression.</summary>
    public static string Key
    {
        get => State.key;
        set => State.key = value;
    }

    /// <summary>What the level label shows in the daily run, e.g. "DAILY 02 JAN".</summary>
    public static string Label
    {
        get => State.label;
        set => State.label = value;
    }
}
