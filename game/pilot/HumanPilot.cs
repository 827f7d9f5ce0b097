using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Plays a level the way a person of some skill does (<see cref="SkillPreset"/>), through pointer drags only.
/// It reads the level when the runner sets off (<see cref="PilotCourse"/>: the safe line and what lies on
/// it) and then looks, decides and drags, one drag at a time: each drag begins a reaction time after the
/// look that asked for it, moves no faster than the hand can and goes a little too far, and the next look
/// comes when it is done. A look weighs a fan of turns by where each takes the runner over the preset's
/// look-ahead, allowing for its own lateness: turn after a reaction, hold until the next drag can come,
/// then follow the safe line. So a block seen early is dodged early, a spinner is timed with room to
/// spare, and diamonds near the line tempt it off. Now and then a correction it means to make is not made.
/// A seed gives the same run again. Nothing is allocated per look once the level is read.
/// </summary>
public sealed class HumanPilot : IPilot
{
    private const float SimStep = 0.05f;
    private const int MaxSteps = 60;

    /// <summary>The room it leaves an obstacle or an edge with perfect hands; imprecise ones leave more.</summary>
    private const float BaseMargin = 0.2f;

    /// <summary>What a unit run close to the edge of the snow costs it.</summary>
    private const float EdgeCost = 3;

    /// <summary>What a jump onto the yardstick takes off a plan's cost, and what a landing anywhere else adds.</summary>
    private const float YardstickWelcome = 5;
    private const float OtherLanding = 15;

    /// <summary>A plan takes a hit only with this many balls more than the fewest that come through it.</summary>
    private const float HitSpareBalls = 0.2f;

    /// <summary>What a unit run over water costs it, beyond the safe line's own weighing.</summary>
    private const float WaterCost = 4;

    /// <summary>What a unit run closer to an obstacle than it likes costs it.</summary>
    private const float CloseCost = 10;

    /// <summary>What a degree of turning costs it: people do not swing about without a reason.</summary>
    private const float TurnCost = 0.03f;
    private const float DiamondReach = Autopilot.RunnerRadius + 0.45f;
    private const float Fatal = 1000;
    private const float KnockCost = 25;
    private const float NearObstacles = 16;
    private const int MaxNear = 24;

    /// <summary>A turn smaller than this (degrees) is not worth a drag.</summary>
    private const float DeadZone = 3;

    /// <summary>How often it looks again while nothing needs doing.</summary>
    private const float Glance = 0.25f;

    /// <summary>Sideways offsets, in units, of the points beside the safe way it may aim at (to pass a swing, to take a diamond).</summary>
    private static readonly float[] Aims = [0, 0.8f, -0.8f, 1.6f, -1.6f, 2.4f, -2.4f, 3.4f, -3.4f];

    /// <summary>Turns it may make whatever it aims at: a hard swerve when nothing else will do.</summary>
    private static readonly float[] Turns = [30, -30, 60, -60];

    /// <summary>The turns it weighs in the air, where a drag bends the rest of the flight.</summary>
    private static readonly float[] AirTurns = [0, 5, -5, 10, -10, 20, -20, 35, -35, 60, -60];

    /// <summary>The aim lies this share of the look-ahead ahead.</summary>
    private const float AimShare = 0.7f;

    /// <summary>The bends it counts on giving a jump in the air: less than a machine's, it answers late there too.</summary>
    private static readonly float[] Bends = [0, 20, -20, 40, -40];

    private readonly PilotHands hands;
    private readonly PilotPose[] poses = new PilotPose[MaxNear * (MaxSteps + 1)];
    private readonly bool[] inside = new bool[MaxNear];
    private readonly bool[] taken = new bool[MaxNear];
    private readonly float[] diamondX = new float[MaxNear];
    private readonly float[] diamondZ = new float[MaxNear];
    private PilotNoise noise;
    private int near;
    private int nearDiamonds;

    private RunnerView? runner;
    private PilotCourse? course;
    private float nextLook;
    private bool wasAirborne;

    /// <summary>A player of <paramref name="preset"/>'s skill; the same seed plays the same run.</summary>
    public HumanPilot(SkillPreset preset, int seed = 1)
    {
        Preset = preset;
        var mixed = ((uint)seed * 2654435761u) ^ Fnv(preset.Name);
        hands = new PilotHands(preset, mixed);
        noise = new PilotNoise(mixed ^ 0x5bd1e995u);
    }

    public SkillPreset Preset { get; }

    /// <summary>Looks taken so far, drags asked for, and looks that meant a drag but let it go.</summary>
    public int Looks { get; private set; }

    public int Drags { get; private set; }

    public int Missed { get; private set; }

    public override string ToString() => Preset.Name;

    public void Act(ScriptedInput input)
    {
        if (PilotFinger.PlayingRunner() is not { } p)
        {
            hands.Lift(input);
            return;
        }

        var now = Time.Now;
        if (runner is not { } seen || !seen.IsSameRunner(p) || course == null) Begin(p, now);
        var airborne = p.IsAirborne;
        // Leaving the ground (or landing) is something new to look at.
        if (airborne != wasAirborne && !hands.Busy) nextLook = MathF.Min(nextLook, now);
        wasAirborne = airborne;
        if (!hands.Busy && now >= nextLook) Look(p, input, now, airborne);
        hands.Move(input, now, Time.Delta);
    }

    private void Begin(RunnerView p, float now)
    {
        runner = p;
        course = PilotCourse.Build(p);
        wasAirborne = false;
        // PLAY pressed: the first look comes once the player has taken in the track.
        nextLook = now + hands.NextReaction();
    }

    private void Look(RunnerView p, ScriptedInput input, float now, bool airborne)
    {
        Looks++;
        var width = Math.Max(1, input.ScreenWidth);
        var perPixel = p.DegreesPerScreenWidth / width;
        if (perPixel <= 0) return;
        var turnRate = Preset.DragSpeed * width * perPixel;
        var heading = p.Heading;
        var expected = Preset.ReactionSeconds;
        var turn = airborne ? AirTurn(p, heading, expected, turnRate) : GroundTurn(p, heading, expected, turnRate);
        turn = p.OnCourse(heading, turn);
        if (MathF.Abs(turn) < DeadZone)
        {
            nextLook = now + Glance;
            return;
        }

        var delay = hands.NextReaction();
        if (noise.Chance(Preset.MissChance))
        {
            Missed++;
            nextLook = now + delay;
            return;
        }

        Drags++;
        hands.Drag(now, delay, turn / perPixel, width);
        nextLook = now;
    }

    // ------------------------------------------------------------------ on the ground

    /// <summary>The turn, of the fan, whose way over the look-ahead costs least.</summary>
    private float GroundTurn(RunnerView p, float heading, float delay, float turnRate)
    {
        var c = course!;
        var pos = p.Position;
        var water = p.WaterSeconds;
        var steps = Math.Clamp((int)MathF.Ceiling(Preset.LookAheadSeconds / SimStep), 1, MaxSteps);
        GatherNear(c, pos.X, pos.Z, steps);

        // Where the runner will be when the drag begins, and the point of the safe way it aims at from there,
        // some way further on: people steer at a point ahead, not at the line under their feet.
        var (s0, c0) = SimMath.SinCos(heading * MathEx.Deg2Rad);
        var ahead = p.Speed * delay;
        var fromX = pos.X + (ahead * s0);
        var fromZ = pos.Z + (ahead * c0);
        var (aimX, aimZ) = WayAhead(c, fromX, fromZ, AimShare * Preset.LookAheadSeconds * p.Speed);
        var dx = aimX - fromX;
        var dz = aimZ - fromZ;
        var length = MathF.Sqrt((dx * dx) + (dz * dz));
        var (sideX, sideZ) = length > 1e-3f ? (dz / length, -dx / length) : (c0, -s0);

        var best = float.MaxValue;
        var bestTurn = 0f;
        for (var i = -1; i < Aims.Length + Turns.Length; i++)
        {
            float turn;
            if (i < 0) turn = 0;
            else if (i < Aims.Length) turn = MathEx.WrapDegrees(MathEx.Heading(new System.Numerics.Vector3(dx + (Aims[i] * sideX), 0, dz + (Aims[i] * sideZ))) - heading);
            else turn = Turns[i - Aims.Length];
            for (var then = Then.Line; then <= Then.Hold; then++)
            {
                if (turn == 0 && then != Then.Line) continue;
                var score = Simulate(p, c, pos.X, pos.Z, heading, water, turn, then, delay, turnRate, steps, best) + (TurnCost * MathF.Abs(turn));
                if (score < best)
                {
                    best = score;
                    bestTurn = turn;
                }
            }
        }

        return bestTurn;
    }

    /// <summary>
    /// The point the safe way from (x, z) reaches <paramref name="distance"/> units on. The way ends on the
    /// yardstick: from there the aim runs on down the middle of the board.
    /// </summary>
    private static (float X, float Z) WayAhead(PilotCourse c, float x, float z, float distance)
    {
        var cell = c.IndexOf(x, z);
        if (cell < 0) return (x, z + distance);
        var steps = (int)(distance / PilotCourse.Cell);
        var s = 0;
        for (; s < steps && c.Next(cell) >= 0; s++) cell = c.Next(cell);
        var i = cell % c.Nx;
        var k = cell / c.Nx;
        if (s < steps && c.GroundOf(cell) == Ground.Yardstick)
        {
            var left = i;
            var right = i;
            while (left > 0 && c.GroundOf(cell - (i - left) - 1) == Ground.Yardstick) left--;
            while (right < c.Nx - 1 && c.GroundOf(cell + (right - i) + 1) == Ground.Yardstick) right++;
            return (c.X0 + (((left + right) / 2f) + 0.5f) * PilotCourse.Cell, c.Z0 + ((k + 0.5f) * PilotCourse.Cell) + ((steps - s) * PilotCourse.Cell));
        }

        return (c.X0 + ((i + 0.5f) * PilotCourse.Cell), c.Z0 + ((k + 0.5f) * PilotCourse.Cell));
    }

    /// <summary>What a plan does with its second drag, once the first is made and seen.</summary>
    private enum Then
    {
        /// <summary>Back onto the safe line, and along it.</summary>
        Line,

        /// <summary>Holds the new heading.</summary>
        Hold,
    }

    /// <summary>
    /// The cost of a plan of two drags, each a reaction after the last was seen: a turn by <paramref name="turn"/>
    /// degrees after <paramref name="delay"/>, at the hand's turn rate, held until the next drag can come, then
    /// <paramref name="then"/>. It counts water and edges on the way, obstacle hits and near misses, diamonds,
    /// the jump when the snow runs out, and the cost of the way on from where the look-ahead ends.
    /// </summary>
    private float Simulate(RunnerView p, PilotCourse c, float x, float z, float heading, float water, float turn, Then then, float delay, float turnRate, int steps, float bound)
    {
        Array.Clear(inside, 0, near);
        Array.Clear(taken, 0, nearDiamonds);
        var gain = p.WaterGain;
        var cap = p.WaterCapacity;
        var target = p.ClampToCourse(heading + turn);
        var secondAt = delay + (MathF.Abs(turn) / turnRate) + delay;
        var maxStep = turnRate * SimStep;
        var run = p.Speed * SimStep;
        var margin = Margin;
        var r = Autopilot.RunnerRadius + margin;
        var slack = Slack;
        var psi = heading;
        var cost = 0f;
        // The most the rest of a plan could still take off: the diamonds in reach and a jump onto the yardstick.
        var reward = (nearDiamonds * Preset.DiamondTaste) + YardstickWelcome;
        for (var s = 1; s <= steps; s++)
        {
            var t = s * SimStep;
            var cell = c.IndexOf(x, z);
            if (t > delay)
            {
                var wanted = t <= secondAt || then == Then.Hold ? target : c.FlowOf(cell, psi);
                psi = p.ClampToCourse(psi + Math.Clamp(MathEx.WrapDegrees(wanted - psi), -maxStep, maxStep));
            }

            var (sin, cos) = SimMath.SinCos(psi * MathEx.Deg2Rad);
            x += run * sin;
            z += run * cos;
            cell = c.IndexOf(x, z);
            var g = c.GroundOfCell(cell);
            if (g == Ground.Land) water = MathF.Min(cap, water + (gain * SimStep));
            else water -= SimStep;
            cost += (c.StepWeightOf(cell) - 1) * run;
            // People keep out of the sea: every unit of it melts snow that the water ahead may need.
            if (g == Ground.Water) cost += WaterCost * run;

            // Off the snow beside it a slip of the hand puts it in the water: it keeps that far in.
            if (g == Ground.Land && !(c.GroundAt(x + margin, z) == Ground.Land && c.GroundAt(x - margin, z) == Ground.Land)) cost += EdgeCost * run;

            for (var j = 0; j < near; j++)
            {
                if (!poses[(j * (MaxSteps + 1)) + s].Overlaps(x, z, Autopilot.RunnerRadius))
                {
                    inside[j] = false;
                    // Passing closer than it likes, in space or in time, is a risk it pays for.
                    if (Touches(j, s, steps, slack, x, z, r)) cost += CloseCost * run;
                    continue;
                }

                if (inside[j]) continue;
                inside[j] = true;
                if (!SurvivesHit(p, water)) return cost + Fatal + ((steps - s) * 10);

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
                cost -= Preset.DiamondTaste;
            }

            if (water <= 0 && g != Ground.Land) return cost + JumpCost(p, c, x, z, psi, s, steps);
            if (cost - reward > bound) return cost;
        }

        return cost + c.CostAt(x, z);
    }

    /// <summary>The room it means to leave an obstacle or an edge: its hands may go that much astray.</summary>
    private float Margin => BaseMargin + Preset.Overshoot;

    /// <summary>Simulated steps either side of a moment that it counts as that moment: its timing is no better than its reactions.</summary>
    private int Slack => (int)MathF.Ceiling(0.4f * Preset.ReactionSeconds / SimStep);

    /// <summary>Whether near obstacle <paramref name="j"/> touches the point at any step within the slack of step <paramref name="s"/>.</summary>
    private bool Touches(int j, int s, int steps, int slack, float x, float z, float r)
    {
        var row = j * (MaxSteps + 1);
        var from = Math.Max(0, s - slack);
        var to = Math.Min(steps, s + slack);
        for (var k = from; k <= to; k++)
        {
            if (poses[row + k].Overlaps(x, z, r)) return true;
        }

        return false;
    }

    /// <summary>The best landing a jump from here can be bent to, or a fatal cost; only the yardstick makes a jump welcome.</summary>
    private float JumpCost(RunnerView p, PilotCourse c, float x, float z, float heading, int step, int steps)
    {
        var best = Fatal;
        var r = Autopilot.RunnerRadius + Margin;
        foreach (var bend in Bends)
        {
            var (sin, cos) = SimMath.SinCos((heading + (bend / 2)) * MathEx.Deg2Rad);
            var lx = x + (p.JumpDistance * sin);
            var lz = z + (p.JumpDistance * cos);
            if (!c.SafeLanding(lx, lz, 0.5f)) continue;
            var blocked = false;
            for (var k = 1; k <= 4 && !blocked; k++)
            {
                var f = k / 4f;
                var at = Math.Min(steps, step + (k * 3));
                for (var j = 0; j < near && !blocked; j++) blocked = poses[(j * (MaxSteps + 1)) + at].Overlaps(x + ((lx - x) * f), z + ((lz - z) * f), r);
            }

            if (blocked) continue;
            var yard = c.GroundAt(lx, lz) == Ground.Yardstick;
            best = MathF.Min(best, c.CostAt(lx, lz) + (0.04f * MathF.Abs(bend)) + (yard ? -YardstickWelcome : OtherLanding));
        }

        return best;
    }

    /// <summary>The obstacles and diamonds close enough to matter, and the obstacles' poses over the look-ahead.</summary>
    private void GatherNear(PilotCourse c, float x, float z, int steps)
    {
        near = 0;
        foreach (var o in c.Obstacles)
        {
            if (near == MaxNear) break;
            if (!o.IsLive) continue;
            var at = o.Position;
            if (MathF.Abs(at.X - x) > NearObstacles || MathF.Abs(at.Z - z) > NearObstacles) continue;
            for (var s = 0; s <= steps; s++) poses[(near * (MaxSteps + 1)) + s] = o.Pose(s * SimStep);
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

    // ------------------------------------------------------------------ in the air

    /// <summary>The turn that bends the rest of the flight, begun after a reaction, onto the safest landing.</summary>
    private float AirTurn(RunnerView p, float heading, float delay, float turnRate)
    {
        var c = course!;
        var v = p.Velocity;
        var pos = p.Position;
        var g = -Physics.Gravity.Y;
        if (g <= 0) return 0;
        var rise = pos.Y - p.RunHeight;
        var left = (v.Y + MathF.Sqrt(MathF.Max(0, (v.Y * v.Y) + (2 * g * rise)))) / g;
        var flat = MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
        if (left <= delay || flat <= 1e-4f) return 0;
        var flight = MathEx.Heading(v);

        var best = float.MaxValue;
        var bestTurn = 0f;
        foreach (var turn in AirTurns)
        {
            const int n = 12;
            var dt = left / n;
            float x = pos.X, z = pos.Z, psi = flight;
            var target = flight + turn;
            for (var s = 1; s <= n; s++)
            {
                if (s * dt > delay) psi += Math.Clamp(target - psi, -turnRate * dt, turnRate * dt);
                var (sin, cos) = SimMath.SinCos(psi * MathEx.Deg2Rad);
                x += flat * dt * sin;
                z += flat * dt * cos;
            }

            var score = c.SafeLanding(x, z, 0.7f) ? c.CostAt(x, z) - 2 : c.SafeLanding(x, z, 0.35f) ? c.CostAt(x, z) : Fatal + c.CostAt(x, z);
            if (c.GroundAt(x, z) == Ground.Yardstick) score -= YardstickWelcome;
            score += 0.01f * MathF.Abs(turn);
            if (score < best)
            {
                best = score;
                bestTurn = turn;
            }
        }

        // The flight's heading, not the runner's, is what the drag turns; the course limit applies to it.
        return bestTurn + MathEx.WrapDegrees(flight - heading);
    }

    // ------------------------------------------------------------------ the runner

    /// <summary>A hit is taken in a plan only with some spare: its hands may not leave it the balls it counted on.</summary>
    private static bool SurvivesHit(RunnerView p, float water) =>
        p.BallMeltSeconds > 0 && p.SurvivesHitWith(water / p.BallMeltSeconds, HitSpareBalls);

    /// <summary>FNV-1a of the preset's name: the same on every run, unlike a string's own hash.</summary>
    private static uint Fnv(string s)
    {
        var h = 2166136261u;
        foreach (var ch in s) h = (h ^ ch) * 16777619u;
        return h;
    }
}
