using System.Numerics;
using System.Runtime.CompilerServices;

namespace Frostline.Engine;

/// <summary>How wide a line of text is, in the units of its font size.</summary>
public interface ITextMeasure
{
    float Width(string text, float fontSize, float letterSpacing);
}

/// <summary>A stand-in font for headless runs: every character is <see cref="Advance"/> × the font size wide.</summary>
public sealed class FixedWidthTextMeasure : ITextMeasure
{
    public float Advance { get; init; } = 0.5f;

    public float Width(string text, float fontSize, float letterSpacing) =>
        text.Length == 0 ? 0 : text.Length * fontSize * Advance + (text.Length - 1) * letterSpacing;
}

/// <summary>A label's lines and where each goes in its rectangle (canvas units, y up).</summary>
public sealed class TextLayout
{
    internal string? Text;
    internal float Size = float.NaN;
    internal float Spacing;
    internal float WrapWidth;
    internal Vector2 FitBox;
    internal float Shrink = 1;
    internal float MinShrink;
    internal float LineSpacingShare = 1;

    /// <summary>The size the lines are drawn at: the label's, or less where it had to shrink to fit its box.</summary>
    public float FontSize { get; internal set; }

    /// <summary>The letter spacing at <see cref="FontSize"/>.</summary>
    public float LetterSpacing { get; internal set; }

    /// <summary>True when even the smallest size allowed did not fit the box.</summary>
    public bool Overflows { get; internal set; }

    public string[] Lines { get; internal set; } = [];

    public float[] Widths { get; internal set; } = [];

    /// <summary>The left end of each line.</summary>
    public float[] X { get; internal set; } = [];

    /// <summary>The top of the first line.</summary>
    public float Top { get; internal set; }

    /// <summary>From one line's top to the next one's.</summary>
    public float LineStep { get; internal set; }

    /// <summary>From the first line's top to the last line's bottom.</summary>
    public float Height { get; internal set; }

    /// <summary>The box around all lines.</summary>
    public RectF Bounds
    {
        get
        {
            if (Lines.Length == 0) return default;
            float left = float.MaxValue, right = float.MinValue;
            for (var i = 0; i < Lines.Length; i++)
            {
                left = MathF.Min(left, X[i]);
                right = MathF.Max(right, X[i] + Widths[i]);
            }

            return new RectF(left, Top - Height, right - left, Height);
        }
    }
}

/// <summary>One graphic to paint, with every layout decision already made.</summary>
/// <param name="Graphic">The image or label, for its style (shape, outline, shadow, font size).</param>
/// <param name="Transform">Its local units to screen pixels (origin bottom left), the pressed scale included.</param>
/// <param name="Rect">What is painted, in local units: after the preserved aspect and the fill amount.</param>
/// <param name="Box">The whole shape before the fill cut it: gradients and the sprite span it.</param>
/// <param name="Tint">The button tint this graphic takes (white when none).</param>
/// <param name="Color">The graphic's colour with the tint.</param>
/// <param name="Text">A label's lines and their places; null for images.</param>
public readonly record struct UiDrawItem(Graphic Graphic, Matrix4x4 Transform, RectF Rect, RectF Box, Color Tint, Color Color, TextLayout? Text)
{
    public Image? Image => Graphic as Image;

    public TextLabel? Label => Graphic as TextLabel;
}

/// <summary>
/// Works out what the canvases paint, without painting, like <see cref="FramePlan"/> for the 3D world: the
/// graphics in drawing order (canvas by canvas, parents before children, components in order) with the
/// pressed button's scale and tint, the fill amount, the preserved aspect, and text aligned and wrapped.
/// The backend's painter only draws the items; tests read them headless.
/// </summary>
public sealed class UiDrawPlan
{
    private readonly ConditionalWeakTable<TextLabel, TextLayout> layouts = new();
    private readonly List<string> lineBuffer = [];

    public List<UiDrawItem> Items { get; } = [];

    /// <summary>Measures text for wrapping and alignment; the backend gives its font's metrics.</summary>
    public ITextMeasure Measure { get; set; } = new FixedWidthTextMeasure();

    /// <summary>Plans the canvases as the world laid them out this frame; drawing never lays out a second time.</summary>
    public void Build(List<Canvas> canvases)
    {
        Items.Clear();
        foreach (var canvas in canvases) Walk(canvas.Transform, Matrix4x4.Identity, null, Color.White);
    }

    /// <summary>Drops the cached line breaks (the font changed).</summary>
    public void ForgetLayouts() => layouts.Clear();

    private void Walk(Transform t, Matrix4x4 extra, Graphic? tinted, Color tint)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;

        var rect = o.Get<UiRect>();
        if (o.Get<Button>() is { } button && button.IsActiveAndEnabled)
        {
            tinted = button.TargetGraphic;
            tint = button.CurrentTint;
            var scale = button.DrawScale;
            if (scale != 1 && rect is { } scaled)
            {
                // About the button's centre, children included.
                var centre = SimMath.TransformPoint(new Vector3(scaled.Rect.Center, 0), SimMath.Multiply(t.LocalToWorld, extra));
                extra = SimMath.Multiply(extra, SimMath.Multiply(SimMath.Multiply(Matrix4x4.CreateTranslation(-centre), Matrix4x4.CreateScale(scale, scale, 1)), Matrix4x4.CreateTranslation(centre)));
            }
        }

        if (rect != null)
        {
            var m = SimMath.Multiply(t.LocalToWorld, extra);
            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
                var k = g == tinted ? tint : Color.White;
                if (g is Image image) AddImage(image, rect.Rect, m, k);
                else if (g is TextLabel label) AddLabel(label, rect.Rect, m, k);
            }
        }

        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), extra, tinted, tint);
    }

    private void AddImage(Image image, RectF r, Matrix4x4 m, Color tint)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        if (image.Sprite is { } sprite && image.PreserveAspect) r = Fit(r, sprite.AspectRatio);
        var box = r;
        if (image.FillAmount < 1) r = r with { Width = r.Width * MathEx.Clamp01(image.FillAmount) };
        if (r.Width <= 0) return;
        Items.Add(new UiDrawItem(image, m, r, box, tint, image.Color * tint, null));
    }

    /// <summary>The largest rectangle of <paramref name="aspect"/> (width over height) centred in <paramref name="r"/>.</summary>
    public static RectF Fit(RectF r, float aspect)
    {
        if (aspect <= 0 || float.IsNaN(aspect)) return r;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }

        var h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    private void AddLabel(TextLabel label, RectF r, Matrix4x4 m, Color tint)
    {
        if (string.IsNullOrEmpty(label.Text) || label.FontSize <= 0) return;
        var layout = LayoutOf(label, r);
        layout.LineStep = layout.FontSize * label.LineSpacing;
        layout.Height = layout.FontSize + layout.LineStep * (layout.Lines.Length - 1);
        var a = label.Alignment;
        layout.Top = a is TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight ? r.YMax
            : a is TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight ? r.Y + layout.Height
            : r.Center.Y + layout.Height * 0.5f;
        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var w = layout.Widths[i];
            layout.X[i] = a is TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft ? r.X
                : a is TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight ? r.XMax - w
                : r.Center.X - w * 0.5f;
        }

        Items.Add(new UiDrawItem(label, m, r, r, tint, label.Color * tint, layout));
    }

    // Line breaks change only with the text, its size, the width it wraps in and the box it shrinks to.
    private TextLayout LayoutOf(TextLabel label, RectF r)
    {
        var layout = layouts.GetOrCreateValue(label);
        var wrapWidth = label.Wrap ? r.Width : float.PositiveInfinity;
        var fitBox = label.ShrinkToFit ? new Vector2(r.Width, r.Height) : new Vector2(float.PositiveInfinity);
        if (layout.Text == label.Text && layout.Size == label.FontSize && layout.Spacing == label.LetterSpacing && layout.WrapWidth == wrapWidth
            && layout.FitBox == fitBox && layout.MinShrink == label.MinShrink) return layout;
        layout.Text = label.Text;
        layout.Size = label.FontSize;
        layout.Spacing = label.LetterSpacing;
        layout.WrapWidth = wrapWidth;
        layout.FitBox = fitBox;
        layout.MinShrink = label.MinShrink;
        var floor = MathF.Min(1, MathF.Max(0.05f, label.MinShrink));
        Break(label, layout, 1, wrapWidth);
        if (label.ShrinkToFit && !Fits(layout, fitBox))
        {
            if (!label.Wrap)
            {
                // Unwrapped lines grow with the size: the ratio is the answer.
                var widest = 0f;
                foreach (var w in layout.Widths) widest = MathF.Max(widest, w);
                var byWidth = widest > fitBox.X ? fitBox.X / widest : 1;
                var byHeight = HeightOf(layout) > fitBox.Y ? fitBox.Y / HeightOf(layout) : 1;
                Break(label, layout, MathF.Max(floor, MathF.Min(byWidth, byHeight) * 0.9999f), wrapWidth);
            }
            else
            {
                // Wrapped text breaks differently at each size: the largest size that fits, by halving.
                float low = floor, high = 1;
                for (var i = 0; i < 12; i++)
                {
                    var mid = (low + high) / 2;
                    Break(label, layout, mid, wrapWidth);
                    if (Fits(layout, fitBox)) low = mid;
                    else high = mid;
                }

                Break(label, layout, low, wrapWidth);
            }
        }

        layout.Overflows = !Fits(layout, fitBox);
        return layout;
    }

    private static float HeightOf(TextLayout layout) => layout.FontSize * (1 + (layout.Lines.Length - 1) * layout.LineSpacingShare);

    private static bool Fits(TextLayout layout, Vector2 box)
    {
        if (HeightOf(layout) > box.Y + 0.01f) return false;
        foreach (var w in layout.Widths)
        {
            if (w > box.X + 0.01f) return false;
        }

        return true;
    }

    private void Break(TextLabel label, TextLayout layout, float shrink, float wrapWidth)
    {
        layout.Shrink = shrink;
        layout.FontSize = label.FontSize * shrink;
        layout.LetterSpacing = label.LetterSpacing * shrink;
        layout.LineSpacingShare = label.LineSpacing;
        var size = layout.FontSize;
        var spacing = layout.LetterSpacing;
        if (!label.Wrap && !label.Text.Contains('\n'))
        {
            // A counter that changes every frame keeps its arrays: one line, the text itself.
            if (layout.Lines.Length != 1)
            {
                layout.Lines = new string[1];
                layout.Widths = new float[1];
                layout.X = new float[1];
            }

            layout.Lines[0] = label.Text;
            layout.Widths[0] = Measure.Width(label.Text, size, spacing);
            return;
        }

        lineBuffer.Clear();
        foreach (var paragraph in label.Text.Split('\n'))
        {
            if (!label.Wrap)
            {
                lineBuffer.Add(paragraph);
                continue;
            }

            // Greedy: words join a line while it fits; a single word wider than the box stands alone.
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Measure.Width(candidate, size, spacing) > wrapWidth)
                {
                    lineBuffer.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }

            lineBuffer.Add(current);
        }

        layout.Lines = [.. lineBuffer];
        layout.Widths = new float[layout.Lines.Length];
        layout.X = new float[layout.Lines.Length];
        for (var i = 0; i < layout.Lines.Length; i++) layout.Widths[i] = Measure.Width(layout.Lines[i], size, spacing);
    }
}
