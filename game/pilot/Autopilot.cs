using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Plays a level the way a careful person would, through pointer drags only. When the runner sets off it
/// reads the level (<see cref="PilotCourse"/>); then every frame it tries a fan of short manoeuvres ahead —
/// turn by so much for so long, then follow the best way on — simulating the runner's snow, the obstacles'
/// motion, the diamonds and the jump, and drags towards the first heading of the cheapest. Before water
/// that its stack cannot cross it weaves across the snow, as far to either side as the course limit lets
/// the runner turn, until the stack is big enough. In the air it bends the jump onto firm ground. Nothing is
/// allocated per frame once the level is read.
/// </summary>
public sealed class Autopilot : IPilot
{
    internal const float RunnerRadius = 0.55f;

    /// <summary>The plans look ahead in steps of this many seconds, this many steps.</summary>
    private const float SimStep = 0.05f;

    private const int SimSteps = 30;

    /// <summary>The most the runner is asked to turn, in degrees a second.</summary>
    private const float MaxTurn = 320;

    /// <summary>The turn rate the plans assume: less than the hands can give, so the runner keeps up with a plan.</summary>
    private const float PlanTurn = 250;

    /// <summary>The longest drag in one frame, in pixels.</summary>
    private const float MaxPixels = 90;

    /// <summary>How far beyond the runner's own reach an obstacle counts as a hit in the plans.</summary>
    private const float HitMargin = 0.2f;

    /// <summary>A plan lets a hit be taken only with this much more than the fewest balls that come through it.</summary>
    private const float HitSpareBalls = 0.2f;

    private const float DiamondReach = RunnerRadius + 0.45f;

    // What the plans weigh against each other: a step costs its weight on the course (about a unit a unit), a
    // diamond taken is worth a few units, a survived knock many, and a lost run more than anything.
    private const float DiamondValue = 3;
    private const float Fatal = 1000;

    /// <summary>What a lost run costs more for each step it comes sooner: the later loss is the lesser evil.</summary>
    private const float FatalPerEarlierStep = 10;

    private const float KnockCost = 25;

    /// <summary>Turning off the best way costs this much a degree of the offset (up to <see cref="MostCostedOffset"/>).</summary>
    private const float OffsetCost = 0.01f;

    private const float MostCostedOffset = 180;

    /// <summary>What changing the plan costs: a plan is not dropped for a barely better one.</summary>
    private const float SwitchCost = 0.3f;

    /// <summary>Obstacles and diamonds this far off along x or z are left out of the plans.</summary>
    private const float NearObstacles = 14;

    private const int MaxNear = 24;

    // The learning of the drag's gain: only from drags of at least so many pixels, off the course limit by a
    // degree, and a seen turn within a factor of the expected; the gain moves a fifth of the way each time.
    private const float LearnMinPixels = 4;
    private const float LearnLimitSlack = 1;
    private const float LearnLeastRatio = 0.3f;
    private const float LearnMostRatio = 3f;
    private const float LearnRate = 0.2f;
    private const float LeastCorrection = 0.2f;
    private const float MostCorrection = 5f;

    // Gathering: weave when the least snow the way ahead leaves is under so many balls, and go on until it is
    // over so many; a blob's "ball" is this many seconds of water. The last part of a jump's distance covers water.
    private const float GatherBelowBalls = 1.3f;
    private const float GatherUntilBalls = 3.5f;
    private const float BlobBallSeconds = 0.35f;
    private const float JumpOverWater = 0.6f;

    /// <summary>Seconds of water short of the cap that count as a full stack.</summary>
    private const float FullSlack = 0.01f;

    /// <summary>The most cells the gathering follows along the best way.</summary>
    private const int MostWayCells = 40000;

    private const float Diagonal = 1.41421356f;

    /// <summary>A weave's turn is on its leg once it is within this many degrees of it for this many steps.</summary>
    private const float SettledDegrees = 1;

    private const int SettledSteps = 4;

    // Landings: a landing is safe when the ground around it is firm this far out; a bend of the jump lands at
    // half its angle; the way to it is checked at a few points of the flight, some simulated steps apart.
    private const float JumpLandingRadius = 0.5f;
    private const float BendToLanding = 2;
    private const int FlightChecks = 4;
    private const int StepsPerFlightCheck = 3;
    private const float BendCost = 0.02f;
    private const float YardstickReward = 5;
    private const float OtherLandingCost = 15;

    // In the air: the flight is followed in so many steps, a landing is roomy or tight by these radii, and a
    // faster bend costs a little more.
    private const int FlightSteps = 10;
    private const float RoomyLanding = 0.7f;
    private const float TightLanding = 0.35f;
    private const float RoomyLandingBonus = 2;
    private const float AirRateCost = 0.005f;

    /// <summary>The weave's legs, off the course: just inside the limit, so a leg is held without pushing on it.</summary>
    private const float WeaveAngle = PlayerController.MaxCourseAngle - 2;

    /// <summary>How far ahead (in simulated steps) the weave asks whether the turn onto the other leg still keeps to clear snow.</summary>
    private const int WeaveLookSteps = 2;

    /// <summary>A turn onto a weave's leg is followed for at most this many plans' look-aheads.</summary>
    private const int WeaveLookFactor = 3;

    /// <summary>A plan is made every this many frames and followed in between (every frame: a spinner's gap is short).</summary>
    private const int ReplanFrames = 1;

    private static readonly float[] Offsets = [0, 10, -10, 20, -20, 35, -35, 55, -55, 80, -80, 120, -120];
    private static readonly float[] Holds = [0.3f, 0.7f];
    private static readonly float[] Bends = [0, 25, -25, 50, -50, 90, -90];
    private static readonly float[] AirRates = [0, 40, -40, 80, -80, 140, -140, 220, -220, 300, -300];

    private readonly PilotFinger finger = new();
    private readonly PilotPose[] poses = new PilotPose[MaxNear * (SimSteps + 1)];
    private readonly bool[] inside = new bool[MaxNear];
    private readonly bool[] taken = new bool[MaxNear];
    private readonly float[] diamondX = new float[MaxNear];
    private readonly float[] diamondZ = new float[MaxNear];
    private int near;
    private int nearDiamonds;

    private RunnerView? runner;
    private PilotCourse? course;
    private float correction = 1;
    private float lastPixels;
    private float lastHeading;
    private bool lastAirborne;
    private float chosenOffset;
    private float chosenHold;

    private int replanIn;
    private float planTarget;
    private float planUntil;

    /// <summary>The weave's leg: +1 to the right of the course, −1 to the left.</summary>
    private float weaveSide;

    /// <summary>Weaving on the snow to grow the stack for the water ahead.</summary>
    public bool Gathering { get; private set; }

    public override string ToString() => "autopilot";

    public void Act(ScriptedInput hands)
    {
        if (PilotFinger.PlayingRunner() is not { } p)
        {
            finger.Lift(hands);
            lastPixels = 0;
            return;
        }

        if (runner is not { } known || !known.IsSameRunner(p) || course == null) Begin(p);
        var heading = p.Heading;
        var airborne = p.IsAirborne;
        var perPixel = p.DegreesPerScreenWidth / Math.Max(1, hands.ScreenWidth);
        Learn(p, heading, airborne, perPixel);

        // The runner turns no further than the course limit: asking for more would only mislead the learning.
        var turn = p.OnCourse(heading, airborne ? AirTurn(p) : GroundTurn(p, heading));
        var pixels = Math.Clamp(turn / (perPixel * correction), -MaxPixels, MaxPixels);
        var acts = finger.Gripping(hands);
        finger.Drag(hands, pixels);
        lastPixels = acts && finger.Gripping(hands) ? pixels : 0;
        lastHeading = heading;
        lastAirborne = airborne;
    }

    private void Begin(RunnerView p)
    {
        runner = p;
        course = PilotCourse.Build(p);
        correction = 1;
        lastPixels = 0;
        weaveSide = 0;
        Gathering = false;
        chosenOffset = 0;
        chosenHold = 0;
        replanIn = 0;
    }

    /// <summary>Compares the turn a drag should have made with the turn seen, so a changed gain is followed.</summary>
    private void Learn(RunnerView p, float heading, bool airborne, float perPixel)
    {
        if (MathF.Abs(lastPixels) < LearnMinPixels || airborne != lastAirborne) return;
        // At the course limit the runner turns less than the drag asks: that says nothing of the gain.
        if (MathF.Abs(MathEx.WrapDegrees(lastHeading - p.CourseHeading)) > PlayerController.MaxCourseAngle - LearnLimitSlack) return;
        var expected = lastPixels * perPixel * correction;
        var seen = MathEx.WrapDegrees(heading - lastHeading);
        var ratio = seen / expected;
        if (!(ratio > LearnLeastRatio && ratio < LearnMostRatio)) return;
        correction = Math.Clamp(correction * ((1 - LearnRate) + (LearnRate * ratio)), LeastCorrection, MostCorrection);
    }

    /// <summary>Whether a stack of <paramref name="water"/> seconds would come through a hit, with room to spare.</summary>
    private static bool SurvivesHit(RunnerView p, float water) =>
        p.BallMeltSeconds > 0 && p.SurvivesHitWith(water / p.BallMeltSeconds, HitSpareBalls);

    // ------------------------------------------------------------------ on the ground

    private float GroundTurn(RunnerView p, float heading)
    {
        var c = course!;
        var pos = p.Position;
        var water = p.WaterSeconds;
        var speed = p.Speed;
        UpdateGathering(p, c, pos.X, pos.Z, water, speed);
        if (!Gathering) weaveSide = 0;
        else if (Weave(p, c, pos.X, pos.Z, heading, speed) is { } leg)
        {
            chosenOffset = 0;
            chosenHold = 0;
            var limit = MaxTurn * Time.Delta;
            return Math.Clamp(MathEx.WrapDegrees(leg - heading), -limit, limit);
        }

        if (--replanIn <= 0)
        {
            replanIn = ReplanFrames;
            Plan(p, c, pos.X, pos.Z, heading, water, speed);
        }

        float wanted;
        if (chosenHold > 0 && Time.Now < planUntil) wanted = planTarget;
        else wanted = c.FlowHeadingAt(pos.X, pos.Z, heading);
        var most = MaxTurn * Time.Delta;
        return Math.Clamp(MathEx.WrapDegrees(wanted - heading), -most, most);
    }

    /// <summary>Tries every manoeuvre from here and keeps the cheapest: its heading, and until when to hold it.</summary>
    private void Plan(RunnerView p, PilotCourse c, float x, float z, float heading, float water, float speed)
    {
        GatherNear(c, x, z);
        var best = float.MaxValue;
        var bestOffset = 0f;
        var bestHold = 0f;
        foreach (var hold in Holds)
        {
            foreach (var offset in Offsets)
            {
                var score = Simulate(p, c, x, z, heading, water, speed, offset, hold, best);
                score += OffsetCost * MathF.Min(MathF.Abs(offset), MostCostedOffset);
                if (offset != chosenOffset || hold != chosenHold) score += SwitchCost;
                if (score < best)
                {
                    best = score;
                    bestOffset = offset;
                    bestHold = hold;
                }
            }
        }

        var pure = Simulate(p, c, x, z, heading, water, speed, 0, 0, float.MaxValue);
        var useFlow = pure + SwitchCost < best || (pure <= best && chosenHold == 0);
        chosenOffset = useFlow ? 0 : bestOffset;
        chosenHold = useFlow ? 0 : bestHold;
        planTarget = p.ClampToCourse(heading + chosenOffset);
        planUntil = Time.Now + chosenHold;
    }

    /// <summary>
    /// Follows the best way from here to the goal with the runner's snow: it grows on land (up to the cap)
    /// and melts over water, and is fullest where the way leaves land. The least left where the way comes out
    /// of water again (a final jump may cover the last stretch before the yardstick) says whether the stack
    /// is big enough; when it is not, weave on the snow until it is, and then a few balls more.
    /// </summary>
    private void UpdateGathering(RunnerView p, PilotCourse c, float x, float z, float water, float speed)
    {
        var cell = c.IndexOf(x, z);
        if (cell < 0 || c.GroundOf(cell) != Ground.Land || speed <= 0)
        {
            Gathering = false;
            return;
        }

        var gain = p.WaterGain;
        var cap = p.WaterCapacity - FullSlack;
        var least = float.MaxValue;
        var w = water;
        var wet = false;
        var blocked = false;
        var toll = PlayerController.BallsKnockedOff * p.BallMeltSeconds;
        var allowance = p.JumpDistance * JumpOverWater / speed;
        for (var guard = 0; guard < MostWayCells; guard++)
        {
            var n = c.Next(cell);
            if (n < 0) break;
            var diagonal = (n % c.Nx) != (cell % c.Nx) && (n / c.Nx) != (cell / c.Nx);
            var dt = PilotCourse.Cell * (diagonal ? Diagonal : 1f) / speed;
            var g = c.GroundOf(n);
            // A block the way cannot get round knocks balls off (or ends the run: then no snow is enough).
            var inBlock = c.IsBlocked(n);
            if (inBlock && !blocked) w -= toll;
            blocked = inBlock;
            if (g == Ground.Yardstick)
            {
                if (wet) least = MathF.Min(least, w + allowance);
                break;
            }

            if (g == Ground.Land)
            {
                if (wet || inBlock) least = MathF.Min(least, w);
                wet = false;
                w += gain * dt;
                // Full at the cap: what lies beyond no longer depends on the snow gathered now.
                if (w >= cap) break;
            }
            else
            {
                wet = true;
                w -= dt;
            }

            cell = n;
        }

        var ball = p.IsBlob ? BlobBallSeconds : p.BallMeltSeconds;
        if (water >= cap || least == float.MaxValue) Gathering = false;
        else if (Gathering) Gathering = least < GatherUntilBalls * ball;
        else Gathering = least < GatherBelowBalls * ball;
    }

    /// <summary>
    /// The heading of the weave's leg from here, or null when there is no room to weave (the snow ends, an
    /// obstacle's reach lies across the track): then the plans take over. A leg is held while the turn onto
    /// the other one, begun a moment later, would still keep to clear snow; else the weave turns now.
    /// </summary>
    private float? Weave(RunnerView p, PilotCourse c, float x, float z, float heading, float speed)
    {
        if (weaveSide == 0) weaveSide = MathEx.WrapDegrees(heading - p.CourseHeading) >= 0 ? 1 : -1;
        if (!WeaveTurnStaysOnSnow(p, c, x, z, heading, speed, -weaveSide, WeaveLookSteps))
        {
            if (WeaveTurnStaysOnSnow(p, c, x, z, heading, speed, -weaveSide, 0)) weaveSide = -weaveSide;
            else if (!WeaveTurnStaysOnSnow(p, c, x, z, heading, speed, weaveSide, 0)) return null;
        }

        return p.CourseHeading + (weaveSide * WeaveAngle);
    }

    /// <summary>
    /// Whether holding the heading for <paramref name="delay"/> steps and then turning onto the leg on
    /// <paramref name="side"/> (at the plans' turn rate, within the course limit) keeps the runner on clear
    /// snow, out of the obstacles' reach, until it is on that leg and a little way along it.
    /// </summary>
    private static bool WeaveTurnStaysOnSnow(RunnerView p, PilotCourse c, float x, float z, float heading, float speed, float side, int delay)
    {
        var target = p.CourseHeading + (side * WeaveAngle);
        var maxStep = PlanTurn * SimStep;
        var run = speed * SimStep;
        var psi = heading;
        var settled = 0;
        for (var s = 1; s <= WeaveLookFactor * SimSteps && settled < SettledSteps; s++)
        {
            if (s > delay) psi = p.ClampToCourse(psi + Math.Clamp(MathEx.WrapDegrees(target - psi), -maxStep, maxStep));
            var (sin, cos) = SimMath.SinCos(psi * MathEx.Deg2Rad);
            x += run * sin;
            z += run * cos;
            if (c.GroundAt(x, z) != Ground.Land || !c.IsClear(x, z)) return false;
            if (s > delay && MathF.Abs(MathEx.WrapDegrees(target - psi)) < SettledDegrees) settled++;
        }

        return true;
    }

    /// <summary>The obstacles and diamonds close enough to matter, and the obstacles' poses at every simulated step.</summary>
    private void GatherNear(PilotCourse c, float x, float z)
    {
        near = 0;
        foreach (var o in c.Obstacles)
        {
            if (near == MaxNear) break;
            if (!o.IsLive) continue;
            var at = o.Position;
            if (MathF.Abs(at.X - x) > NearObstacles || MathF.Abs(at.Z - z) > NearObstacles) continue;
            for (var s = 0; s <= SimSteps; s++) poses[(near * (SimSteps + 1)) + s] = o.Pose(s * SimStep);
            near++;
        }

        nearDiamonds = 0;
        foreach (var d in c.Diamonds)
        {
            if (nearDiamonds == MaxNear) break;
            if (!d.IsActiveAndEnabled) continue;
            var at = d.Transform.Position;
            if (MathF.Abs(at.X - x) > NearObstacles || MathF.Abs(at.Z - z) > NearObstacles) continue;
            diamondX[nearDiamonds] = at.X;
            diamondZ[nearDiamonds] = at.Z;
            nearDiamonds++;
        }
    }

    /// <summary>
    /// The cost of turning by <paramref name="offset"/> degrees for <paramref name="hold"/> seconds and then
    /// following the best way, over the look-ahead: water and edges on the way, obstacle hits, diamonds, the
    /// jump when the snow runs out, and the cost of the way on from where it ends.
    /// </summary>
    private float Simulate(RunnerView p, PilotCourse c, float x, float z, float heading, float water, float speed, float offset, float hold, float bound)
    {
        Array.Clear(inside, 0, near);
        Array.Clear(taken, 0, nearDiamonds);
        var gain = p.WaterGain;
        var cap = p.WaterCapacity;
        var psi = heading;
        var target = heading + offset;
        var cost = 0f;
        var maxStep = PlanTurn * SimStep;
        var run = speed * SimStep;
        var r = RunnerRadius + HitMargin;
        // What the diamonds still in reach could take off: a plan already dearer than the best by more is dropped.
        var reward = nearDiamonds * DiamondValue;
        for (var s = 1; s <= SimSteps; s++)
        {
            var t = s * SimStep;
            var cell = c.IndexOf(x, z);
            var wanted = t <= hold ? target : c.FlowOf(cell, psi);
            psi = p.ClampToCourse(psi + Math.Clamp(MathEx.WrapDegrees(wanted - psi), -maxStep, maxStep));
            var (sin, cos) = SimMath.SinCos(psi * MathEx.Deg2Rad);
            x += run * sin;
            z += run * cos;

            cell = c.IndexOf(x, z);
            var g = c.GroundOfCell(cell);
            if (g == Ground.Land) water = MathF.Min(cap, water + (gain * SimStep));
            else water -= SimStep;
            cost += (c.StepWeightOf(cell) - 1) * run;

            for (var j = 0; j < near; j++)
            {
                if (!poses[(j * (SimSteps + 1)) + s].Overlaps(x, z, r))
                {
                    inside[j] = false;
                    continue;
                }

                if (inside[j]) continue;
                inside[j] = true;
                if (!SurvivesHit(p, water)) return cost + Fatal + ((SimSteps - s) * FatalPerEarlierStep);
                cost += KnockCost;
                water -= PlayerController.BallsKnockedOff * p.BallMeltSeconds;
            }

            for (var j = 0; j < nearDiamonds; j++)
            {
                if (taken[j]) continue;
                var dx = diamondX[j] - x;
                var dz = diamondZ[j] - z;
                if ((dx * dx) + (dz * dz) > DiamondReach * DiamondReach) continue;
                taken[j] = true;
                cost -= DiamondValue;
            }

            if (water <= 0 && g != Ground.Land) return cost + JumpCost(p, c, x, z, psi, s);
            if (cost - reward > bound) return cost;
        }

        return cost + c.CostAt(x, z);
    }

    /// <summary>
    /// The best landing a jump from here (at simulated step <paramref name="step"/>) can be bent to, or a fatal
    /// cost when every bend ends in water or flies into an obstacle. Only the yardstick makes a jump welcome.
    /// </summary>
    private float JumpCost(RunnerView p, PilotCourse c, float x, float z, float heading, int step)
    {
        var best = Fatal;
        var r = RunnerRadius + HitMargin;
        foreach (var bend in Bends)
        {
            var (sin, cos) = SimMath.SinCos((heading + (bend / BendToLanding)) * MathEx.Deg2Rad);
            var lx = x + (p.JumpDistance * sin);
            var lz = z + (p.JumpDistance * cos);
            if (!c.SafeLanding(lx, lz, JumpLandingRadius)) continue;
            var blocked = false;
            for (var k = 1; k <= FlightChecks && !blocked; k++)
            {
                var f = k / (float)FlightChecks;
                var at = Math.Min(SimSteps, step + (k * StepsPerFlightCheck));
                for (var j = 0; j < near && !blocked; j++) blocked = poses[(j * (SimSteps + 1)) + at].Overlaps(x + ((lx - x) * f), z + ((lz - z) * f), r);
            }

            if (blocked) continue;
            var yard = c.GroundAt(lx, lz) == Ground.Yardstick;
            var score = c.CostAt(lx, lz) + (BendCost * MathF.Abs(bend)) + (yard ? -YardstickReward : OtherLandingCost);
            best = MathF.Min(best, score);
        }

        return best;
    }

    // ------------------------------------------------------------------ in the air

    /// <summary>The turn this frame that bends the flight onto the safest landing in reach.</summary>
    private float AirTurn(RunnerView p)
    {
        var c = course!;
        var v = p.Velocity;
        var pos = p.Position;
        var g = -Physics.Gravity.Y;
        if (g <= 0) return 0;
        var rise = pos.Y - p.RunHeight;
        var left = (v.Y + MathF.Sqrt(MathF.Max(0, (v.Y * v.Y) + (2 * g * rise)))) / g;
        var flat = MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
        if (left <= 0 || flat <= 1e-4f) return 0;
        var heading = MathEx.Heading(v);

        var best = float.MaxValue;
        var bestRate = 0f;
        foreach (var rate in AirRates)
        {
            var dt = left / FlightSteps;
            float x = pos.X, z = pos.Z, psi = heading;
            for (var s = 0; s < FlightSteps; s++)
            {
                psi += rate * dt;
                var (sin, cos) = SimMath.SinCos(psi * MathEx.Deg2Rad);
                x += flat * dt * sin;
                z += flat * dt * cos;
            }

            var score = c.SafeLanding(x, z, RoomyLanding) ? c.CostAt(x, z) - RoomyLandingBonus : c.SafeLanding(x, z, TightLanding) ? c.CostAt(x, z) : Fatal + c.CostAt(x, z);
            if (c.GroundAt(x, z) == Ground.Yardstick) score -= YardstickReward;
            score += AirRateCost * MathF.Abs(rate);
            if (score < best)
            {
                best = score;
                bestRate = rate;
            }
        }

        return bestRate * Time.Delta;
    }
}
