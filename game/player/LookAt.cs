using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>Turns its object every frame to look at <see cref="target"/>, world up as up.</summary>
public sealed class LookAt : Component
{
    public Transform? target;

    /// <summary>Ignore the height difference: turn about the vertical axis only.</summary>
    public bool alignYWithWorldUp;

    protected override void OnFrame()
    {
        if (target is not { SceneObject.IsAlive: true }) return;
        var v = target.Position - Transform.Position;
        if (alignYWithWorldUp) v.Y = 0;
        // Standing on the target there is nothing to look along: keep the last heading.
        if (v.LengthSquared() < 1e-12f) return;
        Transform.Rotation = MathEx.LookRotation(v, Vector3.UnitY);
    }
}
