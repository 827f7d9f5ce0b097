using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The in-game screen: the level label. It is open on the start screen too, so the label shows from the
/// first moment: under the title there, in the top bar during play. The coin counter sits on the canvas itself, so that it stays in view on the win screen,
/// where the level bonus flies into it.
/// </summary>
public static class InGameScreen
{
    public sealed record Parts(UIPanel Panel, TextLabel LevelText, Image LevelBacking, Image TopBarBacking);

    /// <summary>The shade behind the whole top bar while a stack passes behind it: deep at the top, gone at its foot.</summary>
    public const float TopBarBackingHeight = 260;

    public static readonly Color TopBarShade = new(0.06f, 0.14f, 0.32f, 0.5f);

    /// <summary>The light pill behind the level label in the top bar, so it reads over sky, sea or the finish arch.</summary>
    public static readonly Vector2 BackingSize = new(560, 160);

    public static readonly Color BackingColour = new(1, 1, 1, 0.8f);

    public static Parts Build(SceneObject canvas)
    {
        var screen = UiKit.Fill("InGame", canvas);
        // No overshoot: leaving at the level's end, a swing down first would drop the top bar into the picture.
        var panel = screen.Add<UIPanel>(p => p.easingCurve = Ease.InOutSine);
        // First of all, under the bar's buttons and labels; clear until a stack reaches up behind the bar.
        var shade = UiKit.Rect("TopBarBacking", screen, new Vector2(0.5f, 1), new Vector2(0, -TopBarBackingHeight / 2), new Vector2(0, TopBarBackingHeight));
        var shadeRect = shade.Get<UiRect>()!;
        shadeRect.AnchorMin = new Vector2(0, 1);
        shadeRect.AnchorMax = new Vector2(1, 1);
        var topBar = shade.Add<Image>(i =>
        {
            i.Color = TopBarShade with { A = 0 };
            i.BottomColor = TopBarShade with { A = 0 };
            i.RaycastTarget = false;
        });
        // Before the label, so it draws underneath; hidden until the label reaches the top bar.
        var backing = UiKit.Rect("LevelBacking", screen, new Vector2(0.5f, 1), LevelLabelPlace.UnderTitle, BackingSize).Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded;
            i.CornerRadius = BackingSize.Y / 2;
            i.Color = BackingColour with { A = 0 };
            i.ShadowColor = new Color(0.05f, 0.15f, 0.3f, 0.18f);
            i.ShadowOffset = new Vector2(0, -8);
            i.RaycastTarget = false;
        });
        var level = UiKit.Rect("LevelLabel", screen, new Vector2(0.5f, 1), LevelLabelPlace.UnderTitle, new Vector2(700, 110));
        var text = UiKit.Label(level, "LEVEL 1", 84, Palette.Ink);
        text.ShadowColor = new Color(1, 1, 1, 0.5f);
        return new Parts(panel, text, backing, topBar);
    }

    public sealed record Counter(TextLabel CoinsText, SceneObject CoinImage);

    /// <summary>The coin pill: wide enough for a seven-digit count (1234567) beside the icon.</summary>
    public static readonly Vector2 PillSize = new(420, 116);

    /// <summary>Where the count sits in the pill (left anchored, after the icon) and how much room it has.</summary>
    public static readonly Vector2 PillTextAt = new(255, 0);

    public static readonly Vector2 PillTextSize = new(290, 100);

    /// <summary>The coin counter: a dark pill with the coin icon and the count.</summary>
    public static Counter BuildCoinCounter(SceneObject canvas)
    {
        var coins = UiKit.Rect("Coins", canvas, new Vector2(1, 1), new Vector2(40 + (PillSize.X / 2), -110) * new Vector2(-1, 1), PillSize);
        coins.Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded;
            i.CornerRadius = 58;
            i.Color = new Color(0.1f, 0.2f, 0.4f, 0.55f);
            i.RaycastTarget = false;
        });
        var icon = UiKit.Rect("CoinIcon", coins, new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(84, 84));
        CoinLook(icon);
        var count = UiKit.Rect("CoinText", coins, new Vector2(0, 0.5f), PillTextAt, PillTextSize);
        var text = count.Add<TextLabel>(t =>
        {
            t.Text = "0";
            t.FontSize = 66;
            t.Alignment = TextAlign.Left;
        });
        return new Counter(text, icon);
    }

    public static void CoinLook(SceneObject o) => o.Add<Image>(i =>
    {
        i.Shape = ImageShape.Ellipse;
        i.Color = Palette.Gold;
        i.BottomColor = Palette.GoldDeep;
        i.OutlineWidth = 6;
        i.OutlineColor = new Color(1f, 0.95f, 0.6f);
        i.RaycastTarget = false;
    });
}

/// <summary>
/// Keeps the level label out of the runner's way: under the title while the start screen is open, and
/// smaller in the top bar, between the pause button and the coin pill, once play starts. It glides up as
/// the start screen leaves and snaps back when that screen returns (behind the reload's fade).
/// </summary>
public sealed class LevelLabelPlace : Component
{
    public static readonly Vector2 UnderTitle = new(0, -505);

    /// <summary>The middle of the gap between the pause button (x 50…170) and the coin pill (x 620…1040), level with both.</summary>
    public static readonly Vector2 TopBar = new(-145, -110);

    public const float TopBarScale = 0.6f;
    public const float GlideSeconds = 0.3f;

    public UIPanel menu = null!;

    /// <summary>Follows the label and shows as it reaches the top bar.</summary>
    public Image? backing;

    // 0 under the title, 1 in the top bar.
    private float along;

    protected override void OnFrame()
    {
        var next = menu.isOpen ? 0 : MathF.Min(1, along + (Time.RealDelta / GlideSeconds));
        if (next == along) return;
        along = next;
        var eased = Easing.Evaluate(Ease.OutQuad, along);
        var at = SimMath.Lerp(UnderTitle, TopBar, eased);
        var scale = new Vector3(1 + ((TopBarScale - 1) * eased));
        Get<UiRect>()!.AnchoredPosition = at;
        Transform.LocalScale = scale;
        if (backing == null) return;
        backing.Get<UiRect>()!.AnchoredPosition = at;
        backing.Transform.LocalScale = scale;
        backing.Color = InGameScreen.BackingColour * new Color(1, 1, 1, eased);
        backing.ShadowColor = backing.ShadowColor with { A = 0.18f * eased };
    }
}
