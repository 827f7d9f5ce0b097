using System.Collections;
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

// The finish jump: a used-up runner leaps jumpDist ahead at 45 degrees, the player bends the arc with drags,
// and after the flight time the ground below decides: a platform to run on, the yardstick to win, or water.
public sealed partial class PlayerController
{
    public const float JumpAngle = 45;
    public const float YardstickTurnSeconds = 0.3f;
    private const float DegreesToRadians = 0.017453292f;

    /// <summary>How many times this runner has jumped.</summary>
    internal int jumpCount;

    /// <summary>The air steering of the jump in progress.</summary>
    private Routine? jumpInputRoutine;

    /// <summary>The landing check waiting for the end of the flight.</summary>
    private Tween? landingCheck;

    /// <summary>The yardstick's band the runner landed on (1 at the near end), and its distance mark; 0 before a landing there.</summary>
    public int LandedBand { get; private set; }

    public int LandedMetres { get; private set; }

    /// <summary>In the air between the launch and the landing check.</summary>
    public bool IsAirborne => landingCheck is { IsActive: true };

    /// <summary>The runner is used up: it leaves the ground on a fixed arc straight ahead.</summary>
    public void Jump()
    {
        // Growth can report "used up" again before the landing; the runner is already in the air then.
        if (IsAirborne) return;

        jumpCount++;
        Log.Line("Jumping");
        if (!isBot) Sounds.Play(Sfx.Whoosh);
        Enabled = false;
        trailParticles.Stop();
        iceTrailGenerator.currTrail = null;
        StopMelting();

        var start = Transform.Position;
        // Nothing ahead to jump to (no length, or a negative one) is a jump on the spot, not a leap backwards.
        var end = start + (Transform.Forward * MathF.Max(0, jumpDist));
        var velocity = GetLaunchVelocity(start, end, JumpAngle, out var flightTime);

        rb.IsKinematic = false;
        rb.Velocity = velocity;
        anim?.SetTrigger("jump");
        jumpInputRoutine = StartRoutine(HandleJumpInputRoutine());
        landingCheck = Tweens.Delay(flightTime, CheckLanding).Bind(SceneObject);
    }

    /// <summary>
    /// The launch velocity at <paramref name="angle"/> degrees that carries a body from
    /// <paramref name="startPos"/> through <paramref name="endPos"/> under the physics gravity, and the time
    /// it takes to get there.
    /// </summary>
    private static Vector3 GetLaunchVelocity(Vector3 startPos, Vector3 endPos, float angle, out float flightTime) =>
        LaunchVelocity(startPos, endPos, angle, Physics.Gravity.Y, out flightTime);

    /// <summary>
    /// <see cref="GetLaunchVelocity"/> under the vertical gravity <paramref name="g"/> (negative downwards).
    /// An end point that cannot be reached at that angle (none ahead, or too high) gives no velocity and no
    /// flight time, so a runner with nowhere to jump lands where it stands instead of flying off as NaN.
    /// </summary>
    internal static Vector3 LaunchVelocity(Vector3 startPos, Vector3 endPos, float angle, float g, out float flightTime)
    {
        var delta = endPos - startPos;
        var flat = new Vector3(delta.X, 0, delta.Z);
        var d = flat.Length();
        var h = delta.Y;
        var theta = angle * DegreesToRadians;
        var cos = SimMath.Cos(theta);
        var s = d * MathF.Sqrt(g / (2 * cos * cos * (h - (d * SimMath.Tan(theta)))));
        var a = s * cos;
        var b = s * SimMath.Sin(theta);
        flightTime = d / a;
        if (!float.IsFinite(s) || !float.IsFinite(flightTime) || !(a > 0))
        {
            flightTime = 0;
            return Vector3.Zero;
        }

        var yaw = MathEx.SignedAngle(Vector3.UnitX, flat, Vector3.UnitY);
        return Vector3.Transform(new Vector3(a, b, 0), MathEx.AngleAxis(yaw, Vector3.UnitY));
    }

    /// <summary>Turns the flight with horizontal drags, at the end of every frame until the landing check.</summary>
    private IEnumerator HandleJumpInputRoutine()
    {
        while (true)
        {
            // Bots have no drag of their own: reading the player's control would steer them with the player's finger.
            var x = isBot ? 0f : infinityControl?.mouseDeltaPos.X ?? 0f;
            var yaw = OnCourse(MathEx.Heading(rb.Velocity), TurnFor(x));
            var velocity = Vector3.Transform(rb.Velocity, MathEx.AngleAxis(yaw, Vector3.UnitY));
            rb.Velocity = velocity;
            var flat = new Vector3(velocity.X, 0, velocity.Z);
            if (flat.LengthSquared() > 1e-12f) Transform.Rotation = MathEx.LookRotation(flat, Vector3.UnitY);
            yield return Wait.EndOfFrame;
        }
    }

    private void CancelJump()
    {
        landingCheck?.Kill();
        landingCheck = null;
        StopRoutine(jumpInputRoutine);
        jumpInputRoutine = null;
    }

    private void CheckLanding()
    {
        landingCheck = null;
        StopRoutine(jumpInputRoutine);
        jumpInputRoutine = null;

        var origin = raycastTransform.Position;
        if (Physics.RayCast(origin, -Vector3.UnitY, GroundProbeLength, LayerMask.Of("Platform"), out _)) LandOnPlatform();
        else if (Physics.RayCast(origin, -Vector3.UnitY, GroundProbeLength, LayerMask.Of("Yardstick"), out var stick)) LandOnYardstick(stick);
        else LandInWater();
    }

    private void LandOnPlatform()
    {
        Log.Line("Landed OnPlatform");
        if (!isBot) Sounds.Play(Sfx.Thud);
        StandUp();
        Enabled = true;
        snowTrailRenderer.Emitting = true;
        foreach (var p in snowResidueParticles) p.Play();
        if (!isBlob)
        {
            // One collection at a time: an older one left running would grow a second ball beside the new one.
            StopCollection();
            snowBallCollectionRoutine = StartRoutine(SnowBallCollection());
        }
    }

    private void LandOnYardstick(RayHit stick)
    {
        Log.Line("Landed OnYardstick");
        if (stick.Object.GetInParent<Yardstick>() is { } board)
        {
            LandedBand = board.BandAt(stick.Point);
            LandedMetres = board.MetresOf(LandedBand);
        }

        if (!isBot) Sounds.Play(Sfx.Thud);
        StandUp();
        var rig = CameraController.Instance;
        if (rig != null)
        {
            var toCamera = rig.Transform.Position - modelTransform.Position;
            toCamera.Y = 0;
            Tweens.Rotation(modelTransform, MathEx.LookRotation(toCamera, Vector3.UnitY), YardstickTurnSeconds)
                .Ease(Ease.OutBack)
                .Bind(SceneObject);
        }

        if (anim != null)
        {
            anim.SetTrigger("dance");
            // Only the player's landing ends the level: a bot dancing on the yardstick has not won it for the player.
            if (!isBot) ReportLevelOutcome(true);
        }

        // The final view belongs to the player; a bot landing there must not take the camera away.
        if (!isBot) rig?.SetTarget(finalCameraOffsetData.SceneObject);
        if (cameraOffsetDataTra.Parent is { } offsetParent) offsetParent.LocalScale = new Vector3(2);
    }

    private void LandInWater()
    {
        if (isBot && walker != null) walker.Enabled = false;
        rb.Constraints = BodyConstraints.None;
        var collider = rb.Get<Collider>();
        if (collider != null) collider.Enabled = false;
        if (!isBot)
        {
            CameraController.Instance?.SetTarget(null);
            ShrinkArrow();
            ReportLevelOutcome(false);
        }

        Log.Line("Landed OnWater");
        if (!isBot) Sounds.Play(Sfx.Splash);
    }

    /// <summary>Back on the ground: kinematic again, at the start height, upright along the current heading.</summary>
    private void StandUp()
    {
        rb.IsKinematic = true;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, initialYPos, p.Z);
        Transform.Rotation = MathEx.LookRotation(Transform.Forward, Vector3.UnitY);
    }

    /// <summary>Raises the level outcome once per level, whatever else happens afterwards.</summary>
    private void ReportLevelOutcome(bool win)
    {
        var manager = GameManager.Instance;
        if (manager == null) return;
        var shared = RunState.Of<OutcomeLedger>();
        if (ReferenceEquals(shared.reportedFor, manager)) return;
        shared.reportedFor = manager;
        manager.OnLevelComplete?.Invoke(win);
    }

    /// <summary>The level (its manager) whose outcome has been raised.</summary>
    private sealed class OutcomeLedger
    {
        public object? reportedFor;
    }
}
