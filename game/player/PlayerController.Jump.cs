using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

public sealed partial class PlayerController : Component
{
    private const float DegreesToRadians = 0.017453292f;

    /// <summary>
    /// The launch velocity at <paramref name="angle"/> degrees that carries a body from
    /// <paramref name="startPos"/> through <paramref name="endPos"/> under gravity <paramref name="g"/>
    /// (the vertical component, negative downwards), and the time it takes to get there.
    /// An end point that cannot be reached at that angle (none ahead, or too high) gives no velocity and
    /// no flight time, so a runner with nowhere to jump lands where it stands.
    /// </summary>
    internal static Vector3 LaunchVelocity(Vector3 startPos, Vector3 endPos, float angle, float g, out float flightTime)
    {
        var delta = endPos - startPos;
        var flat = new Vector3(delta.X, 0, delta.Z);
        var d = flat.Length();
        var h = delta.Y;
        var theta = angle * DegreesToRadians;
        var cos = MathF.Cos(theta);
        var s = d * MathF.Sqrt(g / (2 * cos * cos * (h - (d * MathF.Tan(theta)))));
        var a = s * cos;
        var b = s * MathF.Sin(theta);
        flightTime = d / a;
        if (!float.IsFinite(s) || !float.IsFinite(flightTime) || !(a > 0))
        {
            flightTime = 0;
            return Vector3.Zero;
        }

        var yaw = MathEx.SignedAngle(Vector3.UnitX, flat, Vector3.UnitY);
        return Vector3.Transform(new Vector3(a, b, 0), MathEx.AngleAxis(yaw, Vector3.UnitY));
    }

    private static Vector3 GetLaunchVelocity(Vector3 startPos, Vector3 endPos, float angle, out float flightTime) =>
        LaunchVelocity(startPos, endPos, angle, Physics.Gravity.Y, out flightTime);
}
