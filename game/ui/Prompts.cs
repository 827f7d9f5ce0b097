using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Every prompt that names a control, worded for the device the player used last. The words live here
/// alone, so a screen asks for a prompt and never spells a key.
/// </summary>
public static class Prompts
{
    /// <summary>The start screen's line under the level's name.</summary>
    public static string SteerLine(InputDevice device) => Language.Text("Prompt.SteerLine." + Name(device));

    /// <summary>The first level's hint, shown until the player steers: a turn stays until it is steered back.</summary>
    public static string SteerHint(InputDevice device) => Language.Text("Prompt.SteerHint." + Name(device));

    // The translation files name each prompt by its device.
    private static string Name(InputDevice device) => device switch
    {
        InputDevice.Keyboard => "Keyboard",
        InputDevice.Gamepad => "Gamepad",
        _ => "Mouse",
    };
}

/// <summary>A label that shows a prompt and rewords it when the player changes device.</summary>
public sealed class DevicePrompt : Component
{
    public Func<InputDevice, string> words = Prompts.SteerLine;

    private TextLabel? label;
    private InputDevice? shown;
    private int language = -1;

    protected override void OnCreated() => label = Get<TextLabel>();

    protected override void OnFrame()
    {
        var device = LastDevice.Current;
        if (label == null || (device == shown && language == Language.Version)) return;
        shown = device;
        language = Language.Version;
        label.Text = words(device);
    }
}
