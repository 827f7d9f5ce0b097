using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Whether the game scene plays a level from the level editor (a test run, or one of the player's own levels)
/// rather than the saved level, for this run of the game. While it does, the level label shows
/// <see cref="Label"/>, Esc belongs to the editor (it leaves the run instead of pausing), and NEXT after a win
/// calls <see cref="Next"/> instead of moving the saved level on: the game's own progress never changes.
/// </summary>
public static class EditorPlay
{
    private sealed class Shared
    {
        public bool active;
        public string label = "TEST";
        public Action? next;
    }

    private static Shared State => RunState.Of<Shared>();

    public static bool Active
    {
        get => State.active;
        set => State.active = value;
    }

    /// <summary>What the level label shows, e.g. "TEST" or "TEST FROM HERE".</summary>
    public static string Label
    {
        get => State.label;
        set => State.label = value;
    }

    /// <summary>What NEXT does after a win (back to the editor or to the list of levels).</summary>
    public static Action? Next
    {
        get => State.next;
        set => State.next = value;
    }
}
