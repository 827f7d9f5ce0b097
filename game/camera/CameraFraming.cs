using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Frames the play alike on every window shape. The rig's offsets are made for a 9:16 portrait picture; a
/// wider picture shows the runner at the same height on screen but small in a wide strip, so the camera moves
/// forward along its view towards what it looks at, by a share of the way that grows with the width
/// (<see cref="DollyShare"/>). The runner sits near the middle of the view, so it grows while the far end of
/// the track, near the top, hardly moves. Narrower than portrait, the camera steps back instead. Once a
/// growing runner sends the rig back past its first place the move shortens, so the zoom eases off and a
/// tall stack that fits a portrait picture fits a wide one too. A view that aims at its subject (the win's,
/// whose record has a <see cref="CameraOffsetData.lookAt"/>) is framed by its own offset alone: the move eases
/// out as the rig turns to it, so the subject stands at the same height of the picture at every width. Sits
/// on the camera, a child of the rig, and only sets the camera's local position.
/// </summary>
public sealed class CameraFraming : Component
{
    public const float PortraitAspect = 9f / 16f;

    /// <summary>The most of the way the camera moves forward, however wide the window.</summary>
    public const float MaxShare = 0.26f;

    /// <summary>The least pitch reckoned with, so a level look does not send the aim point to the horizon.</summary>
    public const float MinPitchDegrees = 10;

    /// <summary>Height of the track's surface, which the view is measured to.</summary>
    public float groundHeight;

    /// <summary>The way to the ground from the rig's first place: the longest way the share is taken of.</summary>
    public float referenceReach;

    /// <summary>Seconds the move along the view takes to ease out when the rig turns to an aimed view.</summary>
    public const float AimedEaseSeconds = 1;

    // 0 while the rig follows an ordinary view, 1 once it has turned to an aimed one.
    private float aimed;

    protected override void OnCreated() => Frame();

    // After the rig has moved this frame, whichever of the two was made first.
    protected override AfterFrameStage AfterFrameStage => AfterFrameStage.FramesCamera;

    protected override void OnAfterFrame() => Frame();

    /// <summary>The share of the way to the aim point the camera moves forward at this width over height.</summary>
    public static float DollyShare(float aspect) =>
        aspect <= 0 ? 0 : Math.Clamp(0.34f * (1 - (PortraitAspect / aspect)), -0.25f, MaxShare);

    /// <summary>The way along the view from the rig's place to the ground.</summary>
    public static float Reach(Vector3 eye, Vector3 forward, float ground)
    {
        var pitch = MathF.Max(-forward.Y, SimMath.Sin(MinPitchDegrees * MathEx.Deg2Rad));
        return MathF.Max(0, eye.Y - ground) / pitch;
    }

    /// <summary>
    /// How far along the view the camera moves, from the rig's place and heading: the share of the way, and
    /// beyond <paramref name="longest"/> less again the further back the rig has gone.
    /// </summary>
    public static float DollyDistance(float aspect, Vector3 eye, Vector3 forward, float ground, float longest = float.PositiveInfinity)
    {
        var reach = Reach(eye, forward, ground);
        return DollyShare(aspect) * (reach <= longest ? reach : longest * longest / reach);
    }

    private void Frame()
    {
        var camera = Get<Camera>();
        var rig = Transform.Parent;
        if (camera == null || rig == null) return;
        if (referenceReach <= 0) referenceReach = Reach(rig.Position, rig.Forward, groundHeight);
        var goal = rig.SceneObject.Get<CameraController>()?.target?.Get<CameraOffsetData>()?.lookAt != null ? 1f : 0f;
        var step = Time.Delta / AimedEaseSeconds;
        aimed = aimed < goal ? MathF.Min(goal, aimed + step) : MathF.Max(goal, aimed - step);
        var keep = 1 - Easing.Evaluate(Ease.InOutSine, aimed);
        Transform.LocalPosition = new Vector3(0, 0, keep * DollyDistance(camera.Aspect, rig.Position, rig.Forward, groundHeight, referenceReach));
    }
}
