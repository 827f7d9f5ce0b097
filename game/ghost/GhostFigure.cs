using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// The see-through snowman (or blob) that shows a recorded run: only meshes and an animation, no collider,
/// no body, no runner, so nothing in the world can meet it. <see cref="Show"/> puts it in a pose.
/// </summary>
public sealed class GhostFigure : Component
{
    /// <summary>A full stack: the runners carry at most 20 balls.</summary>
    public const int MaxShownBalls = 20;

    /// <summary>The model the stack raises; parent of the balls, as on a runner.</summary>
    public Transform model = null!;

    /// <summary>Stacked balls first (the oldest on top), then room for the growing one; inactive while unused.</summary>
    public Transform[] balls = [];

    public float ballRadius;
    public AnimationController? anim;

    private GhostFlags shownFlags;
    private bool running;

    /// <summary>Where the ghost's head is, for the label over it.</summary>
    public Vector3 Top => model.Position + (Vector3.UnitY * (2.2f * model.LocalScale.Y));

    public void Show(in GhostPose pose)
    {
        Transform.Position = pose.Position;
        Transform.Rotation = Yaw(pose.Heading);
        model.LocalPosition = new Vector3(0, pose.ModelHeight, 0);
        model.LocalRotation = Yaw(pose.ModelHeading);
        model.LocalScale = new Vector3(pose.ModelScale);

        // As on the runner: stacked ball k hangs 2r·k below the first, the growing one under the last.
        var count = Math.Min(pose.Balls, balls.Length - 1);
        for (var i = 0; i < balls.Length; i++)
        {
            var ball = balls[i];
            var used = i < count || (i == count && pose.Growing > 0);
            if (ball.SceneObject.ActiveSelf != used) ball.SceneObject.SetActive(used);
            if (!used) continue;
            ball.LocalPosition = new Vector3(0, -ballRadius - (2 * ballRadius * i), 0);
            ball.LocalScale = new Vector3(i < count ? 2 * ballRadius : pose.Growing);
        }

        Animate(pose.Flags);
    }

    private void Animate(GhostFlags flags)
    {
        if (anim == null) return;
        if (!running)
        {
            running = true;
            anim.SetTrigger("run");
        }

        var rising = flags & ~shownFlags;
        if ((rising & GhostFlags.Airborne) != 0) anim.SetTrigger("jump");
        if ((rising & GhostFlags.Landed) != 0) anim.SetTrigger("dance");
        shownFlags = flags;
    }

    public static Quaternion Yaw(float degrees) => SimMath.AxisAngle(Vector3.UnitY, degrees * MathEx.Deg2Rad);

    /// <summary>The heading of <paramref name="rotation"/> about the vertical, in degrees.</summary>
    public static float HeadingOf(Quaternion rotation) => MathEx.Heading(Vector3.Transform(Vector3.UnitZ, rotation));
}
