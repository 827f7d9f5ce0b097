using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Where the camera rig sits relative to the object that carries this record, and the field of view it
/// asks for when the object becomes the rig's target. Authored data only; nothing writes it at run time.
/// </summary>
public sealed class CameraOffsetData : Component
{
    /// <summary>Apply <see cref="offset"/> along the target's own axes (and aim from the goal position).</summary>
    public bool useLocalCoordiantes;

    public Vector3 offset;

    /// <summary>Added to the look direction in world space; unused with local coordinates.</summary>
    public Vector3 lookOffset;

    /// <summary>Take <see cref="lookOffset"/> along the target's own axes, so the look turns with the target.</summary>
    public bool lookOffsetAlongTarget;

    /// <summary>
    /// Aim at this object, moved by <see cref="lookOffset"/>, from wherever the rig is, instead of along its way to
    /// the goal: a rig travelling to a new view keeps the object in the picture all the way.
    /// </summary>
    public Transform? lookAt;

    public bool changeFov;

    /// <summary>Degrees.</summary>
    public float newFov = 60;
}
