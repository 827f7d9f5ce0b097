using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// Holds its object at the world heading it had when the run began, whatever its parent turns: the camera's
/// mount rides behind the runner without swinging round it, so a sharp turn never takes the runner (or the
/// track) out of the picture.
/// </summary>
public sealed class SteadyHeading : Component
{
    private Quaternion heading = Quaternion.Identity;

    protected override void OnFirstFrame() => heading = Transform.Rotation;

    protected override void OnFrame() => Transform.Rotation = heading;

    protected override void OnAfterFrame() => Transform.Rotation = heading;
}
