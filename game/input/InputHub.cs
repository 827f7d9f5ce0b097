using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Classifies the primary pointer into two flags for the current frame: <see cref="GotTap"/> on the frame a
/// short press ends, <see cref="GotDrag"/> on each held frame that moved far enough. Thresholds are in screen
/// widths so every screen size behaves alike.
/// </summary>
public sealed class InputHub : Component
{
    private sealed class Shared
    {
        public InputHub? instance;
        public bool gotTap;
        public bool gotDrag;
    }

    private static Shared State => RunState.Of<Shared>();

    public static InputHub? i => State.instance;

    /// <summary>A tap ended this frame.</summary>
    public static bool GotTap
    {
        get => State.gotTap;
        private set => State.gotTap = value;
    }

    /// <summary>The held pointer moved at least <see cref="dragDeltaMagnitude"/> since the last frame.</summary>
    public static bool GotDrag
    {
        get => State.gotDrag;
        private set => State.gotDrag = value;
    }

    public Vector3 mouseDownPos;
    public Vector3 mouseUpPos;
    public Vector3 currentMousePos;
    public Vector3 prevMousePos;

    /// <summary>Per-frame movement, in screen widths, that counts as dragging.</summary>
    public float dragDeltaMagnitude = 0.02f;

    /// <summary>Distance from the press point, in screen widths, beyond which a press is no longer a tap.</summary>
    public float swipeDeltaMagnitude = 0.05f;

    public bool tapCancelled;

    protected override void OnCreated() => SingleInstance.Claim(ref State.instance, this);

    protected override void OnFrame()
    {
        // A second hub lives until the end of its frame; it must not write the shared flags meanwhile.
        if (State.instance != this) return;

        var pointer = new Vector3(Pointer.Position, 0f);
        // A minimised window can report no width; never divide by it.
        float width = Math.Max(Screen.Width, 1);

        if (Pointer.WentDown)
        {
            mouseDownPos = currentMousePos = pointer;
            tapCancelled = false;
            GotDrag = false;
            // A press released within the same frame (a touchpad's tap) is a tap at once.
            GotTap = Pointer.WentUp;
            if (Pointer.WentUp) mouseUpPos = pointer;
        }
        else if (Pointer.IsHeld)
        {
            currentMousePos = pointer;
            if (Vector3.Distance(pointer, mouseDownPos) / width >= swipeDeltaMagnitude)
            {
                GotTap = false;
                tapCancelled = true;
            }

            GotDrag = Vector3.Distance(currentMousePos, prevMousePos) / width >= dragDeltaMagnitude;
        }
        else if (Pointer.WentUp)
        {
            mouseUpPos = currentMousePos = pointer;
            if (!tapCancelled && Vector3.Distance(mouseDownPos, mouseUpPos) / width < swipeDeltaMagnitude) GotTap = true;
            GotDrag = false;
        }
        else
        {
            GotTap = false;
            GotDrag = false;
        }

        prevMousePos = pointer;
    }

    protected override void OnDestroyed()
    {
        if (State.instance != this) return;
        State.instance = null;
        GotTap = false;
        GotDrag = false;
    }
}
