using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The wall of ice bricks at the finish: a <see cref="CashPileGenerator"/> stacking brick copies whose
/// fronts are painted as one banner and whose sides carry its colours up each column.
/// </summary>
public static class CashWall
{
    public const string BrickTemplate = "IceBrick";
    public static readonly Vector3 BrickSize = new(0.9f, 0.45f, 0.6f);

    /// <summary>A wall of <paramref name="columns"/> × <paramref name="rows"/> bricks whose bottom-left brick sits at <paramref name="position"/>.</summary>
    public static CashPileGenerator Place(Vector3 position, int columns, int rows, SceneObject? parent = null)
    {
        var assets = World.Current.Assets;
        if (!assets.Has(BrickTemplate)) assets.DefineTemplate(BrickTemplate, Brick);
        var o = new SceneObject("CashWall", parent);
        o.Transform.LocalPosition = position;
        return o.Add<CashPileGenerator>(g =>
        {
            g.pileSize = (columns, rows);
            g.cashModelSize = new Vector2(BrickSize.X, BrickSize.Y);
            g.matToApply = new Material("cashwall", "Banner");
            g.cashTemplate = assets.Template(BrickTemplate);
        });
    }

    /// <summary>One brick: slot 0 its top, bottom and back in frosted ice, slot 1 its front, slot 2 its sides.</summary>
    private static SceneObject Brick()
    {
        var mesh = Primitives.Box(BrickSize);
        var all = mesh.Triangles;
        // The box's faces come as +x, −x, +y, −y, +z, −z, two triangles each.
        var sides = all[..12];
        var caps = all[12..30];
        var front = all[30..36];
        mesh.SubMeshCount = 3;
        mesh.SetTriangles(caps, 0);
        mesh.SetTriangles(front, 1);
        mesh.SetTriangles(sides, 2);
        mesh.Name = "IceBrick";

        var brick = new SceneObject(BrickTemplate);
        brick.Add<MeshHolder>(h => h.Mesh = mesh);
        brick.Add<MeshRenderer>(r => r.Materials = [new Material("lit", "FrostedIce") { Color = new Color(0.86f, 0.95f, 1f) }, Palette.Snow(), Palette.Snow()]);
        return brick;
    }
}
