using System.Numerics;

namespace Frostline.Engine;

public sealed partial class World
{
    /// <summary>The canvases' pointer handling and layout.</summary>
    public UiInput Ui { get; private set; } = null!;

    /// <summary>Frame-rate figures for labels and benchmarks.</summary>
    public FpsCounter Fps { get; } = new();

    private void CreateUi() => Ui = new UiInput(this);
}

/// <summary>
/// Pointer hits on the canvases of one world: finds the topmost graphic under the pointer (respecting
/// active objects, raycast targets and draw order) and drives the buttons. The frame resolves presses and
/// releases right after the input sample, and lays the canvases out once, just before drawing.
/// </summary>
public sealed class UiInput
{
    private readonly World world;
    private readonly List<Canvas> canvases = [];
    private Button? pressed;
    private Button? hovered;
    private Button? focused;

    internal UiInput(World world) => this.world = world;

    public static UiInput Of(World world) => world.Ui;

    public static UiInput Current => Of(World.Current);

    /// <summary>The button the pointer went down on, while it is held.</summary>
    public Button? PressedButton => pressed;

    /// <summary>The topmost enabled button under the pointer at this frame's sample, or null.</summary>
    public Button? Hovered => hovered;

    /// <summary>
    /// The button the keys and the gamepad act on, or null. The game moves it (<see cref="Focus"/>); it reads
    /// as null once the button has gone or been hidden.
    /// </summary>
    public Button? Focused => focused is { IsActiveAndEnabled: true } ? focused : null;

    /// <summary>The cursor shape shown now: the hand over a button that can be pressed.</summary>
    public CursorShape Cursor { get; private set; }

    public void Focus(Button? button) => focused = button;

    /// <summary>The graphic that the last press of the frame landed on, or null.</summary>
    public Graphic? LastPressTarget { get; private set; }

    /// <summary>Whether the pointer is over a graphic that stops hits.</summary>
    public bool IsPointerOverUi(Vector2 screen) => HitTest(screen) != null;

    /// <summary>The topmost raycast-target graphic at a screen point (pixels, origin bottom left), or null.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        Canvas.Ordered(world, canvases);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var hit = HitTree(c.Transform, screen);
            if (hit != null) return hit;
        }

        return null;
    }

    // Children draw after their parent and later children after earlier ones, so search in reverse.
    private static Graphic? HitTree(Transform t, Vector2 screen)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return null;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitTree(t.GetChild(i), screen);
            if (hit != null) return hit;
        }

        var components = o.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled && g.Rect is { } r && r.ContainsScreenPoint(screen)) return g;
        }

        return null;
    }

    /// <summary>The first enabled button at or above the graphic, which receives the press.</summary>
    private static Button? ReceiverOf(Graphic? g)
    {
        for (var o = g?.SceneObject; o != null; o = o.Parent)
        {
            if (o.Get<Button>() is { } b && b.IsActiveAndEnabled) return b;
            if (o.Get<Canvas>() != null) break;
        }

        return null;
    }

    /// <summary>Brings every enabled canvas up to date with the screen and its rectangles' latest values.</summary>
    internal void LayOut()
    {
        var list = RenderRegistry.Of(world).Canvases;
        for (var i = 0; i < list.Count; i++) list[i].Layout();
    }

    /// <summary>Turns this frame's pointer sample into hovers, button presses, releases and clicks.</summary>
    internal void ResolvePresses()
    {
        var pointer = world.Pointer;
        var hit = HitTest(pointer.Position);
        var under = ReceiverOf(hit);
        hovered = under;

        if (pressed != null && !pressed.IsActiveAndEnabled)
        {
            pressed.IsPressed = false;
            pressed = null;
        }

        if (pointer.WentDown)
        {
            LastPressTarget = hit;
            pressed = under is { Interactable: true } ? under : null;
        }

        if (pressed != null)
        {
            var over = under == pressed;
            if (pointer.WentUp || !pointer.IsHeld)
            {
                var button = pressed;
                button.IsPressed = false;
                pressed = null;
                if (over) button.Click();
            }
            else
            {
                pressed.IsPressed = over;
            }
        }

        // The hand shows over what a press would click.
        var cursor = hovered is { Interactable: true } && hovered.IsActiveAndEnabled ? CursorShape.Hand : CursorShape.Arrow;
        if (cursor != Cursor)
        {
            Cursor = cursor;
            world.Input.SetCursor(cursor);
        }
    }
}

/// <summary>Frame rate figures of one world, fed by the window each frame (headless: from the frame time).</summary>
public sealed class FpsCounter
{
    private readonly float[] recent = new float[120];
    private int recorded;
    private float lastSeconds;

    internal FpsCounter()
    {
    }

    public static FpsCounter Of(World world) => world.Fps;

    public static FpsCounter Current => Of(World.Current);

    /// <summary>Seconds the last frame took (unclamped when the window measures it).</summary>
    public float LastFrameSeconds => recorded > 0 ? lastSeconds : World.CurrentOrNull?.Time.RealDelta ?? 0;

    /// <summary>Frames per second of the last frame alone.</summary>
    public float Fps => LastFrameSeconds > 0 ? 1 / LastFrameSeconds : 0;

    /// <summary>Frames per second over about the last second.</summary>
    public float AverageFps
    {
        get
        {
            var n = Math.Min(recorded, recent.Length);
            if (n == 0) return Fps;
            float total = 0;
            var frames = 0;
            for (var i = 0; i < n && total < 1; i++)
            {
                total += recent[(recorded - 1 - i) % recent.Length];
                frames++;
            }

            return total > 0 ? frames / total : 0;
        }
    }

    /// <summary>Draw calls of the last drawn frame.</summary>
    public int DrawCalls { get; set; }

    public void Record(float seconds)
    {
        lastSeconds = seconds;
        recent[recorded % recent.Length] = seconds;
        recorded++;
    }
}
