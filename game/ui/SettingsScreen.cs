using System.Globalization;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// The settings screen, opened from the start and the pause screens: vibration, sound on or off, the
/// effects' volume in steps of 10 %, and fullscreen. Vibration is saved through
/// <see cref="InventoryData.Vibration"/>, sound and volume under their own keys (read again at every start),
/// and fullscreen with the window's own preferences.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const int DefaultVolume = 80;
    public const int VolumeStep = 10;

    public UIPanel panel = null!;

    /// <summary>The buttons that open this screen (the start screen's and the pause screen's).</summary>
    public Button[] openButtons = [];

    public Button vibrationButton = null!;
    public Button soundButton = null!;
    public Button volumeDownButton = null!;
    public Button volumeUpButton = null!;
    public Button fullscreenButton = null!;
    public Button backButton = null!;

    public TextLabel vibrationText = null!;
    public TextLabel soundText = null!;
    public TextLabel volumeText = null!;
    public TextLabel fullscreenText = null!;

    /// <summary>The volume bar: its fill amount is the volume.</summary>
    public Image volumeFill = null!;

    public Color onColour = new(0.35f, 0.8f, 0.4f);
    public Color offColour = new(0.62f, 0.66f, 0.74f);

    /// <summary>The stored volume in percent, 0…100.</summary>
    public static int VolumePercent => Math.Clamp(Settings.GetInt(SavedKeys.SoundVolume, DefaultVolume), 0, 100);

    public static bool SoundOn => Settings.GetInt(SavedKeys.Sound, 1) != 0;

    // The stored sound settings apply from the first frame of the run, before anyone opens this screen.
    protected override void OnCreated() => ApplySound();

    protected override void OnFirstFrame()
    {
        foreach (var b in openButtons) b.Clicked += Open;
        vibrationButton.Clicked += ToggleVibration;
        soundButton.Clicked += ToggleSound;
        volumeDownButton.Clicked += VolumeDown;
        volumeUpButton.Clicked += VolumeUp;
        fullscreenButton.Clicked += ToggleFullscreen;
        backButton.Clicked += Close;
        panel.TogglePanel(0, false);
    }

    protected override void OnDestroyed()
    {
        foreach (var b in openButtons) b.Clicked -= Open;
    }

    // F11 toggles fullscreen behind the screen's back.
    protected override void OnFrame()
    {
        if (fullscreenText.Text != OnOff(Window.IsFullscreen)) Refresh();
    }

    public void Open()
    {
        Refresh();
        panel.TogglePanel(panel.transitionTime, true);
    }

    public void Close()
    {
        backButton.Interactable = false;
        panel.TogglePanel(panel.transitionTime, false)?.OnComplete(() => backButton.Interactable = true);
    }

    public void ToggleVibration()
    {
        var inventory = InventoryData.Instance;
        if (inventory == null) return;
        inventory.Vibration = !inventory.Vibration;
        Refresh();
    }

    public void ToggleSound()
    {
        Settings.SetInt(SavedKeys.Sound, SoundOn ? 0 : 1);
        Settings.Flush();
        ApplySound();
        // The button's own click came while the sound was still off: this one says it is back.
        if (SoundOn) Sounds.Play(Sfx.Click);
        Refresh();
    }

    public void VolumeDown() => SetVolume(VolumePercent - VolumeStep);

    public void VolumeUp() => SetVolume(VolumePercent + VolumeStep);

    public void ToggleFullscreen()
    {
        Window.IsFullscreen = !Window.IsFullscreen;
        Refresh();
    }

    private void SetVolume(int percent)
    {
        Settings.SetInt(SavedKeys.SoundVolume, Math.Clamp(percent, 0, 100));
        Settings.Flush();
        ApplySound();
        Refresh();
    }

    private static void ApplySound()
    {
        Sounds.Muted = !SoundOn;
        Sounds.Volume = VolumePercent / 100f;
    }

    /// <summary>Shows the settings as they are now.</summary>
    public void Refresh()
    {
        var vibration = InventoryData.Instance?.Vibration ?? true;
        Show(vibrationButton, vibrationText, vibration);
        Show(soundButton, soundText, SoundOn);
        Show(fullscreenButton, fullscreenText, Window.IsFullscreen);
        volumeText.Text = VolumePercent.ToString(CultureInfo.InvariantCulture) + "%";
        volumeFill.FillAmount = VolumePercent / 100f;
    }

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    private void Show(Button button, TextLabel text, bool on)
    {
        text.Text = OnOff(on);
        if (button.TargetGraphic is { } look) look.Color = on ? onColour : offColour;
    }
}
