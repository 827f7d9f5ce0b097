using System.Numerics;

namespace Frostline.Engine;

/// <summary>The physics of the current world: gravity, ray casts and which layers collide.</summary>
public static class Physics
{
    private static PhysicsWorld Sim => World.Current.PhysicsWorld;

    /// <summary>Acceleration of every body that uses gravity; (0, −9.81, 0) unless changed.</summary>
    public static Vector3 Gravity
    {
        get => Sim.Gravity;
        set => Sim.Gravity = value;
    }

    /// <summary>
    /// The nearest collider on one of <paramref name="mask"/>'s layers that the ray meets within
    /// <paramref name="maxDistance"/>. Triggers, and colliders the ray starts inside, are not hit.
    /// </summary>
    public static bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RayHit hit) =>
        Sim.RayCast(origin, direction, maxDistance, mask, out hit);

    public static bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity) =>
        Sim.RayCast(origin, direction, maxDistance, LayerMask.Everything, out hit);

    /// <summary>Whether colliders on layers a and b touch (and report triggers) at all; every pair does by default.</summary>
    public static bool LayersCollide(int a, int b) => Sim.LayersCollide(a, b);

    public static void SetLayersCollide(int a, int b, bool collide) => Sim.SetLayersCollide(a, b, collide);
}

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RayHit
{
    public Vector3 Point { get; init; }

    /// <summary>The surface normal at <see cref="Point"/>, facing the ray.</summary>
    public Vector3 Normal { get; init; }

    public float Distance { get; init; }

    public Collider Collider { get; init; }

    /// <summary>The triangle hit on a <see cref="MeshCollider"/> (its index in the collider's triangle list); −1 otherwise.</summary>
    public int TriangleIndex { get; init; }

    /// <summary>Weights of the hit triangle's three corners at <see cref="Point"/>; zero when no triangle was hit.</summary>
    public Vector3 Barycentric { get; init; }

    public SceneObject Object => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public RigidBody? Body => Collider.AttachedBody;
}
