using System.Numerics;

namespace Frostline.Engine;

/// <summary>
/// A rectangle of the canvas, placed relative to its parent rectangle by anchors (fractions of the parent),
/// an anchored position (offset of the pivot from the anchor point, in canvas units), a size and a pivot.
/// Its scale and rotation are the object's <see cref="Transform.LocalScale"/> and rotation about z.
/// <para>The rectangle writes its place into the transform's local position, so world positions of canvas
/// objects are screen pixels (origin bottom left). Moving the transform directly (a world-position tween,
/// re-parenting that keeps the world placement) is taken over as a new anchored position.</para>
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector3 written;
    private bool hasWritten;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            Adopt();
            anchorMin = value;
            Relayout();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            Adopt();
            anchorMax = value;
            Relayout();
        }
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            Adopt();
            return anchoredPosition;
        }
        set
        {
            anchoredPosition = value;
            Place();
        }
    }

    /// <summary>Size beyond the anchors' span: with both anchors equal it is the rectangle's size.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            Adopt();
            sizeDelta = value;
            Relayout();
        }
    }

    /// <summary>The point (0…1 of the size, from the bottom left) that the rectangle is placed, scaled and turned by.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            Adopt();
            pivot = value;
            Relayout();
        }
    }

    public UiRect? ParentRect => SceneObject.Parent?.Get<UiRect>();

    /// <summary>Width and height in canvas units (before scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (IsCanvasRoot) return sizeDelta;
            var parentSize = ParentRect?.Size ?? Vector2.Zero;
            return (anchorMax - anchorMin) * parentSize + sizeDelta;
        }
    }

    /// <summary>Sets the size, keeping the anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - (Size - sizeDelta);

    /// <summary>The rectangle in its own units, relative to its pivot.</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Fill()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        Relayout();
    }

    /// <summary>The corners in world space (screen pixels for a canvas): bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Sync();
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = SimMath.TransformPoint(new Vector3(r.X, r.Y, 0), m);
        corners[1] = SimMath.TransformPoint(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = SimMath.TransformPoint(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = SimMath.TransformPoint(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The screen-pixel box (origin bottom left) around the rectangle, its scale and turn included.</summary>
    public RectF GetWorldRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        var min = new Vector2(c[0].X, c[0].Y);
        var max = min;
        for (var i = 1; i < 4; i++)
        {
            min = Vector2.Min(min, new Vector2(c[i].X, c[i].Y));
            max = Vector2.Max(max, new Vector2(c[i].X, c[i].Y));
        }

        return RectF.FromMinMax(min, max);
    }

    /// <summary>Converts a screen point (pixels, origin bottom left) into this rectangle's own units.</summary>
    /// <returns>False when the rectangle is squashed to nothing (a zero scale).</returns>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        Sync();
        if (!SimMath.Invert(Transform.LocalToWorld, out var inverse))
        {
            local = default;
            return false;
        }

        var p = SimMath.TransformPoint(new Vector3(screen, 0), inverse);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocalPoint(screen, out var local) && Rect.Contains(local);

    private bool IsCanvasRoot => Get<Canvas>() != null && ParentRect == null;

    // The pivot's place in the parent's local frame when the anchored position is zero.
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var size = parent.Size;
        var origin = -parent.pivot * size;
        var lo = origin + anchorMin * size;
        var hi = origin + anchorMax * size;
        return lo + (hi - lo) * pivot;
    }

    /// <summary>Takes over a local position that something else wrote into the transform.</summary>
    private void Adopt()
    {
        if (!hasWritten || IsCanvasRoot) return;
        var local = Transform.LocalPosition;
        if (local == written) return;
        anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
        written = local;
    }

    /// <summary>Writes the place into the transform (only when it changed, so nothing is marked stale for nothing).</summary>
    private void Place()
    {
        if (IsCanvasRoot) return;
        var p = AnchorReference() + anchoredPosition;
        var local = Transform.LocalPosition;
        var target = new Vector3(p, local.Z);
        if (local != target) Transform.LocalPosition = target;
        written = target;
        hasWritten = true;
    }

    private void Relayout()
    {
        Place();
        LayoutChildren(Transform);
    }

    /// <summary>Takes over outside moves, then places this rectangle.</summary>
    internal void Sync()
    {
        Adopt();
        Place();
    }

    /// <summary>Brings this rectangle and all below it up to date (after a parent's size changed).</summary>
    internal void SyncTree()
    {
        Sync();
        LayoutChildren(Transform);
    }

    private static void LayoutChildren(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.Get<UiRect>() is { } r) r.SyncTree();
            else LayoutChildren(child);
        }
    }

    protected internal override void OnCreated() => Sync();
}
