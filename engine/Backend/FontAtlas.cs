using System.Text;
using Raylib_cs;

namespace Frostline.Engine;

/// <summary>
/// The canvas font: one raylib font whose atlas holds exactly the characters asked for, each drawn from the
/// main font when it has it and from the fallback font (Japanese) otherwise. Raylib draws one font per call,
/// so the two become one: the fallback's glyphs are rasterised at the size that gives them the main font's
/// capital height and moved onto its baseline, then both go into a single atlas. Building it needs no window
/// (the atlas is an image until <see cref="Upload"/>), so headless tests measure text with the real glyphs.
/// </summary>
public sealed unsafe class FontAtlas : ITextMeasure, IDisposable
{
    /// <summary>Pixels around each glyph in the atlas, as raylib's own fonts have.</summary>
    public const int Padding = 4;

    private readonly Dictionary<int, int> index = [];
    private Font font;
    private Raylib_cs.Image atlas;
    private bool disposed;

    private FontAtlas(Font font, Raylib_cs.Image atlas, int fromFallback, int[] missing)
    {
        this.font = font;
        this.atlas = atlas;
        AtlasSize = (atlas.Width, atlas.Height);
        FromFallback = fromFallback;
        Missing = missing;
        for (var i = 0; i < font.GlyphCount; i++) index[font.Glyphs[i].Value] = i;
    }

    /// <summary>The raylib font; its texture is there once <see cref="Upload"/> has run.</summary>
    internal Font Font => font;

    /// <summary>The code points in the atlas.</summary>
    public IReadOnlyCollection<int> Codepoints => index.Keys;

    /// <summary>How many glyphs came from the fallback font.</summary>
    public int FromFallback { get; }

    /// <summary>Code points neither font has (they draw as the "?" glyph).</summary>
    public IReadOnlyList<int> Missing { get; }

    /// <summary>The atlas image's size in pixels.</summary>
    public (int Width, int Height) AtlasSize { get; private set; }

    public int BaseSize => font.BaseSize;

    /// <summary>The glyph's placement for a code point in the atlas: its offset from the line's top and its height.</summary>
    public (int OffsetY, int Height, int Advance)? Glyph(int codepoint) =>
        index.TryGetValue(codepoint, out var i) ? (font.Glyphs[i].OffsetY, font.Glyphs[i].Image.Height, font.Glyphs[i].AdvanceX) : null;

    /// <summary>The distinct code points of <paramref name="text"/>, in order, printable ASCII always among them.</summary>
    public static int[] CodepointsOf(string text)
    {
        var set = new SortedSet<int>();
        for (var c = 32; c < 127; c++) set.Add(c);
        foreach (var rune in (text ?? "").EnumerateRunes())
        {
            if (rune.Value >= 32 && !Rune.IsControl(rune)) set.Add(rune.Value);
        }

        return [.. set];
    }

    /// <summary>Builds the font from TTF or OTF bytes (a font collection is not read: subset it first).</summary>
    public static FontAtlas Build(byte[] main, byte[]? fallback, int[] codepoints, int size)
    {
        ArgumentNullException.ThrowIfNull(main);
        ArgumentNullException.ThrowIfNull(codepoints);
        var wanted = codepoints.Distinct().ToList();
        if (!wanted.Contains('H')) wanted.Add('H');
        var count = wanted.Count;
        var glyphs = Load(main, size, [.. wanted]);
        if (glyphs == null) throw new InvalidDataException("the main font cannot be read");

        var fromMain = new bool[count];
        var h = wanted.IndexOf('H');
        var space = wanted.IndexOf(' ');
        var lacking = new List<int>();
        for (var i = 0; i < count; i++)
        {
            // Raylib draws nothing for a blank glyph but the space: the other spaces (no-break, narrow) become blank
            // glyphs of their own, a narrow one half as wide.
            if (!Has(glyphs[i]) && space >= 0 && wanted[i] != ' ' && Rune.IsWhiteSpace(new Rune(wanted[i])))
            {
                var s = glyphs[space];
                glyphs[i] = s with
                {
                    Value = wanted[i],
                    AdvanceX = wanted[i] is 0x202F or 0x2009 or 0x200A ? s.AdvanceX / 2 : s.AdvanceX,
                    Image = Raylib.GenImageColor(Math.Max(1, wanted[i] is 0x202F or 0x2009 or 0x200A ? s.Image.Width / 2 : s.Image.Width), Math.Max(1, s.Image.Height), new Raylib_cs.Color(0, 0, 0, 0)),
                };
                Raylib.ImageFormat(ref glyphs[i].Image, PixelFormat.UncompressedGrayscale);
            }

            fromMain[i] = Has(glyphs[i]);
            if (!fromMain[i]) lacking.Add(i);
        }

        GlyphInfo* extra = null;
        var extraCount = 0;
        var fromFallback = new int[count];
        Array.Fill(fromFallback, -1);
        if (fallback != null && lacking.Count > 0 && fromMain[h])
        {
            // The fallback's capitals as tall as the main font's, its baseline on the main font's.
            var probe = Load(fallback, size, ['H']);
            if (probe != null)
            {
                var probeHeight = probe[0].Image.Height;
                Raylib.UnloadFontData(probe, 1);
                var mainCap = glyphs[h].Image.Height;
                // Without an H of its own the fallback keeps its size and its own baseline.
                var fallbackSize = probeHeight > 0 ? (int)MathF.Round(size * (float)mainCap / probeHeight) : size;
                var list = lacking.Select(i => wanted[i]).Append('H').ToArray();
                extra = Load(fallback, fallbackSize, list);
                if (extra != null)
                {
                    extraCount = list.Length;
                    var probeH = extra[extraCount - 1];
                    var shift = probeH.Image.Height > 0 ? glyphs[h].OffsetY + glyphs[h].Image.Height - (probeH.OffsetY + probeH.Image.Height) : 0;
                    for (var j = 0; j < lacking.Count; j++)
                    {
                        if (!Has(extra[j])) continue;
                        extra[j].OffsetY += shift;
                        fromFallback[lacking[j]] = j;
                    }
                }
            }
        }

        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            if (fromMain[i] || fromFallback[i] >= 0) kept++;
        }

        var merged = (GlyphInfo*)Raylib.MemAlloc((uint)(kept * sizeof(GlyphInfo)));
        var missing = new List<int>();
        var n = 0;
        var taken = 0;
        for (var i = 0; i < count; i++)
        {
            if (fromMain[i]) merged[n++] = glyphs[i];
            else if (fromFallback[i] >= 0)
            {
                merged[n++] = extra[fromFallback[i]];
                taken++;
            }
            else
            {
                missing.Add(wanted[i]);
            }
        }

        // The glyphs' images now belong to the merged list; what was not taken is freed with its list.
        for (var j = 0; j < extraCount; j++)
        {
            if (j >= lacking.Count || fromFallback[lacking[j]] != j) Raylib.UnloadImage(extra[j].Image);
        }

        for (var i = 0; i < count; i++)
        {
            if (!fromMain[i]) Raylib.UnloadImage(glyphs[i].Image);
        }

        Raylib.MemFree(glyphs);
        if (extra != null) Raylib.MemFree(extra);

        // Raylib packs glyphs in rows as high as the size it is given: the tallest glyph's, as the fallback's may stand taller.
        var rowHeight = size;
        for (var i = 0; i < kept; i++) rowHeight = Math.Max(rowHeight, merged[i].Image.Height);
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(merged, &recs, kept, rowHeight, Padding, 0);
        var result = new Font { BaseSize = size, GlyphCount = kept, GlyphPadding = Padding, Glyphs = merged, Recs = recs };
        return new FontAtlas(result, image, taken, [.. missing]);
    }

    private static bool Has(GlyphInfo g) => g.Image.Data != null || g.AdvanceX != 0;

    private static GlyphInfo* Load(byte[] data, int size, int[] codepoints)
    {
        fixed (byte* d = data)
        fixed (int* c = codepoints)
        {
            return Raylib.LoadFontData(d, data.Length, size, c, codepoints.Length, FontType.Default);
        }
    }

    /// <summary>Makes the atlas image's smaller copies (mipmaps), which keep small text crisp; any thread.</summary>
    internal void MakeMipmaps()
    {
        if (atlas.Mipmaps > 1) return;
        var image = atlas;
        Raylib.ImageMipmaps(&image);
        atlas = image;
    }

    /// <summary>Puts the atlas on the GPU (needs the window), with mipmaps so small text stays crisp.</summary>
    internal void Upload()
    {
        if (font.Texture.Id != 0) return;
        var texture = Raylib.LoadTextureFromImage(atlas);
        if (texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref texture);
        // The image is on the GPU now; the glyphs keep their own small images for measuring.
        AtlasSize = (atlas.Width, atlas.Height);
        Raylib.UnloadImage(atlas);
        atlas = default;
        Raylib.SetTextureFilter(texture, Raylib_cs.TextureFilter.Trilinear);
        font.Texture = texture;
    }

    /// <summary>Width of one line as raylib draws it: the glyphs' advances at the size, and the spacing between them.</summary>
    public float Width(string text, float fontSize, float letterSpacing)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var advance = 0f;
        var n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!index.TryGetValue(rune.Value, out var i) && !index.TryGetValue('?', out i)) continue;
            var g = font.Glyphs[i];
            advance += g.AdvanceX > 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            n++;
        }

        return (advance * fontSize / font.BaseSize) + ((n - 1) * letterSpacing);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (font.Texture.Id != 0) Raylib.UnloadTexture(font.Texture);
        font.Texture = default;
        // The glyph list and the rectangles were allocated by raylib's allocator, as its own fonts' are.
        Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        Raylib.MemFree(font.Recs);
        Raylib.UnloadImage(atlas);
    }
}
