namespace Frostline.Engine;

/// <summary>A collision shape on a scene object. Without a rigid body on it or an ancestor it is static.</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers never push: they only report what enters them.</summary>
    public bool IsTrigger { get; set; }
}
