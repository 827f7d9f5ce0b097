using System.Numerics;

namespace Frostline.Engine;

/// <summary>
/// A rectangle of the canvas, placed relative to its parent rectangle by anchors (fractions of the parent),
/// an anchored position (offset of the pivot from the anchor point, in canvas units), a size and a pivot.
/// Its scale is the object's <see cref="Transform.LocalScale"/>.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the anchors' span: with both anchors equal it is the rectangle's size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public UiRect? ParentRect => SceneObject.Parent?.Get<UiRect>();
}
