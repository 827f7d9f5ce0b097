using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Spins its object at a constant angular speed about its own axes: through the transform every frame, or
/// through its rigid body in the physics step so that contacts feel the motion.
/// </summary>
public sealed class Rotator : Component
{
    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    public Vector3 rotation;

    public bool rigidBodyRotation;

    private RigidBody? rb;

    /// <summary>Start at a random angle on every axis that spins.</summary>
    public bool startWithRandomRotation;

    protected override void OnFirstFrame()
    {
        if (!startWithRandomRotation) return;
        var start = new Vector3(
            rotation.X != 0 ? Rng.Range(0f, 360f) : 0,
            rotation.Y != 0 ? Rng.Range(0f, 360f) : 0,
            rotation.Z != 0 ? Rng.Range(0f, 360f) : 0);
        Transform.Rotate(start);
    }

    protected override void OnFrame()
    {
        if (!rigidBodyRotation) Transform.Rotate(rotation * Time.Delta);
    }

    protected override void OnPhysicsStep()
    {
        if (!rigidBodyRotation) return;
        // The body may arrive later (added at run time), so a miss is retried next step.
        if (rb == null || !rb.IsAlive) rb = GetInChildren<RigidBody>();
        if (rb == null) return;
        rb.MoveRotation(rb.Rotation * MathEx.FromEuler(rotation * Time.Delta));
    }
}
