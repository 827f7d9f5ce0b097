using System.Numerics;

namespace Frostline.Engine;

/// <summary>
/// One collision between this object's collider and another, as reported when it begins, each step it
/// continues, and when it ends. The record is reused for the life of the contact, so copy what you keep.
/// </summary>
public sealed class Contact
{
    public Collider Other { get; internal set; } = null!;

    public SceneObject OtherObject => Other.SceneObject;

    public RigidBody? OtherBody => Other.Owner;

    public Collider This { get; internal set; } = null!;

    /// <summary>The other side's velocity minus this side's; when the contact begins, as it was just before the impact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Pushes this side away from the other; zero once the contact has ended.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>World points where the two touch; empty once the contact has ended.</summary>
    public IReadOnlyList<Vector3> Points => points;

    internal readonly List<Vector3> points = [];
}
