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

    /// <summary>
    /// Registers the shared skin records. Their pictures are drawn from the character templates when the
    /// records are first asked for, which is when the first scene builds the shop.
    /// </summary>
    public static void Register(World world)
    {
        SkinLooks.Register(world);
        world.Assets.Define(SkinsAsset, () =>
        {
            var skins = SkinLooks.All
                .Select(e => new Skin { characterTemplate = world.Assets.Template(e.Template), cost = e.Cost, isUnlocked = e.Cost == 0 })
                .ToArray();
            SkinPictures.Render(skins);
            return skins;
        });
    }

    /// <summary>The shared skin records of this run (buying one marks it for the rest of the run).</summary>
    public static Skin[] Skins => Assets.Get<Skin[]>(SkinsAsset);
}
