using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// Keeps its object with the main camera, after the camera rig has moved: the sky dome around the eye, the
/// sea under it, the snow ahead of it. The offset is along the camera's heading (its yaw), not its pitch.
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>Right, up and forward of the camera's heading.</summary>
    public Vector3 offset;

    /// <summary>Stay at <see cref="height"/> instead of the camera's height.</summary>
    public bool keepHeight;

    public float height;

    /// <summary>A slow turn about the vertical (the clouds drift).</summary>
    public float turnDegreesPerSecond;

    private float turned;

    protected override void OnCreated() => Follow();

    protected override AfterFrameStage AfterFrameStage => AfterFrameStage.FollowsCamera;

    protected override void OnAfterFrame()
    {
        turned = (turned + turnDegreesPerSecond * Time.Delta) % 360;
        Follow();
    }

    private void Follow()
    {
        var camera = Camera.Primary;
        if (camera == null) return;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var right = new Vector3(flat.Z, 0, -flat.X);
        var at = eye + (right * offset.X) + (Vector3.UnitY * offset.Y) + (flat * offset.Z);
        if (keepHeight) at.Y = height;
        Transform.Position = at;
        if (turnDegreesPerSecond != 0) Transform.EulerAngles = new Vector3(0, turned, 0);
    }
}
