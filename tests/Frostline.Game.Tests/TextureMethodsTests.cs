/*
 * Pins down the pixel results of the TextureMethods helpers and, just as much, which texture each
 * one writes to. Some helpers return a new picture, while others change or hand back their input,
 * and callers depend on the difference. The tests build small solid pictures, set single pixels
 * where a difference matters, and compare exact byte colours. The last test covers the Version
 * counter, which has to move for a change to be uploaded.
 */
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class TextureMethodsTests
{
    private static Texture2D Solid(int w, int h, Rgba32 colour)
    {
        var t = new Texture2D(w, h);
        t.Fill(colour);
        return t;
    }

    [Fact]
    public void A_2d_texture_converts_to_itself_and_a_render_texture_is_read_into_a_new_one()
    {
        var picture = Solid(4, 4, new Rgba32(10, 20, 30));
        // The same object comes back without a copy, so writing to the result also writes to the
        // input.
        Assert.Same(picture, TextureMethods.toTexture2D(picture));

        var target = new RenderTexture(4, 2, depth: false);
        target.Clear(new Color(1, 0, 0));
        var read = TextureMethods.toTexture2D((Texture)target);
        Assert.Equal((4, 2), (read.Width, read.Height));
        Assert.All(read.GetPixels(), p => Assert.Equal(new Rgba32(255, 0, 0), p));
        // Reading a render texture leaves it as the current target. DuplicateTexture differs here:
        // it puts the earlier target back.
        Assert.Same(target, RenderTexture.Current);
        Assert.Equal(TextureFilter.Bilinear, read.Filter);
    }

    [Fact]
    public void A_duplicate_is_an_equal_but_separate_picture_and_the_current_target_is_restored()
    {
        var source = Solid(3, 3, new Rgba32(1, 2, 3, 4));
        // One odd pixel in the middle makes the comparison depend on pixel positions and not just
        // on a single fill colour.
        source.SetPixel(1, 1, new Rgba32(200, 100, 50));
        var current = new RenderTexture(2, 2);
        RenderTexture.Current = current;

        var copy = TextureMethods.DuplicateTexture(source);

        Assert.NotSame(source, copy);
        Assert.Equal(source.GetPixels(), copy.GetPixels());
        Assert.Same(current, RenderTexture.Current);
        // Writing to the copy and then reading the source shows that the two share no pixel
        // storage.
        copy.SetPixel(0, 0, new Rgba32(9, 9, 9));
        Assert.Equal(new Rgba32(1, 2, 3, 4), source.GetPixel(0, 0));
    }

    /// <summary>
    /// The two rows sit on either side of the cut-off: an overlay alpha of 24 leaves the base pixel
    /// alone, 25 replaces it.
    /// </summary>
    [Theory]
    [InlineData(24, false)]
    [InlineData(25, true)]
    public void Overlay_replaces_a_base_pixel_only_where_the_overlay_is_more_than_faintly_visible(byte alpha, bool replaced)
    {
        var baseTex = Solid(2, 1, new Rgba32(0, 0, 255));
        var overlay = Solid(2, 1, Rgba32.Transparent);
        overlay.SetPixel(0, 0, new Rgba32(255, 0, 0, alpha));

        var result = TextureMethods.Overlay(baseTex, overlay);

        Assert.Same(baseTex, result);
        // A replaced pixel takes the overlay's four channels as they are, with no blending: red at
        // alpha 25 over opaque blue ends as red at alpha 25.
        Assert.Equal(replaced ? new Rgba32(255, 0, 0, alpha) : new Rgba32(0, 0, 255), result.GetPixel(0, 0));
        Assert.Equal(new Rgba32(0, 0, 255), result.GetPixel(1, 0));
    }

    [Fact]
    public void Overlay_onto_nothing_returns_the_overlay_and_mismatched_sizes_are_refused()
    {
        var overlay = Solid(2, 2, new Rgba32(5, 5, 5));
        Assert.Same(overlay, TextureMethods.Overlay(null, overlay));
        Assert.Throws<ArgumentException>(() => TextureMethods.Overlay(Solid(3, 3, Rgba32.White), overlay));
    }

    [Fact]
    public void An_alpha_mask_tints_every_pixel_with_any_alpha_and_clears_the_rest()
    {
        var tex = Solid(3, 1, Rgba32.Transparent);
        // Alpha 1 is the smallest that isn't zero, so this pixel shows that the mask has no
        // threshold, unlike Overlay.
        tex.SetPixel(1, 0, new Rgba32(9, 9, 9, 1));

        var mask = TextureMethods.GetAlphaMask(tex, new Color(0, 1, 0, 0.5f));

        // The tint's alpha of 0.5 becomes 128, since 0.5 * 255 = 127.5 is rounded up. The pixel's
        // own colour and alpha don't reach the mask.
        Assert.Equal([Rgba32.Transparent, new Rgba32(0, 255, 0, 128), Rgba32.Transparent], mask.GetPixels());
        Assert.Equal(new Rgba32(9, 9, 9, 1), tex.GetPixel(1, 0));
    }

    [Fact]
    public void Applying_a_mask_brings_both_inputs_to_512_and_takes_only_the_alpha()
    {
        // One input has to grow and the other to shrink, so both directions of resizing are
        // covered.
        var texture = Solid(256, 256, new Rgba32(10, 20, 30, 255));
        var mask = Solid(1024, 1024, new Rgba32(0, 0, 0, 77));

        var result = TextureMethods.ApplyAlphaMask(texture, mask);

        Assert.Equal((512, 512), (result.Width, result.Height));
        // The inputs themselves are resized in place, so a caller's textures have a new size after
        // the call.
        Assert.Equal((512, 512), (texture.Width, texture.Height));
        Assert.Equal((512, 512), (mask.Width, mask.Height));
        Assert.All(result.GetPixels(), p => Assert.Equal(new Rgba32(10, 20, 30, 77), p));
    }

    /// <summary>
    /// Each input is already 512 on one side, so a size check that looked only at width or only at
    /// height would skip a needed resize in one of the rows.
    /// </summary>
    [Theory]
    [InlineData(512, 256, 256, 512)]
    [InlineData(256, 512, 512, 256)]
    public void Applying_a_mask_resizes_an_input_that_is_512_on_one_side_only(int textureWidth, int textureHeight, int maskWidth, int maskHeight)
    {
        var texture = Solid(textureWidth, textureHeight, new Rgba32(10, 20, 30, 255));
        var mask = Solid(maskWidth, maskHeight, new Rgba32(0, 0, 0, 77));

        var result = TextureMethods.ApplyAlphaMask(texture, mask);

        Assert.Equal((512, 512), (texture.Width, texture.Height));
        Assert.Equal((512, 512), (mask.Width, mask.Height));
        Assert.All(result.GetPixels(), p => Assert.Equal(new Rgba32(10, 20, 30, 77), p));
    }

    [Fact]
    public void Every_picture_made_or_changed_is_marked_for_upload()
    {
        var target = new RenderTexture(2, 2, depth: false);
        Assert.True(TextureMethods.toTexture2D(target).Version > 0);
        Assert.True(TextureMethods.DuplicateTexture(Solid(2, 2, Rgba32.White)).Version > 0);
        Assert.True(TextureMethods.GetAlphaMask(Solid(2, 2, Rgba32.White), new Color(1, 0, 0)).Version > 0);
        Assert.True(TextureMethods.ApplyAlphaMask(Solid(512, 512, Rgba32.White), Solid(512, 512, Rgba32.White)).Version > 0);

        var baseTex = Solid(2, 2, Rgba32.White);
        // Filling the picture may already have moved the counter, so the check is relative. The
        // transparent overlay replaces no pixel, yet the call still raises Version by exactly one.
        var before = baseTex.Version;
        TextureMethods.Overlay(baseTex, Solid(2, 2, Rgba32.Transparent));
        Assert.Equal(before + 1, baseTex.Version);
    }
}
