using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// What a pilot may know of a runner, read-only: where it is and where it heads, its snow counted in seconds
/// of water it can cross, and the rules it runs by (the course limit, what a hit costs), taken from the
/// runner's own code so that a pilot never keeps copies of them. Pilots act through the input alone; this is
/// the window they look through. A view costs nothing to make and reads the runner as it is now.
/// </summary>
public readonly struct RunnerView
{
    private readonly PlayerController runner;

    internal RunnerView(PlayerController runner) => this.runner = runner;

    /// <summary>True when both views look at the same runner.</summary>
    public bool IsSameRunner(RunnerView other) => ReferenceEquals(runner, other.runner);

    public Vector3 Position => runner.Transform.Position;

    /// <summary>The way the runner faces, in degrees (see <see cref="MathEx.Heading"/>).</summary>
    public float Heading => MathEx.Heading(runner.Transform.Forward);

    /// <summary>The runner's heading at the level start: the course limit lies either side of it.</summary>
    public float CourseHeading => runner.CourseHeading;

    public bool IsAirborne => runner.IsAirborne;

    /// <summary>The body's velocity: what carries the runner during the finish jump.</summary>
    public Vector3 Velocity => runner.rb.Velocity;

    /// <summary>The height the runner keeps while it runs; its jump ends there.</summary>
    public float RunHeight => runner.initialYPos;

    /// <summary>Where the runner's ground probes start, and what they hit.</summary>
    public float ProbeHeight => runner.raycastTransform.Position.Y;

    public LayerMask GroundLayers => runner.platformAndWaterLayers;

    /// <summary>Units a second along the heading.</summary>
    public float Speed => runner.movementSpeed;

    /// <summary>Degrees of turn for a drag of one screen width, at any frame rate.</summary>
    public float DegreesPerScreenWidth => runner.rotationSpeed / PlayerController.TurnFrameRate;

    /// <summary>How far the finish jump goes when nothing bends it.</summary>
    public float JumpDistance => runner.jumpDist;

    public bool IsBlob => runner.isBlob;

    /// <summary>Seconds a ball takes to melt over water; a snowman's whole stack, in balls, is its water over this.</summary>
    public float BallMeltSeconds => runner.snowBallMeltingTime;

    /// <summary>Seconds of water the runner's snow carries it over now (a blob: its size above the start).</summary>
    public float WaterSeconds
    {
        get
        {
            var p = runner;
            if (p.isBlob) return p.sizeDecreaseRate > 0 ? (p.currentSize - p.initialSize) / p.sizeDecreaseRate : 0;
            var partial = p.temporarySnowBall is { } t && p.ballRadius > 0 ? MathEx.Clamp01(t.Transform.LocalScale.X / (2 * p.ballRadius)) : 0;
            return (p.ballsStack.Count + partial) * p.snowBallMeltingTime;
        }
    }

    /// <summary>Seconds of water that a second on snow adds.</summary>
    public float WaterGain
    {
        get
        {
            var p = runner;
            if (p.isBlob) return p.sizeDecreaseRate > 0 ? p.sizeIncreaseRate / p.sizeDecreaseRate : 0;
            return p.snowBallCollectionTime > 0 ? p.snowBallMeltingTime / p.snowBallCollectionTime : 0;
        }
    }

    /// <summary>The most seconds of water the runner's snow can hold (a full stack).</summary>
    public float WaterCapacity
    {
        get
        {
            var p = runner;
            if (p.isBlob) return p.sizeDecreaseRate > 0 ? (p.maxSize - p.initialSize) / p.sizeDecreaseRate : 0;
            return p.maxNumOfBalls * p.snowBallMeltingTime;
        }
    }

    /// <summary>The part of <paramref name="turn"/> that the runner heading <paramref name="heading"/> can make within the course limit.</summary>
    public float OnCourse(float heading, float turn) => runner.OnCourse(heading, turn);

    /// <summary>The heading within the course limit nearest to <paramref name="heading"/>.</summary>
    public float ClampToCourse(float heading) => runner.ClampToCourse(heading);

    /// <summary>
    /// Whether the runner would come through a hit with <paramref name="balls"/> balls, asking for
    /// <paramref name="spare"/> balls more than the rule does (a hit then costs <see cref="PlayerController.BallsKnockedOff"/>).
    /// </summary>
    public bool SurvivesHitWith(float balls, float spare = 0) => runner.SurvivesHitWith(balls, spare);
}
