using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The prompts name the device the player used last: the mouse until anything else is used.</summary>
public sealed class DevicePromptTests
{
    private static string StartHint => World.Current.FindObject("Hint")!.Get<TextLabel>()!.Text;

    [Fact]
    public void The_start_screen_hint_follows_the_last_device_used()
    {
        using var run = LevelFlowTests.StartAt(level: 1);
        run.Frames(2);
        Assert.Equal("DRAG TO STEER", StartHint);

        run.Host.Pointer.TapKey(ControlKey.Down);
        run.Frames(2);
        Assert.Equal(InputDevice.Keyboard, LastDevice.Current);
        Assert.Equal("\u2190 \u2192 OR A D TO STEER", StartHint);

        run.Host.Pointer.TapButton(PadButton.DpadDown);
        run.Frames(2);
        Assert.Equal("LEFT STICK TO STEER", StartHint);

        // A mouse that drifts under a resting hand changes nothing; one that moves does.
        run.Host.Pointer.MoveTo(run.Host.Pointer.Position + new Vector2(5, 0));
        run.Frames(2);
        Assert.Equal(InputDevice.Gamepad, LastDevice.Current);
        run.Host.Pointer.MoveTo(run.Host.Pointer.Position + new Vector2(40, 0));
        run.Frames(2);
        Assert.Equal("DRAG TO STEER", StartHint);
    }

    [Fact]
    public void The_first_level_hint_names_the_keys_after_a_key_started_the_level()
    {
        using var run = LevelFlowTests.StartAt(level: 1);
        run.Host.Pointer.TapKey(ControlKey.Enter);
        run.Frames(3);
        Assert.Equal("\u2190 \u2192 OR A D, THEN BACK", World.Current.FindObject("HintText")!.Get<TextLabel>()!.Text);
    }
}
