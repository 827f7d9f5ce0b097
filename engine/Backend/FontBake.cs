using System.Collections.Concurrent;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Frostline.Engine;

/// <summary>
/// The game font's glyphs rasterised and packed into an atlas image on a worker thread, as raylib's own font
/// loading does it, so the start need not wait for it: a bake begun before the window opens is ready by the time
/// the canvas needs the font, and only the atlas upload is left for the drawing thread.
/// </summary>
internal sealed unsafe class FontBake
{
    // raylib's spacing around each glyph in the atlas (its default for TTF fonts).
    private const int GlyphPadding = 4;

    private static readonly ConcurrentDictionary<(string Path, int Size), Task<FontBake?>> Started = new();

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private RlImage atlas;
    private readonly int count;
    private readonly int size;

    private FontBake(GlyphInfo* glyphs, Rectangle* recs, RlImage atlas, int count, int size)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
        this.count = count;
        this.size = size;
    }

    /// <summary>Starts baking <paramref name="path"/> at <paramref name="size"/> pixels in the background, unless it has been started.</summary>
    public static void Begin(string path, int size, int[] codepoints) =>
        Started.GetOrAdd((path, size), static (key, points) => Task.Run(() => Bake(key.Path, key.Size, points)), codepoints);

    /// <summary>
    /// The font for the drawing thread: the bake begun for it (waited for), or one baked now; with its atlas
    /// uploaded as a texture. Null when the file could not be read as a font.
    /// </summary>
    public static Font? Take(string path, int size, int[] codepoints)
    {
        var bake = Started.TryRemove((path, size), out var started) ? started.GetAwaiter().GetResult() : Bake(path, size, codepoints);
        return bake?.Upload();
    }

    private static FontBake? Bake(string path, int size, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            // The smaller copies that keep small text crisp, made here too: on a software GPU the drawing thread
            // would spend tens of milliseconds making them from a large atlas.
            Raylib.ImageMipmaps(&atlas);
            StartupTrace.Mark("font atlas baked");
            return new FontBake(glyphs, recs, atlas, codepoints.Length, size);
        }
    }

    private Font? Upload()
    {
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        atlas = default;
        if (texture.Id == 0)
        {
            Raylib.UnloadFont(new Font { GlyphCount = count, Glyphs = glyphs, Recs = recs });
            return null;
        }

        var font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        glyphs = null;
        recs = null;
        return font;
    }
}
