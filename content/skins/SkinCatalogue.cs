using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The skins the shop sells and the character templates they make. Every template stands at the world
/// origin facing +z: that is where each level puts its start.
/// </summary>
public static class SkinCatalogue
{
    public const string SkinsAsset = "Skins";

    private static readonly (string Name, Color Scarf, int Cost)[] Entries =
    [
        ("Snowman", new Color(0.9f, 0.15f, 0.2f), 0),
        ("Snowman Blue", new Color(0.2f, 0.45f, 0.95f), 250),
        ("Snowman Green", new Color(0.2f, 0.75f, 0.35f), 500),
    ];

    public static void Register(World world)
    {
        foreach (var (name, scarf, _) in Entries) world.Assets.DefineTemplate(name, () => Snowman(name, scarf));
        world.Assets.Define(SkinsAsset, () => Entries
            .Select(e => new Skin { characterTemplate = world.Assets.Template(e.Name), cost = e.Cost, isUnlocked = e.Cost == 0 })
            .ToArray());
    }

    /// <summary>The shared skin records of this run (buying one marks it for the rest of the run).</summary>
    public static Skin[] Skins => Assets.Get<Skin[]>(SkinsAsset);

    /// <summary>A plain snowman: three balls, coal eyes, a carrot nose and a scarf.</summary>
    public static SceneObject Snowman(string name, Color scarfColour)
    {
        var snow = Palette.Snow();
        var coal = Palette.Coal();
        var man = new SceneObject(name) { Tag = "Player" };
        Part("Shadow", Primitives.Plane(2.2f, 2.2f), Palette.BlobShadow(), new Vector3(0, 0.01f, 0), man);
        Part("Bottom", Primitives.Sphere(0.75f), snow, new Vector3(0, 0.7f, 0), man);
        Part("Middle", Primitives.Sphere(0.55f), snow, new Vector3(0, 1.75f, 0), man);
        Part("Head", Primitives.Sphere(0.42f), snow, new Vector3(0, 2.6f, 0), man);
        // The face looks along +z, the way the runner goes.
        Part("EyeL", Primitives.Sphere(0.06f, 8, 6), coal, new Vector3(-0.15f, 2.7f, 0.37f), man);
        Part("EyeR", Primitives.Sphere(0.06f, 8, 6), coal, new Vector3(0.15f, 2.7f, 0.37f), man);
        var nose = Part("Nose", Primitives.Cone(0.07f, 0.4f, 10), Palette.Carrot(), new Vector3(0, 2.58f, 0.55f), man);
        nose.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var scarf = Part("Scarf", Primitives.Torus(0.4f, 0.1f), Palette.Scarf(scarfColour), new Vector3(0, 2.22f, 0), man);
        scarf.Transform.LocalEulerAngles = new Vector3(-8, 0, 0);
        return man;
    }

    private static SceneObject Part(string name, Mesh mesh, Material material, Vector3 position, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Add<MeshHolder>(h => h.Mesh = mesh);
        o.Add<MeshRenderer>(r => r.Material = material);
        return o;
    }
}
