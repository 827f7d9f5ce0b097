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

    private const float SimStep = 0.05f;
    private const int SimSteps = 30;
    private const float MaxTurn = 320;

    /// <summary>The turn rate the plans assume: less than the hands can give, so the runner keeps up with a plan.</summary>
    private const float PlanTurn = 250;
    private const float MaxPixels = 90;
    private const float HitMargin = 0.2f;
    private const float DiamondReach = RunnerRadius + 0.45f;
    private const float DiamondValue = 3;
    private const float Fatal = 1000;
    private const float KnockCost = 25;
    private const float NearObstacles = 14;
    private const int MaxNear = 24;

    /// <summary>The weave's legs, off the course: just inside the limit, so a leg is held without pushing on it.</summary>
    private const float WeaveAngle = PlayerController.MaxCourseAngle - 2;

    /// <summary>How far ahead (in simulated steps) the weave asks whether the turn onto the other leg still keeps to clear snow.</summary>
    private const int WeaveLookSteps = 2;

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

    private PlayerController? runner;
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

    /// <summary>The runner's heading at the level start: the course limit lies either side of it.</summary>
    private float courseHeading;

    /// <summary>The weave's leg: +1 to the right of the course, −1 to the left.</summary>
    private float weaveSide;

    /// <summary>Weaving on the snow to grow the stack for the water ahead.</summary>
    public bool Gathering { get; private set; }

    public override string ToString() => "autopilot";

    public void Act(ScriptedInput hands)
    {
        var p = PilotFinger.PlayingRunner();
        if (p == null)
        {
            finger.Lift(hands);
            lastPixels = 0;
            return;
        }

        if (!ReferenceEquals(p, runner) || course == null) Begin(p);
        var heading = PilotFinger.HeadingOf(p.Transform);
        var airborne = p.IsAirborne;
        var perPixel = p.rotationSpeed / 60f / Math.Max(1, hands.ScreenWidth);
        Learn(heading, airborne, perPixel);

        // The runner turns no further than the course limit: asking for more would only mislead the learning.
        var turn = OnCourse(heading, airborne ? AirTurn(p) : GroundTurn(p, heading));
        var pixels = Math.Clamp(turn / (perPixel * correction), -MaxPixels, MaxPixels);
        var acts = finger.Gripping(hands);
        finger.Drag(hands, pixels);
        lastPixels = acts && finger.Gripping(hands) ? pixels : 0;
        lastHeading = heading;
        lastAirborne = airborne;
    }

    private void Begin(PlayerController p)
    {
        runner = p;
        course = PilotCourse.Build(p);
        correction = 1;
        lastPixels = 0;
        courseHeading = p.courseHeading;
        weaveSide = 0;
        Gathering = false;
        chosenOffset = 0;
        chosenHold = 0;
        replanIn = 0;
    }

    /// <summary>Compares the turn a drag should have made with the turn seen, so a changed gain is followed.</summary>
    private void Learn(float heading, bool airborne, float perPixel)
    {
        if (MathF.Abs(lastPixels) < 4 || airborne != lastAirborne) return;
        // At the course limit the runner turns less than the drag asks: that says nothing of the gain.
        if (MathF.Abs(Wrap(lastHeading - courseHeading)) > PlayerController.MaxCourseAngle - 1) return;
        var expected = lastPixels * perPixel * correction;
        var seen = Wrap(heading - lastHeading);
        var ratio = seen / expected;
        if (!(ratio > 0.3f && ratio < 3f)) return;
        correction = Math.Clamp(correction * (0.8f + (0.2f * ratio)), 0.2f, 5f);
    }

    // ------------------------------------------------------------------ the runner's snow, in seconds of water

    private static float WaterSeconds(PlayerController p)
    {
        if (p.isBlob) return p.sizeDecreaseRate > 0 ? (p.currentSize - p.initialSize) / p.sizeDecreaseRate : 0;
        var partial = p.temporarySnowBall is { } t && p.ballRadius > 0 ? MathEx.Clamp01(t.Transform.LocalScale.X / (2 * p.ballRadius)) : 0;
        return (p.ballsStack.Count + partial) * p.snowBallMeltingTime;
    }

    /// <summary>Seconds of water that a second on snow adds.</summary>
    private static float Gain(PlayerController p)
    {
        if (p.isBlob) return p.sizeDecreaseRate > 0 ? p.sizeIncreaseRate / p.sizeDecreaseRate : 0;
        return p.snowBallCollectionTime > 0 ? p.snowBallMeltingTime / p.snowBallCollectionTime : 0;
    }

    private static float Capacity(PlayerController p)
    {
        if (p.isBlob) return p.sizeDecreaseRate > 0 ? (p.maxSize - p.initialSize) / p.sizeDecreaseRate : 0;
        return p.maxNumOfBalls * p.snowBallMeltingTime;
    }

    /// <summary>An obstacle only knocks balls off a snowman of four or more; anything else ends the run.</summary>
    private static bool SurvivesHit(PlayerController p, float water) =>
        !p.isBlob && p.snowBallMeltingTime > 0 && water / p.snowBallMeltingTime >= 4.2f;

    // ------------------------------------------------------------------ on the ground

    private float GroundTurn(PlayerController p, float heading)
    {
        var c = course!;
        var pos = p.Transform.Position;
        var water = WaterSeconds(p);
        var speed = p.movementSpeed;
        UpdateGathering(p, c, pos.X, pos.Z, water, speed);
        if (!Gathering) weaveSide = 0;
        else if (Weave(c, pos.X, pos.Z, heading, speed) is { } leg)
        {
            chosenOffset = 0;
            chosenHold = 0;
            var limit = MaxTurn * Time.Delta;
            return Math.Clamp(Wrap(leg - heading), -limit, limit);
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
        return Math.Clamp(Wrap(wanted - heading), -most, most);
    }

    /// <summary>Tries every manoeuvre from here and keeps the cheapest: its heading, and until when to hold it.</summary>
    private void Plan(PlayerController p, PilotCourse c, float x, float z, float heading, float water, float speed)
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
                score += 0.01f * MathF.Min(MathF.Abs(offset), 180);
                if (offset != chosenOffset || hold != chosenHold) score += 0.3f;
                if (score < best)
                {
                    best = score;
                    bestOffset = offset;
                    bestHold = hold;
                }
            }
        }

        var pure = Simulate(p, c, x, z, heading, water, speed, 0, 0, float.MaxValue);
        var useFlow = pure + 0.3f < best || (pure <= best && chosenHold == 0);
        chosenOffset = useFlow ? 0 : bestOffset;
        chosenHold = useFlow ? 0 : bestHold;
        planTarget = ClampToCourse(heading + chosenOffset);
        planUntil = Time.Now + chosenHold;
    }

    /// <summary>
    /// Follows the best way from here to the goal with the runner's snow: it grows on land (up to the cap)
    /// and melts over water, and is fullest where the way leaves land. The least left where the way comes out
    /// of water again (a final jump may cover the last stretch before the yardstick) says whether the stack
    /// is big enough; when it is not, weave on the snow until it is, and then a few balls more.
    /// </summary>
    private void UpdateGathering(PlayerController p, PilotCourse c, float x, float z, float water, float speed)
    {
        var cell = c.IndexOf(x, z);
        if (cell < 0 || c.GroundOf(cell) != Ground.Land || speed <= 0)
        {
            Gathering = false;
            return;
        }

        var gain = Gain(p);
        var cap = Capacity(p) - 0.01f;
        var least = float.MaxValue;
        var w = water;
        var wet = false;
        var blocked = false;
        var toll = 3 * p.snowBallMeltingTime;
        var allowance = p.jumpDist * 0.6f / speed;
        for (var guard = 0; guard < 40000; guard++)
        {
            var n = c.Next(cell);
            if (n < 0) break;
            var diagonal = (n % c.Nx) != (cell % c.Nx) && (n / c.Nx) != (cell / c.Nx);
            var dt = PilotCourse.Cell * (diagonal ? 1.41421356f : 1f) / speed;
            var g = c.GroundOf(n);
            // A block the way cannot get round knocks three balls off (or ends the run: then no snow is enough).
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

        var ball = p.isBlob ? 0.35f : p.snowBallMeltingTime;
        if (water >= cap || least == float.MaxValue) Gathering = false;
        else if (Gathering) Gathering = least < 3.5f * ball;
        else Gathering = least < 1.3f * ball;
    }

    /// <summary>
    /// The heading of the weave's leg from here, or null when there is no room to weave (the snow ends, an
    /// obstacle's reach lies across the track): then the plans take over. A leg is held while the turn onto
    /// the other one, begun a moment later, would still keep to clear snow; else the weave turns now.
    /// </summary>
    private float? Weave(PilotCourse c, float x, float z, float heading, float speed)
    {
        if (weaveSide == 0) weaveSide = Wrap(heading - courseHeading) >= 0 ? 1 : -1;
        if (!WeaveTurnStaysOnSnow(c, x, z, heading, speed, -weaveSide, WeaveLookSteps))
        {
            if (WeaveTurnStaysOnSnow(c, x, z, heading, speed, -weaveSide, 0)) weaveSide = -weaveSide;
            else if (!WeaveTurnStaysOnSnow(c, x, z, heading, speed, weaveSide, 0)) return null;
        }

        return courseHeading + (weaveSide * WeaveAngle);
    }

    /// <summary>
    /// Whether holding the heading for <paramref name="delay"/> steps and then turning onto the leg on
    /// <paramref name="side"/> (at the plans' turn rate, within the course limit) keeps the runner on clear
    /// snow, out of the obstacles' reach, until it is on that leg and a little way along it.
    /// </summary>
    private bool WeaveTurnStaysOnSnow(PilotCourse c, float x, float z, float heading, float speed, float side, int delay)
    {
        var target = courseHeading + (side * WeaveAngle);
        var maxStep = PlanTurn * SimStep;
        var run = speed * SimStep;
        var psi = heading;
        var settled = 0;
        for (var s = 1; s <= 3 * SimSteps && settled < 4; s++)
        {
            if (s > delay) psi = ClampToCourse(psi + Math.Clamp(Wrap(target - psi), -maxStep, maxStep));
            var (sin, cos) = MathF.SinCos(psi * MathEx.Deg2Rad);
            x += run * sin;
            z += run * cos;
            if (c.GroundAt(x, z) != Ground.Land || !c.IsClear(x, z)) return false;
            if (s > delay && MathF.Abs(Wrap(target - psi)) < 1) settled++;
        }

        return true;
    }

    /// <summary>The part of <paramref name="turn"/> the runner heading <paramref name="heading"/> can make within the course limit.</summary>
    private float OnCourse(float heading, float turn)
    {
        var off = Wrap(heading - courseHeading);
        return Math.Clamp(turn, MathF.Min(-PlayerController.MaxCourseAngle - off, 0), MathF.Max(PlayerController.MaxCourseAngle - off, 0));
    }

    private float ClampToCourse(float heading) =>
        courseHeading + Math.Clamp(Wrap(heading - courseHeading), -PlayerController.MaxCourseAngle, PlayerController.MaxCourseAngle);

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
    private float Simulate(PlayerController p, PilotCourse c, float x, float z, float heading, float water, float speed, float offset, float hold, float bound)
    {
        Array.Clear(inside, 0, near);
        Array.Clear(taken, 0, nearDiamonds);
        var gain = Gain(p);
        var cap = Capacity(p);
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
            psi = ClampToCourse(psi + Math.Clamp(Wrap(wanted - psi), -maxStep, maxStep));
            var (sin, cos) = MathF.SinCos(psi * MathEx.Deg2Rad);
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
                if (!SurvivesHit(p, water)) return cost + Fatal + ((SimSteps - s) * 10);
                cost += KnockCost;
                water -= 3 * p.snowBallMeltingTime;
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
    private float JumpCost(PlayerController p, PilotCourse c, float x, float z, float heading, int step)
    {
        var best = Fatal;
        var r = RunnerRadius + HitMargin;
        foreach (var bend in Bends)
        {
            var (sin, cos) = MathF.SinCos((heading + (bend / 2)) * MathEx.Deg2Rad);
            var lx = x + (p.jumpDist * sin);
            var lz = z + (p.jumpDist * cos);
            if (!c.SafeLanding(lx, lz, 0.5f)) continue;
            var blocked = false;
            for (var k = 1; k <= 4 && !blocked; k++)
            {
                var f = k / 4f;
                var at = Math.Min(SimSteps, step + (k * 3));
                for (var j = 0; j < near && !blocked; j++) blocked = poses[(j * (SimSteps + 1)) + at].Overlaps(x + ((lx - x) * f), z + ((lz - z) * f), r);
            }

            if (blocked) continue;
            var yard = c.GroundAt(lx, lz) == Ground.Yardstick;
            var score = c.CostAt(lx, lz) + (0.02f * MathF.Abs(bend)) + (yard ? -5 : 15);
            best = MathF.Min(best, score);
        }

        return best;
    }

    // ------------------------------------------------------------------ in the air

    /// <summary>The turn this frame that bends the flight onto the safest landing in reach.</summary>
    private float AirTurn(PlayerController p)
    {
        var c = course!;
        var v = p.rb.Velocity;
        var pos = p.Transform.Position;
        var g = -Physics.Gravity.Y;
        if (g <= 0) return 0;
        var rise = pos.Y - p.initialYPos;
        var left = (v.Y + MathF.Sqrt(MathF.Max(0, (v.Y * v.Y) + (2 * g * rise)))) / g;
        var flat = MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
        if (left <= 0 || flat <= 1e-4f) return 0;
        var heading = MathF.Atan2(v.X, v.Z) * MathEx.Rad2Deg;

        var best = float.MaxValue;
        var bestRate = 0f;
        foreach (var rate in AirRates)
        {
            const int n = 10;
            var dt = left / n;
            float x = pos.X, z = pos.Z, psi = heading;
            for (var s = 0; s < n; s++)
            {
                psi += rate * dt;
                var (sin, cos) = MathF.SinCos(psi * MathEx.Deg2Rad);
                x += flat * dt * sin;
                z += flat * dt * cos;
            }

            var score = c.SafeLanding(x, z, 0.7f) ? c.CostAt(x, z) - 2 : c.SafeLanding(x, z, 0.35f) ? c.CostAt(x, z) : Fatal + c.CostAt(x, z);
            if (c.GroundAt(x, z) == Ground.Yardstick) score -= 5;
            score += 0.005f * MathF.Abs(rate);
            if (score < best)
            {
                best = score;
                bestRate = rate;
            }
        }

        return bestRate * Time.Delta;
    }

    private static float Wrap(float degrees)
    {
        if (degrees > 540 || degrees < -540) degrees %= 360;
        if (degrees > 180) degrees -= 360;
        else if (degrees < -180) degrees += 360;
        return degrees;
    }
}
