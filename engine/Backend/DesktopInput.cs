using System.Numerics;
using Raylib_cs;

namespace Frostline.Engine;

/// <summary>
/// The window's devices: the left mouse button or the first touch as the pointer (pixels, origin bottom
/// left), the keyboard and the first gamepad. Raylib polls events when a frame is shown, so a sample reads
/// what arrived by the end of the previous frame. On X the button's raw events are counted too, so a click
/// that begins and ends between two polls still counts.
/// </summary>
internal sealed partial class DesktopInput : IInputSource, IControlSource, IDisposable
{
    private const float StickDeadZone = 0.2f;

    // The left stick pushed this far counts as the D-pad (menus), and lets go of it below the second value.
    private const float StickAsPadPress = 0.6f;
    private const float StickAsPadRelease = 0.4f;
    private static readonly KeyboardKey[] KeyMap =
    [
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.A, KeyboardKey.D,
        KeyboardKey.W, KeyboardKey.S, KeyboardKey.Space, KeyboardKey.Enter, KeyboardKey.Escape, KeyboardKey.KpEnter, KeyboardKey.P,
    ];

    // In the order of PadButton.
    private static readonly GamepadButton[] PadMap =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.MiddleRight, GamepadButton.MiddleLeft,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    ];

    private readonly bool[] down = new bool[KeyMap.Length];
    private readonly bool[] pressed = new bool[KeyMap.Length];
    private readonly bool[] padDown = new bool[PadMap.Length];
    private readonly bool[] padPressed = new bool[PadMap.Length];
    private readonly bool[] stickHeld = new bool[PadMap.Length];
    private readonly MissedClicks missedClicks = new();
    private CursorShape cursor;
    private int touchCount;
    private RawButtons? rawButtons;
    private bool rawButtonsTried;

    public int ScreenWidth { get; private set; } = 1;

    public int ScreenHeight { get; private set; } = 1;

    public float StickX { get; private set; }

    public bool GamepadConnected { get; private set; }

    public bool IsDown(ControlKey key) => down[(int)key];

    /// <summary>Arrows or A/D, plus the first gamepad's left stick, from the sample just taken.</summary>
    public float SampleHorizontal()
    {
        var keys = (IsDown(ControlKey.Right) || IsDown(ControlKey.D) ? 1f : 0f) - (IsDown(ControlKey.Left) || IsDown(ControlKey.A) ? 1f : 0f);
        return Math.Clamp(keys + StickX, -1f, 1f);
    }

    public bool WentDown(ControlKey key) => pressed[(int)key];

    public bool IsDown(PadButton button) => padDown[(int)button];

    public bool WentDown(PadButton button) => padPressed[(int)button];

    private void StickAsPad(PadButton button, float push)
    {
        var i = (int)button;
        var was = stickHeld[i];
        var held = push > (was ? StickAsPadRelease : StickAsPadPress);
        stickHeld[i] = held;
        padDown[i] |= held;
        padPressed[i] |= held && !was;
    }

    public void SetCursor(CursorShape shape)
    {
        if (shape == cursor) return;
        cursor = shape;
        Raylib.SetMouseCursor(shape == CursorShape.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    public PointerState Sample()
    {
        ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());

        for (var i = 0; i < KeyMap.Length; i++)
        {
            down[i] = Raylib.IsKeyDown(KeyMap[i]);
            pressed[i] = Raylib.IsKeyPressed(KeyMap[i]);
        }

        SampleEditing();
        // Raylib queues every key press as it arrives: one pressed and released within a frame is seen only there.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var i = Array.IndexOf(KeyMap, (KeyboardKey)key);
            if (i >= 0) pressed[i] = true;
            NoteQueuedEditKey((KeyboardKey)key);
        }

        GamepadConnected = Raylib.IsGamepadAvailable(0);
        for (var i = 0; i < PadMap.Length; i++)
        {
            padDown[i] = GamepadConnected && Raylib.IsGamepadButtonDown(0, PadMap[i]);
            padPressed[i] = GamepadConnected && Raylib.IsGamepadButtonPressed(0, PadMap[i]);
        }

        var stick = GamepadConnected ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0;
        StickX = MathF.Abs(stick) < StickDeadZone ? 0 : Math.Clamp(stick, -1, 1);
        var stickY = GamepadConnected ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY) : 0;
        StickAsPad(PadButton.DpadLeft, -stick);
        StickAsPad(PadButton.DpadRight, stick);
        StickAsPad(PadButton.DpadUp, -stickY);
        StickAsPad(PadButton.DpadDown, stickY);

        // A touch screen reports touches; the mouse (and touch screens that emulate it) the button.
        var touches = Raylib.GetTouchPointCount();
        var touchDown = touches > 0 && touchCount == 0;
        var touchUp = touches == 0 && touchCount > 0;
        touchCount = touches;

        var wentDown = Raylib.IsMouseButtonPressed(MouseButton.Left) || touchDown;
        var wentUp = Raylib.IsMouseButtonReleased(MouseButton.Left) || touchUp;
        var held = Raylib.IsMouseButtonDown(MouseButton.Left) || touches > 0;
        var raw = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var position = new Vector2(raw.X, ScreenHeight - raw.Y);
        var polled = new PointerState(wentDown, held, wentUp, position);

        if (!rawButtonsTried && Raylib.IsWindowReady())
        {
            rawButtonsTried = true;
            rawButtons = RawButtons.Open();
        }

        if (rawButtons == null) return polled;
        // Raw events come from every window: only those while ours has the focus and the pointer are its clicks.
        rawButtons.Drain(Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen(), out var presses, out var releases);
        return missedClicks.Merge(polled, presses, releases);
    }

    public void Dispose()
    {
        rawButtons?.Dispose();
        rawButtons = null;
    }
}

/// <summary>
/// The first gamepad as the vibration stand-in's rumble device: both motors at the request's strength for
/// its length. Whether the motors move depends on raylib's platform layer (its desktop layer may ignore
/// the call); the last request can be read back either way.
/// </summary>
public sealed class GamepadRumble : IRumbleDevice
{
    /// <summary>Whether a gamepad is plugged in (read from the window's devices each call).</summary>
    public bool IsConnected => Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0);

    public (float Strength, float Seconds)? LastRequest { get; private set; }

    public int Requests { get; private set; }

    public void Rumble(float strength01, float seconds)
    {
        var strength = Math.Clamp(strength01, 0, 1);
        var length = Math.Max(0, seconds);
        LastRequest = (strength, length);
        Requests++;
        if (IsConnected) Raylib.SetGamepadVibration(0, strength, strength, length);
    }
}
