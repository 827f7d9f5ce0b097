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
/// out as the rig turns to it, so the subject stands at the same height of the picture at every width. Last,
/// the tall stacks — the player's and those of rivals beside or ahead of it — are kept inside the picture and
/// under the top bar: where one would reach past, the camera backs away along its view just as far as it must
/// (quickly), and comes back in when there is room again (slowly). Sits on the camera, a child of the rig, and
/// only sets the camera's local position.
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
    public float ReferenceReach { get; private set; }

    /// <summary>Seconds the move along the view takes to ease out when the rig turns to an aimed view.</summary>
    public const float AimedEaseSeconds = 1;

    // 0 while the rig follows an ordinary view, 1 once it has turned to an aimed one.
    private float aimed;

    /// <summary>Canvas units at the top of the window that the stacks stay under: the pause button, the level label and the coin pill.</summary>
    public const float TopBarUnits = 200;

    /// <summary>The share of the picture's height or width kept clear at the other edges.</summary>
    public const float EdgeShare = 0.02f;

    /// <summary>How far beside or ahead of the player along its view a rival's stack is framed too.</summary>
    public const float NearRivalAhead = 14;

    /// <summary>How much nearer the camera than the player a rival may be and still be framed (further back, it fades instead).</summary>
    public const float NearRivalBehind = 2;

    public const float BackOffRate = 8;
    public const float ComeBackRate = 1.2f;

    /// <summary>How far the camera has backed away along its view to keep the stacks in the picture.</summary>
    public float BackOff { get; private set; }

    private readonly List<MeshRenderer> scratch = new(64);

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
        if (ReferenceReach <= 0) ReferenceReach = Reach(rig.Position, rig.Forward, groundHeight);
        var goal = rig.SceneObject.Get<CameraController>()?.target?.Get<CameraOffsetData>()?.lookAt != null ? 1f : 0f;
        var step = Time.Delta / AimedEaseSeconds;
        aimed = aimed < goal ? MathF.Min(goal, aimed + step) : MathF.Max(goal, aimed - step);
        var keep = 1 - Easing.Evaluate(Ease.InOutSine, aimed);
        var dolly = keep * DollyDistance(camera.Aspect, rig.Position, rig.Forward, groundHeight, ReferenceReach);
        var needed = keep * StacksBackOff(camera, rig, dolly);
        var rate = needed > BackOff ? BackOffRate : ComeBackRate;
        BackOff += (needed - BackOff) * CameraController.CatchUp(rate, Time.Delta);
        Transform.LocalPosition = new Vector3(0, 0, dolly - BackOff);
    }

    /// <summary>
    /// How far back along the view, from the place <paramref name="dolly"/> along it from the rig, the camera
    /// must stand for the stacks to fit: the player's, and those of rivals near it, under the top bar and
    /// inside the other edges.
    /// </summary>
    private float StacksBackOff(Camera camera, Transform rig, float dolly)
    {
        var player = PlayerController.Instance;
        if (player is not { IsAlive: true }) return 0;
        var eye = rig.Position + (rig.Forward * dolly);
        var view = new View(eye, rig.Right, rig.Up, rig.Forward, camera, TopShare(camera));
        var needed = view.BackOffFor(player.modelTransform.SceneObject, scratch);
        var playerDepth = Vector3.Dot(player.Transform.Position - eye, rig.Forward);
        foreach (var rival in PlayerController.All)
        {
            if (!rival.isBot || !rival.IsActiveAndEnabled || rival.IsDefeated) continue;
            var depth = Vector3.Dot(rival.Transform.Position - eye, rig.Forward) - playerDepth;
            if (depth < -NearRivalBehind || depth > NearRivalAhead) continue;
            needed = MathF.Max(needed, view.BackOffFor(rival.modelTransform.SceneObject, scratch));
        }

        return needed;
    }

    /// <summary>The top bar's share of the picture's height: its canvas units on the canvas this window gets.</summary>
    public static float TopShare(Camera camera)
    {
        var size = camera.PixelSize;
        if (size.Y <= 0) return 0;
        return TopBarUnits * Canvas.ScaleFor(CanvasScaling.Expand, Canvas.DefaultReference, size) / size.Y;
    }

    /// <summary>The view from one place, and the room in it: what a point needs of a step back to fit.</summary>
    private readonly struct View(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, Camera camera, float topShare)
    {
        private readonly float tanV = SimMath.Tan(camera.FieldOfView * MathEx.Deg2Rad * 0.5f);
        private readonly float aspect = camera.Aspect;

        public float BackOffFor(SceneObject root, List<MeshRenderer> scratch)
        {
            if (!PictureBox.TryBounds(root, null, scratch, out var b)) return 0;
            var top = 1 - (2 * topShare);
            var edge = 1 - (2 * EdgeShare);
            var tanH = tanV * aspect;
            var needed = 0f;
            for (var corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z) - eye;
                var x = Vector3.Dot(p, right);
                var y = Vector3.Dot(p, up);
                var z = Vector3.Dot(p, forward);
                // Stepping back by b leaves x and y and adds b to the depth: the point fits once |x| / (z + b) and y / (z + b) do.
                needed = MathF.Max(needed, (y > 0 ? y / (top * tanV) : -y / (edge * tanV)) - z);
                needed = MathF.Max(needed, (MathF.Abs(x) / (edge * tanH)) - z);
            }

            return needed;
        }
    }
}
