using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

// Contacts: obstacles knock balls off or defeat the runner, the player bumps bots aside, diamonds fly to the
// coin counter, and the finish line stops bots and sends the player's arrow away.
public sealed partial class PlayerController
{
    /// <summary>
    /// A hit knocks <see cref="BallsKnockedOff"/> balls off a snowman that has at least this many (the growing
    /// ball counted); a smaller snowman, or any blob, is thrown down.
    /// </summary>
    public const int BallsToSurviveHit = 4;

    public const int BallsKnockedOff = 3;

    public const float KnockOffSpeed = 5;
    public const float BumpSeconds = 0.3f;
    public const float DiamondFlightSeconds = 0.4f;
    public const int CoinsPerDiamond = 10;
    public const float ArrowHideSeconds = 0.3f;

    /// <summary>How far in front of the game camera a diamond ends its flight.</summary>
    public const float DiamondTargetDepth = 8;
    public const float FinishTurnSeconds = 0.3f;

    /// <summary>
    /// How close two runners' feet may come: a ball's width and a little for the sway, so their stacks never
    /// pass into each other. Less than the reach of their trigger spheres, so a touch still bumps.
    /// </summary>
    public const float KeepApartDistance = 1;

    /// <summary>How fast a bot pushed off its path drifts back onto it, units a second, once no runner is within <see cref="ReturnClearance"/>.</summary>
    public const float ReturnSpeed = 0.8f;

    /// <summary>A bot holds its place off its path while another runner is this near, so it does not drift back into a second bump.</summary>
    public const float ReturnClearance = 2;

    /// <summary>
    /// A bumped bot ends at least this far to the player's side: past the reach of their trigger spheres, so it
    /// is not bumped again and again as they pass each other.
    /// </summary>
    public const float BumpClearance = 1.25f;

    /// <summary>Set by an obstacle that threw the runner down; a defeated runner ignores every later obstacle.</summary>
    public bool IsDefeated { get; private set; }

    /// <summary>A walking bot's place off its path (a bump, keeping apart): it stands at its walker's point plus this.</summary>
    public Vector3 Sidestep { get; private set; }

    private Tween? bumpTween;

    /// <summary>How many times the player has bumped this bot.</summary>
    internal int bumpCount;

    private sealed class Runners
    {
        public readonly List<PlayerController> all = [];
    }

    /// <summary>Where the diamond flying now is headed (drawn in the authoring view).</summary>
    private Vector3? diamondTarget;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.CompareTag("Obstacle")) HitObstacle();
        if (isBot)
        {
            if (other.CompareTag("Player")) Bump(other);
        }
        else if (other.CompareTag("Diamond"))
        {
            PickUpDiamond(other);
        }

        if (other.CompareTag("Finish")) CrossFinish(other);
    }

    private void HitObstacle()
    {
        // A defeat is final: a runner without a ragdoll can still be swept by a moving obstacle, and that
        // must neither burst balls it no longer has nor end the level a second time.
        if (IsDefeated) return;
        if (!isBot)
        {
            Sounds.Play(Sfx.Hit);
            Haptics.Vibrate(FeedbackKind.HeavyImpact);
        }

        var t = temporarySnowBall != null ? 1 : 0;
        if (SurvivesHitWith(ballsStack.Count + t))
        {
            var knocked = 0;
            if (temporarySnowBall != null)
            {
                KnockOff(temporarySnowBall);
                temporarySnowBall = null;
                knocked++;
            }

            for (; knocked < BallsKnockedOff; knocked++) KnockOff(ballsStack.Pop());
            return;
        }

        Defeat();
    }

    /// <summary>
    /// Whether this runner comes through a hit with <paramref name="balls"/> balls (the growing one counted);
    /// a planner that wants room to spare asks for <paramref name="spare"/> balls more than the rule does.
    /// </summary>
    internal bool SurvivesHitWith(float balls, float spare = 0) => !isBlob && balls >= BallsToSurviveHit + spare;

    private void Defeat()
    {
        IsDefeated = true;
        StopMelting();
        StopCollection();
        // Thrown down in mid-air: there is no landing to come, and no steering of a body that is gone.
        CancelJump();
        Enabled = false;
        while (ballsStack.Count > 0) KnockOff(ballsStack.Pop());
        if (temporarySnowBall != null)
        {
            KnockOff(temporarySnowBall);
            // The ball has left the runner: keeping its name here would let a later contact knock it off again.
            temporarySnowBall = null;
        }

        ragdollActivator?.EnableRagdoll();
        if (isBot)
        {
            if (walker != null) walker.Enabled = false;
        }
        else
        {
            ReportLevelOutcome(false);
        }

        if (arrowLookAt != null && !isBot) arrowLookAt.SceneObject.SetActive(false);
    }

    /// <summary>Sends a ball flying off as a free body; it stays in the scene.</summary>
    private static void KnockOff(SceneObject ball)
    {
        var body = ball.Add<RigidBody>();
        body.Velocity = Rng.OnUnitSphere() * KnockOffSpeed;
        var collider = ball.GetInChildren<SphereCollider>(includeInactive: true);
        if (collider != null) collider.Enabled = true;
        ball.Transform.SetParent(null, keepWorld: true);
        var wheel = ball.GetInChildren<Wheel>(includeInactive: true);
        if (wheel != null) wheel.Enabled = false;
        ParticlesManager.Instance?.SpawnParticle("SnowExplosion", ball.Transform.Position, false);
    }

    private void Bump(Collider player)
    {
        var playerPosition = (player.SceneObject.GetInParent<PlayerController>()?.Transform ?? player.Transform).Position;
        bumpCount++;
        Sounds.Play(Sfx.Bump);
        Haptics.Vibrate(FeedbackKind.LightImpact);
        var away = Transform.Position - playerPosition;
        away.Y = 0;
        // Two runners at the very same spot have no "away"; the bot is then only sparked, not pushed.
        if (away.LengthSquared() > 1e-10f)
        {
            if (walker is { Enabled: true })
            {
                // The walker puts the bot on its path every frame: the push is an offset from the path, which
                // it then walks back to. It knocks the bot aside, off its line: pushed along it, a bot caught
                // from behind would be carried ahead of the player from bump to bump.
                var right = Flat(Transform.Right);
                var side = Vector3.Dot(away, right);
                var push = right * (MathF.Max(bumpForce, BumpClearance - MathF.Abs(side)) * (side < 0 ? -1 : 1));
                var from = Sidestep;
                bumpTween?.Kill();
                bumpTween = Tweens.Value(0, 1, BumpSeconds, t => Sidestep = from + (push * t)).Ease(Ease.OutSine).Bind(SceneObject);
            }
            else
            {
                Tweens.Position(Transform, Transform.Position + (Vector3.Normalize(away) * bumpForce), BumpSeconds).Ease(Ease.OutSine);
            }
        }

        ParticlesManager.Instance?.SpawnParticle("HitParticles", (Transform.Position + playerPosition) * 0.5f, false);
    }

    private bool Counts(PlayerController other) => !ReferenceEquals(other, this) && other.IsActiveAndEnabled && !other.IsDefeated;

    private bool AnyRunnerWithin(Vector3 at, float distance, List<PlayerController> runners)
    {
        foreach (var other in runners)
        {
            if (!Counts(other)) continue;
            var d = at - other.Transform.Position;
            d.Y = 0;
            if (d.LengthSquared() < distance * distance) return true;
        }

        return false;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitX;
    }

    /// <summary>Every runner of the world, the player and the bots, in the order they were made.</summary>
    internal static List<PlayerController> All => RunState.Of<Runners>().all;

    private void JoinRunners() => RunState.Of<Runners>().all.Add(this);

    private void LeaveRunners() => RunState.Of<Runners>().all.Remove(this);

    /// <summary>
    /// A walking bot stands at its walker's point plus its sidestep, sidestepping any other running runner that
    /// comes nearer than <see cref="KeepApartDistance"/> (to its side, never ahead along its path), and drifts
    /// back to its path when clear. The player is never moved: the steering is the player's.
    /// </summary>
    private void KeepApart()
    {
        if (!isBot || walker is not { Enabled: true }) return;
        var path = Transform.Position;
        var runners = RunState.Of<Runners>().all;
        if (bumpTween is not { IsActive: true } && Sidestep != Vector3.Zero && !AnyRunnerWithin(path + Sidestep, ReturnClearance, runners))
        {
            var back = ReturnSpeed * Time.Delta;
            var length = Sidestep.Length();
            Sidestep = length <= back ? Vector3.Zero : Sidestep * (1 - (back / length));
        }

        var at = path + Sidestep;
        var right = Flat(Transform.Right);
        foreach (var other in runners)
        {
            if (!Counts(other)) continue;
            var d = at - other.Transform.Position;
            d.Y = 0;
            if (d.LengthSquared() >= KeepApartDistance * KeepApartDistance) continue;
            var side = Vector3.Dot(d, right);
            var along = d - (side * right);
            var need = MathF.Sqrt(MathF.Max(0, (KeepApartDistance * KeepApartDistance) - along.LengthSquared()));
            // Exactly behind or ahead: step to the right.
            at += right * ((side < 0 ? -need : need) - side);
        }

        Sidestep = at - path;
        Transform.Position = at;
    }

    private void PickUpDiamond(Collider diamond)
    {
        Sounds.Play(Sfx.Chime);
        ParticlesManager.Instance?.SpawnParticle("DiamondCollectionParticles", diamond.Transform.Position, false);
        MoveDiamondToUI(diamond.Transform);
        diamond.Enabled = false;
    }

    /// <summary>Flies the diamond to the coin icon in 0.4 s, shrinking it to half, then adds its coins.</summary>
    public void MoveDiamondToUI(Transform collectDiamondsTra)
    {
        var start = collectDiamondsTra.Position;
        collectDiamondsTra.SetParent(null, keepWorld: true);
        diamondTarget = CoinIconTarget(start);
        var flight = freeFlights.Count > 0 ? freeFlights.Pop() : new DiamondFlight(this);
        flight.Begin(collectDiamondsTra, start);
        Tweens.Value(0, 1, DiamondFlightSeconds, flight.Move).Bind(collectDiamondsTra.SceneObject).OnComplete(flight.Land);
    }

    /// <summary>Flights made as the level loads: a diamond picked up in play flies without allocating.</summary>
    private void PrepareDiamondFlights()
    {
        while (freeFlights.Count < DiamondFlightsAhead) freeFlights.Push(new DiamondFlight(this));
    }

    // Diamonds a runner can have in the air at once without making a flight in play.
    private const int DiamondFlightsAhead = 4;

    private readonly Stack<DiamondFlight> freeFlights = new();

    /// <summary>One diamond's way to the coin counter: used again for the next diamond once it has landed.</summary>
    private sealed class DiamondFlight
    {
        private readonly PlayerController runner;
        private Transform diamond = null!;
        private Vector3 start;
        private Vector3 startScale;
        private Vector3 endScale;

        public DiamondFlight(PlayerController runner)
        {
            this.runner = runner;
            Move = MoveTo;
            Land = Arrive;
        }

        /// <summary>The tween's update: along the way at <c>t</c>, from 0 to 1.</summary>
        public Action<float> Move { get; }

        /// <summary>The tween's end: the coins, and the diamond gone.</summary>
        public Action Land { get; }

        public void Begin(Transform what, Vector3 from)
        {
            diamond = what;
            start = from;
            startScale = what.LocalScale;
            endScale = startScale * 0.5f;
        }

        private void MoveTo(float t)
        {
            // The camera moves on while the diamond flies, so the icon's place is looked up every update.
            var target = CoinIconTarget(start);
            runner.diamondTarget = target;
            diamond.Position = start + ((target - start) * t);
            diamond.LocalScale = SimMath.Lerp(startScale, endScale, MathEx.Clamp01(t));
        }

        private void Arrive()
        {
            if (UIManager.Instance is { } ui) ui.Coins += CoinsPerDiamond;
            var landed = diamond.SceneObject;
            diamond = null!;
            runner.freeFlights.Push(this);
            landed.Destroy();
        }
    }

    /// <summary>
    /// The point that the game camera shows where the coin icon shows on the interface camera's screen, a little
    /// way in front of the camera, so the diamond seen by the game camera ends on the icon. Canvas space is
    /// screen pixels, so the icon's place on screen is its rectangle's centre.
    /// </summary>
    private static Vector3 CoinIconTarget(Vector3 fallback)
    {
        var icon = UIManager.Instance?.coinImage;
        var camera = CameraController.Instance?.mainCam;
        if (icon is not { IsAlive: true } || camera == null) return fallback;
        var onScreen = icon.Get<UiRect>() is { } rect ? rect.GetWorldRect().Center : new Vector2(icon.Transform.Position.X, icon.Transform.Position.Y);
        return camera.ScreenToWorldPoint(new Vector3(onScreen, DiamondTargetDepth));
    }

    protected override void OnDebugDraw(DebugDraw draw)
    {
        if (diamondTarget is not { } target) return;
        var colour = draw.Color;
        draw.Color = new Color(1, 0, 0);
        draw.WireSphere(target, 0.5f);
        draw.Color = colour;
    }

    private void CrossFinish(Collider finish)
    {
        if (isBot) BotFinish(finish);
        else PlayerFinish();
    }

    private void BotFinish(Collider finish)
    {
        Enabled = false;
        if (walker != null) walker.Enabled = false;

        if (finish.Get<FinishLine>()?.finalEnemyTransform is { } end)
        {
            var distance = Vector3.Distance(Transform.Position, end.Position);
            var seconds = movementSpeed > 0 ? distance / movementSpeed : 0;
            Tweens.Position(Transform, end.Position, seconds)
                .Bind(SceneObject)
                .OnComplete(() =>
                {
                    anim?.SetTrigger("idle");
                    Tweens.Rotation(Transform, end.EulerAngles, FinishTurnSeconds).Ease(Ease.OutBack).Bind(SceneObject);
                });
        }

        iceTrailGenerator.currTrail = null;
        snowTrailRenderer.Emitting = false;
        foreach (var p in snowResidueParticles) p.Stop();
    }

    private void PlayerFinish() => ShrinkArrow();

    /// <summary>The arrow shrinks away: past the finish it has nothing to point at, and after a loss it would float alone over the water.</summary>
    private void ShrinkArrow()
    {
        if (arrowLookAt is not { } arrow || !arrow.SceneObject.ActiveSelf) return;
        arrow.Enabled = false;
        Tweens.Scale(arrow.Transform, Vector3.Zero, ArrowHideSeconds)
            .Ease(Ease.InBack)
            .Bind(arrow.SceneObject)
            .OnComplete(() => arrow.SceneObject.SetActive(false));
    }
}
