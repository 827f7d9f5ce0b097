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

    /// <summary>
    /// Confirm is the button captioned QUIT, and Cancel is the one that keeps the player in the
    /// game.
    /// </summary>
    public sealed record Quit(UIPanel Panel, Button Confirm, Button Cancel);

    private static readonly (Color Top, Color Bottom) Green = (new(0.35f, 0.85f, 0.35f), new(0.15f, 0.62f, 0.25f));
    private static readonly (Color Top, Color Bottom) Orange = (new(1f, 0.55f, 0.3f), new(0.9f, 0.3f, 0.2f));
    private static readonly (Color Top, Color Bottom) Blue = (new(0.45f, 0.65f, 1f), new(0.25f, 0.4f, 0.85f));
    private static readonly (Color Top, Color Bottom) Red = (new(0.95f, 0.4f, 0.4f), new(0.75f, 0.18f, 0.22f));

    public static Pause BuildPause(SceneObject canvas)
    {
        var (screen, panel) = Screen("PauseScreen", canvas, UiKit.Dim);
        var card = UiKit.Card("PauseCard", screen, new Vector2(780, 1160));
        UiKit.CardTitle("PauseTitle", card, Words.Paused);

        var size = new Vector2(560, 160);
        var resume = UiKit.Button("ResumeButton", card, new Vector2(0.5f, 0.5f), new Vector2(0, 230), size, Words.Resume, Green.Top, Green.Bottom);
        var restart = UiKit.Button("PauseRestartButton", card, new Vector2(0.5f, 0.5f), new Vector2(0, 30), size, Words.Restart, Orange.Top, Orange.Bottom);
        var settings = UiKit.Button("PauseSettingsButton", card, new Vector2(0.5f, 0.5f), new Vector2(0, -170), size, Words.Settings, Blue.Top, Blue.Bottom);
        var quit = UiKit.Button("PauseQuitButton", card, new Vector2(0.5f, 0.5f), new Vector2(0, -370), size, Words.Quit, Red.Top, Red.Bottom);
        return new Pause(panel, resume, restart, settings, quit);
    }

    /// <summary>Every word these screens show, but the settings' values (<see cref="Setting.Text"/>).</summary>
    public static class Words
    {
        public static readonly TextKey Paused = new("Pause.Title");
        public static readonly TextKey Resume = new("Pause.Resume");
        public static readonly TextKey Restart = new("Pause.Restart");
        public static readonly TextKey Settings = new("Pause.Settings");
        public static readonly TextKey Quit = new("Pause.Quit");
        public static readonly TextKey SettingsTitle = new("Settings.Title");
        public static readonly TextKey Back = new("Settings.Back");
        public static readonly TextKey QuitQuestion = new("Quit.Question");
        public static readonly TextKey QuitConfirm = new("Quit.Quit");
        public static readonly TextKey Cancel = new("Quit.Cancel");
        public static readonly TextKey UncheckedNote = new("Language.Note");

        /// <summary>A settings row's caption, by the row's name.</summary>
        public static TextKey Row(string name) => new("Settings." + name);
    }

    /// <summary>
    /// The settings screen's rows, top to bottom: the row's name (its buttons are called after it, its caption
    /// is the translation files' "Settings.Name") and its setting. A new setting is one more line here (and its
    /// key in <see cref="SavedKeys"/>, its caption in game/lang/Text.resx).
    /// </summary>
    public static (string Name, Setting Setting)[] SettingsRows() =>
    [
        ("Rumble", GameSettings.Rumble),
        ("Sound", GameSettings.Sound),
        ("Volume", GameSettings.SoundVolume),
        ("Music", GameSettings.Music),
        ("MusicVolume", GameSettings.MusicVolume),
        ("Fullscreen", GameSettings.Fullscreen),
        ("FrameRate", GameSettings.FrameRate),
        ("VSync", GameSettings.VSync),
        ("ShowFps", GameSettings.ShowFps),
        ("Ghost", GhostRace.Switch),
        ("Language", LanguageSetting.Instance),
    ];

    // The settings card: one column of rows in a tall window, two side by side in a wide one.
    private const float RowWidth = 920;
    private const float RowStep = 130;
    private const float ColumnGap = 120;
    private const float CardMargin = 40;
    private const float TitleRoom = 230;
    private const float BackRoom = 230;

    /// <summary>A canvas this wide (in canvas units) or wider gets the settings in two columns.</summary>
    public const float TwoColumnsFrom = 2200;

    public static SettingsScreen BuildSettings(SceneObject canvas, Button[] openButtons)
    {
        var (screen, panel) = Screen("SettingsScreen", canvas, UiKit.Dim);
        panel.showMovementDirection = UIPanel.MovementDirection.Left;
        panel.hideMovementDirection = UIPanel.MovementDirection.Right;
        panel.transitionTime = 0.35f;
        panel.easingCurve = Ease.InOutBack;

        var card = UiKit.Card("SettingsCard", screen, new Vector2(RowWidth + 2 * CardMargin, 1760));
        UiKit.CardTitle("SettingsTitle", card, Words.SettingsTitle);

        var specs = SettingsRows();
        var rows = new SettingsRow[specs.Length];
        var rects = new UiRect[specs.Length];
        for (var i = 0; i < specs.Length; i++)
        {
            var (name, setting) = specs[i];
            (rows[i], rects[i]) = Row(card, name, Words.Row(name), setting);
        }

        var back = UiKit.Button("SettingsBackButton", card, new Vector2(0.5f, 0), new Vector2(0, 125), new Vector2(420, 150), Words.Back, Blue.Top, Blue.Bottom);

        // Under the title, while the language's translation has not been checked by a native speaker.
        var note = UiKit.Rect("LanguageNote", card, new Vector2(0.5f, 1), new Vector2(0, -208), new Vector2(RowWidth, 36));
        var noteText = UiKit.Label(note, Words.UncheckedNote, 30, new Color(0.75f, 0.3f, 0.05f));
        noteText.ShadowColor = Color.Clear;
        note.Add<UncheckedNote>();
        var cardRect = card.Get<UiRect>()!;
        screen.Add<CanvasShape>(c => c.arrange = size => ArrangeSettings(size, cardRect, rects));

        return screen.Add<SettingsScreen>(s =>
        {
            s.panel = panel;
            s.openButtons = openButtons;
            s.rows = rows;
            s.backButton = back;
        });
    }

    /// <summary>Sizes the card to its rows and puts them in one column, or two in a wide canvas; the first column fills first.</summary>
    internal static void ArrangeSettings(Vector2 canvas, UiRect card, UiRect[] rows)
    {
        var columns = canvas.X >= TwoColumnsFrom ? 2 : 1;
        var perColumn = (rows.Length + columns - 1) / columns;
        var height = TitleRoom + perColumn * RowStep + BackRoom;
        card.SizeDelta = new Vector2(columns * RowWidth + (columns - 1) * ColumnGap + 2 * CardMargin, height);
        for (var i = 0; i < rows.Length; i++)
        {
            var column = i / perColumn;
            var x = (column - (columns - 1) / 2f) * (RowWidth + ColumnGap);
            var y = (height / 2) - TitleRoom - ((i % perColumn) + 0.5f) * RowStep;
            rows[i].AnchoredPosition = new Vector2(x, y);
        }
    }

    public static Quit BuildQuit(SceneObject canvas)
    {
        var (screen, panel) = Screen("QuitScreen", canvas, UiKit.Dim);
        var card = UiKit.Card("QuitCard", screen, new Vector2(880, 560));
        var text = UiKit.Rect("QuitText", card, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(820, 120));
        UiKit.Label(text, Words.QuitQuestion, 84, Palette.Ink);
        var size = new Vector2(340, 150);
        var quit = UiKit.Button("QuitButton", card, new Vector2(0.5f, 0), new Vector2(-190, 150), size, Words.QuitConfirm, Red.Top, Red.Bottom);
        var cancel = UiKit.Button("CancelButton", card, new Vector2(0.5f, 0), new Vector2(190, 150), size, Words.Cancel, Blue.Top, Blue.Bottom);
        return new Quit(panel, quit, cancel);
    }

    /// <summary>A full-screen panel that dims what lies below and takes every press on it.</summary>
    private static (SceneObject Screen, UIPanel Panel) Screen(string name, SceneObject canvas, Color dim)
    {
        // Within this class the name Screen means this helper, not the Screen type whose Height
        // and Width PixelCamera reads.
        var screen = UiKit.Fill(name, canvas);
        var panel = screen.Add<UIPanel>(p =>
        {
            p.transitionTime = 0.3f;
            p.easingCurve = Ease.OutBack;
            p.unscaledTime = true;
        });
        // RaycastTarget is left on here, unlike on the decorative images. Turning it off would let
        // presses through to the buttons of the screen below.
        screen.Add<Image>(i => i.Color = dim);
        return (screen, panel);
    }

    private static (SettingsRow Row, UiRect Place) Row(SceneObject card, string name, TextKey caption, Setting setting)
    {
        const float height = RowStep - 24;
        var row = UiKit.Rect(name + "Row", card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RowWidth, RowStep - 10));
        var label = UiKit.Rect(name + "Label", row, new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(480, height));
        var text = UiKit.Label(label, caption, height * 0.5f, Palette.Ink);
        text.Alignment = TextAlign.Left;
        text.ShadowColor = Color.Clear;
        return (setting.Kind == SettingKind.Level ? LevelRow(row, name, setting, height) : ButtonRow(row, name, setting, height), row.Get<UiRect>()!);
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
