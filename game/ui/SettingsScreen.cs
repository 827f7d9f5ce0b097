using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// One row of the settings screen: its setting and the canvas parts that show and change it — a switch's or
/// a choice's button, or a level's − and + with its bar.
/// </summary>
public sealed class SettingsRow
{
    public string name = "";
    public Setting setting = null!;

    /// <summary>The switch's or the choice's button; for a level, its + button.</summary>
    public Button button = null!;

    /// <summary>A level's − button.</summary>
    public Button? less;

    public TextLabel text = null!;

    /// <summary>A level's bar: its fill amount is the level.</summary>
    public Image? fill;

    internal bool shownOn;
}

/// <summary>
/// The settings screen, opened from the start and the pause screens: a list of rows (vibration, effects and
/// their volume, music and its volume, fullscreen, the frame-rate cap, vsync, the frame-rate label), each a
/// <see cref="Setting"/> that saves itself under its own key. Every stored setting applies from the first frame
/// of the run, before anyone opens this screen.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const int DefaultVolume = GameSettings.DefaultVolume;
    public const int VolumeStep = SavedLevel.Step;

    public UIPanel panel = null!;

    /// <summary>The buttons that open this screen (the start screen's and the pause screen's).</summary>
    public Button[] openButtons = [];

    /// <summary>The rows, top to bottom.</summary>
    public SettingsRow[] rows = [];

    public Button backButton = null!;

    public Color onColour = new(0.35f, 0.8f, 0.4f);
    public Color offColour = new(0.62f, 0.66f, 0.74f);
    public Color choiceColour = new(0.45f, 0.65f, 1f);

    /// <summary>The stored effects volume in percent, 0…100.</summary>
    public static int VolumePercent => GameSettings.SoundVolume.Percent;

    public static bool SoundOn => GameSettings.Sound.IsOn;

    /// <summary>The row called <paramref name="name"/>, or null.</summary>
    public SettingsRow? Row(string name) => Array.Find(rows, r => r.name == name);

    protected override void OnCreated()
    {
        foreach (var row in rows) row.setting.Apply();
    }

    protected override void OnFirstFrame()
    {
        foreach (var b in openButtons) b.Clicked += Open;
        foreach (var row in rows)
        {
            var r = row;
            r.button.Clicked += () => Change(r, +1);
            if (r.less != null) r.less.Clicked += () => Change(r, -1);
        }

        backButton.Clicked += Close;
        panel.TogglePanel(0, false);
    }

    protected override void OnDestroyed()
    {
        foreach (var b in openButtons) b.Clicked -= Open;
    }

    // A switch can change behind the screen's back (F11 toggles fullscreen).
    protected override void OnFrame()
    {
        foreach (var row in rows)
        {
            if (row.setting.Kind == SettingKind.Switch && row.setting.IsOn != row.shownOn)
            {
                Refresh();
                return;
            }
        }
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

    /// <summary>What a press on the row does: +1 its button (a level's +), −1 a level's −.</summary>
    public void Change(SettingsRow row, int direction)
    {
        ArgumentNullException.ThrowIfNull(row);
        row.setting.Change(direction);
        Refresh();
    }

    /// <summary>Shows the settings as they are now.</summary>
    public void Refresh()
    {
        foreach (var row in rows)
        {
            var setting = row.setting;
            row.text.Text = setting.Text;
            row.shownOn = setting.IsOn;
            if (row.fill != null) row.fill.FillAmount = setting.Percent / 100f;
            if (setting.Kind == SettingKind.Level || row.button.TargetGraphic is not { } look) continue;
            look.Color = setting.Kind == SettingKind.Choice ? choiceColour : setting.IsOn ? onColour : offColour;
        }
    }
}
