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
        public DateOnly? day;
        public int? seed;
        public (int Coins, float Seconds)? best;
        public bool bestKnown;
        public (int Version, string Text) bestShown = (-1, "");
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

    /// <summary>The daily run's best score as the start screen shows it under the label, e.g. "BEST 120 IN 21.8 S"; empty until it is known.</summary>
    public static string Best
    {
        get
        {
            var state = State;
            if (!state.bestKnown) return "";
            if (state.bestShown.Version != Language.Version)
            {
                var text = state.best is { } b
                    ? Language.Format("Daily.Best", Language.Number(b.Coins), Language.Format("Format.Seconds", Language.Decimal(b.Seconds, 1)))
                    : Language.Text("Daily.NoBest");
                state.bestShown = (Language.Version, text);
            }

            return state.bestShown.Text;
        }
    }

    /// <summary>Sets the best score shown (null: none yet).</summary>
    public static void SetBest((int Coins, float Seconds)? best)
    {
        var state = State;
        state.best = best;
        state.bestKnown = true;
        state.bestShown = (-1, "");
    }

    /// <summary>Names the daily run for the level label: by its UTC day, or by the seed chosen on the command line.</summary>
    public static void Name(DateOnly day, int? seed)
    {
        State.day = day;
        State.seed = seed;
    }

    /// <summary>The daily run's own name, by its date ("daily-2027-01-02", or "daily-seed-7" for a chosen seed): its ghost file, its analytics progression.</summary>
    public static string Key
    {
        get => State.key;
        set => State.key = value;
    }

    /// <summary>What the level label shows in the daily run, e.g. "DAILY 02 JAN", in the active language.</summary>
    public static string Label => State switch
    {
        { seed: { } s } => Language.Format("Daily.SeedLabel", s.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        { day: { } d } => Language.Format("Daily.Label", Language.DayMonth(d)),
        _ => Language.Text("Daily.Button"),
    };
}
