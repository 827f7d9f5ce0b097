using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// The mark of the focused button: a gold ring just outside the button's edge, in the button's own shape,
/// so the label stays clear. Each button gets its ring (a child object) the first time it is focused; the
/// ring shows while the button has the focus and goes with the button.
/// </summary>
public static class FocusRing
{
    public const string ObjectName = "FocusRing";

    /// <summary>From the button's edge to the ring's outer edge, in canvas units.</summary>
    public const float Margin = 24;

    public const float Thickness = 12;

    private sealed class Cache
    {
        public readonly Dictionary<(int W, int H, int Radius, bool Ellipse), Sprite> sprites = [];
    }

    /// <summary>Shows or hides <paramref name="button"/>'s ring, making it when first shown.</summary>
    public static void Show(Button button, bool shown)
    {
        ArgumentNullException.ThrowIfNull(button);
        var ring = Find(button);
        if (ring == null)
        {
            if (!shown) return;
            ring = Make(button);
        }

        if (ring.ActiveSelf != shown) ring.SetActive(shown);
    }

    /// <summary>The ring of <paramref name="button"/>, or null while it has never been focused.</summary>
    public static SceneObject? Find(Button button)
    {
        var t = button.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.Name == ObjectName) return child;
        }

        return null;
    }

    private static SceneObject Make(Button button)
    {
        var size = (button.Get<UiRect>()?.Size ?? new Vector2(200, 100)) + new Vector2(2 * Margin);
        var look = button.TargetGraphic as Image;
        var ellipse = look?.Shape == ImageShape.Ellipse;
        var radius = look?.Shape == ImageShape.Rounded ? look.CornerRadius + Margin : 0;
        var ring = new SceneObject(ObjectName, button.SceneObject) { Layer = button.SceneObject.Layer };
        ring.Add<UiRect>(r =>
        {
            r.Fill();
            r.SizeDelta = new Vector2(2 * Margin);
        });
        ring.Add<Image>(i =>
        {
            i.Sprite = SpriteFor(size, radius, ellipse);
            i.RaycastTarget = false;
        });
        return ring;
    }

    private static Sprite SpriteFor(Vector2 size, float radius, bool ellipse)
    {
        var key = ((int)size.X, (int)size.Y, (int)radius, ellipse);
        var sprites = RunState.Of<Cache>().sprites;
        if (sprites.TryGetValue(key, out var sprite)) return sprite;
        sprite = new Sprite(RingTexture(size, radius, ellipse)) { Name = ObjectName };
        sprites[key] = sprite;
        return sprite;
    }

    /// <summary>The ring at half the canvas resolution: a gold band with a darker rim outside, soft-edged.</summary>
    internal static Texture2D RingTexture(Vector2 size, float radius, bool ellipse)
    {
        const float unitsPerPixel = 2;
        var w = Math.Max(8, (int)MathF.Ceiling(size.X / unitsPerPixel));
        var h = Math.Max(8, (int)MathF.Ceiling(size.Y / unitsPerPixel));
        var texture = new Texture2D(w, h) { Name = ObjectName };
        var half = size * 0.5f;
        var r = Math.Min(radius, Math.Min(half.X, half.Y));
        var gold = new Color(1f, 0.84f, 0.2f);
        var rim = new Color(0.45f, 0.25f, 0.02f);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2((x + 0.5f) / w * size.X, (y + 0.5f) / h * size.Y) - half;
                var d = ellipse ? EllipseDistance(p, half) : RoundedBoxDistance(p, half, r);
                // d is 0 on the outer edge and −Thickness on the inner one.
                var outer = Math.Clamp(0.5f - d / unitsPerPixel, 0, 1);
                var inner = Math.Clamp(0.5f + (d + Thickness) / unitsPerPixel, 0, 1);
                var colour = Color.Lerp(gold, rim, Math.Clamp((d + 3) / 3, 0, 1));
                texture.SetPixel(x, y, colour with { A = outer * inner });
            }
        }

        texture.Apply();
        return texture;
    }

    private static float RoundedBoxDistance(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    // Near enough for a ring: exact on circles, a little uneven on long ellipses.
    private static float EllipseDistance(Vector2 p, Vector2 half) => (new Vector2(p.X / half.X, p.Y / half.Y).Length() - 1) * MathF.Min(half.X, half.Y);
}
