using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>Rolls its object forward about its own x axis by the ground distance it travelled since the last frame.</summary>
public sealed class Wheel : Component
{
    private Vector3 prevPos;

    /// <summary>Rolling radius in world units.</summary>
    public float ballRadius = 1;

    protected override void OnFrame()
    {
        var pos = Transform.Position;
        var moved = new Vector3(pos.X - prevPos.X, 0, pos.Z - prevPos.Z).Length();
        // A wheel without a radius cannot roll; turning it would fill the rotation with infinities.
        if (ballRadius > 0) Transform.Rotate(Vector3.UnitX, moved / ballRadius * 57.29578f);
        prevPos = pos;
    }

    /// <summary>Rolls on from the origin, as a new copy of the ball does.</summary>
    internal void Restart() => prevPos = Vector3.Zero;

    protected override void OnDebugDraw(DebugDraw draw) => draw.WireSphere(Transform.Position, ballRadius);
}
