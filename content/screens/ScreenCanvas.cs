using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The long-lived canvas of the first scene with its own camera: the start, in-game, win, lose and shop
/// screens, the coin counter, the left-right hint, the frame rate (in authoring mode
/// or when the settings show it), and the full-screen fade on top of everything. The screen manager and the
/// music's choice sit on the canvas root.
/// </summary>
public static class ScreenCanvas
{
    public static SceneObject Build(bool authoring, LevelLibrary? levels = null)
    {
        var uiLayer = UiKit.UiLayer;
        var uiCamera = new SceneObject("UICamera") { Layer = uiLayer };
        var uiCam = uiCamera.Add<Camera>(c =>
        {
            c.IsOverlay = true;
            c.ClearFlags = CameraClear.DepthOnly;
            c.CullingMask = LayerMask.Layer(uiLayer);
        });
        uiCamera.Add<PixelCamera>();

        var root = new SceneObject("Canvas") { Layer = uiLayer };
        root.Add<UiRect>();
        var canvas = root.Add<Canvas>(c => c.Camera = uiCam);

        // No finger indicator (FingerVisualiser): on a desktop the mouse cursor already shows where the pointer
        // is, and a ring under a held button only covered the runner (or, under the pilot, hovered over the track).

        var ingame = InGameScreen.Build(root);
        var menu = StartScreen.Build(root, levels);
        ingame.LevelText.SceneObject.Add<LevelLabelPlace>(p =>
        {
            p.menu = menu.Panel;
            p.backing = ingame.LevelBacking;
        });
        var win = EndScreens.BuildWin(root);
        var lose = EndScreens.BuildLose(root);
        var leaveDaily = DailyButton.BuildLeaveAfterLoss(lose.Panel.SceneObject);
        var loseEntry = lose.Panel.SceneObject.Get<UIRevealSequencer>()!;
        loseEntry.uIRevealers = [.. loseEntry.uIRevealers, leaveDaily.Reveal];
        var counter = InGameScreen.BuildCoinCounter(root);
        var shop = ShopScreen.Build(root);
        var pause = PauseScreens.BuildPause(root);
        var settings = PauseScreens.BuildSettings(root, [menu.Settings, pause.Settings]);
        var quit = PauseScreens.BuildQuit(root);
        // The hint leaves with the in-game screen when a level ends, even if nobody has pressed yet.
        var (hint, hand, rightPoint) = LeftRightHint(ingame.Panel.SceneObject);

        // Shown in authoring mode or when the settings ask for it.
        var fps = UiKit.Rect("FPS", root, new Vector2(0, 0), new Vector2(150, 40), new Vector2(260, 50));
        var fpsLabel = fps.Add<TextLabel>(t =>
        {
            t.FontSize = 36;
            t.Alignment = TextAlign.Left;
            t.Color = Palette.Ink;
            t.ShadowColor = new Color(1, 1, 1, 0.6f);
            t.ShadowOffset = new Vector2(2, -2);
        });
        fps.Add<FPSText>(f =>
        {
            f.fpsText = fpsLabel;
            f.alwaysShown = authoring;
        });

        var fade = UiKit.Fill("Fade", root).Add<Image>(i =>
        {
            i.Color = new Color(0.06f, 0.1f, 0.2f, 0);
            i.RaycastTarget = false;
        });

        var ui = root.Add<UIManager>(m =>
        {
            m.uiCam = uiCam;
            m.mainMenuPanel = menu.Panel;
            m.playButton = menu.Play;
            m.shopButton = menu.Shop;
            m.dailyButton = menu.Daily;
            m.fadeImage = fade;
            m.winPanel = win.Panel;
            m.nextLevelButton = win.Next;
            m.levelClearedText = win.ClearedText;
            m.landedBandText = win.BandText;
            m.landingBonusText = win.BonusText;
            m.losePanel = lose.Panel;
            m.restartLevelButton = lose.Restart;
            m.leaveDailyButton = leaveDaily.Button;
            m.ingamePanel = ingame.Panel;
            m.levelText = ingame.LevelText;
            m.topBarBacking = ingame.TopBarBacking;
            m.leftRightPanel = hint;
            m.handImage = hand;
            m.rightPoint = rightPoint;
            m.coinsText = counter.CoinsText;
            m.coinImage = counter.CoinImage;
            m.shopPanel = shop.Panel;
            m.shopBackButton = shop.Back;
        });
        root.Add<FirstLevelHint>(h => h.ui = ui);
        root.Add<LastDevice>();
        Navigation(root, menu, shop, win, lose, pause, settings, quit, fade, PauseButton(ingame.Panel.SceneObject));
        win.Panel.SceneObject.Add<LevelBonus>(b =>
        {
            b.panel = win.Panel;
            b.sequencer = win.Panel.SceneObject.Get<UIRevealSequencer>()!;
            b.coinTemplate = win.BurstCoin;
        });
        return root;
    }

    /// <summary>The pause and quit panels' behaviour, and which screen's buttons the keys and the gamepad reach.</summary>
    private static void Navigation(SceneObject root, StartScreen.Parts menu, ShopScreen.Parts shop, EndScreens.Win win, EndScreens.Lose lose,
        PauseScreens.Pause pause, SettingsScreen settings, PauseScreens.Quit quit, Image fade, Button pauseButton)
    {
        var pauseMenu = pause.Panel.SceneObject.Add<PauseMenu>(p =>
        {
            p.pausePanel = pause.Panel;
            p.resumeButton = pause.Resume;
            p.restartButton = pause.Restart;
            p.settingsButton = pause.Settings;
            p.quitButton = pause.Quit;
            p.settings = settings;
        });
        var quitConfirm = quit.Panel.SceneObject.Add<QuitConfirm>(q =>
        {
            q.panel = quit.Panel;
            q.quitButton = quit.Confirm;
            q.cancelButton = quit.Cancel;
        });

        FocusGroup Group(UIPanel panel, int order, Action<FocusGroup> configure) => panel.SceneObject.Add<FocusGroup>(g =>
        {
            g.order = order;
            configure(g);
        });

        FocusGroup[] groups =
        [
            Group(menu.Panel, 0, g =>
            {
                g.mainButton = menu.Play;
                g.onBack = quitConfirm.Open;
            }),
            Group(shop.Panel, 10, g =>
            {
                g.mainButtonOf = () => SelectedSkinButton(shop);
                g.backButton = shop.Back;
            }),
            Group(win.Panel, 20, g => g.mainButton = win.Next),
            Group(lose.Panel, 20, g => g.mainButton = lose.Restart),
            Group(pause.Panel, 30, g =>
            {
                g.mainButton = pause.Resume;
                g.backButton = pause.Resume;
                g.pauseKeyGoesBack = true;
            }),
            Group(settings.panel, 40, g =>
            {
                g.mainButton = settings.rows[0].button;
                g.backButton = settings.backButton;
            }),
            Group(quit.Panel, 50, g =>
            {
                g.mainButton = quit.Confirm;
                g.backButton = quit.Cancel;
            }),
        ];
        root.Add<MusicDirector>(m => m.pause = pauseMenu);
        root.Add<MenuNavigator>(n =>
        {
            n.groups = groups;
            n.pause = pauseMenu;
            n.fade = fade;
            n.pauseButton = pauseButton;
        });
    }

    /// <summary>A round pause button at the top left of the in-game screen, with two bars.</summary>
    private static Button PauseButton(SceneObject ingame)
    {
        // Centred 110 from the left edge and 120 wide, it spans 50 to 170. LevelLabelPlace.TopBar
        // is worked out from this span, so moving or resizing the button means changing that too.
        var o = UiKit.Rect("PauseButton", ingame, new Vector2(0, 1), new Vector2(110, -110), new Vector2(120, 120));
        o.Add<Image>(i =>
        {
            i.Shape = ImageShape.Ellipse;
            i.Color = new Color(0.1f, 0.2f, 0.4f, 0.55f);
            i.OutlineWidth = 6;
            i.OutlineColor = Color.White;
        });
        var button = o.Add<Button>();
        // Bars 18 wide at -16 and 16 span -25 to -7 and 7 to 25, leaving a gap of 14. They ignore
        // presses, so a press on a bar lands on the round image behind it.
        foreach (var x in new[] { -16f, 16f })
        {
            UiKit.Rect("PauseBar", o, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(18, 54)).Add<Image>(i =>
            {
                i.Shape = ImageShape.Rounded;
                i.CornerRadius = 6;
                i.RaycastTarget = false;
            });
        }

        // Starts hidden; the reference returned stays valid for the MenuNavigator.
        o.SetActive(false);
        return button;
    }

    /// <summary>The shop's button of the selected skin: the keys start there.</summary>
    private static Button? SelectedSkinButton(ShopScreen.Parts shop)
    {
        // Reads the selection afresh on each call, then walks the grid and returns the button of
        // the first active cell whose skin matches. Inactive cells and cells without a ShopButton
        // are passed over; if no cell matches, the result is null.
        var selected = shop.Shop.CurrentSelectedSkin;
        var grid = shop.Grid.Transform;
        for (var i = 0; i < grid.ChildCount; i++)
        {
            var cell = grid.GetChild(i).SceneObject;
            if (cell.ActiveSelf && cell.Get<ShopButton>() is { } b && b.skin == selected) return cell.Get<Button>();
        }

        return null;
    }

    /// <summary>A small strip low on the screen asking for sideways drags, with a hand that swings to its right
    /// point: it must leave the runner and the track ahead in view.</summary>
    private static (SceneObject Panel, Transform Hand, Transform RightPoint) LeftRightHint(SceneObject parent)
    {
        var panel = UiKit.Rect("LeftRightHint", parent, new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(620, 150));
        panel.Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded;
            i.CornerRadius = 40;
            i.Color = new Color(0.1f, 0.2f, 0.4f, 0.4f);
            i.RaycastTarget = false;
        });
        var text = UiKit.Rect("HintText", panel, new Vector2(0.5f, 1), new Vector2(0, -38), new Vector2(600, 60));
        UiKit.Label(text, Prompts.SteerHint(InputDevice.Mouse), 40, Color.White);
        text.Add<DevicePrompt>(p => p.words = Prompts.SteerHint);

        var track = UiKit.Rect("HandTrack", panel, new Vector2(0.5f, 0), new Vector2(0, 42), new Vector2(400, 10));
        track.Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded;
            i.CornerRadius = 5;
            i.Color = new Color(1, 1, 1, 0.5f);
            i.RaycastTarget = false;
        });
        var right = UiKit.Rect("RightPoint", panel, new Vector2(0.5f, 0), new Vector2(170, 42), new Vector2(10, 10));
        var hand = UiKit.Rect("Hand", panel, new Vector2(0.5f, 0), new Vector2(-170, 42), new Vector2(64, 64));
        hand.Add<Image>(i =>
        {
            i.Shape = ImageShape.Ellipse;
            i.Color = Color.White;
            i.OutlineWidth = 6;
            i.OutlineColor = new Color(0.2f, 0.45f, 0.85f);
            i.RaycastTarget = false;
        });
        return (panel, hand.Transform, right.Transform);
    }
}
