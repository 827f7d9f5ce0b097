using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>The start screen: the title, the level's name under the level label, the pulsing PLAY button, the SHOP, SETTINGS, DAILY and MY LEVELS buttons.</summary>
public static class StartScreen
{
    public sealed record Parts(UIPanel Panel, Button Play, Button Shop, Button Settings, TextLabel LevelName)
    {
        public Button Daily { get; init; } = null!;
    }

    /// <summary>Under the level label (<see cref="LevelLabelPlace.UnderTitle"/>), which stays on the canvas when this screen leaves.</summary>
    public static readonly Vector2 LevelNameAt = new(0, -600);

    public static Parts Build(SceneObject canvas, LevelLibrary? levels = null)
    {
        var menu = UiKit.Fill("MainMenu", canvas);
        var panel = menu.Add<UIPanel>();

        var title = UiKit.Rect("Title", menu, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(1000, 220));
        UiKit.Label(title, "FROSTLINE", 170, Color.White, new Color(0.2f, 0.45f, 0.85f));

        // The level label's ink and white glow, smaller: it reads as the label's second line.
        var nameRect = UiKit.Rect("LevelName", menu, new Vector2(0.5f, 1), LevelNameAt, new Vector2(900, 80));
        var levelName = UiKit.Label(nameRect, "", 64, Palette.Ink);
        levelName.ShadowColor = new Color(1, 1, 1, 0.5f);
        if (levels != null) nameRect.Add<LevelNameLabel>(l => l.levels = levels);

        var play = UiKit.Rect("PlayButton", menu, new Vector2(0.5f, 0), new Vector2(0, 560), new Vector2(420, 420));
        play.Add<Image>(i =>
        {
            i.Shape = ImageShape.Ellipse;
            i.Color = new Color(0.35f, 0.85f, 0.35f);
            i.BottomColor = new Color(0.15f, 0.62f, 0.25f);
            i.OutlineWidth = 12;
            i.OutlineColor = Color.White;
            i.ShadowColor = Palette.Shade;
            i.ShadowOffset = new Vector2(0, -18);
        });
        var playButton = play.Add<Button>();
        play.Add<ButtonAnimator>(a => a.scale = 0.9f);
        var playText = UiKit.Rect("PlayText", play, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 150));
        UiKit.Label(playText, "PLAY", 116, Color.White);

        var shop = UiKit.Button("ShopButton", menu, new Vector2(0, 0), new Vector2(180, 180), new Vector2(260, 150), "SHOP",
            new Color(1f, 0.72f, 0.25f), new Color(0.95f, 0.5f, 0.15f));

        var settings = UiKit.Button("SettingsButton", menu, new Vector2(1, 0), new Vector2(-200, 180), new Vector2(300, 150), "SETTINGS",
            new Color(0.45f, 0.65f, 1f), new Color(0.25f, 0.4f, 0.85f));
        settings.GetInChildren<TextLabel>()!.FontSize = 56;

        var hint = UiKit.Rect("Hint", menu, new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(900, 90));
        UiKit.Label(hint, Prompts.SteerLine(InputDevice.Mouse), 54, Palette.Ink);
        hint.Add<DevicePrompt>(p => p.words = Prompts.SteerLine);
        var daily = DailyButton.Build(menu);
        // Between SHOP and SETTINGS, under the steering hint: the level editor's list.
        var myLevels = UiKit.Button("MyLevelsButton", menu, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(330, 110), "MY LEVELS",
            new Color(0.3f, 0.8f, 0.8f), new Color(0.15f, 0.55f, 0.62f));
        myLevels.GetInChildren<TextLabel>()!.FontSize = 50;
        myLevels.Clicked += () => EditorSession.Current.Enter();
        return new Parts(panel, playButton, shop, settings, levelName) { Daily = daily };
    }
}

/// <summary>
/// Shows the name of the level that the saved number picks, wrapping round as the level objects do. It looks
/// every frame, so a new number (NEXT) and a level file edited in authoring mode both show at once.
/// </summary>
public sealed class LevelNameLabel : Component
{
    public LevelLibrary levels = null!;

    protected override void OnFrame()
    {
        if (LevelManager.Instance is not { } manager || levels.Levels.Count == 0) return;
        // The daily run is named by the level label itself; under it goes its best score.
        var name = DailyMode.Active ? DailyMode.Best : levels.Levels[GameManager.LevelIndex(manager.CurrentLevel, levels.Levels.Count)].Name;
        var label = Get<TextLabel>()!;
        if (!string.Equals(label.Text, name, StringComparison.Ordinal)) label.Text = name;
    }
}
