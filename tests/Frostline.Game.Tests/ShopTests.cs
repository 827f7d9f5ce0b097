/*
 * Drives the skin shop through whole game runs and compares three views of the result: the shop's
 * widgets, the settings on disk and the player characters alive in the world. A test first calls
 * Start, which seeds settings and waits for the level, then OpenShop, then Press with a catalogue
 * index. The helpers read static instances (UIManager, ShopManager, World.Current), so they only
 * make sense while a started run exists. Thumbs and Expected turn the selection into two arrays
 * that can be compared directly.
 */
using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The skin shop of the real content, opened and pressed through the scripted pointer.</summary>
public sealed class ShopTests
{
    private static UIManager Ui => UIManager.Instance!;

    private static ShopManager Shop => ShopManager.Instance!;

    /// <summary>
    /// Seeds settings before the game starts, so loading sees them as if an earlier session had
    /// saved them. A null argument leaves its key unwritten, which matters when a reused data
    /// folder already holds a value.
    /// </summary>
    private static GameRun Start(int? coins = null, int? storedSkin = null, string? dataDir = null)
    {
        var run = new GameRun(dataDir: dataDir, beforeStart: w =>
        {
            if (coins is { } c) w.Settings.SetInt(SavedKeys.Coins, c);
            if (storedSkin is { } s) w.Settings.SetInt(SavedKeys.SelectedSkin, s);
        });
        run.UntilLoaded();
        run.Frames(2);
        return run;
    }

    private static void OpenShop(GameRun run)
    {
        LevelFlowTests.Click(run, Ui.shopButton);
        // The button becoming interactable again is taken as the end of the opening transition;
        // clicks on the grid wait for that.
        run.Host.RunUntil(() => Ui.shopButton.Interactable, 120);
        run.Frames(1);
    }

    /// <summary>The shop's buttons in catalogue order (the list's first child is the template).</summary>
    private static List<ShopButton> Buttons()
    {
        // Skipping child 0 makes list positions equal catalogue indices: with seven children,
        // children 1 to 6 become entries 0 to 5.
        var list = Shop.shopButtonTemplate!.Transform.Parent!;
        return Enumerable.Range(1, list.ChildCount - 1).Select(i => list.GetChild(i).SceneObject.Get<ShopButton>()!).ToList();
    }

    private static void Press(GameRun run, int skin) => LevelFlowTests.Click(run, Buttons()[skin].Get<Button>()!);

    private static string[] Thumbs() => Buttons().Select(b => b.thumbImage!.Sprite!.Name).ToArray();

    /// <summary>
    /// Expected(2) gives NormalThumb twice, SelectedThumb, then NormalThumb three times, so
    /// comparing it with Thumbs also catches a second button left marked as selected.
    /// </summary>
    private static string[] Expected(int selected, int count = 6) =>
        Enumerable.Range(0, count).Select(i => i == selected ? "SelectedThumb" : "NormalThumb").ToArray();

    /// <summary>The player characters alive now (bots run the same component).</summary>
    private static List<PlayerController> Players() =>
        World.Current.Objects.Select(o => o.Get<PlayerController>()).OfType<PlayerController>().Where(p => p.IsAlive && !p.isBot).ToList();

    /// <summary>
    /// Depends on the child order inside a shop button: 0 is the picture, 1 the price label, 2 the
    /// diamond.
    /// </summary>
    private static SceneObject Child(ShopButton b, int i) => b.Transform.GetChild(i).SceneObject;

    [Fact]
    public void The_shop_has_a_button_per_skin_and_reselects_the_stored_skin_which_the_level_then_wears()
    {
        using var run = Start(storedSkin: 2);

        var buttons = Buttons();
        Assert.False(Shop.shopButtonTemplate!.ActiveSelf);
        Assert.Equal(SkinCatalogue.Skins, buttons.Select(b => b.skin));
        Assert.Equal(Expected(2), Thumbs());
        Assert.Contains("\"SelectedSkinIdx\": 2", run.SettingsOnDisk);
        Assert.Equal(SkinCatalogue.Skins[2].characterTemplate.Name, Assert.Single(Players()).Name);

        // Owned: the picture and no price. Locked: the silhouette, the price and the diamond.
        OpenShop(run);
        Assert.Equal(
            SkinCatalogue.Skins.Select(s => s.isUnlocked ? s.sprite : s.lockedSprite),
            buttons.Select(b => Child(b, 0).Get<Image>()!.Sprite));
        // Only the selection was stored, not an unlock, so skin 2 is worn by the runner and yet
        // still shows its price.
        Assert.Equal([false, true, true, true, true, true], buttons.Select(b => Child(b, 1).ActiveSelf));
        Assert.Equal([false, true, true, true, true, true], buttons.Select(b => Child(b, 2).ActiveSelf));
        // Prices carry invariant thousands separators, so 1500 would read "1,500" whatever the
        // machine's culture. The first skin is skipped because its price is hidden.
        Assert.Equal(SkinLooks.All.Skip(1).Select(e => e.Cost.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)),
            buttons.Skip(1).Select(b => Child(b, 1).Get<TextLabel>()!.Text));
        Assert.Equal("0", Shop.SceneObject.GetAllInChildren<CoinsLabel>().Single().label!.Text);
    }

    [Fact]
    public void Buying_with_exactly_the_price_pays_unlocks_selects_saves_and_swaps_the_runner_at_once()
    {
        // Exactly the price is the lowest balance that may buy; it must leave 0.
        var price = SkinLooks.All[1].Cost;
        using var run = Start(coins: price);
        OpenShop(run);
        // Kept so the test can tell that the old runner was destroyed, not merely joined by a new
        // one.
        var before = PlayerController.Instance!;

        Press(run, 1);

        var skin = SkinCatalogue.Skins[1];
        Assert.Equal(0, Ui.Coins);
        Assert.Equal("0", Ui.coinsText.Text);
        Assert.True(skin.isUnlocked);
        Assert.Equal(Expected(1), Thumbs());
        Assert.Same(skin.sprite, Child(Buttons()[1], 0).Get<Image>()!.Sprite);
        Assert.False(Child(Buttons()[1], 1).ActiveSelf);
        Assert.Equal(skin.characterTemplate.Name, PlayerController.Instance!.Name);
        Assert.False(before.IsAlive);
        Assert.Same(PlayerController.Instance, Assert.Single(Players()));

        var onDisk = run.SettingsOnDisk;
        Assert.Contains("\"currentCoins\": 0", onDisk);
        Assert.Contains("\"SelectedSkinIdx\": 1", onDisk);
        Assert.Contains("\"UnlockedSkins\": 2", onDisk);
        // The shop's own coin label is given one more frame to show the new balance.
        run.Frames(1);
        Assert.Equal("0", Shop.SceneObject.GetAllInChildren<CoinsLabel>().Single().label!.Text);
    }

    [Fact]
    public void Buying_without_enough_coins_changes_nothing()
    {
        var price = SkinLooks.All[3].Cost;
        // One coin short, the other side of the boundary from buying with exactly the price.
        using var run = Start(coins: price - 1);
        OpenShop(run);
        var player = PlayerController.Instance;
        // Taken after the shop has opened, so anything written by starting or opening is already
        // included and a difference can only come from the press.
        var written = run.SettingsOnDisk;

        Press(run, 3);
        run.Frames(2);

        Assert.Equal(price - 1, Ui.Coins);
        Assert.False(SkinCatalogue.Skins[3].isUnlocked);
        Assert.Equal(Expected(0), Thumbs());
        Assert.Same(player, PlayerController.Instance);
        Assert.True(player!.IsAlive);
        Assert.True(Child(Buttons()[3], 1).ActiveSelf);
        Assert.Equal(written, run.SettingsOnDisk);
    }

    [Fact]
    public void An_owned_skin_is_selected_free_and_pressing_the_selected_one_again_makes_a_fresh_runner_that_then_plays()
    {
        using var run = Start(coins: 5000);
        OpenShop(run);
        // Unlocks the skin directly, without a purchase, so the 5000 coins must stay whole when it
        // is selected.
        SkinCatalogue.Skins[4].isUnlocked = true;

        Press(run, 4);
        Assert.Equal(5000, Ui.Coins);
        Assert.Equal(Expected(4), Thumbs());
        var first = PlayerController.Instance!;
        Assert.True(first.isBlob);

        Press(run, 4);
        Assert.False(first.IsAlive);
        var again = Assert.Single(Players());
        // Same name but a different object: pressing the selected skin rebuilds the runner.
        Assert.NotSame(first, again);
        Assert.Equal(first.Name, again.Name);
        Assert.Equal(Expected(4), Thumbs());

        // Back to the start screen and play: the fresh blob is the one that runs, and the only player.
        LevelFlowTests.Click(run, Ui.shopBackButton);
        run.Host.RunUntil(() => !Ui.shopPanel.isOpen && Ui.shopBackButton.Interactable, 120);
        var start = again.Transform.Position;
        LevelFlowTests.Play(run);
        run.Frames(30);
        Assert.Same(again, PlayerController.Instance);
        Assert.Same(again, Assert.Single(Players()));
        Assert.True(again.Transform.Position.Z > start.Z + 1, $"the blob stayed at {again.Transform.Position}");
    }

    [Fact]
    public void A_bought_skin_is_still_owned_after_a_restart_of_the_app_and_is_not_charged_again()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "frostline-shop-" + Guid.NewGuid().ToString("N"));
        try
        {
            var price = SkinLooks.All[2].Cost;
            // The block disposes the first run before the second one opens the same folder, which
            // stands in for closing the app.
            using (var run = Start(coins: price + 50, dataDir: dataDir))
            {
                OpenShop(run);
                Press(run, 2);
                Assert.Equal(50, Ui.Coins);
            }

            // No coins are passed here, as seeding them would overwrite the saved balance of price
            // + 50 - price = 50.
            using (var run = Start(dataDir: dataDir))
            {
                Assert.Equal(50, Ui.Coins);
                Assert.Equal([true, false, true, false, false, false], SkinCatalogue.Skins.Select(s => s.isUnlocked));
                Assert.Equal(Expected(2), Thumbs());
                Assert.Equal(SkinCatalogue.Skins[2].characterTemplate.Name, PlayerController.Instance!.Name);

                OpenShop(run);
                Assert.False(Child(Buttons()[2], 1).ActiveSelf);
                // Moves the selection away first, so the next press really reselects skin 2 and
                // would reveal a second charge.
                Press(run, 0);
                Press(run, 2);
                Assert.Equal(50, Ui.Coins);
                Assert.Equal(Expected(2), Thumbs());
            }
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void The_grid_fits_the_window_with_every_button_apart_and_the_coin_count_above(int width, int height)
    {
        using var run = Start(coins: 42);
        // The size is set before OpenShop, whose frames run before any rectangle is read.
        run.Host.Pointer.ScreenWidth = width;
        run.Host.Pointer.ScreenHeight = height;
        OpenShop(run);

        var screen = new RectF(0, 0, width, height);
        var rects = Buttons().Select(b => b.Get<UiRect>()!.GetWorldRect()).ToList();
        var coins = Shop.SceneObject.GetAllInChildren<CoinsLabel>().Single();
        var badge = coins.SceneObject.Parent!.Get<UiRect>()!.GetWorldRect();
        var back = Ui.shopBackButton.Get<UiRect>()!.GetWorldRect();
        foreach (var r in rects.Append(badge).Append(back))
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= screen.Width && r.YMax <= screen.Height, $"{r} is outside {width}×{height}");
        }

        var all = rects.Append(badge).Append(back).ToList();
        for (var a = 0; a < all.Count; a++)
        {
            // Starting at a + 1 checks each pair once: six buttons, the badge and the back button
            // make 28 pairs.
            for (var b = a + 1; b < all.Count; b++)
            {
                // Two rectangles are apart when a gap separates them on either axis; touching
                // edges count as apart.
                var apart = all[a].XMax <= all[b].X || all[b].XMax <= all[a].X || all[a].YMax <= all[b].Y || all[b].YMax <= all[a].Y;
                Assert.True(apart, $"{all[a]} overlaps {all[b]}");
            }
        }

        // Catalogue order reads left to right, then top to bottom: three a row in a tall window, one row in a wide one.
        for (var i = 1; i < rects.Count; i++)
        {
            // Y grows upwards, so a button on the next row must have its top at or below the
            // previous one's bottom.
            var sameRow = MathF.Abs(rects[i].Y - rects[i - 1].Y) < 1;
            Assert.True(sameRow ? rects[i].X > rects[i - 1].X : rects[i].YMax <= rects[i - 1].Y, $"skin {i} is out of reading order");
        }

        // Compares the window's width, scaled to a height of 1920, with OneRowFrom, multiplied out
        // to avoid dividing. 540×960 scales to 1080 and 1280×1024 to 2400. Rounding Y keeps tiny
        // float differences from counting as extra rows.
        Assert.Equal(width * 1920 >= Frostline.Content.ShopScreen.OneRowFrom * height ? 1 : 2, rects.Select(r => MathF.Round(r.Y)).Distinct().Count());
        Assert.True(badge.Y >= rects[0].YMax);
        Assert.Equal("42", coins.label!.Text);
    }
}
