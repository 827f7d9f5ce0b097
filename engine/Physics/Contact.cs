using System.Numerics;

namespace Frostline.Engine;

/// <summary>One collision between this object's collider and another.</summary>
public sealed class Contact
{
    public Collider Other { get; internal set; } = null!;

    public SceneObject OtherObject => Other.SceneObject;

    public Collider This { get; internal set; } = null!;

    public Vector3 RelativeVelocity { get; internal set; }

    public IReadOnlyList<Vector3> Points => points;

    internal readonly List<Vector3> points = [];
}
