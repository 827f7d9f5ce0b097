/*
 * Checks the pictures that stand for skins: what the drawn images contain, what happens to a skin
 * that already has one, and when the shop's buttons receive theirs. The first two tests work on
 * textures, read back through a shared helper as pixels and a count of those not fully
 * transparent. The last runs the whole game frame by frame, so its steps depend on their order.
 */
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class SkinPictureTests
{
    /// <summary>
    /// Any alpha above 0 counts as opaque, so soft edge pixels are included. The sprite must hold a
    /// Texture2D, or the type assertion fails first.
    /// </summary>
    private static (int Opaque, Rgba32[] Pixels) Read(Sprite sprite)
    {
        var pixels = Assert.IsType<Texture2D>(sprite.Texture).GetPixels();
        return (pixels.Count(p => p.A > 0), pixels);
    }

    [Fact]
    public void Every_skin_of_the_catalogue_has_a_picture_of_its_character_unlike_the_others_and_a_silhouette_of_the_same_shape()
    {
        using var host = new HeadlessHost(new FrostlineContent());
        var skins = SkinCatalogue.Skins;
        Assert.Equal(6, skins.Length);
        Assert.Equal(2, skins.Count(s => s.characterTemplate.Get<PlayerController>()!.isBlob));
        // Compares the costs with their own sorted order, so the catalogue must run from cheapest
        // to dearest; equal neighbours would pass.
        Assert.Equal(skins.Select(s => s.cost).Order(), skins.Select(s => s.cost));
        Assert.Equal([true, false, false, false, false, false], skins.Select(s => s.isUnlocked));

        var size = SkinPictures.SoftwareSize * SkinPictures.SoftwareSize;
        var pictures = skins.Select(s => Read(s.sprite!)).ToList();
        foreach (var (skin, (opaque, pixels)) in skins.Zip(pictures))
        {
            // The character fills a good part of the frame and leaves the corners see-through.
            Assert.Equal(size, pixels.Length);
            Assert.InRange(opaque, size / 8, size * 3 / 4);
            Assert.Equal(0, pixels[0].A);
            Assert.Equal(0, pixels[^1].A);
            // Packs red, green and blue into one integer, a byte each, so two pixels match only
            // when all three channels do; alpha is left out.
            Assert.True(pixels.Select(p => p.R + p.G * 256 + p.B * 65536).Distinct().Count() > 50, $"{skin} is flat");

            var (maskOpaque, mask) = Read(skin.lockedSprite!);
            Assert.Equal(opaque, maskOpaque);
            var tint = Rgba32.FromColor(SkinPictures.SilhouetteTint);
            Assert.All(mask, p => Assert.True(p == tint || p == Rgba32.Transparent));
            Assert.True(skin.characterTemplate.IsTemplate);
        }

        // Starting b at a + 1 compares each pair once: 15 pairs for six skins.
        for (var a = 0; a < pictures.Count; a++)
        {
            for (var b = a + 1; b < pictures.Count; b++)
            {
                // A pixel differs when its four channel differences add up to more than 48: 12 in
                // each channel is not enough, 13 is. More than a fiftieth of the frame must
                // differ.
                var differing = pictures[a].Pixels.Zip(pictures[b].Pixels).Count(p => Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B) + Math.Abs(p.First.A - p.Second.A) > 48);
                Assert.True(differing > size / 50, $"{skins[a]} and {skins[b]} look alike ({differing} pixels differ)");
            }
        }
    }

    [Fact]
    public void A_skin_with_an_authored_picture_keeps_it_and_gets_only_its_silhouette()
    {
        using var host = new HeadlessHost(new FrostlineContent());
        var authored = new Texture2D(2, 1);
        // Only the right pixel is set, so the silhouette should be transparent on the left and
        // tinted on the right.
        authored.SetPixel(1, 0, new Rgba32(10, 200, 30));
        var skin = new Skin { characterTemplate = host.World.Assets.Template(CharacterTemplates.SnowmanTemplate), sprite = new Sprite(authored) };

        var before = new RenderTexture(2, 2);
        RenderTexture.Current = before;

        SkinPictures.Render([skin]);

        Assert.Same(before, RenderTexture.Current); // reading the pictures back leaves the caller's target current
        // Current is static, so it is cleared to keep this test's target from reaching later code.
        RenderTexture.Current = null;
        Assert.Same(authored, skin.sprite.Texture);
        Assert.Equal([Rgba32.Transparent, Rgba32.FromColor(SkinPictures.SilhouetteTint)], Read(skin.lockedSprite!).Pixels);
    }

    [Fact]
    public void The_shop_pictures_are_drawn_after_the_first_frames_one_a_frame_and_what_is_left_at_once_when_the_shop_opens()
    {
        using var run = new GameRun();
        ShopManager shop = ShopManager.Instance!;
        // Null when the button's first child has no image or the image no sprite, which lets Drawn
        // count only filled buttons.
        static Sprite? Shown(ShopButton b) => b.Transform.GetChild(0).SceneObject.Get<Image>()?.Sprite;
        int Drawn() => shop.Buttons.Count(b => Shown(b) != null);

        // Nothing of it before the start screen is up: the start does not wait for the pictures.
        Assert.All(SkinCatalogue.Records, s => Assert.Null(s.sprite));
        run.Frames(SkinPicturePainter.WaitFrames);
        Assert.Equal(0, Drawn());
        run.Frames(2);
        Assert.Equal(2, Drawn());

        run.UntilLoaded();
        LevelFlowTests.Click(run, UIManager.Instance!.shopButton);
        run.Frames(1);

        Assert.Equal(6, Drawn());
        Assert.All(SkinCatalogue.Records, s => Assert.NotNull(s.lockedSprite));
        // Compared in button order: an unlocked skin shows its picture, a locked one its
        // silhouette.
        Assert.Equal(shop.Buttons.Select(b => b.skin.isUnlocked ? b.skin.sprite : b.skin.lockedSprite), shop.Buttons.Select(Shown));
    }
}
