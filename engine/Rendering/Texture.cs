using System.Numerics;
using System.Runtime.InteropServices;

namespace Frostline.Engine;

public enum TextureFilter { Point, Bilinear }

/// <summary>How a texture's pixels are stored. Only 8-bit RGBA is supported.</summary>
public enum TextureFormat { Rgba32 }

/// <summary>One 8-bit RGBA pixel.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Rgba32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba32 Transparent = new(0, 0, 0, 0);
    public static readonly Rgba32 White = new(255, 255, 255);

    /// <summary>The engine's colour conversion: each channel clamped and rounded.</summary>
    public static Rgba32 FromColor(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Rgba32(r, g, b, a);
    }

    public Color ToColor() => Color.FromBytes(R, G, B, A);
}

/// <summary>Something that can be sampled when drawing: a picture or a render target.</summary>
public abstract class Texture
{
    protected Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
    }

    public string Name { get; set; } = "Texture";

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Raised by changes that need a new upload.</summary>
    public int Version { get; protected set; }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}

/// <summary>
/// A picture with its pixels on the CPU, row 0 at the top. Changes to the pixels reach the screen after
/// <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private Rgba32[] pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32, bool mipChain = false) : base(width, height)
    {
        Format = format;
        MipChain = mipChain;
        pixels = new Rgba32[width * height];
    }

    /// <summary>A texture holding a copy of the given pixels (row 0 at the top).</summary>
    public Texture2D(int width, int height, ReadOnlySpan<Rgba32> pixels) : this(width, height) => SetPixels(pixels);

    public TextureFormat Format { get; }

    public bool MipChain { get; }

    /// <summary>The pixels themselves, row 0 at the top; call <see cref="Apply"/> after writing.</summary>
    public Span<Rgba32> Pixels => pixels;

    /// <summary>A copy of the pixels, row 0 at the top.</summary>
    public Rgba32[] GetPixels() => (Rgba32[])pixels.Clone();

    /// <summary>The pixels as bytes, four per pixel in R, G, B, A order.</summary>
    public byte[] GetPixelBytes() => MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();

    /// <exception cref="ArgumentException">The count is not <see cref="Width"/> × <see cref="Height"/>.</exception>
    public void SetPixels(ReadOnlySpan<Rgba32> source)
    {
        if (source.Length != pixels.Length)
            throw new ArgumentException($"{Name} holds {pixels.Length} pixels, not {source.Length}.", nameof(source));
        source.CopyTo(pixels);
    }

    public void SetPixelBytes(ReadOnlySpan<byte> rgba) => SetPixels(MemoryMarshal.Cast<byte, Rgba32>(rgba));

    public Rgba32 GetPixel(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, Rgba32 value) => pixels[Index(x, y)] = value;

    public void SetPixel(int x, int y, Color value) => SetPixel(x, y, Rgba32.FromColor(value));

    public void Fill(Rgba32 value) => pixels.AsSpan().Fill(value);

    /// <summary>Bilinear sample at normalised coordinates (u right, v down), clamped at the edges.</summary>
    public Color Sample(float u, float v)
    {
        var p = SampleBilinear(pixels, Width, Height, u * Width - 0.5f, v * Height - 0.5f);
        return new Color(p.X / 255f, p.Y / 255f, p.Z / 255f, p.W / 255f);
    }

    /// <summary>Marks the pixels for upload to the GPU at the next frame.</summary>
    public void Apply() => Version++;

    /// <summary>Resamples the picture in place to a new size with bilinear filtering.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (width == Width && height == Height) return;
        pixels = ResizeBilinear(pixels, Width, Height, width, height);
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>
    /// Copies a rectangle of the current render target (<see cref="RenderTexture.Current"/>) into this
    /// texture at (destX, destY). Coordinates count from the top left in both.
    /// </summary>
    /// <exception cref="InvalidOperationException">No render target is current.</exception>
    public void ReadTarget(int x, int y, int width, int height, int destX = 0, int destY = 0)
    {
        var target = RenderTexture.Current ?? throw new InvalidOperationException("No render target is current to read from.");
        var source = target.ReadBack();
        for (var row = 0; row < height; row++)
        {
            var sy = y + row;
            var dy = destY + row;
            if (sy < 0 || sy >= target.Height || dy < 0 || dy >= Height) continue;
            for (var col = 0; col < width; col++)
            {
                var sx = x + col;
                var dx = destX + col;
                if (sx < 0 || sx >= target.Width || dx < 0 || dx >= Width) continue;
                pixels[dy * Width + dx] = source[sy * target.Width + sx];
            }
        }
    }

    /// <summary>Bilinear resampling of a pixel array (rows spread over worker threads for big images).</summary>
    public static Rgba32[] ResizeBilinear(ReadOnlySpan<Rgba32> source, int sourceWidth, int sourceHeight, int width, int height)
    {
        if (source.Length != sourceWidth * sourceHeight) throw new ArgumentException("The pixel count does not match the size.", nameof(source));
        var src = source.ToArray();
        var result = new Rgba32[width * height];
        // Pixel centres map onto pixel centres, as a GPU's bilinear filter does.
        var sx = (float)sourceWidth / width;
        var sy = (float)sourceHeight / height;
        void Row(int y)
        {
            var fy = (y + 0.5f) * sy - 0.5f;
            for (var x = 0; x < width; x++)
            {
                var v = SampleBilinear(src, sourceWidth, sourceHeight, (x + 0.5f) * sx - 0.5f, fy);
                result[y * width + x] = new Rgba32(ToByte(v.X), ToByte(v.Y), ToByte(v.Z), ToByte(v.W));
            }
        }

        if ((long)width * height >= 128 * 128) Parallel.For(0, height, Row);
        else for (var y = 0; y < height; y++) Row(y);
        return result;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    // fx, fy in pixel units where integer values are pixel centres.
    private static Vector4 SampleBilinear(Rgba32[] src, int w, int h, float fx, float fy)
    {
        fx = Math.Clamp(fx, 0, w - 1);
        fy = Math.Clamp(fy, 0, h - 1);
        var x0 = (int)fx;
        var y0 = (int)fy;
        var x1 = Math.Min(x0 + 1, w - 1);
        var y1 = Math.Min(y0 + 1, h - 1);
        var tx = fx - x0;
        var ty = fy - y0;
        var top = Vector4.Lerp(V(src[y0 * w + x0]), V(src[y0 * w + x1]), tx);
        var bottom = Vector4.Lerp(V(src[y1 * w + x0]), V(src[y1 * w + x1]), tx);
        return Vector4.Lerp(top, bottom, ty);
    }

    private static Vector4 V(Rgba32 p) => new(p.R, p.G, p.B, p.A);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Name} ({Width}×{Height}).");
        return y * Width + x;
    }
}

/// <summary>
/// A render target: cameras can draw into it and it can be sampled like a picture. Its pixels live on the
/// GPU; without a window a CPU copy stands in (copies into it land there, drawing only clears it).
/// </summary>
public sealed class RenderTexture : Texture
{
    // Targets and the current one belong to the thread that draws: worlds on other threads (level trials
    // side by side) keep their own.
    [ThreadStatic]
    private static List<RenderTexture>? pool;

    [ThreadStatic]
    private static RenderTexture? current;

    private static List<RenderTexture> Pool => pool ??= [];
    private Rgba32[] shadow;

    public RenderTexture(int width, int height, bool depth = true) : base(width, height)
    {
        HasDepth = depth;
        shadow = new Rgba32[width * height];
        Name = "RenderTexture";
    }

    /// <summary>The target that reads (<see cref="Texture2D.ReadTarget"/>) take their pixels from.</summary>
    public static RenderTexture? Current
    {
        get => current;
        set => current = value;
    }

    public bool HasDepth { get; }

    /// <summary>Set by <see cref="Release"/>; the backend frees the GPU target.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The GPU has content the CPU copy does not (a camera drew into it).</summary>
    internal bool GpuNewer { get; set; }

    /// <summary>A target of this size from the shared pool; give it back with <see cref="Return"/>.</summary>
    public static RenderTexture Rent(int width, int height, bool depth = false)
    {
        for (var i = 0; i < Pool.Count; i++)
        {
            var t = Pool[i];
            if (t.Width == width && t.Height == height && t.HasDepth == depth)
            {
                Pool.RemoveAt(i);
                return t;
            }
        }

        return new RenderTexture(width, height, depth);
    }

    public static void Return(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsReleased && !Pool.Contains(texture)) Pool.Add(texture);
    }

    /// <summary>Copies <paramref name="source"/> into this target, resampled to its size (on the GPU when there is one).</summary>
    public void CopyFrom(Texture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var device = GraphicsDevice.Current;
        if (device != null)
        {
            device.Copy(source, this);
            GpuNewer = true;
            return;
        }

        var pixels = source switch
        {
            Texture2D t => t.Width == Width && t.Height == Height ? t.GetPixels() : Texture2D.ResizeBilinear(t.Pixels, t.Width, t.Height, Width, Height),
            RenderTexture r => r.Width == Width && r.Height == Height ? (Rgba32[])r.ReadBack().Clone() : Texture2D.ResizeBilinear(r.ReadBack(), r.Width, r.Height, Width, Height),
            _ => throw new ArgumentException($"Cannot copy from a {source.GetType().Name}.", nameof(source)),
        };
        shadow = pixels;
        Version++;
    }

    /// <summary>Fills the target with one colour.</summary>
    public void Clear(Color color)
    {
        var device = GraphicsDevice.Current;
        if (device != null)
        {
            device.Clear(this, color);
            GpuNewer = true;
            return;
        }

        shadow.AsSpan().Fill(Rgba32.FromColor(color));
        Version++;
    }

    /// <summary>The current pixels, row 0 at the top (read back from the GPU when it drew since).</summary>
    internal Rgba32[] ReadBack()
    {
        if (GpuNewer && GraphicsDevice.Current is { } device)
        {
            device.ReadPixels(this, shadow);
            GpuNewer = false;
        }

        return shadow;
    }

    /// <summary>Frees the target; it must not be used afterwards.</summary>
    public void Release()
    {
        IsReleased = true;
        Pool.Remove(this);
        if (Current == this) Current = null;
        GraphicsDevice.Current?.Release(this);
    }
}

/// <summary>A picture cut from a texture: the rectangle in pixels (top-left origin) and a pivot (0…1, bottom-left origin).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? rect = null, Vector2? pivot = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; set; } = "Sprite";

    public Texture Texture { get; }

    public RectF Rect { get; }

    public Vector2 Pivot { get; }

    /// <summary>The rectangle in normalised texture coordinates (top-left origin).</summary>
    public RectF UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public float AspectRatio => Rect.Height == 0 ? 1 : Rect.Width / Rect.Height;

    public override string ToString() => $"{Name} {Rect}";
}

/// <summary>What the model asks of the GPU when there is one; null in headless runs.</summary>
public interface IGraphicsDevice
{
    /// <summary>Draws one camera (and its overlays) into its target now.</summary>
    void RenderCamera(Camera camera);

    void Copy(Texture source, RenderTexture target);

    void Clear(RenderTexture target, Color color);

    /// <summary>Reads the target's pixels into <paramref name="into"/>, row 0 at the top.</summary>
    void ReadPixels(RenderTexture source, Span<Rgba32> into);

    void Release(RenderTexture target);
}

public static class GraphicsDevice
{
    private static IGraphicsDevice? device;
    private static int owner;

    /// <summary>
    /// The window's device while one is open, seen only from the thread that opened it: its GL context belongs
    /// to that thread, so a headless world on a worker thread (a level trial) draws its pictures in software.
    /// </summary>
    public static IGraphicsDevice? Current
    {
        get => device != null && Environment.CurrentManagedThreadId == owner ? device : null;
        set
        {
            device = value;
            owner = Environment.CurrentManagedThreadId;
        }
    }
}
