using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// What the settings and pause screens need from the desktop: the effects' volume and mute, fullscreen
/// (which the window remembers in its own preferences), and whether the player has just gone away from
/// the window. One narrow door, so the screens do not care where each of these lives.
/// </summary>
public static class DesktopOptions
{
    /// <summary>Loudness of every effect, 0…1.</summary>
    public static float Volume
    {
        get => Sounds.Volume;
        set => Sounds.Volume = value;
    }

    public static bool Muted
    {
        get => Sounds.Muted;
        set => Sounds.Muted = value;
    }

    /// <summary>Kept with the window's place in its own preferences file, not with the saved keys.</summary>
    public static bool Fullscreen
    {
        get => Window.IsFullscreen;
        set => Window.IsFullscreen = value;
    }

    /// <summary>True on the frame the window lost the focus or was minimised.</summary>
    public static bool LostFocus => Window.LostFocus;
}
