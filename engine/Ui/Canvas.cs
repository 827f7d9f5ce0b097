using System.Numerics;

namespace Frostline.Engine;

public enum CanvasScaling
{
    /// <summary>
    /// The reference resolution fits inside the window and the canvas grows along the longer side, so
    /// anchored layouts fill portrait and landscape windows alike (scale = the smaller of the two ratios).
    /// </summary>
    Expand,
    /// <summary>Scale by the width ratio.</summary>
    MatchWidth,
    /// <summary>Scale by the height ratio.</summary>
    MatchHeight,
    /// <summary>One canvas unit is one pixel.</summary>
    PixelPerUnit,
}

/// <summary>
/// The root of a user interface drawn over the cameras' images. It scales its contents from a
/// <see cref="ReferenceResolution"/> (1080 × 1920 portrait) to the window; its own <see cref="UiRect"/>
/// covers the screen in canvas units. Children draw in hierarchy order: later children on top.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReference = new(1080, 1920);

    private Vector2 laidOutScreen;

    public Vector2 ReferenceResolution { get; set; } = DefaultReference;

    public CanvasScaling Scaling { get; set; } = CanvasScaling.Expand;

    /// <summary>Canvases draw from the lowest order to the highest, and the highest gets the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>The camera the canvas belongs to. Conversions use screen space; kept for the game's reference.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>The screen in canvas units.</summary>
    public Vector2 Size => Rect.SizeDelta;

    public UiRect Rect => Get<UiRect>() ?? SceneObject.Add<UiRect>();

    /// <summary>Screen pixels (origin bottom left) to canvas units relative to the canvas centre.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var input = SceneObject.World.Input;
        return (screen - new Vector2(input.ScreenWidth, input.ScreenHeight) * 0.5f) / ScaleFactor;
    }

    public static float ScaleFor(CanvasScaling scaling, Vector2 reference, Vector2 screen) => scaling switch
    {
        CanvasScaling.MatchWidth => screen.X / reference.X,
        CanvasScaling.MatchHeight => screen.Y / reference.Y,
        CanvasScaling.PixelPerUnit => 1,
        _ => MathF.Min(screen.X / reference.X, screen.Y / reference.Y),
    };

    /// <summary>Fits the canvas to the screen and brings every rectangle below it up to date.</summary>
    public void Layout()
    {
        var input = SceneObject.World.Input;
        var screen = new Vector2(Math.Max(1, input.ScreenWidth), Math.Max(1, input.ScreenHeight));
        var rect = Rect;
        if (screen != laidOutScreen || rect.Pivot != new Vector2(0.5f, 0.5f))
        {
            laidOutScreen = screen;
            ScaleFactor = MathF.Max(1e-4f, ScaleFor(Scaling, ReferenceResolution, screen));
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = screen / ScaleFactor;
            Transform.LocalPosition = new Vector3(screen * 0.5f, 0);
            Transform.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1);
            Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }

        rect.SyncTree();
    }

    protected internal override void OnCreated()
    {
        _ = Rect;
        Layout();
    }

    protected internal override void OnEnabled() => RenderRegistry.Add(RenderRegistry.Of(SceneObject.World).Canvases, this);

    protected internal override void OnDisabled() => RenderRegistry.Of(SceneObject.World).Canvases.Remove(this);

    /// <summary>The enabled canvases of a world, in drawing order (lowest sort order first).</summary>
    internal static void Ordered(World world, List<Canvas> into)
    {
        into.Clear();
        into.AddRange(RenderRegistry.Of(world).Canvases);
        // Insertion sort: stable and allocation-free for the few canvases there are.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].SortOrder > c.SortOrder)
            {
                into[j + 1] = into[j];
                j--;
            }

            into[j + 1] = c;
        }
    }
}
