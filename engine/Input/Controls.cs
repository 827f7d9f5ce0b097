namespace Frostline.Engine;

/// <summary>Keys the game may read besides the pointer.</summary>
public enum ControlKey { Left, Right, Up, Down, A, D, W, S, Space, Enter, Escape, KeypadEnter, P }

/// <summary>Buttons of the first gamepad, named by where they sit (the south face button is "A" on most pads).</summary>
public enum PadButton { South, East, West, North, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>What the menus listen for; each is a few keys and pad buttons (see <see cref="Controls.WentDown(MenuAction)"/>).</summary>
public enum MenuAction { Submit, Back, Pause, Up, Down, Left, Right }

/// <summary>Keyboard and gamepad state of a frame, offered by input sources that have the devices.</summary>
public interface IControlSource
{
    bool IsDown(ControlKey key);

    bool WentDown(ControlKey key);

    bool IsDown(PadButton button) => false;

    bool WentDown(PadButton button) => false;

    /// <summary>The first gamepad's left stick, −1 (left) … 1 (right); 0 without a gamepad.</summary>
    float StickX { get; }

    bool GamepadConnected { get; }
}

/// <summary>
/// Keyboard and gamepad of the current world; all idle when the input source has none.
/// </summary>
public static class Controls
{
    private static IControlSource? Source => World.Current.Input as IControlSource;

    public static bool IsDown(ControlKey key) => Source?.IsDown(key) ?? false;

    public static bool WentDown(ControlKey key) => Source?.WentDown(key) ?? false;

    public static bool IsDown(PadButton button) => Source?.IsDown(button) ?? false;

    public static bool WentDown(PadButton button) => Source?.WentDown(button) ?? false;

    /// <summary>
    /// A menu action went down this frame. Submit: Enter, Space or the pad's south button; Back: Esc or the
    /// east button; Pause: Esc, P or Start; the four directions: arrows, W/A/S/D or the D-pad (on the desktop the
    /// left stick pushed far counts as the D-pad).
    /// </summary>
    public static bool WentDown(MenuAction action) => Source is { } s && action switch
    {
        MenuAction.Submit => s.WentDown(ControlKey.Enter) || s.WentDown(ControlKey.KeypadEnter) || s.WentDown(ControlKey.Space) || s.WentDown(PadButton.South),
        MenuAction.Back => s.WentDown(ControlKey.Escape) || s.WentDown(PadButton.East),
        MenuAction.Pause => s.WentDown(ControlKey.Escape) || s.WentDown(ControlKey.P) || s.WentDown(PadButton.Start),
        MenuAction.Up => s.WentDown(ControlKey.Up) || s.WentDown(ControlKey.W) || s.WentDown(PadButton.DpadUp),
        MenuAction.Down => s.WentDown(ControlKey.Down) || s.WentDown(ControlKey.S) || s.WentDown(PadButton.DpadDown),
        MenuAction.Left => s.WentDown(ControlKey.Left) || s.WentDown(ControlKey.A) || s.WentDown(PadButton.DpadLeft),
        MenuAction.Right => s.WentDown(ControlKey.Right) || s.WentDown(ControlKey.D) || s.WentDown(PadButton.DpadRight),
        _ => false,
    };

    public static float StickX => Source?.StickX ?? 0;

    public static bool GamepadConnected => Source?.GamepadConnected ?? false;

    /// <summary>
    /// The frame's horizontal axis, −1 (full left) … 1 (full right), 0 at rest: arrows or A/D and the stick on
    /// the desktop, or whatever a script holds.
    /// </summary>
    public static float Horizontal => World.Current.HorizontalAxis;
}

/// <summary>
/// Keys or pad buttons held and tapped by a script. A tap goes down at the next sample and is up again at
/// the one after; a hold stays down until released.
/// </summary>
internal struct ScriptedButtons
{
    private uint held;
    private uint pendingDown;
    private uint tapped;
    private uint down;
    private uint wentDown;

    public readonly bool IsDown(int index) => (down & (1u << index)) != 0;

    public readonly bool WentDown(int index) => (wentDown & (1u << index)) != 0;

    public void Hold(int index)
    {
        var bit = 1u << index;
        if ((held & bit) == 0) pendingDown |= bit;
        held |= bit;
    }

    public void Release(int index) => held &= ~(1u << index);

    public void Tap(int index)
    {
        pendingDown |= 1u << index;
        tapped |= 1u << index;
    }

    public void Sample()
    {
        wentDown = pendingDown;
        down = held | tapped;
        pendingDown = 0;
        tapped = 0;
    }
}
