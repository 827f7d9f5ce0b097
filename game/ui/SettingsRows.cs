using Frostline.Engine;

namespace Frostline.Game;

/// <summary>How a settings row changes its setting: a switch toggles, a level steps with − and +, a choice moves to the next.</summary>
public enum SettingKind { Switch, Level, Choice }

/// <summary>
/// One setting of the settings screen: what it holds now, the words its row shows, and what a press does.
/// Settings keep nothing themselves (the settings store or the window does), so one instance serves every world.
/// </summary>
public abstract class Setting
{
    public abstract SettingKind Kind { get; }

    /// <summary>A switch's state (green when on); false for the other kinds.</summary>
    public virtual bool IsOn => false;

    /// <summary>A level's value in percent, 0…100 (the bar's fill).</summary>
    public virtual int Percent => 0;

    /// <summary>What the row shows: "ON"/"OFF", "80%", "60".</summary>
    public abstract string Text { get; }

    /// <summary>A press: +1 (a switch's or a choice's button, a level's +) or −1 (a level's −). Saves and applies.</summary>
    public abstract void Change(int direction);

    /// <summary>Applies the stored value; run at the start of the game, before anyone opens the screen.</summary>
    public virtual void Apply()
    {
    }

    public static string OnOff(bool on) => Language.Text(on ? "Settings.On" : "Settings.Off");
}

/// <summary>An on/off kept under its own key: anything but 0 reads as on.</summary>
public sealed class SavedSwitch(string key, bool defaultOn, Action<bool>? apply = null) : Setting
{
    public string Key { get; } = key;

    public override SettingKind Kind => SettingKind.Switch;

    public override bool IsOn => Settings.GetInt(Key, defaultOn ? 1 : 0) != 0;

    public override string Text => OnOff(IsOn);

    /// <summary>Run after a press has changed the switch and applied it.</summary>
    public Action<bool>? AfterChange { get; init; }

    public override void Change(int direction)
    {
        Settings.SetInt(Key, IsOn ? 0 : 1);
        Settings.Flush();
        Apply();
        AfterChange?.Invoke(IsOn);
    }

    public override void Apply() => apply?.Invoke(IsOn);
}

/// <summary>A percentage kept under its own key, in steps of <see cref="Step"/> and clamped to 0…100 on reading.</summary>
public sealed class SavedLevel(string key, int defaultPercent, Action<int>? apply = null) : Setting
{
    public const int Step = 10;

    public string Key { get; } = key;

    public override SettingKind Kind => SettingKind.Level;

    public override int Percent => Math.Clamp(Settings.GetInt(Key, defaultPercent), 0, 100);

    public override string Text => Language.Percent(Percent);

    public override void Change(int direction)
    {
        Settings.SetInt(Key, Math.Clamp(Percent + Math.Sign(direction) * Step, 0, 100));
        Settings.Flush();
        Apply();
    }

    public override void Apply() => apply?.Invoke(Percent);
}

/// <summary>One of a few values kept under its own key; a stored value not among them reads as the first.</summary>
public sealed class SavedChoice(string key, int[] values, Func<int, string> caption, Action<int>? apply = null) : Setting
{
    public string Key { get; } = key;

    public IReadOnlyList<int> Values => values;

    public override SettingKind Kind => SettingKind.Choice;

    public int Value => values[Index];

    public override string Text => caption(Value);

    private int Index => Math.Max(0, Array.IndexOf(values, Settings.GetInt(Key, values[0])));

    public override void Change(int direction)
    {
        Settings.SetInt(Key, values[(Index + (direction < 0 ? values.Length - 1 : 1)) % values.Length]);
        Settings.Flush();
        Apply();
    }

    public override void Apply() => apply?.Invoke(Value);
}

/// <summary>
/// The gamepad's rumble (bumps, hits, the win): kept as the vibration preference, through
/// <see cref="InventoryData.Vibration"/> and its key's own rules.
/// </summary>
public sealed class RumbleSwitch : Setting
{
    public override SettingKind Kind => SettingKind.Switch;

    public override bool IsOn => InventoryData.Instance?.Vibration ?? true;

    public override string Text => OnOff(IsOn);

    public override void Change(int direction)
    {
        if (InventoryData.Instance is { } inventory) inventory.Vibration = !inventory.Vibration;
    }

    // Without this the pad would stay still until the switch was pressed twice.
    public override void Apply() => Haptics.SetVibrationEnabled(IsOn);
}

/// <summary>Fullscreen, kept with the window's own preferences (F11 changes it too).</summary>
public sealed class FullscreenSwitch : Setting
{
    public override SettingKind Kind => SettingKind.Switch;

    public override bool IsOn => Window.IsFullscreen;

    public override string Text => OnOff(IsOn);

    public override void Change(int direction) => Window.IsFullscreen = !Window.IsFullscreen;
}

/// <summary>The game's settings, one instance each; the settings screen's rows name them.</summary>
public static class GameSettings
{
    public const int DefaultVolume = 80;
    public const int DefaultMusicVolume = 60;

    /// <summary>The frame-rate caps offered, as stored: the display's rate, four rates, no cap.</summary>
    public static readonly int[] FrameRates = [WindowService.DisplayRate, 30, 60, 120, 144, WindowService.Unlimited];

    public static readonly Setting Rumble = new RumbleSwitch();

    /// <summary>The effects on or off. Its button's own click came while the sound was still off: one more says it is back.</summary>
    public static readonly SavedSwitch Sound = new(SavedKeys.Sound, true, on => Sounds.Muted = !on) { AfterChange = on => { if (on) Sounds.Play(Sfx.Click); } };

    public static readonly SavedLevel SoundVolume = new(SavedKeys.SoundVolume, DefaultVolume, percent => Sounds.Volume = percent / 100f);

    public static readonly SavedSwitch Music = new(SavedKeys.MusicOn, true, on => Sounds.MusicMuted = !on);

    public static readonly SavedLevel MusicVolume = new(SavedKeys.MusicVolume, DefaultMusicVolume, percent => Sounds.MusicVolume = percent / 100f);

    public static readonly Setting Fullscreen = new FullscreenSwitch();

    public static readonly SavedChoice FrameRate = new(SavedKeys.FrameRateCap, FrameRates, RateCaption, rate => Window.MaxFrameRate = rate);

    private static string RateCaption(int rate) => rate switch
    {
        WindowService.DisplayRate => Language.Text("Settings.Display"),
        WindowService.Unlimited => Language.Text("Settings.Off"),
        _ => Language.Number(rate),
    };

    public static readonly SavedSwitch VSync = new(SavedKeys.VSync, true, on => Window.VSync = on);

    /// <summary>Read by <see cref="FPSText"/> every frame.</summary>
    public static readonly SavedSwitch ShowFps = new(SavedKeys.ShowFps, false);
}
