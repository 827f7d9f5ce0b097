namespace Frostline.Engine;

/// <summary>
/// Something the canvas draws with a colour: images and text labels. A graphic that is a
/// <see cref="RaycastTarget"/> stops pointer hits whatever its alpha, so a transparent overlay that must
/// let presses through needs it turned off.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hits stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    public UiRect? Rect => Get<UiRect>();
}

public enum ImageShape
{
    Rectangle,
    /// <summary>Corners rounded by <see cref="Image.CornerRadius"/>.</summary>
    Rounded,
    /// <summary>The ellipse inside the rectangle (a circle when it is square).</summary>
    Ellipse,
}

/// <summary>
/// A picture or a plain shape on the canvas. Without a sprite it draws its shape in its colour, which is
/// how most of the game's buttons and panels are made: rounded, with an optional lighter top, outline and
/// soft drop shadow. A sprite is drawn inside the same shape (so it can be clipped to a circle).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>In canvas units; clamped to half the shorter side.</summary>
    public float CornerRadius { get; set; } = 32;

    /// <summary>Keeps the sprite's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Shows only the left part of the image (0 … 1): bars and meters.</summary>
    public float FillAmount { get; set; } = 1;

    /// <summary>When set, the colour at the bottom edge, blending up to <see cref="Graphic.Color"/> at the top.</summary>
    public Color? BottomColor { get; set; }

    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.White;

    /// <summary>Offset of the drop shadow in canvas units (y up); no shadow while its colour is fully transparent.</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(0, -10);

    public Color ShadowColor { get; set; } = Color.Clear;
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Text on the canvas in the game's font, placed in its rectangle by <see cref="Alignment"/>.</summary>
public sealed class TextLabel : Graphic
{
    public TextLabel() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 64;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>
    /// Text too wide or too tall for the rectangle is drawn smaller, down to <see cref="MinShrink"/> of its size:
    /// a longer translation keeps to its box instead of running over its neighbours.
    /// </summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>The smallest share of <see cref="FontSize"/> that <see cref="ShrinkToFit"/> goes down to.</summary>
    public float MinShrink { get; set; } = 0.55f;

    /// <summary>Extra space between letters, in canvas units.</summary>
    public float LetterSpacing { get; set; }

    public float LineSpacing { get; set; } = 1.05f;

    /// <summary>In canvas units; 0 draws no outline.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(0, -6);

    /// <summary>No shadow while fully transparent.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
}
