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
    /// Registers the shared skin records. Their pictures are drawn from the character templates when asked for
    /// (<see cref="Skins"/>), or by the shop's painter once the start screen is up.
    /// </summary>
    public static void Register(World world)
    {
        SkinLooks.Register(world);
        world.Assets.Define(SkinsAsset, () => SkinLooks.All
            .Select(e => new Skin { characterTemplate = world.Assets.Template(e.Template), cost = e.Cost, isUnlocked = e.Cost == 0 })
            .ToArray());
    }

    /// <summary>The shared skin records of this run (buying one marks it for the rest of the run), every picture drawn.</summary>
    public static Skin[] Skins
    {
        get
        {
            var skins = Records;
            SkinPictures.Render(skins);
            return skins;
        }
    }

    /// <summary>The same records, their pictures drawn or not yet: drawing them is not needed for the first frame.</summary>
    public static Skin[] Records => Assets.Get<Skin[]>(SkinsAsset);
}
