using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The shop screen: a shell with its title, an empty grid for the skin buttons and the back button. The
/// skin catalogue lives on the screen's object.
/// </summary>
public static class ShopScreen
{
    public sealed record Parts(UIPanel Panel, Button Back, SceneObject Grid, ShopManager Shop);

    public static Parts Build(SceneObject canvas)
    {
        var screen = UiKit.Fill("ShopScreen", canvas);
        var panel = screen.Add<UIPanel>(p =>
        {
            p.showMovementDirection = UIPanel.MovementDirection.Left;
            p.hideMovementDirection = UIPanel.MovementDirection.Right;
            p.transitionTime = 0.4f;
        });
        screen.Add<Image>(i => i.Color = new Color(0.88f, 0.94f, 1f, 0.96f));

        var title = UiKit.Rect("ShopTitle", screen, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(1000, 180));
        UiKit.Label(title, "SKINS", 130, Color.White, new Color(0.2f, 0.45f, 0.85f));

        // Filled with one button per skin by the shop.
        var grid = UiKit.Rect("SkinGrid", screen, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(960, 1000));

        var back = UiKit.Button("ShopBackButton", screen, new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(420, 160), "BACK",
            new Color(0.45f, 0.65f, 1f), new Color(0.25f, 0.4f, 0.85f));

        var shop = screen.Add<ShopManager>(s => s.skins = SkinCatalogue.Skins);
        return new Parts(panel, back, grid, shop);
    }
}
