namespace Frostline.Engine;

/// <summary>State: what a checksum of the simulation takes from the physics.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Every body as the simulation holds it (place, turn, velocity, spin, awake), then the place of every
    /// static collider the simulation has: obstacles move by their transforms, and where they stand is play.
    /// </summary>
    internal void WriteState(SimulationState state)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            state.Subject("body", b.SceneObject.Name);
            if (b.Jitter is { } jb)
            {
                state.Add("position", (System.Numerics.Vector3)jb.Position);
                state.Add("rotation", (System.Numerics.Quaternion)jb.Orientation);
                state.Add("velocity", (System.Numerics.Vector3)jb.Velocity);
                state.Add("spin", (System.Numerics.Vector3)jb.AngularVelocity);
                state.Add("awake", jb.IsActive);
            }
            else
            {
                state.Add("position", b.Transform.Position);
                state.Add("rotation", b.Transform.Rotation);
            }
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].StaticHost is not { } host) continue;
            state.Subject("static collider", colliders[i].SceneObject.Name);
            state.Add("pose", (System.Numerics.Vector3)host.Position, (System.Numerics.Quaternion)host.Orientation);
        }
    }
}
