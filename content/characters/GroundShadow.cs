using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// Keeps a runner's blob shadow on the ground below it: the shadow stays down when the runner jumps and
/// shrinks and fades as the runner rises, so the height of a jump reads at a glance. With no ground below
/// (a character shown outside a level) it stays at the feet.
/// </summary>
public sealed class GroundShadow : Component
{
    /// <summary>How far above the ground the shadow floats, so it never fights with the surface.</summary>
    private const float Lift = 0.02f;

    /// <summary>At this height above the ground the shadow is down to its smallest.</summary>
    private const float FadeHeight = 4f;

    private const float SmallestScale = 0.45f;
    private const float ProbeLength = 40f;

    public Transform runner = null!;
    public LayerMask groundLayers;

    private Vector3 fullScale;

    protected override void OnFirstFrame() => fullScale = Transform.LocalScale;

    protected override void OnAfterFrame()
    {
        var p = runner.Position;
        // From a little above the feet, so the runner's own ground is hit even when it stands on it.
        if (!Physics.RayCast(p + new Vector3(0, 0.5f, 0), -Vector3.UnitY, ProbeLength, groundLayers, out var hit))
        {
            Transform.Position = new Vector3(p.X, p.Y + Lift, p.Z);
            Transform.LocalScale = fullScale;
            return;
        }

        Transform.Position = new Vector3(p.X, hit.Point.Y + Lift, p.Z);
        var height = MathF.Max(0, p.Y - hit.Point.Y);
        var t = MathF.Min(1, height / FadeHeight);
        Transform.LocalScale = fullScale * (1 - (1 - SmallestScale) * t);
    }
}
