using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Gives <see cref="handle"/> a springy twist and lean when it moves sideways: sideways speed kicks a twist
/// velocity (about its up axis) and a lean velocity (about its forward axis), and a damped spring pulls both
/// back to the rest rotation. Integrated in the physics step.
/// </summary>
public sealed class InertialMovement : Component
{
    private const float ReturnSeconds = 0.3f;

    public Transform? handle;

    /// <summary>Angular acceleration per degree of deflection (degrees per second squared per degree).</summary>
    public float springConstant = 1;

    /// <summary>Angular deceleration per unit of angular velocity (per second).</summary>
    public float damping = 1;

    /// <summary>Twist velocity added per unit of sideways speed.</summary>
    public float intertialForceY = 5;

    /// <summary>Lean velocity added per unit of sideways speed.</summary>
    public float intertialForceZ = 5;

    public Quaternion originalRot;
    public float angVelocityZ;
    public float angVelocityY;
    public Vector3 prevWorldPos;
    public bool isFirstTime = true;

    public void AddVelocityY(float vel) => angVelocityY += vel;

    public void AddVelocityZ(float vel) => angVelocityZ += vel;

    /// <summary>The angle from firstAxis turned by a to firstAxis turned by b, negative when their cross product points against secondAxis.</summary>
    public static float GetSignedAngle(Quaternion a, Quaternion b, Vector3 firstAxis, Vector3 secondAxis) =>
        MathEx.SignedAngle(Vector3.Transform(firstAxis, a), Vector3.Transform(firstAxis, b), secondAxis);

    protected override void OnFirstFrame()
    {
        if (handle == null) return;
        originalRot = handle.LocalRotation;
        angVelocityZ = 0;
        angVelocityY = 0;
        // Measure the first step from where the handle stands: counted from the world origin, a handle placed
        // away from x = 0 would get a violent kick out of nothing.
        prevWorldPos = handle.Position;
    }

    protected override void OnPhysicsStep()
    {
        if (handle == null) return;
        const float h = Time.PhysicsStep;

        var sideways = (handle.Position.X - prevWorldPos.X) / h;
        angVelocityZ += intertialForceZ * sideways;
        angVelocityY += intertialForceY * sideways;

        var lean = GetSignedAngle(originalRot, handle.LocalRotation, handle.Up, handle.Forward);
        angVelocityZ += h * ((-lean * springConstant) - (damping * angVelocityZ));
        var twist = GetSignedAngle(originalRot, handle.LocalRotation, handle.Forward, handle.Up);
        angVelocityY += h * ((-twist * springConstant) - (damping * angVelocityY));

        handle.LocalRotation *= MathEx.FromEuler(0, angVelocityY * h, angVelocityZ * h);
        var euler = handle.LocalEulerAngles;
        handle.LocalEulerAngles = new Vector3(0, euler.Y, euler.Z);
        prevWorldPos = handle.Position;
    }

    protected override void OnEnabled()
    {
        if (isFirstTime)
        {
            isFirstTime = false;
            return;
        }

        EaseBack();
    }

    protected override void OnDisabled() => EaseBack();

    private void EaseBack()
    {
        if (handle != null) Tweens.LocalRotation(handle, MathEx.ToEuler(originalRot), ReturnSeconds);
    }
}
