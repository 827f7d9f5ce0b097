using Frostline.Engine;

namespace Frostline.Game;

/// <summary>Image helpers over the engine's textures. Each returns a texture the caller then owns.</summary>
public static class TextureMethods
{
    public const int MaskSize = 512;

    /// <summary>A 2D texture as it is; a render texture read back into a new 2D texture (the target stays current).</summary>
    public static Texture2D toTexture2D(Texture Tex)
    {
        ArgumentNullException.ThrowIfNull(Tex);
        if (Tex is Texture2D texture) return texture;
        return toTexture2D(Tex as RenderTexture ?? throw new ArgumentException($"Cannot read a {Tex.GetType().Name} into a 2D texture.", nameof(Tex)));
    }

    public static Texture2D toTexture2D(RenderTexture rTex)
    {
        ArgumentNullException.ThrowIfNull(rTex);
        var tex = new Texture2D(rTex.Width, rTex.Height, TextureFormat.Rgba32, mipChain: false);
        RenderTexture.Current = rTex;
        tex.Filter = TextureFilter.Bilinear;
        tex.ReadTarget(0, 0, rTex.Width, rTex.Height, 0, 0);
        tex.Apply();
        return tex;
    }

    /// <summary>A readable copy made through the GPU, so it works for textures the CPU cannot read.</summary>
    public static Texture2D DuplicateTexture(Texture2D source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var temporary = RenderTexture.Rent(source.Width, source.Height, depth: false);
        temporary.CopyFrom(source);
        var previous = RenderTexture.Current;
        RenderTexture.Current = temporary;
        var copy = new Texture2D(source.Width, source.Height) { Filter = TextureFilter.Bilinear };
        copy.ReadTarget(0, 0, source.Width, source.Height);
        copy.Apply();
        RenderTexture.Current = previous;
        RenderTexture.Return(temporary);
        return copy;
    }

    /// <summary>
    /// Stamps the overlay's clearly visible pixels (alpha above 24) over the base, without blending.
    /// A 2D base is changed in place and returned.
    /// </summary>
    public static Texture2D Overlay(Texture? baseTex, Texture overlayTex)
    {
        ArgumentNullException.ThrowIfNull(overlayTex);
        if (baseTex == null || baseTex.Width * baseTex.Height == 0) return toTexture2D(overlayTex);

        var b = toTexture2D(baseTex);
        var o = toTexture2D(overlayTex);
        if (b.Width * b.Height != o.Width * o.Height)
        {
            throw new ArgumentException($"The overlay ({o.Width}×{o.Height}) must have as many pixels as the base ({b.Width}×{b.Height}).", nameof(overlayTex));
        }

        var basePixels = b.Pixels;
        var overlayPixels = o.Pixels;
        for (var i = 0; i < basePixels.Length; i++)
        {
            if (overlayPixels[i].A > 24) basePixels[i] = overlayPixels[i];
        }

        b.Filter = TextureFilter.Bilinear;
        b.Apply();
        return b;
    }

    /// <summary>A silhouette: every pixel with any alpha becomes the tint, all others transparent black.</summary>
    public static Texture2D GetAlphaMask(Texture2D tex, Color tint)
    {
        ArgumentNullException.ThrowIfNull(tex);
        var mask = new Texture2D(tex.Width, tex.Height) { Filter = TextureFilter.Bilinear };
        var colour = Rgba32.FromColor(tint);
        var source = tex.Pixels;
        var target = mask.Pixels;
        for (var i = 0; i < source.Length; i++) target[i] = source[i].A != 0 ? colour : Rgba32.Transparent;
        mask.Apply();
        return mask;
    }

    /// <summary>
    /// A 512 × 512 copy of <paramref name="texture"/> with the alpha of <paramref name="alphaMask"/>.
    /// Inputs of another size are resized to 512 × 512 in place first.
    /// </summary>
    public static Texture2D ApplyAlphaMask(Texture2D texture, Texture2D alphaMask)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(alphaMask);
        if (alphaMask.Width != MaskSize || alphaMask.Height != MaskSize) alphaMask.Resize(MaskSize, MaskSize);
        if (texture.Width != MaskSize || texture.Height != MaskSize) texture.Resize(MaskSize, MaskSize);

        var result = new Texture2D(MaskSize, MaskSize) { Filter = TextureFilter.Bilinear };
        var colours = texture.Pixels;
        var alphas = alphaMask.Pixels;
        var target = result.Pixels;
        for (var i = 0; i < target.Length; i++) target[i] = colours[i] with { A = alphas[i].A };
        result.Apply();
        return result;
    }
}
