/*
 * Checks textures, render targets, sprites, generated images and materials without a GPU, and then
 * that graphics state stays with its thread. Pixels are written through one object and read back
 * through another: a texture is copied into a target, or a camera clears it, the target is made
 * current, and ReadTarget copies it into a fresh texture. RenderTexture.Current is the state these
 * tests share, so it is reset around them.
 */
using Frostline.Engine;

namespace Frostline.Engine.Tests;

public sealed class RenderingTextureTests : IDisposable
{
    private static readonly Rgba32 Red = new(255, 0, 0);
    private static readonly Rgba32 Blue = new(0, 0, 255);

    /// <summary>
    /// xUnit creates a new instance for each test, so this and Dispose clear the current target
    /// before and after each one. Reading_with_no_current_target_is_refused depends on that.
    /// </summary>
    public RenderingTextureTests() => RenderTexture.Current = null;

    public void Dispose() => RenderTexture.Current = null;

    [Fact]
    public void Pixels_count_rows_from_the_top_and_writes_mark_nothing_until_applied()
    {
        var t = new Texture2D(2, 3);
        t.SetPixel(1, 0, Red);
        t.SetPixel(0, 2, Blue);
        var pixels = t.GetPixels();
        // The index is y × width + x: (1, 0) is 1 and (0, 2) is 2 × 2 + 0 = 4. At four bytes per
        // pixel, pixel 1 fills bytes 4 to 7.
        Assert.Equal(Red, pixels[1]);
        Assert.Equal(Blue, pixels[4]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, t.GetPixelBytes()[4..8]);

        var version = t.Version;
        pixels[0] = Blue; // a copy: the texture is untouched
        Assert.Equal(Rgba32.Transparent, t.GetPixel(0, 0));
        t.Apply();
        Assert.True(t.Version > version);
        // Both limits are exceeded by one: x = 2 in a texture 2 wide, and five pixels where 2 × 3
        // = 6 are needed.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(2, 0));
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Rgba32[5]));
    }

    [Fact]
    public void Bilinear_resize_blends_neighbours_and_keeps_a_flat_colour_flat()
    {
        var black = new Rgba32(0, 0, 0);
        var white = new Rgba32(255, 255, 255);
        // Output pixel 1 samples at (1 + 0.5) × 2 / 4 − 0.5 = 0.25, and 0.25 × 255 = 63.75 rounds
        // to 64.
        var wide = Texture2D.ResizeBilinear([black, white], 2, 1, 4, 1);
        // Pixel centres map to centres: the outer pixels stay, the inner ones blend a quarter and three quarters.
        Assert.Equal([0, 64, 191, 255], wide.Select(p => (int)p.R));

        var flat = new Texture2D(7, 5);
        flat.Fill(new Rgba32(10, 20, 30, 40));
        flat.Resize(512, 512);
        Assert.Equal(512, flat.Width);
        Assert.All(flat.GetPixels(), p => Assert.Equal(new Rgba32(10, 20, 30, 40), p));

        // Halving the width puts the samples at 0.5 and 2.5, midway between a black and a white
        // pixel: 127.5 rounds to 128.
        var shrunk = Texture2D.ResizeBilinear([black, white, black, white], 4, 1, 2, 1);
        Assert.Equal([128, 128], shrunk.Select(p => (int)p.R));
    }

    [Fact]
    public void A_render_target_copied_into_and_read_back_without_a_gpu_keeps_the_pixels()
    {
        var source = new Texture2D(2, 2);
        source.SetPixels([Red, Blue, Blue, Red]);
        var target = RenderTexture.Rent(2, 2);
        target.CopyFrom(source);
        RenderTexture.Current = target;

        var copy = new Texture2D(2, 2);
        copy.ReadTarget(0, 0, 2, 2);
        Assert.Equal(source.GetPixels(), copy.GetPixels());

        var corner = new Texture2D(3, 3);
        // Reads the right-hand column of the target, Blue above Red, and places it at (2, 1) and
        // (2, 2). Pixels outside that destination stay transparent.
        corner.ReadTarget(1, 0, 1, 2, destX: 2, destY: 1);
        Assert.Equal(Blue, corner.GetPixel(2, 1));
        Assert.Equal(Red, corner.GetPixel(2, 2));
        Assert.Equal(Rgba32.Transparent, corner.GetPixel(0, 0));

        RenderTexture.Return(target);
        // A returned target is handed out again for the same size. It is then in use once more, so
        // the next request must get a different one.
        Assert.Same(target, RenderTexture.Rent(2, 2));
        Assert.NotSame(target, RenderTexture.Rent(2, 2));
    }

    [Fact]
    public void Reading_with_no_current_target_is_refused()
    {
        var t = new Texture2D(1, 1);
        Assert.Throws<InvalidOperationException>(() => t.ReadTarget(0, 0, 1, 1));
    }

    [Fact]
    public void A_target_camera_without_a_window_clears_its_target_to_its_colour()
    {
        using var host = new HeadlessHost();
        var target = new RenderTexture(4, 4);
        var camera = new SceneObject("cam").Add<Camera>(c =>
        {
            c.Target = target;
            c.ClearColor = new Color(0, 1, 0);
        });
        // Renders at once into the target instead of waiting for a frame; the green component of 1
        // becomes 255.
        camera.RenderNow();
        RenderTexture.Current = target;
        var read = new Texture2D(4, 4);
        read.ReadTarget(0, 0, 4, 4);
        Assert.All(read.GetPixels(), p => Assert.Equal(new Rgba32(0, 255, 0), p));
    }

    [Fact]
    public void A_sprite_covers_its_texture_by_default_and_gives_its_rect_in_texture_fractions()
    {
        var t = new Texture2D(200, 100);
        var whole = new Sprite(t);
        Assert.Equal(new RectF(0, 0, 200, 100), whole.Rect);
        Assert.Equal(2, whole.AspectRatio);
        var part = new Sprite(t, new RectF(50, 25, 100, 50));
        // Offsets and sizes are divided by the texture's own: 50 / 200, 25 / 100, 100 / 200 and 50
        // / 100.
        Assert.Equal(new RectF(0.25f, 0.25f, 0.5f, 0.5f), part.UvRect);
    }

    [Fact]
    public void Generated_dots_are_opaque_in_the_middle_and_clear_at_the_corners()
    {
        var dot = ProceduralTextures.SoftDot(32);
        Assert.True(dot.GetPixel(16, 16).A > 240);
        Assert.Equal(0, dot.GetPixel(0, 0).A);
        var shadow = ProceduralTextures.BlobShadow(32);
        Assert.Equal(0, shadow.GetPixel(16, 16).R);
        // The shadow is black and only partly opaque even at its middle, unlike the dot.
        Assert.InRange(shadow.GetPixel(16, 16).A, 140, 160);
    }

    [Fact]
    public void Material_values_are_named_and_copies_are_independent()
    {
        var m = new Material("cash");
        m.SetVector("_Coords", new System.Numerics.Vector4(2, 3, 0, 0));
        m.SetFloat("_Speed", 1.5f);
        var copy = m.Copy();
        // Changing the copy must leave the source at (2, 3, 0, 0), while the speed set before
        // copying carries over.
        copy.SetVector("_Coords", new System.Numerics.Vector4(9, 9, 0, 0));
        Assert.Equal(new System.Numerics.Vector4(2, 3, 0, 0), m.GetVector("_Coords"));
        Assert.Equal(1.5f, copy.GetFloat("_Speed"));
        // A name that was never set yields the fallback passed in.
        Assert.Equal(7, m.GetFloat("_Missing", 7));
        Assert.False(m.Transparent);
        Assert.Equal(Material.OpaqueQueue, m.RenderQueue);
        // The render queue follows the transparency flag without being set itself.
        m.Transparent = true;
        Assert.Equal(Material.TransparentQueue, m.RenderQueue);
    }
}

/// <summary>A headless world on a worker thread (a level trial) must not reach the window's GL context or its read target.</summary>
public sealed class GraphicsThreadTests
{
    /// <summary>
    /// Does nothing when called; the test needs only an object whose identity it can compare.
    /// </summary>
    private sealed class Device : IGraphicsDevice
    {
        public void RenderCamera(Camera camera)
        {
        }

        public void Copy(Texture source, RenderTexture target)
        {
        }

        public void Clear(RenderTexture target, Color color)
        {
        }

        public void ReadPixels(RenderTexture target, Span<Rgba32> into)
        {
        }

        public void Release(RenderTexture target)
        {
        }
    }

    [Fact]
    public void The_window_device_and_the_read_target_belong_to_the_thread_that_set_them()
    {
        var device = new Device();
        var target = new RenderTexture(4, 4);
        GraphicsDevice.Current = device;
        RenderTexture.Current = target;
        try
        {
            (IGraphicsDevice?, RenderTexture?) seen = (device, target);
            // The tuple starts out holding the device and the target, so nulls afterwards prove
            // that the worker ran and saw neither.
            var worker = new Thread(() => seen = (GraphicsDevice.Current, RenderTexture.Current));
            worker.Start();
            // Waiting for the worker ensures its result is written before it is checked.
            worker.Join();
            Assert.Null(seen.Item1);
            Assert.Null(seen.Item2);
            Assert.Same(device, GraphicsDevice.Current);
            Assert.Same(target, RenderTexture.Current);
        }
        finally
        {
            // Runs even when an assertion fails, so later tests on this thread do not inherit the
            // device or the target.
            GraphicsDevice.Current = null;
            RenderTexture.Current = null;
        }
    }
}
