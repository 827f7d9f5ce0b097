using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The ghost of a best run as the player sees it: the selected skin's character built without its runner,
/// every part see-through and washed in the skin's colour, with a stack of balls it can show; and the small
/// label with its coins at the finish.
/// </summary>
public static class GhostFigures
{
    public const float Opacity = 0.42f;

    private static readonly Mesh BallMesh = Primitives.Sphere(0.5f, 18, 12);

    /// <summary>The look of the skin the shop has selected; the game's own snowman when none is found.</summary>
    public static CharacterLook SelectedLook()
    {
        var name = ShopManager.Instance?.CurrentSelectedSkin.characterTemplate.Name;
        return SkinLooks.All.FirstOrDefault(e => e.Template == name)?.Look ?? CharacterTemplates.Snowman;
    }

    public static GhostFigure ForSelectedSkin() => Build(SelectedLook());

    /// <summary>A live ghost figure of <paramref name="look"/> at the origin; on the default layer, with no collider anywhere.</summary>
    public static GhostFigure Build(CharacterLook look)
    {
        var root = new SceneObject("Ghost");
        var (model, _, anim) = CharacterTemplates.Figure(look, root);
        var snow = Palette.Snow();
        var balls = new Transform[GhostFigure.MaxShownBalls + 1];
        for (var i = 0; i < balls.Length; i++)
        {
            var ball = new SceneObject("GhostBall" + i, model);
            ball.Add<MeshHolder>(h => h.Mesh = BallMesh);
            ball.Add<MeshRenderer>(r => r.Material = snow);
            ball.SetActive(false);
            balls[i] = ball.Transform;
        }

        var tint = look.ScarfColour;
        var washed = new Dictionary<Material, Material>();
        foreach (var renderer in root.GetAllInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.Material is not { } m) continue;
            if (!washed.TryGetValue(m, out var see))
            {
                see = new Material(m.ShaderName, m.Name + "Ghost") { Color = Wash(m.Color, tint), Transparent = true };
                washed[m] = see;
            }

            renderer.Material = see;
        }

        return root.Add<GhostFigure>(g =>
        {
            g.model = model.Transform;
            g.balls = balls;
            g.ballRadius = CharacterTemplates.BallRadius;
            g.anim = anim;
        });
    }

    /// <summary>Half the part's own colour, half the skin's, at the ghost's opacity.</summary>
    private static Color Wash(Color own, Color skin) =>
        new((own.R + skin.R) / 2, (own.G + skin.G) / 2, (own.B + skin.B) / 2, Opacity);

    /// <summary>"GHOST 120" in the skin's colour, placed by the race over the ghost's head.</summary>
    public static TextLabel Label(SceneObject canvas)
    {
        var o = UiKit.Rect("GhostLabel", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 80));
        return UiKit.Label(o, Language.Text("Ghost.Tag"), 54, Color.White, SelectedLook().ScarfColour);
    }
}
