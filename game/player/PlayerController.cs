using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// The runner: the player's character or a rival bot (<see cref="isBot"/>), growing as a stack of snowballs
/// or, with <see cref="isBlob"/>, as a swelling model. It waits motionless until the level starts, then runs
/// at the height it had at the start. Growth lives in PlayerController.Growth.cs; contacts and the finish
/// jump in their own files.
/// </summary>
public sealed partial class PlayerController : Component, ISimulationState
{
    private sealed class Shared
    {
        public PlayerController? instance;
    }

    /// <summary>The player's character: the last non-bot runner created.</summary>
    public static PlayerController? Instance
    {
        get => RunState.Of<Shared>().instance;
        private set => RunState.Of<Shared>().instance = value;
    }

    public bool isBot;
    public bool isBlob;

    /// <summary>Receives "run", "jump", "idle" and "dance"; every trigger is skipped without it.</summary>
    public AnimationController? anim;

    /// <summary>Kinematic while running, free during the finish jump.</summary>
    public RigidBody rb = null!;

    public float movementSpeed = 4;

    /// <summary>Degrees of turn per screen width dragged, divided by <see cref="TurnFrameRate"/>.</summary>
    public float rotationSpeed = 4;

    /// <summary>
    /// The frame rate the turning was tuned at: a drag of d screen widths turns d × rotationSpeed / 60 degrees
    /// however many frames it took: at 60 FPS the turn it always was.
    /// </summary>
    public const float TurnFrameRate = 60;

    /// <summary>
    /// The runner always runs forward: steering turns it at most this many degrees to either side of the
    /// course (its heading at the level start), on the ground and in the air. It can weave but never circle
    /// or run back, so every run reaches the end of the track, or the water beside it, in bounded time.
    /// </summary>
    public const float MaxCourseAngle = 60;

    /// <summary>The course heading in degrees (0 along +z, positive to the right), taken at the level start.</summary>
    public float CourseHeading { get; set; }

    public int maxNumOfBalls = 20;

    public SpringBone? springBone;

    /// <summary>The spring chain in pre-order, root first; stacked ball i follows entry i.</summary>
    public List<Transform> springBoneTransforms = [];

    public float initialSize;
    public float currentSize;
    public float maxSize;
    public float sizeIncreaseRate;
    public float sizeDecreaseRate;
    public float snowBallCollectionTime = 1;
    public float snowBallMeltingTime = 0.5f;

    /// <summary>One snowball; its scale is a ball's full size.</summary>
    public SceneObject snowBallTemplate = null!;

    public Transform ballStackStartTransform = null!;
    public float ballRadius;
    public TrailRenderer snowTrailRenderer = null!;
    public ParticleSystem[] snowResidueParticles = [];

    /// <summary>How fast the camera backs away as the character grows.</summary>
    public float cameraOffsetDataParentIncreaseFactor = 1;

    /// <summary>The camera's target while running; a child of the object that grows with the character.</summary>
    public Transform cameraOffsetDataTra = null!;

    public Transform finalCameraOffsetData = null!;

    /// <summary>Player only: the arrow that points to the player's end position.</summary>
    public LookAt? arrowLookAt;

    /// <summary>What the ground probe can hit: water, the yardstick and every walkable surface.</summary>
    public LayerMask platformAndWaterLayers;

    /// <summary>The visible model: scaled as a blob, raised by the stack as a snowman, parent of the balls.</summary>
    public Transform modelTransform = null!;

    /// <summary>Where the downward ground probes start.</summary>
    public Transform raycastTransform = null!;

    /// <summary>Plays while an ice trail is being laid.</summary>
    public ParticleSystem trailParticles = null!;

    public int waterLayer;
    public int yardStickLayer;
    public Stack<SceneObject> ballsStack = new();

    // Balls melted away on water, inactive under the model until the runner grows again; a copy gets its own list.
    private readonly List<SceneObject> meltedBalls = [];
    public IceTrailGenerator iceTrailGenerator = null!;

    /// <summary>Player only: the drag control that steers.</summary>
    public InfinityControl? infinityControl;

    /// <summary>Bots only: moves the bot along its path while enabled.</summary>
    public SplineWalker? walker;

    public float bumpForce = 1;
    public float jumpDist = 5;
    public RagdollActivator? ragdollActivator;
    public Routine? snowBallCollectionRoutine;
    public Routine? snowBallMeltingRoutine;

    /// <summary>The one ball that is growing or melting; never on the stack while it changes.</summary>
    public SceneObject? temporarySnowBall;

    public float initialYPos;

    /// <summary>What a pilot may read of this runner.</summary>
    public RunnerView View => new(this);

    /// <summary>What a run's checksum takes of a runner: where it is and how it goes, its balls and its fate.</summary>
    public void WriteState(SimulationState state)
    {
        state.Subject("runner", SceneObject.Name);
        state.Add("position", Transform.Position);
        state.Add("rotation", Transform.Rotation);
        state.Add("running", Enabled);
        state.Add("speed", movementSpeed);
        state.Add("course", CourseHeading);
        state.Add("balls", ballsStack.Count);
        state.Add("growing ball", temporarySnowBall?.Transform.LocalScale.X ?? -1);
        state.Add("size", currentSize);
        state.Add("airborne", IsAirborne);
        state.Add("defeated", IsDefeated);
        state.Add("landed metres", LandedMetres);
    }

    protected override void OnCreated()
    {
        if (!isBot) Instance = this;
        JoinRunners();
        // Room for a full stack up front, so growing never reallocates during play.
        ballsStack.EnsureCapacity(maxNumOfBalls);
    }

    protected override void OnFirstFrame()
    {
        // Nothing of the runner moves before the level starts.
        Enabled = false;
        if (arrowLookAt != null) arrowLookAt.SceneObject.SetActive(false);
        if (!isBot && arrowLookAt != null && FinishLine.Instance is { } finish) arrowLookAt.target = finish.finalPlayerTransform;
        if (isBot && walker != null) walker.Enabled = false;
        SubscribeToLevelStart();
        if (GameManager.Instance is { IsAlive: true } manager) PrepareForEvents(manager);
    }

    protected override void OnDestroyed()
    {
        LeaveRunners();
        UnsubscribeFromLevelStart();
        if (Instance == this) Instance = null;
    }

    /// <summary>The level starts: the runner sets off.</summary>
    public void Initialize()
    {
        anim?.SetTrigger("run");
        waterLayer = Layers.IndexOf("Water");
        yardStickLayer = Layers.IndexOf("Yardstick");
        initialSize = currentSize = modelTransform.LocalScale.X;
        if (!isBlob)
        {
            // The radius comes first so the collection routine's first step already grows a real ball.
            ballRadius = snowBallTemplate.Transform.LocalScale.X / 2;
            StartSnowBallCollection();
        }

        if (!isBot) CameraController.Instance?.SetTarget(cameraOffsetDataTra.SceneObject);
        if (isBot && walker != null) walker.Enabled = true;
        if (arrowLookAt != null && !isBot) arrowLookAt.SceneObject.SetActive(true);

        // The start height is taken and the runner enabled before the first probe, so a probe that already
        // uses the runner up (a blob on water, a snowman over water) leaves it jumping, not pinned and running.
        initialYPos = Transform.Position.Y;
        CourseHeading = MathEx.Heading(Transform.Forward);
        Enabled = true;
        GroundProbeAndSizeUpdate();
    }

    // A character made outside the game scene (the shop's preview at app start) finds no level and just waits.
    private void SubscribeToLevelStart()
    {
        if (GameManager.Instance is { IsAlive: true } manager) manager.OnLevelStart += Initialize;
    }

    private void UnsubscribeFromLevelStart()
    {
        if (GameManager.Instance is { IsAlive: true } manager) manager.OnLevelStart -= Initialize;
    }

    /// <summary>Fills <see cref="springBoneTransforms"/> with the spring chain, root first, in pre-order.</summary>
    public void PopulateSpringBoneTransforms()
    {
        springBoneTransforms = [];
        springBone?.Transform.RecursiveFind(springBoneTransforms);
    }

    protected override void OnFrame()
    {
        if (!isBot) SteerAndRun();
        GroundProbeAndSizeUpdate();
        UpdateHeight();
        if (!isBot) UpdateCameraOffset();
    }

    protected override void OnAfterFrame()
    {
        KeepApart();
        if (!isBlob) PlaceBallsAlongSpringChain();
    }

    private void SteerAndRun()
    {
        var dt = Time.Delta;
        Transform.Rotate(Vector3.UnitY, OnCourse(MathEx.Heading(Transform.Forward), TurnFor(infinityControl?.mouseDeltaPos.X ?? 0f)));
        Transform.Position += Transform.Forward * (movementSpeed * dt);
    }

    /// <summary>
    /// Degrees of turn for a drag of <paramref name="drag"/> screen widths this frame: the drag is already the
    /// pointer's movement during the frame, so it is not scaled by the frame's length again. While the game
    /// stands still (paused) a moving pointer turns nothing.
    /// </summary>
    internal float TurnFor(float drag) => Time.Delta > 0 ? drag * rotationSpeed / TurnFrameRate : 0f;

    /// <summary>
    /// The part of <paramref name="turn"/> that keeps a runner heading <paramref name="heading"/> within
    /// <see cref="MaxCourseAngle"/> of the course: all of it inside the limit, up to the limit beyond it.
    /// </summary>
    internal float OnCourse(float heading, float turn)
    {
        var off = MathEx.WrapDegrees(heading - CourseHeading);
        // The turns that end inside the limit; from past it (a heading set from outside) only the way back.
        var least = MathF.Min(-MaxCourseAngle - off, 0);
        var most = MathF.Max(MaxCourseAngle - off, 0);
        return Math.Clamp(turn, least, most);
    }

    /// <summary>The heading within <see cref="MaxCourseAngle"/> of the course that is nearest to <paramref name="heading"/>.</summary>
    internal float ClampToCourse(float heading) =>
        CourseHeading + Math.Clamp(MathEx.WrapDegrees(heading - CourseHeading), -MaxCourseAngle, MaxCourseAngle);

    /// <summary>The model stands on the stack; the runner itself keeps its start height whatever the ground does.</summary>
    private void UpdateHeight()
    {
        var s = temporarySnowBall?.Transform.LocalScale.X ?? 0f;
        var m = modelTransform.LocalScale.X;
        var local = modelTransform.LocalPosition;
        modelTransform.LocalPosition = new Vector3(local.X, ((2 * ballRadius * ballsStack.Count) + s) * m, local.Z);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, initialYPos, p.Z);
    }

    /// <summary>Scales the camera target's parent so the camera backs away as the runner grows.</summary>
    private void UpdateCameraOffset()
    {
        var parent = cameraOffsetDataTra.Parent;
        if (parent == null) return;
        float k;
        if (isBlob)
        {
            var span = maxSize - initialSize;
            k = span == 0 ? 0 : MathEx.Clamp01((currentSize - initialSize) / span);
        }
        else
        {
            var p = temporarySnowBall != null && ballRadius > 0
                ? MathEx.Clamp01(temporarySnowBall.Transform.LocalScale.X / (2 * ballRadius))
                : 0f;
            k = ballsStack.Count + p;
        }

        parent.LocalScale = new Vector3(1 + (k * cameraOffsetDataParentIncreaseFactor));
    }
}
