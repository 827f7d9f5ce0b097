using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// The follow camera: after every per-frame update it moves toward its target plus an offset (the target's
/// <see cref="CameraOffsetData"/>, or its own <see cref="offset"/>) and turns toward the target. Selecting a
/// target can ease the field of view. The most recently created rig is <see cref="Instance"/>.
/// </summary>
public sealed class CameraController : Component
{
    public const float FovChangeSeconds = 0.5f;
    public const float ShakeRequestSeconds = 0.2f;

    private sealed class Shared
    {
        public CameraController? instance;
    }

    public static CameraController? Instance => RunState.Of<Shared>().instance;

    /// <summary>The first camera on the rig or below it, found when the rig is created.</summary>
    public Camera? mainCam;

    /// <summary>The object followed; empty means the rig holds still.</summary>
    public SceneObject? target;

    /// <summary>Position relative to a target that carries no offset record.</summary>
    public Vector3 offset;

    /// <summary>Apply <see cref="offset"/> along the target's own axes.</summary>
    public bool localCoordinatesOffset;

    /// <summary>Rotation catch-up rate: at 60 FPS a frame closes lookAtSpeed / 60 of the gap.</summary>
    public float lookAtSpeed = 10f;

    /// <summary>Position catch-up rate: at 60 FPS a frame closes followSpeed / 60 of the gap.</summary>
    public float followSpeed = 10f;

    public bool useSmoothDamp;

    /// <summary>Seconds a smooth-damp move takes to arrive, roughly.</summary>
    public float smoothTime = 0.5f;

    public Stack<SceneObject?> tempTargets = new();

    /// <summary>The target in force when the first temporary target was pushed.</summary>
    public SceneObject? originalTarget;

    /// <summary>The camera's field of view when the rig was created.</summary>
    public float originalFov;

    public CameraShake? shake;
    public ParallaxMovement? parallaxMovement;

    /// <summary>Smooth-damp velocity, carried from frame to frame.</summary>
    public Vector3 vel;

    protected override void OnCreated()
    {
        RunState.Of<Shared>().instance = this;
        mainCam = SceneObject.GetInChildren<Camera>();
        originalFov = mainCam?.FieldOfView ?? 60f;
    }

    // The copy has a stack of its own; it starts with none of its source's borrowed targets.
    protected override void ResetAfterCopy() => tempTargets.Clear();

    protected override void OnDestroyed()
    {
        var shared = RunState.Of<Shared>();
        if (shared.instance == this) shared.instance = null;
    }

    protected override AfterFrameStage AfterFrameStage => AfterFrameStage.MovesCamera;

    protected override void OnAfterFrame()
    {
        // A destroyed target counts as none: the rig stays where it is.
        if (target is not { IsAlive: true } followed) return;

        var dt = Time.Delta;
        var here = Transform.Position;
        var targetTransform = followed.Transform;
        var t = targetTransform.Position;
        var record = followed.Get<CameraOffsetData>();

        var look = t - here;
        Vector3 desired;
        if (record is { useLocalCoordiantes: true })
        {
            desired = t + AlongAxes(targetTransform, record.offset);
            look = t - desired;
        }
        else if (record != null)
        {
            desired = t + record.offset;
            var lookOffset = record.lookOffsetAlongTarget ? AlongAxes(targetTransform, record.lookOffset) : record.lookOffset;
            look = record.lookAt is { } aim && aim.SceneObject.IsAlive ? aim.Position + lookOffset - here : look + lookOffset;
        }
        else if (localCoordinatesOffset)
        {
            desired = t + AlongAxes(targetTransform, offset);
        }
        else
        {
            desired = t + offset;
        }

        Transform.Position = useSmoothDamp
            ? MathEx.SmoothDamp(here, desired, ref vel, smoothTime, dt)
            : here + ((desired - here) * CatchUp(followSpeed, dt));

        // With nothing to look along (sitting on the aim point) keep the current heading.
        if (look.LengthSquared() > 1e-12f)
        {
            var aim = MathEx.LookRotation(look, Vector3.UnitY);
            Transform.Rotation = SimMath.Lerp(Transform.Rotation, aim, CatchUp(lookAtSpeed, dt));
        }
    }

    /// <summary>
    /// The share of the remaining gap a follower closes in a frame of <paramref name="dt"/> seconds, for a rate
    /// tuned at 60 FPS (a 60 FPS frame closes rate / 60). Shorter frames close less, each the same share per
    /// second, so the follower trails the same way at any frame rate.
    /// </summary>
    public static float CatchUp(float rate, float dt)
    {
        var perFrame = MathEx.Clamp01(rate / 60f);
        if (dt <= 0 || perFrame == 0) return 0;
        if (perFrame >= 1) return 1;
        return 1 - SimMath.Pow(1 - perFrame, dt * 60f);
    }

    private static Vector3 AlongAxes(Transform t, Vector3 o) => (o.X * t.Right) + (o.Y * t.Up) + (o.Z * t.Forward);

    /// <summary>Follows <paramref name="newTarget"/>, easing the field of view as its offset record asks.</summary>
    public void SetTarget(SceneObject? newTarget)
    {
        target = newTarget;
        if (newTarget == null) return;
        var record = newTarget.Get<CameraOffsetData>();
        if (record == null) return;

        if (record.changeFov) SetFov(record.newFov);
        else if (mainCam != null && mainCam.FieldOfView != originalFov) SetFov(originalFov);
    }

    /// <summary>
    /// Eases the field of view from where it is now to <paramref name="targetFov"/> over half a second. A change
    /// started during another runs beside it; both write until the older one ends.
    /// </summary>
    public void SetFov(float targetFov)
    {
        var cam = mainCam;
        if (cam == null) return;
        var start = cam.FieldOfView;
        Tweens.Value(0f, 1f, FovChangeSeconds, v => cam.FieldOfView = start + ((targetFov - start) * v))
            .Ease(Ease.InOutSine)
            .Bind(SceneObject);
    }

    /// <summary>Follows a temporary target; <see cref="PopTempTarget"/> returns to the one before.</summary>
    public void PushTempTarget(SceneObject newTempTarget)
    {
        if (tempTargets.Count == 0) originalTarget = target;
        tempTargets.Push(newTempTarget);
        SetTarget(newTempTarget);
    }

    /// <summary>Drops the newest temporary target; popping an empty stack does nothing.</summary>
    public void PopTempTarget()
    {
        if (tempTargets.Count == 0) return;
        tempTargets.Pop();
        if (tempTargets.Count == 0) SetTarget(originalTarget);
        else target = tempTargets.Peek();
    }

    /// <summary>Divides the rig's own offset by <paramref name="focusMultiplier"/>; zero would fling the camera to infinity, so it is ignored.</summary>
    public void Focus(float focusMultiplier)
    {
        if (focusMultiplier == 0f) return;
        offset *= 1f / focusMultiplier;
    }

    public void Shake()
    {
        if (shake != null) shake.shakeDuration += ShakeRequestSeconds;
    }

    public void SetParallaxMovement(InfinityControl infinityControl)
    {
        if (parallaxMovement != null) parallaxMovement.infinityControl = infinityControl;
    }

    public void DisableParralaxMovement()
    {
        if (parallaxMovement != null) parallaxMovement.infinityControl = null;
    }
}
