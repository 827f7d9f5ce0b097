using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Shifts the camera a little toward where a drag control sits inside its area: −<see cref="movementMultiplier"/>
/// at the area's minimum edge, nothing at its middle, +<see cref="movementMultiplier"/> at its maximum. Without
/// a control the camera eases back to its rest local position.
/// </summary>
public sealed class ParallaxMovement : Component
{
    public const float FollowRate = 4f;
    public const float ReturnRate = 3f;

    /// <summary>The camera object that is moved.</summary>
    public Transform? cameraTransform;

    /// <summary>Whose place in its area drives the shift; set and cleared by the camera rig.</summary>
    public InfinityControl? infinityControl;

    /// <summary>Largest shift in world units along the area's first and second axis.</summary>
    public Vector2 movementMultiplier = new(0.1f, 0.1f);

    protected override void OnFrame()
    {
        if (cameraTransform == null) return;
        var dt = Time.Delta;

        if (infinityControl == null || !infinityControl.IsAlive)
        {
            var local = cameraTransform.LocalPosition;
            cameraTransform.LocalPosition = local + ((Vector3.Zero - local) * CameraController.CatchUp(ReturnRate, dt));
            return;
        }

        var goal = Transform.Position + Shift(infinityControl);
        var world = cameraTransform.Position;
        cameraTransform.Position = world + ((goal - world) * CameraController.CatchUp(FollowRate, dt));
    }

    /// <summary>The shift for the control's current place in its area; zero for planes other than XY and XZ.</summary>
    public Vector3 Shift(InfinityControl control)
    {
        var q = control.Transform.Position;
        var i = control.initialPos;
        var m = control.minClampVector;
        var big = control.maxClampVector;
        var shift = Vector3.Zero;

        switch (control.movementPlane)
        {
            case Plane.XY:
                shift.X = movementMultiplier.X * Signed(i.X + m.X, i.X + big.X, q.X);
                shift.Y = movementMultiplier.Y * Signed(i.Y + m.Y, i.Y + big.Y, q.Y);
                break;
            case Plane.XZ:
                shift.X = movementMultiplier.X * Signed(i.X + m.X, i.X + big.X, q.X);
                shift.Z = movementMultiplier.Y * Signed(i.Z + m.Y, i.Z + big.Y, q.Z);
                break;
        }

        return shift;
    }

    // −1 at a, +1 at b; a collapsed range counts as its minimum edge.
    private static float Signed(float a, float b, float v) => (2f * MathEx.InverseLerp(a, b, v)) - 1f;
}
