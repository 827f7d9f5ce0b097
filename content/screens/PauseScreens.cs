using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The screens over the game: the pause screen, the settings screen and the small quit panel of the start
/// screen. They slide on wall time, so they move while the game is paused.
/// </summary>
public static class PauseScreens
{
    public sealed record Pause(UIPanel Panel, Button Resume, Button Restart, Button Settings, Button Quit);

    public sealed record Quit(UIPanel Panel, Button Confirm, Button Cancel);

    private static readonly Color Dim = new(0.04f, 0.09f, 0.2f, 0.6f);
    private static readonly Color Card = new(0.93f, 0.96f, 1f, 0.98f);
    private static readonly (Color Top, Color Bottom) Green = (new(0.35f, 0.85f, 0.35f), new(0.15f, 0.62f, 0.25f));
    private static readonly (Color Top, Color Bottom) Orange = (new(1f, 0.55f, 0.3f), new(0.9f, 0.3f, 0.2f));
    private static readonly (Color Top, Color Bottom) Blue = (new(0.45f, 0.65f, 1f), new(0.25f, 0.4f, 0.85f));
    private static readonly (Color Top, Color Bottom) Red = (new(0.95f, 0.4f, 0.4f), new(0.75f, 0.18f, 0.22f));

    public static Pause BuildPause(SceneObject canvas)
    {
        var (screen, panel) = Screen("PauseScreen", canvas, Dim);
        var card = CardRect("PauseCard", screen, new Vector2(780, 1160));
        var title = UiKit.Rect("PauseTitle", card, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(700, 160));
        UiKit.Label(title, "PAUSED", 120, Color.White, new Color(0.2f, 0.45f, 0.85f));

        var size = new Vector2(560, 160);
        var resume = UiKit.Button("ResumeButton", card, new Vector2(0.5f, 0.5f), new Vector2(0, 230), size, "RESUME", Green.Top, Green.Bottom);
        var restart = UiKit.Button("PauseRestartButton", card, new Vector2(0.5f, 0.5f), new Vector2(0, 30), size, "RESTART", Orange.Top, Orange.Bottom);
        var settings = UiKit.Button("PauseSettingsButton", card, new Vector2(0.5f, 0.5f), new Vector2(0, -170), size, "SETTINGS", Blue.Top, Blue.Bottom);
        var quit = UiKit.Button("PauseQuitButton", card, new Vector2(0.5f, 0.5f), new Vector2(0, -370), size, "QUIT", Red.Top, Red.Bottom);
        return new Pause(panel, resume, restart, settings, quit);
    }

    /// <summary>
    /// The settings screen's rows, top to bottom: the row's name (its buttons are called after it), its caption
    /// and its setting. A new setting is one more line here (and its key in <see cref="SavedKeys"/>).
    /// </summary>
    public static (string Name, string Caption, Setting Setting)[] SettingsRows() =>
    [
        ("Rumble", "PAD RUMBLE", GameSettings.Rumble),
        ("Sound", "EFFECTS", GameSettings.Sound),
        ("Volume", "EFFECTS VOL.", GameSettings.SoundVolume),
        ("Music", "MUSIC", GameSettings.Music),
        ("MusicVolume", "MUSIC VOL.", GameSettings.MusicVolume),
        ("Fullscreen", "FULLSCREEN", GameSettings.Fullscreen),
        ("FrameRate", "FRAME RATE", GameSettings.FrameRate),
        ("VSync", "VSYNC", GameSettings.VSync),
        ("ShowFps", "SHOW FPS", GameSettings.ShowFps),
        ("Ghost", "GHOST", GhostRace.Switch),
    ];

    // The rows share the room between the title and the back button; past nine rows they get closer together.
    private const float RowsTop = 660;
    private const float RowsBottom = -670;
    private const float MaxRowSpacing = 190;

    public static SettingsScreen BuildSettings(SceneObject canvas, Button[] openButtons)
    {
        var screen = UiKit.Fill("SettingsScreen", canvas);
        var panel = screen.Add<UIPanel>(p =>
        {
            p.showMovementDirection = UIPanel.MovementDirection.Left;
            p.hideMovementDirection = UIPanel.MovementDirection.Right;
            p.transitionTime = 0.35f;
            p.unscaledTime = true;
        });
        screen.Add<Image>(i => i.Color = new Color(0.88f, 0.94f, 1f));

        var title = UiKit.Rect("SettingsTitle", screen, new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(1000, 170));
        UiKit.Label(title, "SETTINGS", 124, Color.White, new Color(0.2f, 0.45f, 0.85f));

        var specs = SettingsRows();
        var spacing = MathF.Min(MaxRowSpacing, (RowsTop - RowsBottom) / specs.Length);
        var first = (RowsTop + RowsBottom) / 2 + spacing * (specs.Length - 1) / 2;
        var rows = new SettingsRow[specs.Length];
        for (var i = 0; i < specs.Length; i++)
        {
            var (name, caption, setting) = specs[i];
            rows[i] = Row(screen, name, caption, setting, first - i * spacing, spacing);
        }

        var back = UiKit.Button("SettingsBackButton", screen, new Vector2(0.5f, 0), new Vector2(0, 180), new Vector2(420, 150), "BACK", Blue.Top, Blue.Bottom);

        return screen.Add<SettingsScreen>(s =>
        {
            s.panel = panel;
            s.openButtons = openButtons;
            s.rows = rows;
            s.backButton = back;
        });
    }

    public static Quit BuildQuit(SceneObject canvas)
    {
        var (screen, panel) = Screen("QuitScreen", canvas, Dim);
        var card = CardRect("QuitCard", screen, new Vector2(880, 560));
        var text = UiKit.Rect("QuitText", card, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(820, 120));
        UiKit.Label(text, "QUIT THE GAME?", 84, Palette.Ink);
        var size = new Vector2(340, 150);
        var quit = UiKit.Button("QuitButton", card, new Vector2(0.5f, 0), new Vector2(-190, 150), size, "QUIT", Red.Top, Red.Bottom);
        var cancel = UiKit.Button("CancelButton", card, new Vector2(0.5f, 0), new Vector2(190, 150), size, "CANCEL", Blue.Top, Blue.Bottom);
        return new Quit(panel, quit, cancel);
    }

    /// <summary>A full-screen panel that dims what lies below and takes every press on it.</summary>
    private static (SceneObject Screen, UIPanel Panel) Screen(string name, SceneObject canvas, Color dim)
    {
        var screen = UiKit.Fill(name, canvas);
        var panel = screen.Add<UIPanel>(p =>
        {
            p.transitionTime = 0.3f;
            p.easingCurve = Ease.OutBack;
            p.unscaledTime = true;
        });
        screen.Add<Image>(i => i.Color = dim);
        return (screen, panel);
    }

    private static SceneObject CardRect(string name, SceneObject screen, Vector2 size)
    {
        var card = UiKit.Rect(name, screen, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        card.Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded;
            i.CornerRadius = 70;
            i.Color = Card;
            i.OutlineWidth = 8;
            i.OutlineColor = Color.White;
            i.ShadowColor = Palette.Shade;
            i.ShadowOffset = new Vector2(0, -20);
        });
        return card;
    }

    private static SettingsRow Row(SceneObject screen, string name, string caption, Setting setting, float y, float spacing)
    {
        var height = MathF.Min(130, spacing - 24);
        var row = UiKit.Rect(name + "Row", screen, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(960, spacing - 10));
        var label = UiKit.Rect(name + "Label", row, new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(480, height));
        var text = UiKit.Label(label, caption, MathF.Min(64, height * 0.5f), Palette.Ink);
        text.Alignment = TextAlign.Left;
        text.ShadowColor = Color.Clear;
        return setting.Kind == SettingKind.Level ? LevelRow(row, name, setting, height) : ButtonRow(row, name, setting, height);
    }

    private static SettingsRow ButtonRow(SceneObject row, string name, Setting setting, float height)
    {
        var suffix = setting.Kind == SettingKind.Switch ? "Toggle" : "Choice";
        var button = UiKit.Button(name + suffix, row, new Vector2(1, 0.5f), new Vector2(-190, 0), new Vector2(300, height), setting.Text, Color.White, Color.White);
        // The row shows its state by colour alone: a switch green or grey, a choice blue.
        button.Get<Image>()!.BottomColor = null;
        return new SettingsRow { name = name, setting = setting, button = button, text = button.GetInChildren<TextLabel>()! };
    }

    private static SettingsRow LevelRow(SceneObject row, string name, Setting setting, float height)
    {
        // The + sits close under the switches above, so the down key goes on to it rather than past it.
        var side = MathF.Min(120, height);
        var down = UiKit.Button(name + "Down", row, new Vector2(1, 0.5f), new Vector2(-400, 0), new Vector2(side, side), "-", Blue.Top, Blue.Bottom);
        var up = UiKit.Button(name + "Up", row, new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(side, side), "+", Blue.Top, Blue.Bottom);

        var bar = UiKit.Rect(name + "Bar", row, new Vector2(1, 0.5f), new Vector2(-250, 0), new Vector2(160, 64));
        bar.Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded;
            i.CornerRadius = 32;
            i.Color = new Color(0.1f, 0.2f, 0.4f, 0.25f);
            i.RaycastTarget = false;
        });
        var fill = UiKit.Rect(name + "Fill", bar, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 64)).Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded;
            i.CornerRadius = 32;
            i.Color = new Color(0.35f, 0.8f, 0.4f);
            i.RaycastTarget = false;
        });
        var percent = UiKit.Rect(name + "Text", bar, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 64));
        var text = UiKit.Label(percent, setting.Text, 46, Color.White, Palette.Ink);
        return new SettingsRow { name = name, setting = setting, button = up, less = down, text = text, fill = fill };
    }
}
