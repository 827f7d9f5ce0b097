using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Builds a wall of bundles on its first frame: columns along world x, bundles stacked along world y. Each
/// bundle gets two material copies that know where in the wall it sits, so one shader paints the whole
/// wall as a single picture.
/// </summary>
public sealed class CashPileGenerator : Component
{
    public const string CoordsProperty = "_Coords";
    public const string PileSizeProperty = "_PileSize";

    /// <summary>Columns (x) and bundles per column (y).</summary>
    public (int x, int y) pileSize;

    /// <summary>Spacing between columns (x) and between stacked bundles (y), in world units.</summary>
    public Vector2 cashModelSize;

    public Material? matToApply;

    /// <summary>One bundle; its renderer's slot 0 keeps its own material, slots 1 and 2 get the copies.</summary>
    public SceneObject? cashTemplate;

    protected override void OnFirstFrame() => GeneratePile();

    /// <summary>Builds the grid; a second call adds a second grid on top of the first.</summary>
    public void GeneratePile()
    {
        if (cashTemplate is not { IsAlive: true } template) return;
        if (pileSize.x <= 0) return;
        if (matToApply == null)
        {
            Log.Error($"CashPileGenerator on '{Name}' has no material to apply; no bundles were made.");
            return;
        }

        // The generator's local position stands for a world position, as the levels are authored.
        var origin = Transform.LocalPosition;
        var rotation = template.Transform.LocalRotation;
        var reportedSlots = false;
        for (var i = 0; i < pileSize.x; i++)
        {
            for (var j = 0; j < pileSize.y; j++)
            {
                var p = origin + new Vector3(cashModelSize.X * i, 0, 0) + new Vector3(0, cashModelSize.Y * j, 0);
                var bundle = SceneObject.CopyOf(template, p, rotation);
                bundle.Transform.SetParent(Transform, keepWorld: true);

                var renderer = bundle.Get<MeshRenderer>() ?? bundle.GetInChildren<MeshRenderer>(includeInactive: true);
                if (renderer == null) continue;
                var materials = renderer.Materials;
                if (materials.Length < 3)
                {
                    // The wall still gets every bundle and every bundle its coordinates; slot 0 keeps what
                    // the template had, or the plain material when it had none.
                    if (!reportedSlots) Log.Error($"CashPileGenerator on '{Name}': the bundle '{template.Name}' has {materials.Length} material slots, not 3; the missing slots were added.");
                    reportedSlots = true;
                    var grown = new Material[3];
                    materials.CopyTo(grown, 0);
                    grown[0] ??= matToApply;
                    materials = grown;
                }

                var coords = new Vector4(i, j, 0, 0);
                var wall = matToApply.Copy();
                wall.SetVector(CoordsProperty, coords);
                wall.SetVector(PileSizeProperty, new Vector4(pileSize.x, pileSize.y, 0, 0));
                materials[1] = wall;
                var column = matToApply.Copy();
                column.SetVector(CoordsProperty, coords);
                column.SetVector(PileSizeProperty, new Vector4(1, pileSize.y, 0, 0));
                materials[2] = column;
                renderer.Materials = materials;
            }
        }
    }
}
