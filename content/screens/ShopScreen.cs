using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The shop screen: its title, the coin count, a grid with one button per skin (made by the shop from a
/// button template inside the grid) and the back button. The skin catalogue lives on the screen's object.
/// </summary>
public static class ShopScreen
{
    public sealed record Parts(UIPanel Panel, Button Back, SceneObject Grid, ShopManager Shop);

    public static readonly Vector2 CellSize = new(290, 400);
    public static readonly Vector2 CellSpacing = new(45, 50);

    /// <summary>Every word the shop shows; a skin's price is its number.</summary>
    public static class Words
    {
        public static readonly TextKey Title = new("Shop.Title");
        public static readonly TextKey Back = new("Shop.Back");
    }

    // The card: the title, the coin count and the grid from its top, BACK at its bottom.
    private const float GridTop = 340;
    private const float BackRoom = 250;
    private const float CardMargin = 50;

    /// <summary>A canvas this wide (in canvas units) or wider shows every skin in one row.</summary>
    public const float OneRowFrom = 2300;

    public static Parts Build(SceneObject canvas)
    {
        var screen = UiKit.Fill("ShopScreen", canvas);
        var panel = screen.Add<UIPanel>(p =>
        {
            p.showMovementDirection = UIPanel.MovementDirection.Left;
            p.hideMovementDirection = UIPanel.MovementDirection.Right;
            p.transitionTime = 0.4f;
        });
        screen.Add<Image>(i => i.Color = UiKit.Dim);
        var card = UiKit.Card("ShopCard", screen, new Vector2(1040, 1460));
        UiKit.CardTitle("ShopTitle", card, Words.Title, 130);
        CoinBadge(card);

        // The shop copies the template once per skin; the grid lays the copies out.
        var grid = UiKit.Rect("SkinGrid", card, new Vector2(0.5f, 1), new Vector2(0, -GridTop), new Vector2(960, 850));
        grid.Get<UiRect>()!.Pivot = new Vector2(0.5f, 1);
        grid.Add<ButtonGrid>(g =>
        {
            g.cellSize = CellSize;
            g.spacing = CellSpacing;
            g.maxColumns = SkinCatalogue.Records.Length;
        });
        var thumbs = (Normal: Thumb("NormalThumb", new Color(1f, 1f, 1f), new Color(0.78f, 0.87f, 0.98f)),
            Selected: Thumb("SelectedThumb", new Color(1f, 0.93f, 0.55f), new Color(1f, 0.66f, 0.2f)));
        var template = SkinButton(grid, thumbs.Normal);

        var back = UiKit.Button("ShopBackButton", card, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(420, 160), Words.Back,
            new Color(0.45f, 0.65f, 1f), new Color(0.25f, 0.4f, 0.85f));

        var cardRect = card.Get<UiRect>()!;
        var gridRect = grid.Get<UiRect>()!;
        screen.Add<CanvasShape>(c => c.arrange = size => Arrange(size, cardRect, gridRect, SkinCatalogue.Records.Length));

        var shop = screen.Add<ShopManager>(s =>
        {
            s.skins = SkinCatalogue.Records;
            s.shopButtonTemplate = template;
            s.normalThumbSprite = thumbs.Normal;
            s.selectedThumbSprite = thumbs.Selected;
        });
        // On the canvas, which is always active: the pictures are drawn after the first frames, not before them.
        canvas.Add<SkinPicturePainter>(p => p.shop = shop);
        return new Parts(panel, back, grid, shop);
    }

    /// <summary>Three skins a row in a tall window, all in one row in a wide one; the card fits the grid.</summary>
    internal static void Arrange(Vector2 canvas, UiRect card, UiRect grid, int skins)
    {
        var columns = canvas.X >= OneRowFrom ? skins : Math.Min(3, skins);
        var rows = (skins + columns - 1) / columns;
        var size = new Vector2(columns * CellSize.X + (columns - 1) * CellSpacing.X, rows * CellSize.Y + (rows - 1) * CellSpacing.Y);
        // A unit to spare: the grid counts the columns its width holds, and a width of exactly so many would be rounded down.
        grid.SizeDelta = size + new Vector2(1, 0);
        card.SizeDelta = new Vector2(size.X + 2 * CardMargin, GridTop + size.Y + BackRoom);
    }

    /// <summary>
    /// One skin button: the thumb on its own object, the skin's picture on child 0, the price on child 1 and
    /// the diamond beside it on child 2.
    /// </summary>
    private static SceneObject SkinButton(SceneObject grid, Sprite normalThumb)
    {
        var button = UiKit.Rect("SkinButton", grid, new Vector2(0.5f, 1), Vector2.Zero, CellSize);
        button.Add<Image>(i =>
        {
            i.Sprite = normalThumb;
            i.Shape = ImageShape.Rounded;
            i.CornerRadius = 44;
            i.OutlineWidth = 6;
            i.OutlineColor = Color.White;
            i.ShadowColor = Palette.Shade;
            i.ShadowOffset = new Vector2(0, -12);
        });
        button.Add<Button>();

        var picture = UiKit.Rect("Picture", button, new Vector2(0.5f, 1), new Vector2(0, -165), new Vector2(280, 300));
        picture.Add<Image>(i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });

        var price = UiKit.Rect("Price", button, new Vector2(0.5f, 0), new Vector2(52, 58), new Vector2(190, 80));
        UiKit.Label(price, "0", 58, Palette.Ink).Alignment = TextAlign.Left;
        price.Get<TextLabel>()!.ShadowColor = Color.Clear;

        var diamond = UiKit.Rect("Diamond", button, new Vector2(0.5f, 0), new Vector2(-88, 58), new Vector2(64, 64));
        diamond.Add<Image>(i =>
        {
            i.Sprite = DiamondSprite();
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });

        button.Add<ShopButton>();
        return button;
    }

    private static void CoinBadge(SceneObject card)
    {
        var coins = UiKit.Rect("ShopCoins", card, new Vector2(0.5f, 1), new Vector2(0, -260), InGameScreen.PillSize);
        coins.Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded;
            i.CornerRadius = 58;
            i.Color = new Color(0.1f, 0.2f, 0.4f, 0.55f);
            i.RaycastTarget = false;
        });
        var icon = UiKit.Rect("ShopCoinIcon", coins, new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(84, 84));
        InGameScreen.CoinLook(icon);
        var count = UiKit.Rect("ShopCoinText", coins, new Vector2(0, 0.5f), InGameScreen.PillTextAt, InGameScreen.PillTextSize);
        var text = count.Add<TextLabel>(t =>
        {
            t.Text = "0";
            t.FontSize = 66;
            t.Alignment = TextAlign.Left;
        });
        count.Add<CoinsLabel>(l => l.label = text);
    }

    /// <summary>A button face: a soft vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    private static Sprite Thumb(string name, Color top, Color bottom)
    {
        const int height = 64;
        var texture = new Texture2D(4, height) { Name = name };
        for (var y = 0; y < height; y++)
        {
            var row = Rgba32.FromColor(Color.Lerp(top, bottom, y / (height - 1f)));
            for (var x = 0; x < 4; x++) texture.SetPixel(x, y, row);
        }

        texture.Apply();
        return new Sprite(texture) { Name = name };
    }

    /// <summary>The currency icon: a cut cyan gem, lighter on its upper facets.</summary>
    private static Sprite DiamondSprite()
    {
        const int size = 64;
        var texture = new Texture2D(size, size) { Name = "Diamond" };
        var light = new Color(0.75f, 1f, 1f);
        var deep = new Color(0.1f, 0.7f, 0.9f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2 - 1;
                var v = (y + 0.5f) / size * 2 - 1;
                // A rhombus, a little wider than tall; edges softened over about a pixel.
                var d = MathF.Abs(u) + MathF.Abs(v) * 1.15f;
                var alpha = Math.Clamp((1 - d) * size * 0.5f, 0, 1);
                var facet = v < 0 ? (u < 0 ? 0.1f : 0.35f) : (u < 0 ? 0.65f : 0.9f);
                texture.SetPixel(x, y, Color.Lerp(light, deep, facet).WithAlpha(alpha));
            }
        }

        texture.Apply();
        return new Sprite(texture) { Name = "Diamond" };
    }
}
