using System.Numerics;

namespace Frostline.Engine;

/// <summary>The primary pointer (left mouse button or first touch) as sampled at the start of a frame.</summary>
/// <param name="Position">Pixels, origin at the bottom left of the screen.</param>
public readonly record struct PointerState(bool WentDown, bool IsHeld, bool WentUp, Vector2 Position);

/// <summary>Where a frame's input comes from: the window's devices or a script.</summary>
public interface IInputSource
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Called once at the start of every frame.</summary>
    PointerState Sample();

    /// <summary>The horizontal axis of keys or a stick, −1 (left) … 1 (right); called right after <see cref="Sample"/>.</summary>
    float SampleHorizontal() => 0;

    /// <summary>Shows the mouse cursor in this shape; called only when the wanted shape changes.</summary>
    void SetCursor(CursorShape shape)
    {
    }
}

/// <summary>The mouse cursor's look: the arrow, or the hand over something that can be pressed.</summary>
public enum CursorShape { Arrow, Hand }

/// <summary>The primary pointer of the current world.</summary>
public static class Pointer
{
    private static PointerState State => World.Current.Pointer;

    public static bool WentDown => State.WentDown;

    public static bool IsHeld => State.IsHeld;

    public static bool WentUp => State.WentUp;

    public static Vector2 Position => State.Position;
}

/// <summary>The size of the screen (the window) in pixels.</summary>
public static class Screen
{
    public static int Width => World.Current.Input.ScreenWidth;

    public static int Height => World.Current.Input.ScreenHeight;
}

/// <summary>
/// A pointer, keys and pad buttons driven by code: tests and the built-in pilot steer through the same path
/// a mouse takes. Calls made between frames take effect at the next frame's sample.
/// </summary>
public sealed partial class ScriptedInput(int screenWidth = 1080, int screenHeight = 1920) : IInputSource, IControlSource
{
    private ScriptedButtons keys;
    private ScriptedButtons pads;
    private bool held;
    private bool downPending;
    private bool upPending;
    private Vector2 position = new(screenWidth / 2f, screenHeight / 2f);

    public int ScreenWidth { get; set; } = screenWidth;

    public int ScreenHeight { get; set; } = screenHeight;

    public Vector2 Position => position;

    public bool IsHeld => held;

    /// <summary>The horizontal axis the next samples report, as if keys or a stick were held.</summary>
    public float Horizontal { get; set; }

    public float SampleHorizontal() => Math.Clamp(Horizontal, -1f, 1f);

    public void MoveTo(Vector2 pixels) => position = pixels;

    /// <summary>Presses at <paramref name="pixels"/>; the press is seen at the next frame.</summary>
    public void Press(Vector2 pixels)
    {
        position = pixels;
        if (held) return;
        held = true;
        downPending = true;
    }

    public void Release()
    {
        if (!held) return;
        held = false;
        upPending = true;
    }

    /// <summary>A press and a release that both land in the next frame.</summary>
    public void Click(Vector2 pixels)
    {
        Press(pixels);
        Release();
    }

    /// <summary>The cursor shape the world asked for last.</summary>
    public CursorShape Cursor { get; private set; }

    public void SetCursor(CursorShape shape) => Cursor = shape;

    public float StickX => 0;

    public bool GamepadConnected { get; set; }

    public bool IsDown(ControlKey key) => keys.IsDown((int)key);

    public bool WentDown(ControlKey key) => keys.WentDown((int)key);

    public bool IsDown(PadButton button) => pads.IsDown((int)button);

    public bool WentDown(PadButton button) => pads.WentDown((int)button);

    /// <summary>Holds a key down from the next frame until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(ControlKey key) => keys.Hold((int)key);

    public void ReleaseKey(ControlKey key) => keys.Release((int)key);

    /// <summary>A key that goes down in the next frame and is up again in the one after.</summary>
    public void TapKey(ControlKey key) => keys.Tap((int)key);

    /// <summary>A pad button that goes down in the next frame and is up again in the one after.</summary>
    public void TapButton(PadButton button) => pads.Tap((int)button);

    public PointerState Sample()
    {
        keys.Sample();
        pads.Sample();
        SampleEditing();
        var state = new PointerState(downPending, held, upPending, position);
        downPending = false;
        upPending = false;
        return state;
    }
}
