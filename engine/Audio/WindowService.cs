namespace Frostline.Engine;

/// <summary>The desktop window as the engine sees it; the backend's window implements it.</summary>
public interface IWindowState
{
    bool IsFullscreen { get; set; }

    bool IsFocused { get; }

    bool IsMinimised { get; }
}

/// <summary>A window that is always there, focused and not minimised; tests change it by hand.</summary>
public sealed class ScriptedWindow : IWindowState
{
    public bool IsFullscreen { get; set; }

    public bool IsFocused { get; set; } = true;

    public bool IsMinimised { get; set; }
}

/// <summary>
/// The window's state for the game: fullscreen, focus, minimised. Read once a frame after input, so a
/// frame sees one consistent answer; <see cref="LostFocus"/> is true on the frame the player went away.
/// </summary>
public sealed class WindowService
{
    /// <summary>A <see cref="MaxFrameRate"/> of the display's own refresh rate.</summary>
    public const int DisplayRate = -1;

    /// <summary>A <see cref="MaxFrameRate"/> of no cap at all.</summary>
    public const int Unlimited = 0;

    private bool away;
    private int maxFrameRate = DisplayRate;

    public IWindowState State { get; set; } = new ScriptedWindow();

    public bool IsFullscreen
    {
        get => State.IsFullscreen;
        set => State.IsFullscreen = value;
    }

    public bool IsFocused { get; private set; } = true;

    public bool IsMinimised { get; private set; }

    /// <summary>
    /// The most frames a second the window shows: <see cref="DisplayRate"/>, <see cref="Unlimited"/> or a rate;
    /// the window applies a change on its next frame.
    /// </summary>
    public int MaxFrameRate
    {
        get => maxFrameRate;
        set => maxFrameRate = value < 0 ? DisplayRate : value;
    }

    /// <summary>Wait for the screen's refresh (where the display ignores it, the window holds itself to the refresh rate).</summary>
    public bool VSync { get; set; } = true;

    /// <summary>True for the one frame on which the window lost focus or was minimised.</summary>
    public bool LostFocus { get; private set; }

    /// <summary>Raised on the frame the window lost focus or was minimised, before any component's frame step.</summary>
    public event Action? FocusLost;

    internal void Pump()
    {
        IsFocused = State.IsFocused;
        IsMinimised = State.IsMinimised;
        var nowAway = !IsFocused || IsMinimised;
        LostFocus = nowAway && !away;
        away = nowAway;
        if (LostFocus) FocusLost?.Invoke();
    }
}

/// <summary>The current world's window: fullscreen, focus and minimised (always focused when headless).</summary>
public static class Window
{
    private static WindowService Service => World.Current.Window;

    public static bool IsFullscreen
    {
        get => Service.IsFullscreen;
        set => Service.IsFullscreen = value;
    }

    public static bool IsFocused => Service.IsFocused;

    public static bool IsMinimised => Service.IsMinimised;

    public static int MaxFrameRate
    {
        get => Service.MaxFrameRate;
        set => Service.MaxFrameRate = value;
    }

    public static bool VSync
    {
        get => Service.VSync;
        set => Service.VSync = value;
    }

    /// <summary>True for the one frame on which the window lost focus or was minimised.</summary>
    public static bool LostFocus => Service.LostFocus;

    public static event Action? FocusLost
    {
        add => Service.FocusLost += value;
        remove => Service.FocusLost -= value;
    }
}
