using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Every prompt that names a control, worded for the device the player used last. The words live here
/// alone, so a screen asks for a prompt and never spells a key.
/// </summary>
public static class Prompts
{
    /// <summary>The start screen's line under the level's name.</summary>
    public static string SteerLine(InputDevice device) => device switch
    {
        InputDevice.Keyboard => "\u2190 \u2192 OR A D TO STEER",
        InputDevice.Gamepad => "LEFT STICK TO STEER",
        _ => "DRAG TO STEER",
    };

    /// <summary>The first level's hint, shown until the player steers: a turn stays until it is steered back.</summary>
    public static string SteerHint(InputDevice device) => device switch
    {
        InputDevice.Keyboard => "\u2190 \u2192 OR A D, THEN BACK",
        InputDevice.Gamepad => "LEFT STICK, THEN BACK",
        _ => "DRAG, THEN DRAG BACK",
    };
}

/// <summary>A label that shows a prompt and rewords it when the player changes device.</summary>
public sealed class DevicePrompt : Component
{
    public Func<InputDevice, string> words = Prompts.SteerLine;

    private TextLabel? label;
    private InputDevice? shown;

    protected override void OnCreated() => label = Get<TextLabel>();

    protected override void OnFrame()
    {
        var device = LastDevice.Current;
        if (label == null || device == shown) return;
        shown = device;
        label.Text = words(device);
    }
}
