using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>What the player steers and presses with, as the prompts name it.</summary>
public enum InputDevice { Mouse, Keyboard, Gamepad }

/// <summary>
/// Which device the player used last: a press or a move of the mouse (or a finger), a key, or a pad's button
/// or stick. The prompts follow it, so they name what this player has in hand. One watcher lives on the
/// long-lived canvas; until anything is used it says the mouse.
/// </summary>
public sealed class LastDevice : Component
{
    // A mouse that drifts a pixel or two under a resting hand is not a switch to the mouse.
    private const float MouseMovePixels = 6;
    private const float StickPush = 0.5f;

    private static readonly ControlKey[] Keys = Enum.GetValues<ControlKey>();
    private static readonly PadButton[] Buttons = Enum.GetValues<PadButton>();

    private sealed class Shared
    {
        public InputDevice device;
    }

    private static Shared State => RunState.Of<Shared>();

    private Vector2 lastPointer;
    private Vector2 lastScreen;

    /// <summary>The device used last in this run.</summary>
    public static InputDevice Current
    {
        get => State.device;
        internal set => State.device = value;
    }

    protected override void OnFirstFrame() => Remember();

    protected override void OnFrame()
    {
        if (UsedNow() is { } device) Current = device;
        Remember();
    }

    private void Remember()
    {
        lastPointer = Pointer.Position;
        lastScreen = new Vector2(Screen.Width, Screen.Height);
    }

    private InputDevice? UsedNow()
    {
        if (MathF.Abs(Controls.StickX) >= StickPush) return InputDevice.Gamepad;
        foreach (var b in Buttons)
        {
            if (Controls.WentDown(b)) return InputDevice.Gamepad;
        }

        foreach (var k in Keys)
        {
            if (Controls.WentDown(k)) return InputDevice.Keyboard;
        }

        // A resized window moves the pointer's pixels under a mouse nobody touched.
        var sameScreen = lastScreen == new Vector2(Screen.Width, Screen.Height);
        if (Pointer.WentDown || (sameScreen && Vector2.Distance(Pointer.Position, lastPointer) >= MouseMovePixels)) return InputDevice.Mouse;
        return null;
    }
}
