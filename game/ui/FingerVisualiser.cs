using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Shows an image under the player's finger while the screen is pressed: for a touch screen, where the finger
/// hides what it presses. The desktop canvas has none, as the mouse cursor already marks the pointer.
/// </summary>
public sealed class FingerVisualiser : Component
{
    private Image img = null!;
    public Canvas canvas = null!;

    public void SetImageAlpha(float alpha) => img.Alpha = alpha;

    protected override void OnFirstFrame()
    {
        img = SceneObject.Get<Image>() ?? throw new InvalidOperationException($"The finger indicator '{Name}' has no Image.");
        // Never block a press on what lies below.
        img.RaycastTarget = false;
        SetImageAlpha(0);
    }

    protected override void OnFrame()
    {
        if (Pointer.WentDown) SetImageAlpha(1);
        if (Pointer.IsHeld && canvas.Rect.ScreenToLocalPoint(Pointer.Position, out var local))
        {
            Transform.Position = canvas.Transform.TransformPoint(new Vector3(local, 0));
        }

        if (Pointer.WentUp) SetImageAlpha(0);
    }
}
