namespace Frostline.Engine;

/// <summary>Keys and buttons the game may read besides the pointer.</summary>
public enum ControlKey { Left, Right, Up, Down, A, D, W, S, Space, Enter, Escape }

/// <summary>Keyboard and gamepad state of a frame, offered by input sources that have the devices.</summary>
public interface IControlSource
{
    bool IsDown(ControlKey key);

    bool WentDown(ControlKey key);

    /// <summary>The first gamepad's left stick, −1 (left) … 1 (right); 0 without a gamepad.</summary>
    float StickX { get; }

    bool GamepadConnected { get; }
}

/// <summary>
/// Keyboard and gamepad of the current world; all idle when the input source has none (tests, headless).
/// </summary>
public static class Controls
{
    private static IControlSource? Source => World.Current.Input as IControlSource;

    public static bool IsDown(ControlKey key) => Source?.IsDown(key) ?? false;

    public static bool WentDown(ControlKey key) => Source?.WentDown(key) ?? false;

    public static float StickX => Source?.StickX ?? 0;

    public static bool GamepadConnected => Source?.GamepadConnected ?? false;

    /// <summary>
    /// The frame's horizontal axis, −1 (full left) … 1 (full right), 0 at rest: arrows or A/D and the stick on
    /// the desktop, or whatever a script holds.
    /// </summary>
    public static float Horizontal => World.Current.HorizontalAxis;
}
