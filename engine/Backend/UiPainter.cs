using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Frostline.Engine;

/// <summary>
/// Draws canvases: images as polygons (rectangles, rounded rectangles, ellipses) with a one-pixel soft edge
/// instead of multisampling, soft drop shadows, outlines, and text in the game's font.
/// </summary>
internal sealed unsafe class UiPainter : ITextMeasure, IDisposable
{
    // Everything goes out as quads (a triangle repeats its last corner): rlgl resets the texture of a
    // batch whenever the drawing mode changes, and text is drawn as quads.
    private const int RlQuads = 0x0007;
    /// <summary>
    /// Glyphs are rasterised once at this pixel size and scaled when drawn, so text at 28 pixels
    /// samples the atlas at a quarter of its size.
    /// </summary>
    private const int FontAtlasSize = 112;

    private readonly GpuCache gpu;
    private readonly RlTexture white;
    private Font font;
    private FontAtlas? atlas;
    /// <summary>
    /// Keyed by the label object itself, not by its content, so two labels with equal text keep
    /// separate images. Each entry owns its texture, which Sweep or Dispose frees.
    /// </summary>
    private readonly Dictionary<TextLabel, TextImage> images = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextLabel> dropped = [];
    /// <summary>
    /// Counts painted plans, not screen frames: Draw returns before the increment when a plan is
    /// empty.
    /// </summary>
    private int frames;
    /// <summary>
    /// Outline points in canvas units. The same index in screen and outer is the same corner in
    /// pixels and its feathered copy, so the arrays must grow together.
    /// </summary>
    private Vector2[] local = new Vector2[128];
    private Vector2[] screen = new Vector2[128];
    private Vector2[] outer = new Vector2[128];
    private float[] fade = new float[128];
    /// <summary>
    /// The texture of the latest counted draw. uint.MaxValue stands for none, so whatever comes
    /// next counts as a change.
    /// </summary>
    private uint lastTexture;
    private int draws;
    private float screenHeight;

    public UiPainter(GpuCache gpu, RlTexture white)
    {
        this.gpu = gpu;
        this.white = white;
        font = Raylib.GetFontDefault();
    }

    public bool FontLoaded => atlas != null;

    internal Font Font => font;

    /// <summary>The font's atlas, while a font file is in use.</summary>
    internal FontAtlas? Atlas => atlas;

    /// <summary>When set, everything painted is also written here, for the bare benchmark loop to repeat.</summary>
    internal UiRecording? Recording { get; set; }

    /// <summary>
    /// Builds the font for all text from now on, with exactly <paramref name="characters"/> (and printable
    /// ASCII), from <paramref name="fontPath"/> and, for what it lacks, <paramref name="fallbackPath"/>. A missing
    /// or unreadable main font leaves the built-in font; a missing fallback leaves those characters as "?".
    /// </summary>
    public void UseFont(string? fontPath, string? fallbackPath = null, string characters = "")
    {
        atlas?.Dispose();
        atlas = null;
        font = Raylib.GetFontDefault();
        if (fontPath != null && File.Exists(fontPath))
        {
            if (FontBake.Take(fontPath, fallbackPath, characters, FontAtlasSize) is { } built)
            {
                built.Upload();
                if (built.Font.Texture.Id != 0 && built.Font.GlyphCount > 0)
                {
                    StartupTrace.Mark($"font atlas uploaded ({built.AtlasSize.Width} × {built.AtlasSize.Height})");
                    atlas = built;
                    font = built.Font;
                    if (built.Missing.Count > 0) Log.Line($"The font has no glyph for {string.Join(" ", built.Missing.Select(c => "U+" + c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture)))}");
                }
                else
                {
                    built.Dispose();
                }
            }
        }

        foreach (var image in images.Values) image.Forget();
    }

    /// <summary>Starts building the font on a worker thread, so that <see cref="UseFont"/> finds it done.</summary>
    public static void Prepare(string fontPath, Func<(string? Fallback, string Characters)> needs) => FontBake.Begin(fontPath, FontAtlasSize, needs);

    /// <summary>Paints a canvas plan in order; returns an estimate of the draw calls (texture changes).</summary>
    public int Draw(UiDrawPlan plan)
    {
        if (plan.Items.Count == 0) return 0;
        draws = 0;
        lastTexture = uint.MaxValue;
        // Sweeping happens before anything is painted, so no texture is freed while quads of this
        // plan still wait in the batch.
        if (++frames % 300 == 0) Sweep();
        screenHeight = Raylib.GetScreenHeight();
        // rlgl collects vertices and draws them later with the state in force at that time. What
        // was queued earlier must therefore go out before culling and depth testing change, and
        // the canvas quads must go out before culling is switched on again below. With the depth
        // test off, plan order alone decides what lies on top.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        foreach (var item in plan.Items)
        {
            if (item.Image is { } image) DrawImage(item, image);
            else if (item.Label is { } label) DrawLabel(item, label);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        // A plan with items reports at least one draw, even if its labels were all too small to
        // paint.
        return Math.Max(1, draws);
    }

    /// <summary>The font's widths, for the plan's wrapping and alignment.</summary>
    public float Width(string text, float fontSize, float letterSpacing) =>
        text.Length == 0 ? 0 : atlas?.Width(text, fontSize, letterSpacing) ?? Raylib.MeasureTextEx(font, text, fontSize, letterSpacing).X;

    // ------------------------------------------------------------ images

    private void DrawImage(in UiDrawItem item, Image image)
    {
        var m = item.Transform;
        var r = item.Rect;
        var full = item.Box;
        var tint = item.Tint;
        var sprite = image.Sprite;
        // The lengths of the transform's first two rows are the pixels per canvas unit along x and
        // y, whatever the rotation. Turned by 90 degrees at scale 2, M11 is 0 and M12 is 2, and
        // the length is still 2.
        var pixelScale = new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        var color = item.Color;
        if (image.ShadowColor.A > 0)
        {
            var shadow = r with { X = r.X + image.ShadowOffset.X, Y = r.Y + image.ShadowOffset.Y };
            var n = Outline(image, shadow, 0, pixelScale);
            // The blur grows with the shadow's distance and has a floor of 6 pixels: an offset of
            // (0, -4) at scale 2 gives 4 * 2 * 1.2 = 9.6 pixels.
            var soft = MathF.Max(6, image.ShadowOffset.Length() * pixelScale.Y * 1.2f);
            // The shadow takes on the image's own alpha, so it fades together with the image.
            Fill(n, m, image.ShadowColor * new Engine.Color(1, 1, 1, color.A), null, null, full, soft);
        }

        RlTexture? texture = null;
        RectF uv = default;
        var flip = false;
        if (sprite != null)
        {
            texture = gpu.TextureOf(sprite.Texture, white);
            uv = sprite.UvRect;
            // A render texture stores its bottom row first, so its v coordinate must run the other
            // way from a loaded image's.
            flip = sprite.Texture is RenderTexture;
        }

        // The tint is applied to the bottom colour here, while item.Color is used as it comes from
        // the plan.
        var bottom = image.BottomColor is { } b ? b * tint : (Engine.Color?)null;
        if (image.OutlineWidth > 0)
        {
            // The border is made by painting the whole shape in the outline colour and then a
            // smaller one over it. A 100 by 40 image with an outline of 2 gets a 96 by 36 fill on
            // top, and a translucent fill lets the outline colour show through.
            var n = Outline(image, r, 0, pixelScale);
            Fill(n, m, image.OutlineColor * new Engine.Color(1, 1, 1, color.A), null, null, full, 1);
            n = Outline(image, r, image.OutlineWidth, pixelScale);
            Fill(n, m, color, bottom, texture is { } tx ? (tx, uv, flip) : null, full, 0.75f);
        }
        else
        {
            var n = Outline(image, r, 0, pixelScale);
            Fill(n, m, color, bottom, texture is { } tx ? (tx, uv, flip) : null, full, 1);
        }
    }

    /// <summary>The shape's outline in local units, counter-clockwise (y up), inset by <paramref name="inset"/>.</summary>
    private int Outline(Image image, RectF r, float inset, Vector2 pixelScale)
    {
        // An inset of more than half the size gives a width or height of zero instead of a
        // negative one, which would turn the shape inside out.
        r = new RectF(r.X + inset, r.Y + inset, MathF.Max(0, r.Width - 2 * inset), MathF.Max(0, r.Height - 2 * inset));
        var px = MathF.Max(pixelScale.X, pixelScale.Y);
        switch (image.Shape)
        {
            case ImageShape.Ellipse:
            {
                var c = r.Center;
                var rx = r.Width * 0.5f;
                var ry = r.Height * 0.5f;
                // The number of sides follows the size on screen: a radius of 50 pixels gives 30,
                // a radius of 10 would give 6 and is raised to 20.
                var n = Math.Clamp((int)(MathF.Max(rx, ry) * px * 0.6f), 20, 96);
                Ensure(n);
                for (var i = 0; i < n; i++)
                {
                    var (s, co) = MathF.SinCos(MathF.Tau * i / n);
                    local[i] = c + new Vector2(co * rx, s * ry);
                }

                return n;
            }
            case ImageShape.Rounded:
            {
                // The radius shrinks with the inset so that the inner and outer curves share their
                // centres, and it is capped at half the shorter side so that corners cannot
                // overlap. Below half a pixel the curve would not show, and a plain rectangle is
                // used.
                var radius = MathF.Max(0, MathF.Min(image.CornerRadius - inset, MathF.Min(r.Width, r.Height) * 0.5f));
                if (radius * px < 0.5f) goto default;
                // A 12 pixel radius gives 4 segments, so 5 points per corner and 20 in all.
                var seg = Math.Clamp((int)(radius * px * 0.35f), 3, 16);
                Ensure((seg + 1) * 4);
                var n = 0;
                // Corners from bottom right round to bottom left, counter-clockwise.
                Span<Vector2> centres = [new(r.XMax - radius, r.Y + radius), new(r.XMax - radius, r.YMax - radius), new(r.X + radius, r.YMax - radius), new(r.X + radius, r.Y + radius)];
                for (var k = 0; k < 4; k++)
                {
                    // Corner k sweeps a quarter turn from -90 degrees plus k quarter turns,
                    // matching the order of the centres. Both ends are included, so the straight
                    // sides come from joining one corner's last point to the next corner's first.
                    var start = -MathF.PI * 0.5f + k * MathF.PI * 0.5f;
                    for (var i = 0; i <= seg; i++)
                    {
                        var (s, co) = MathF.SinCos(start + MathF.PI * 0.5f * i / seg);
                        local[n++] = centres[k] + new Vector2(co, s) * radius;
                    }
                }

                return n;
            }
            default:
                Ensure(4);
                local[0] = new Vector2(r.X, r.Y);
                local[1] = new Vector2(r.XMax, r.Y);
                local[2] = new Vector2(r.XMax, r.YMax);
                local[3] = new Vector2(r.X, r.YMax);
                return 4;
        }
    }

    /// <summary>
    /// Growing throws away the old contents, so call this before writing any points. The largest
    /// request from Outline is 96, for an ellipse, which fits the initial 128.
    /// </summary>
    private void Ensure(int n)
    {
        if (local.Length >= n) return;
        local = new Vector2[n * 2];
        screen = new Vector2[n * 2];
        outer = new Vector2[n * 2];
        fade = new float[n * 2];
    }

    /// <summary>
    /// Fills the convex outline held in <see cref="local"/>: a fan from its centre, then a ring that fades to
    /// transparent over <paramref name="feather"/> pixels outside it (antialiasing, or a soft shadow).
    /// </summary>
    private void Fill(int n, Matrix4x4 m, Engine.Color top, Engine.Color? bottom, (RlTexture Texture, RectF Uv, bool Flip)? texture, RectF box, float feather)
    {
        var centreLocal = Vector2.Zero;
        for (var i = 0; i < n; i++)
        {
            centreLocal += local[i];
            var p = Vector3.Transform(new Vector3(local[i], 0), m);
            screen[i] = new Vector2(p.X, screenHeight - p.Y);
        }

        // The average of the points lies inside a convex outline, so a fan from it covers the
        // shape without overlap. A concave outline would break this.
        centreLocal /= n;
        var cp = Vector3.Transform(new Vector3(centreLocal, 0), m);
        var centre = new Vector2(cp.X, screenHeight - cp.Y);

        // Outward offsets in pixels, from the neighbours' edge normals.
        for (var i = 0; i < n; i++)
        {
            var prev = screen[(i + n - 1) % n];
            var next = screen[(i + 1) % n];
            var cur = screen[i];
            var e0 = Perp(cur - prev);
            var e1 = Perp(next - cur);
            var dir = e0 + e1;
            var l = dir.Length();
            // When the two edge normals cancel out or both are zero, as in a collapsed shape, the
            // direction from the centre is used. The tiny nudge keeps Normalize from dividing by
            // zero when the corner sits on the centre.
            dir = l > 1e-6f ? dir / l : Vector2.Normalize(cur - centre + new Vector2(1e-6f));
            // Keep the offset pointing away from the centre whatever the winding on screen.
            if (Vector2.Dot(dir, cur - centre) < 0) dir = -dir;
            // The offset is measured along the corner's diagonal, so around a rectangle the ring
            // is about 0.71 of the feather wide when measured square to an edge.
            outer[i] = cur + dir * feather;
        }

        var id = texture?.Texture.Id ?? white.Id;
        if (id != lastTexture)
        {
            lastTexture = id;
            draws++;
        }

        Rlgl.SetTexture(id);
        Rlgl.Begin(RlQuads);
        Recording?.BeginQuads(id);
        var cc = ColorAt(centreLocal, top, bottom, box);
        var cuv = Uv(centreLocal, texture, box);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            // Makes room for this round's two quads up front, so a full batch is flushed between
            // quads and not in the middle of one.
            Rlgl.CheckRenderBatchLimit(8);
            var ci = ColorAt(local[i], top, bottom, box);
            var cj = ColorAt(local[j], top, bottom, box);
            var ui = Uv(local[i], texture, box);
            var uj = Uv(local[j], texture, box);
            V(centre, cc, cuv, 1);
            V(screen[i], ci, ui, 1);
            V(screen[j], cj, uj, 1);
            V(screen[j], cj, uj, 1);
            // Baked text passes a feather of 0, as its glyphs already have soft edges, and needs
            // no ring.
            if (feather <= 0) continue;
            V(screen[i], ci, ui, 1);
            // The outer corners repeat the inner colour and texture coordinate and differ only in
            // alpha, so the edge fades without shifting in hue.
            V(outer[i], ci, ui, 0);
            V(outer[j], cj, uj, 0);
            V(screen[j], cj, uj, 1);
        }

        Rlgl.End();
        Recording?.EndQuads();
    }

    /// <summary>
    /// The unit normal of an edge, for example (10, 0) gives (0, -1). Repeated points give zero,
    /// which leaves the direction to the other edge at that corner.
    /// </summary>
    private static Vector2 Perp(Vector2 e)
    {
        var l = e.Length();
        return l < 1e-6f ? Vector2.Zero : new Vector2(e.Y, -e.X) / l;
    }

    /// <summary>
    /// Blends by height in the item's full box, not the inset outline, so a border does not shift
    /// the gradient. In a box 40 high, a point 10 above its lower edge is a quarter of the way from
    /// bottom to top.
    /// </summary>
    private static Engine.Color ColorAt(Vector2 p, Engine.Color top, Engine.Color? bottom, RectF box)
    {
        if (bottom is not { } b || box.Height <= 0) return top;
        return Engine.Color.Lerp(b, top, (p.Y - box.Y) / box.Height);
    }

    private static Vector2 Uv(Vector2 p, (RlTexture Texture, RectF Uv, bool Flip)? texture, RectF box)
    {
        if (texture is not { } t) return Vector2.Zero;
        var fx = box.Width > 0 ? (p.X - box.X) / box.Width : 0;
        var fy = box.Height > 0 ? (p.Y - box.Y) / box.Height : 0;
        // Canvas y runs up while rows of an ordinary texture run down, so the box's lower edge
        // maps to v = 1, or to v = 0 when the rows are stored bottom first.
        var v = t.Flip ? fy : 1 - fy;
        return new Vector2(t.Uv.X + fx * t.Uv.Width, t.Uv.Y + v * t.Uv.Height);
    }

    /// <summary>
    /// Colour and texture coordinate go before the position, because rlgl attaches the current
    /// values to a vertex when its position arrives. The recording receives the same final bytes.
    /// </summary>
    private void V(Vector2 p, Engine.Color c, Vector2 uv, float alpha)
    {
        var (r, g, b, a) = (c with { A = c.A * alpha }).ToBytes();
        Recording?.Vertex(p, new RlColor(r, g, b, a), uv);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ------------------------------------------------------------ text

    private void DrawLabel(in UiDrawItem item, TextLabel label)
    {
        var layout = item.Text!;
        var m = item.Transform;
        var scaleX = new Vector2(m.M11, m.M12).Length();
        var scaleY = new Vector2(m.M21, m.M22).Length();
        if (scaleY <= 1e-4f) return;
        if (label.OutlineWidth > 0 || label.ShadowColor.A > 0)
        {
            DrawDecorated(label, layout, m, scaleY, item.Tint);
            return;
        }

        if (font.Texture.Id != lastTexture)
        {
            lastTexture = font.Texture.Id;
            draws++;
        }

        var angle = -MathF.Atan2(m.M12, m.M11) / MathEx.Deg2Rad;
        var size = layout.FontSize * scaleY;
        var spacing = layout.LetterSpacing * scaleX;
        var color = DesktopRenderer.ToRl(item.Color);
        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var p = Vector3.Transform(new Vector3(layout.X[i], layout.Top - i * layout.LineStep, 0), m);
            Raylib.DrawTextPro(font, layout.Lines[i], new Vector2(p.X, screenHeight - p.Y), Vector2.Zero, angle, size, spacing, color);
            Recording?.Text(layout.Lines[i], new Vector2(p.X, screenHeight - p.Y), angle, size, spacing, color);
        }
    }

    /// <summary>
    /// Outlined or shadowed text is drawn once into an image of its own (again only when the text, its look or
    /// its size changes much) and then shown as one quad: the outline's many layers would otherwise be
    /// filled again every frame.
    /// </summary>
    private void DrawDecorated(TextLabel label, TextLayout layout, Matrix4x4 m, float scaleY, Engine.Color tint)
    {
        var pixels = layout.FontSize * scaleY;
        if (!images.TryGetValue(label, out var image))
        {
            image = new TextImage();
            images[label] = image;
        }

        if (!image.Matches(label, layout) || pixels > image.PixelSize * 1.05f || pixels < image.PixelSize * 0.5f) Bake(label, layout, image, pixels);

        var margin = image.Margin;
        var lines = layout.Bounds;
        var box = new RectF(lines.X - margin, lines.Y - margin, lines.Width + 2 * margin, lines.Height + 2 * margin);

        Ensure(4);
        local[0] = new Vector2(box.X, box.Y);
        local[1] = new Vector2(box.XMax, box.Y);
        local[2] = new Vector2(box.XMax, box.YMax);
        local[3] = new Vector2(box.X, box.YMax);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Recording?.Blend(true);
        var alpha = label.Color.A * tint.A;
        var premultiplied = new Engine.Color(tint.R * alpha, tint.G * alpha, tint.B * alpha, alpha);
        lastTexture = uint.MaxValue;
        Fill(4, m, premultiplied, null, (image.Texture, new RectF(0, 0, 1, 1), true), box, 0);
        Raylib.EndBlendMode();
        Recording?.Blend(false);
        lastTexture = uint.MaxValue;
    }

    private void Bake(TextLabel label, TextLayout layout, TextImage image, float pixels)
    {
        image.Remember(label, layout);
        image.PixelSize = pixels;
        var k = pixels / layout.FontSize; // pixels per canvas unit
        var margin = label.OutlineWidth + MathF.Max(MathF.Abs(label.ShadowOffset.X), MathF.Abs(label.ShadowOffset.Y)) + 4;
        image.Margin = margin;
        var width = 0f;
        foreach (var w in layout.Widths) width = MathF.Max(width, w);
        var lineStep = layout.LineStep;
        var total = layout.Height;
        var pw = Math.Max(1, (int)MathF.Ceiling((width + 2 * margin) * k));
        var ph = Math.Max(1, (int)MathF.Ceiling((total + 2 * margin) * k));
        var target = Raylib.LoadRenderTexture(pw, ph);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blended as usual, alpha accumulated properly: the result is premultiplied.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var size = layout.FontSize * k;
        var spacing = layout.LetterSpacing * k;
        var left = layout.Bounds.X;
        void Layer(Vector2 offset, RlColor color)
        {
            for (var i = 0; i < layout.Lines.Length; i++)
            {
                var x = layout.X[i] - left;
                var at = new Vector2((margin + x + offset.X) * k, (margin + i * lineStep - offset.Y) * k);
                Raylib.DrawTextEx(font, layout.Lines[i], at, size, spacing, color);
            }
        }

        if (label.ShadowColor.A > 0) Layer(label.ShadowOffset, DesktopRenderer.ToRl(label.ShadowColor));
        if (label.OutlineWidth > 0)
        {
            var oc = DesktopRenderer.ToRl(label.OutlineColor);
            for (var i = 0; i < 16; i++)
            {
                var (s, c) = MathF.SinCos(MathF.Tau * i / 16);
                Layer(new Vector2(c, s) * label.OutlineWidth, oc);
            }
        }

        Layer(Vector2.Zero, DesktopRenderer.ToRl(label.Color with { A = 1 }));
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        // Sampling a render target every frame makes the software rasteriser finish it first, every frame;
        // the baked text is final, so it moves into an ordinary texture (rows stay bottom first).
        var baked = Raylib.LoadImageFromTexture(target.Texture);
        if (image.Texture.Id != 0) Raylib.UnloadTexture(image.Texture);
        image.Texture = Raylib.LoadTextureFromImage(baked);
        Raylib.SetTextureFilter(image.Texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.UnloadImage(baked);
        Raylib.UnloadRenderTexture(target);
    }

    /// <summary>
    /// Frees the images of labels that are no longer alive. Without it the dictionary would hold on
    /// to both the dead labels and their textures.
    /// </summary>
    private void Sweep()
    {
        foreach (var (label, image) in images)
        {
            if (!label.IsAlive) dropped.Add(label);
        }

        foreach (var label in dropped)
        {
            if (images.Remove(label, out var image) && image.Texture.Id != 0) Raylib.UnloadTexture(image.Texture);
        }

        dropped.Clear();
    }

    public void Dispose()
    {
        foreach (var image in images.Values)
        {
            if (image.Texture.Id != 0) Raylib.UnloadTexture(image.Texture);
        }

        images.Clear();
        atlas?.Dispose();
        atlas = null;
    }

    private sealed class TextImage
    {
        public RlTexture Texture;
        public float PixelSize;
        public float Margin;
        private TextLayout? layout;
        private string[] lines = [];
        private float outline;
        private Engine.Color outlineColor, shadowColor, color;
        private Vector2 shadowOffset;
        private TextAlign alignment;
        private float lineSpacing;
        private float fontSize;

        public bool Matches(TextLabel l, TextLayout current) =>
            layout == current && fontSize == current.FontSize && lines.AsSpan().SequenceEqual(current.Lines) && outline == l.OutlineWidth && outlineColor == l.OutlineColor && shadowColor == l.ShadowColor
            && shadowOffset == l.ShadowOffset && alignment == l.Alignment && lineSpacing == l.LineSpacing && color == (l.Color with { A = 1 });

        /// <summary>Makes the next draw bake the text again (the font changed).</summary>
        public void Forget() => layout = null;

        public void Remember(TextLabel l, TextLayout current)
        {
            layout = current;
            fontSize = current.FontSize;
            // A copy: a one-line label keeps its lines array and only swaps the string in it. The copy's array is
            // reused while the count of lines stays, so a changing number (the coins) allocates nothing.
            if (lines.Length != current.Lines.Length) lines = new string[current.Lines.Length];
            current.Lines.CopyTo(lines, 0);
            outline = l.OutlineWidth;
            outlineColor = l.OutlineColor;
            shadowColor = l.ShadowColor;
            shadowOffset = l.ShadowOffset;
            alignment = l.Alignment;
            lineSpacing = l.LineSpacing;
            color = l.Color with { A = 1 };
        }
    }
}
