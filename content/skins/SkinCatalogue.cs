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

    private static readonly (string Template, int Cost)[] Entries =
    [
        (CharacterTemplates.SnowmanTemplate, 0),
        (CharacterTemplates.BlobTemplate, 250),
    ];

    /// <summary>Registers the shared skin records; the character templates are registered by <see cref="CharacterTemplates"/>.</summary>
    public static void Register(World world) =>
        world.Assets.Define(SkinsAsset, () => Entries
            .Select(e => new Skin { characterTemplate = world.Assets.Template(e.Template), cost = e.Cost, isUnlocked = e.Cost == 0 })
            .ToArray());

    /// <summary>The shared skin records of this run (buying one marks it for the rest of the run).</summary>
    public static Skin[] Skins => Assets.Get<Skin[]>(SkinsAsset);
}
