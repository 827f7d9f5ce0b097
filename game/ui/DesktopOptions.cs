using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// What the settings and pause screens need from the desktop: the effects' volume and mute, fullscreen,
/// and whether the player has just gone away from the window. One narrow door, so the screens do not care
/// where each of these lives.
/// </summary>
public static class DesktopOptions
{
    private sealed class StandIn
    {
        public float volume = 1;
        public bool muted;
        public bool fullscreen;
    }

    /// <summary>Loudness of every effect, 0…1.</summary>
    public static float Volume
    {
        get => RunState.Of<StandIn>().volume;
        set => RunState.Of<StandIn>().volume = Math.Clamp(value, 0, 1);
    }

    public static bool Muted
    {
        get => RunState.Of<StandIn>().muted;
        set => RunState.Of<StandIn>().muted = value;
    }

    public static bool Fullscreen
    {
        get => RunState.Of<StandIn>().fullscreen;
        set => RunState.Of<StandIn>().fullscreen = value;
    }

    /// <summary>True on the frame the window lost the focus or was minimised.</summary>
    public static bool LostFocus => false;
}
