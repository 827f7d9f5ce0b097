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

    /// <summary>Under the level's name: the line that says how to steer.</summary>
    public static readonly Vector2 HintAt = new(0, -690);

    /// <summary>Every word the start screen shows but the prompts (<see cref="Prompts"/>) and the level's name.</summary>
    public static class Words
    {
        public static readonly TextKey Title = new("Start.Title");
        public static readonly TextKey Play = new("Start.Play");
        public static readonly TextKey Shop = new("Start.Shop");
        public static readonly TextKey Settings = new("Start.Settings");
        public static readonly TextKey MyLevels = new("Start.MyLevels");
    }

    public static Parts Build(SceneObject canvas, LevelLibrary? levels = null)
    {
        var menu = UiKit.Fill("MainMenu", canvas);
        var panel = menu.Add<UIPanel>();

        var title = UiKit.Rect("Title", menu, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(1000, 220));
        UiKit.Label(title, Words.Title, 170, Color.White, UiKit.TitleRim);

        // The level label's ink and white glow, smaller: it reads as the label's second line.
        var nameRect = UiKit.Rect("LevelName", menu, new Vector2(0.5f, 1), LevelNameAt, new Vector2(900, 80));
        var levelName = UiKit.Label(nameRect, "", 64, Palette.Ink);
        levelName.ShadowColor = new Color(1, 1, 1, 0.5f);
        if (levels != null) nameRect.Add<LevelNameLabel>(l => l.levels = levels);

        // PLAY sits on a spot of its own that moves and scales it to keep clear of the runner (the button pulses itself).
        var spot = UiKit.Rect("PlaySpot", menu, new Vector2(0.5f, 0), new Vector2(0, PlayButtonPlace.BottomMargin + (PlayButtonPlace.Largest / 2)), new Vector2(PlayButtonPlace.Largest, PlayButtonPlace.Largest));
        var play = UiKit.Rect("PlayButton", spot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PlayButtonPlace.Largest, PlayButtonPlace.Largest));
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
        // The widest line a circle of this size holds at its middle, clear of the rim.
        var playText = UiKit.Rect("PlayText", play, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(330, 150));
        UiKit.Label(playText, Words.Play, 116, Color.White);
        spot.Add<PlayButtonPlace>();

        var shop = UiKit.Button("ShopButton", menu, new Vector2(0, 0), new Vector2(180, 180), new Vector2(260, 150), Words.Shop,
            new Color(1f, 0.72f, 0.25f), new Color(0.95f, 0.5f, 0.15f));

        var settings = UiKit.Button("SettingsButton", menu, new Vector2(1, 0), new Vector2(-200, 180), new Vector2(300, 150), Words.Settings,
            new Color(0.45f, 0.65f, 1f), new Color(0.25f, 0.4f, 0.85f));
        settings.GetInChildren<TextLabel>()!.FontSize = 56;

        // How to steer goes under the level's name, over the track ahead: the room under the runner is PLAY's.
        var hint = UiKit.Rect("Hint", menu, new Vector2(0.5f, 1), HintAt, new Vector2(1000, 80));
        UiKit.Label(hint, Prompts.SteerLine(InputDevice.Mouse), 54, Palette.Ink).Wrap = true;
        hint.Add<DevicePrompt>(p => p.words = Prompts.SteerLine);
        var daily = DailyButton.Build(menu);
        MedalLook.BuildBest(menu);
        // Over SHOP at the left edge: the level editor's list. The bottom middle is PLAY's.
        var myLevels = UiKit.Button("MyLevelsButton", menu, new Vector2(0, 0), new Vector2(40 + 165, 330), new Vector2(330, 110), Words.MyLevels,
            new Color(0.3f, 0.8f, 0.8f), new Color(0.15f, 0.55f, 0.62f));
        myLevels.GetInChildren<TextLabel>()!.FontSize = 50;
        myLevels.Clicked += () => EditorSession.Current.Enter();
        return new Parts(panel, playButton, shop, settings, levelName) { Daily = daily };
    }
}

/// <summary>
/// Shows the name of the level that the saved number picks (past the last file, the ladder's). It looks
/// every frame, so a new number (NEXT) and a level file edited in authoring mode both show at once.
/// </summary>
public sealed class LevelNameLabel : Component
{
    public LevelLibrary levels = null!;

    protected override void OnFrame()
    {
        if (LevelManager.Instance is not { } manager || levels.Levels.Count == 0) return;
        // The daily run is named by the level label itself; under it goes its best score.
        var name = DailyMode.Active ? DailyMode.Best : levels.NameOf(manager.CurrentLevel);
        var label = Get<TextLabel>()!;
        if (!string.Equals(label.Text, name, StringComparison.Ordinal)) label.Text = name;
    }
}

/// <summary>
/// Keeps PLAY clear of your own snowman at every window shape: as large as the room under the runner (as the
/// camera draws it) allows, either above the buttons at the bottom corners (SHOP and MY LEVELS, SETTINGS) or
/// between them — wherever it can be larger — never larger than <see cref="Largest"/> nor smaller than <see cref="Smallest"/>.
/// </summary>
public sealed class PlayButtonPlace : Component
{
    public const float Largest = 400;
    public const float Smallest = 250;
    public const float BottomMargin = 40;

    /// <summary>Between the runner's lowest point and PLAY's top.</summary>
    public const float Gap = 30;

    // SHOP (with MY LEVELS over it) and SETTINGS: their row's middle, the top of the taller side, and how far
    // in from the canvas's side they reach.
    private const float RowMiddle = 180;
    private const float RowTop = 385;
    private const float RowReach = 370;
    private const float RowGap = 24;

    private readonly List<MeshRenderer> parts = [];

    /// <summary>The runner's box on the screen in pixels (origin bottom left) when last placed; null without a runner.</summary>
    public RectF? RunnerOnScreen { get; private set; }

    protected override void OnFrame() => Place();

    public void Place()
    {
        if (GetInParent<Canvas>() is not { } canvas || canvas.Get<UiRect>() is not { } canvasRect || Get<UiRect>() is not { } rect) return;
        var box = RunnerBox();
        RunnerOnScreen = box;
        var (size, middle) = Fit(box is { } b ? (b.Y / canvas.ScaleFactor) - Gap : float.MaxValue, canvasRect.Size.X);
        rect.AnchoredPosition = new Vector2(0, middle);
        var scale = new Vector3(size / Largest, size / Largest, 1);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }

    /// <summary>PLAY's size and the height of its middle for the room below the runner, in canvas units.</summary>
    public static (float Size, float Middle) Fit(float room, float canvasWidth)
    {
        var above = MathF.Min(Largest, room - RowTop - RowGap);
        var inRow = MathF.Min(Largest, MathF.Min(room - BottomMargin, canvasWidth - (2 * (RowReach + RowGap))));
        if (above >= Smallest && above >= inRow) return (above, RowTop + RowGap + (above / 2));
        var size = MathF.Max(Smallest, inRow);
        return (size, MathF.Max(RowMiddle, BottomMargin + (size / 2)));
    }

    /// <summary>Every part of the player's snowman but its shadow, projected by the main camera, as one pixel rectangle.</summary>
    private RectF? RunnerBox()
    {
        if (PlayerController.Instance is not { } runner || CameraController.Instance?.mainCam is not { } camera) return null;
        parts.Clear();
        runner.SceneObject.CollectInChildren(parts);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var part in parts)
        {
            if (!part.IsActiveAndEnabled || part.Get<GroundShadow>() != null || part.WorldBounds is not { } bounds) continue;
            for (var i = 0; i < 8; i++)
            {
                var corner = bounds.Center + (bounds.Size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1));
                var screen = camera.WorldToScreenPoint(corner);
                if (screen.Z <= 0) continue;
                min = Vector2.Min(min, new Vector2(screen.X, screen.Y));
                max = Vector2.Max(max, new Vector2(screen.X, screen.Y));
            }
        }

        return min.X <= max.X ? new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y) : null;
    }
}
