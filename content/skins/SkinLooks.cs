using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The six characters on sale, cheapest first: four snowmen that differ in scarf, hat, nose and pipe, and
/// two blobs. The first is the game's own snowman, free and owned from the start.
/// </summary>
public static class SkinLooks
{
    public sealed record Entry(CharacterLook Look, int Cost, bool Pipe = false)
    {
        /// <summary>The template this skin makes: the runner's own snowman for the first, a named one otherwise.</summary>
        public string Template => Look.Name;
    }

    public static readonly Entry[] All =
    [
        new(CharacterTemplates.Snowman, 0),
        new(new CharacterLook("Skater", Scarf: new Color(0.2f, 0.5f, 0.95f), Hat: new Color(0.95f, 0.45f, 0.65f), HatKind: HatKind.Earmuffs), 300),
        new(new CharacterLook("Gentleman", Scarf: new Color(0.2f, 0.62f, 0.35f), Hat: new Color(0.75f, 0.12f, 0.2f), HatKind: HatKind.TopHat), 600, Pipe: true),
        new(new CharacterLook("Elf", Scarf: new Color(1f, 0.78f, 0.15f), Hat: new Color(0.15f, 0.65f, 0.3f), HatKind: HatKind.Beanie, Nose: NoseKind.Button), 1200),
        new(new CharacterLook("Berry Blob", Blob: true, Scarf: new Color(0.85f, 0.25f, 0.6f), Nose: NoseKind.Button), 2000),
        new(new CharacterLook("Mint Blob", Blob: true, Scarf: new Color(0.15f, 0.75f, 0.7f), Hat: new Color(0.1f, 0.3f, 0.55f), HatKind: HatKind.Beanie), 3500),
    ];

    /// <summary>Defines the template of every look that the runner's own content does not define already.</summary>
    public static void Register(World world)
    {
        foreach (var entry in All)
        {
            if (world.Assets.Has(entry.Template)) continue;
            world.Assets.DefineTemplate(entry.Template, () =>
            {
                var character = CharacterTemplates.Build(entry.Look);
                if (entry.Pipe) AddPipe(character);
                return character;
            });
        }
    }

    /// <summary>A corncob pipe in the corner of the mouth, its bowl turned up.</summary>
    private static void AddPipe(SceneObject character)
    {
        var head = Find(character.Transform, "Head") ?? throw new InvalidOperationException($"'{character.Name}' has no head for its pipe.");
        var wood = new Material("lit", "Pipe") { Color = new Color(0.45f, 0.26f, 0.12f) };
        var pipe = new SceneObject("Pipe", head.SceneObject);
        pipe.Transform.LocalPosition = new Vector3(0.16f, -0.2f, 0.44f);
        pipe.Transform.LocalEulerAngles = new Vector3(10, 25, 0);
        var stem = Piece("Stem", Primitives.Cylinder(0.5f, 1, 10), wood, new Vector3(0, 0, 0.15f), pipe);
        stem.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        stem.Transform.LocalScale = new Vector3(0.05f, 0.32f, 0.05f);
        var bowl = Piece("Bowl", Primitives.Cylinder(0.5f, 1, 12), wood, new Vector3(0, 0.06f, 0.32f), pipe);
        bowl.Transform.LocalScale = new Vector3(0.15f, 0.2f, 0.15f);
    }

    private static SceneObject Piece(string name, Mesh mesh, Material material, Vector3 at, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Add<MeshHolder>(h => h.Mesh = mesh);
        o.Add<MeshRenderer>(r => r.Material = material);
        return o;
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name && t.SceneObject.Get<MeshRenderer>() != null) return t;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (Find(t.GetChild(i), name) is { } found) return found;
        }

        return null;
    }
}
