using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The long-lived canvas of the first scene: the start screen with its title, level label, coin counter,
/// pulsing play button and shop button, the finger indicator and, in authoring mode, the frame rate.
/// </summary>
public static class StartScreen
{
    public static SceneObject Build(bool authoring)
    {
        var uiCamera = new SceneObject("UICamera") { Layer = Layers.Ui };
        uiCamera.Add<Camera>(c =>
        {
            c.IsOverlay = true;
            c.ClearFlags = CameraClear.DepthOnly;
            c.CullingMask = LayerMask.Layer(Layers.Ui);
        });
        uiCamera.KeepAcrossLoads();

        var root = new SceneObject("Canvas") { Layer = Layers.Ui };
        root.Add<UiRect>();
        var canvas = root.Add<Canvas>(c => c.Camera = uiCamera.Get<Camera>());
        root.KeepAcrossLoads();

        var menu = Rect("MainMenu", root, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var menuRect = menu.Get<UiRect>()!;
        menuRect.AnchorMax = Vector2.One;
        menu.Add<UIPanel>();

        var title = Rect("Title", menu, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(1000, 220));
        title.Add<TextLabel>(t =>
        {
            t.Text = "FROSTLINE";
            t.FontSize = 170;
            t.Color = Color.White;
            t.OutlineWidth = 7;
            t.OutlineColor = new Color(0.2f, 0.45f, 0.85f);
            t.ShadowColor = new Color(0.1f, 0.2f, 0.45f, 0.45f);
            t.ShadowOffset = new Vector2(0, -12);
        });

        var level = Rect("LevelLabel", menu, new Vector2(0.5f, 1), new Vector2(0, -505), new Vector2(600, 110));
        var levelText = level.Add<TextLabel>(t =>
        {
            t.Text = "LEVEL 1";
            t.FontSize = 84;
            t.Color = Palette.Ink;
            t.ShadowColor = new Color(1, 1, 1, 0.5f);
            t.ShadowOffset = new Vector2(0, -4);
        });

        var coins = Rect("Coins", root, new Vector2(1, 1), new Vector2(-200, -110), new Vector2(320, 116));
        coins.Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded;
            i.CornerRadius = 58;
            i.Color = new Color(0.1f, 0.2f, 0.4f, 0.55f);
            i.RaycastTarget = false;
        });
        var coinIcon = Rect("CoinIcon", coins, new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(84, 84));
        coinIcon.Add<Image>(i =>
        {
            i.Shape = ImageShape.Ellipse;
            i.Color = Palette.Gold;
            i.BottomColor = Palette.GoldDeep;
            i.OutlineWidth = 6;
            i.OutlineColor = new Color(1f, 0.95f, 0.6f);
            i.RaycastTarget = false;
        });
        var coinCount = Rect("CoinText", coins, new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(180, 100));
        var coinText = coinCount.Add<TextLabel>(t =>
        {
            t.Text = "0";
            t.FontSize = 66;
            t.Alignment = TextAlign.Left;
        });
        root.Add<ProgressLabels>(p =>
        {
            p.levelText = levelText;
            p.coinText = coinText;
        });

        var play = Rect("PlayButton", menu, new Vector2(0.5f, 0), new Vector2(0, 560), new Vector2(420, 420));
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
        play.Add<Button>();
        play.Add<ButtonAnimator>(a => a.scale = 0.9f);
        var playText = Rect("PlayText", play, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 150));
        playText.Add<TextLabel>(t =>
        {
            t.Text = "PLAY";
            t.FontSize = 116;
            t.ShadowColor = new Color(0.05f, 0.3f, 0.1f, 0.5f);
        });

        var shop = Rect("ShopButton", menu, new Vector2(0, 0), new Vector2(180, 180), new Vector2(240, 150));
        shop.Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded;
            i.CornerRadius = 42;
            i.Color = new Color(1f, 0.72f, 0.25f);
            i.BottomColor = new Color(0.95f, 0.5f, 0.15f);
            i.ShadowColor = Palette.Shade;
        });
        shop.Add<Button>();
        var shopText = Rect("ShopText", shop, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 100));
        shopText.Add<TextLabel>(t =>
        {
            t.Text = "SHOP";
            t.FontSize = 62;
        });

        var hint = Rect("Hint", menu, new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(900, 90));
        hint.Add<TextLabel>(t =>
        {
            t.Text = "DRAG TO STEER";
            t.FontSize = 54;
            t.Color = Palette.Ink;
            t.ShadowColor = new Color(1, 1, 1, 0.6f);
            t.ShadowOffset = new Vector2(0, -4);
        });

        var finger = Rect("FingerIndicator", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
        finger.Add<Image>(i =>
        {
            i.Shape = ImageShape.Ellipse;
            i.Color = new Color(1, 1, 1, 0.6f);
            i.OutlineWidth = 6;
            i.OutlineColor = new Color(0.2f, 0.45f, 0.85f, 0.8f);
        });
        finger.Add<FingerVisualiser>(f => f.canvas = canvas);

        if (authoring)
        {
            var fps = Rect("FPS", root, new Vector2(0, 1), new Vector2(160, -50), new Vector2(280, 60));
            var fpsLabel = fps.Add<TextLabel>(t =>
            {
                t.FontSize = 38;
                t.Alignment = TextAlign.Left;
                t.Color = Palette.Ink;
            });
            fps.Add<FPSText>(f => f.fpsText = fpsLabel);
        }

        return root;
    }

    private static SceneObject Rect(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.Ui };
        o.Add<UiRect>(r =>
        {
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.SizeDelta = size;
            r.AnchoredPosition = position;
        });
        return o;
    }
}
