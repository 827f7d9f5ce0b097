using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// The game scene (build index 1). Until the levels arrive it holds the backdrop the start screen sits on:
/// a snowy platform over turquoise water, an ice strip, snowballs and a snowman under a soft sun.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    public static void Build(ContentOptions options)
    {
        _ = options;
        var camera = new SceneObject("Main Camera") { Tag = Camera.PrimaryTag };
        camera.Transform.Position = new Vector3(0, 6.5f, -9.5f);
        camera.Transform.EulerAngles = new Vector3(24, 0, 0);
        camera.Add<Camera>(c =>
        {
            c.FieldOfView = 55;
            c.ClearColor = Palette.Sky;
        });

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        sun.Add<DirectionalLight>();

        var snow = Palette.Snow();
        var water = Piece("Water", Primitives.Plane(120, 160, 4, 4), Palette.Water(), new Vector3(0, -0.35f, 30));
        water.Get<MeshRenderer>()!.Static = false;
        water.Layer = Layers.Require("Water");

        var start = Piece("StartPlatform", Primitives.Box(7, 1, 16), snow, new Vector3(0, -0.5f, 4), isStatic: true);
        start.Layer = Layers.Require("Platform");
        var far = Piece("FarPlatform", Primitives.Box(7, 1, 10), snow, new Vector3(0, -0.5f, 30), isStatic: true);
        far.Layer = Layers.Require("Platform");
        Piece("IceStrip", Primitives.Box(2.2f, 0.15f, 10), Palette.Ice(), new Vector3(0, -0.3f, 19));

        var shadow = Palette.BlobShadow();
        for (var i = 0; i < 6; i++)
        {
            var r = 0.3f + 0.12f * i;
            var at = new Vector3(i % 2 == 0 ? -2.4f : 2.2f, r, 3 + i * 2.2f);
            Piece($"Snowball{i}", Primitives.Sphere(r, 14, 9), snow, at, isStatic: true);
            Piece($"Snowball{i}Shadow", Primitives.Plane(r * 2.6f, r * 2.6f), shadow, new Vector3(at.X, 0.01f, at.Z));
        }

        var red = Palette.ObstacleRed();
        for (var i = 0; i < 4; i++)
        {
            Piece($"Pole{i}", Primitives.Cylinder(0.25f, 0.5f), i % 2 == 0 ? red : snow, new Vector3(-2.5f, 0.25f + i * 0.5f, 10), isStatic: true);
        }

        Snowman(new Vector3(0, 0, 4.5f), new Color(0.9f, 0.15f, 0.2f));
    }

    private static void Snowman(Vector3 at, Color scarfColour)
    {
        var snow = Palette.Snow();
        var coal = Palette.Coal();
        var man = new SceneObject("Snowman");
        man.Transform.Position = at;
        Piece("Shadow", Primitives.Plane(2.2f, 2.2f), Palette.BlobShadow(), new Vector3(0, 0.01f, 0), man);
        Piece("Bottom", Primitives.Sphere(0.75f), snow, new Vector3(0, 0.7f, 0), man);
        Piece("Middle", Primitives.Sphere(0.55f), snow, new Vector3(0, 1.75f, 0), man);
        Piece("Head", Primitives.Sphere(0.42f), snow, new Vector3(0, 2.6f, 0), man);
        Piece("EyeL", Primitives.Sphere(0.06f, 8, 6), coal, new Vector3(-0.15f, 2.7f, -0.37f), man);
        Piece("EyeR", Primitives.Sphere(0.06f, 8, 6), coal, new Vector3(0.15f, 2.7f, -0.37f), man);
        var nose = Piece("Nose", Primitives.Cone(0.07f, 0.4f, 10), Palette.Carrot(), new Vector3(0, 2.58f, -0.55f), man);
        nose.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var scarf = Piece("Scarf", Primitives.Torus(0.4f, 0.1f), Palette.Scarf(scarfColour), new Vector3(0, 2.22f, 0), man);
        scarf.Transform.LocalEulerAngles = new Vector3(8, 0, 0);
    }

    private static SceneObject Piece(string name, Mesh mesh, Material material, Vector3 position, SceneObject? parent = null, bool isStatic = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Add<MeshHolder>(h => h.Mesh = mesh);
        o.Add<MeshRenderer>(r =>
        {
            r.Material = material;
            r.Static = isStatic;
        });
        return o;
    }
}
