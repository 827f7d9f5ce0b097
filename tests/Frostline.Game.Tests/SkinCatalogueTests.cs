/*
 * Checks how ShopManager turns the stored skin index into a Skin, using small made-up catalogues
 * instead of the real content. Adding the component to a scene object makes it
 * ShopManager.Instance, and CurrentSelectedSkin then follows the setting. The checks compare
 * references, because skins are shared objects and not values.
 */
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class SkinCatalogueTests
{
    /// <summary>
    /// Skins(3) costs 0, 100 and 200, with only the first unlocked.
    /// </summary>
    private static Skin[] Skins(int n) =>
        Enumerable.Range(0, n).Select(i => new Skin { characterTemplate = new SceneObject("Character " + i), cost = i * 100, isUnlocked = i == 0 }).ToArray();

    [Theory]
    [InlineData(null, 0)]   // first start: the key is absent
    [InlineData(2, 2)]
    [InlineData(7, 0)]      // beyond the catalogue: the first skin
    [InlineData(-1, 0)]
    public void The_selected_skin_follows_the_stored_index(int? stored, int expected)
    {
        using var host = new HeadlessHost();
        // For null the key is never written, which differs from storing 0 even though both select
        // the first skin.
        if (stored is { } s) host.World.Settings.SetInt(SavedKeys.SelectedSkin, s);
        var skins = Skins(3);
        var shop = new SceneObject("Shop").Add<ShopManager>(m => m.skins = skins);

        Assert.Same(shop, ShopManager.Instance);
        Assert.Same(skins[expected], shop.CurrentSelectedSkin);
    }

    [Fact]
    public void A_new_selection_is_seen_by_the_next_call_and_survives_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "frostline-skin-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(options: new WorldOptions { DataFolder = dir }))
            {
                var skins = Skins(3);
                var shop = new SceneObject("Shop").Add<ShopManager>(m => m.skins = skins);
                Assert.Same(skins[0], shop.CurrentSelectedSkin);
                Settings.SetInt(SavedKeys.SelectedSkin, 2);
                // The next host reads the same folder, so the index has to be on disk before this
                // one goes.
                Settings.Flush();
                Assert.Same(skins[2], shop.CurrentSelectedSkin);
            }

            using (new HeadlessHost(options: new WorldOptions { DataFolder = dir }))
            {
                // These are new Skin objects, so only the stored index, not a reference, links the
                // two hosts.
                var skins = Skins(3);
                var shop = new SceneObject("Shop").Add<ShopManager>(m => m.skins = skins);
                Assert.Same(skins[2], shop.CurrentSelectedSkin);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_later_catalogue_takes_the_reference_over_and_skins_stay_shared_records()
    {
        using var host = new HeadlessHost();
        var skins = Skins(2);
        var first = new SceneObject("Shop 1").Add<ShopManager>(m => m.skins = skins);
        // The copied component must point at the same Skin objects; if they were cloned, an unlock
        // through one shop would not show in the other.
        var second = SceneObject.CopyOf(first.SceneObject).Get<ShopManager>()!;

        Assert.Same(second, ShopManager.Instance);
        Assert.True(first.SceneObject.IsAlive);
        second.skins[1].isUnlocked = true; // bought through the copy
        Assert.True(first.skins[1].isUnlocked);
    }
}
