using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>What the ground probe finds under a point.</summary>
internal enum Ground : byte
{
    Nothing,
    Water,
    Land,
    Yardstick,
}

/// <summary>
/// The level as the autopilot sees it, taken once when the runner sets off: the ground under every point
/// of a grid (probed the way the runner probes), and for every point the cost of the best way from there to
/// the yardstick. Water costs more than snow, the edges of the track and the places of obstacles more
/// still, so following the cost downhill keeps to the safe line wherever the track goes.
/// </summary>
internal sealed class PilotCourse
{
    public const float Cell = 0.25f;
    private const float Margin = 6;
    private const float LookAhead = 2.5f;

    private const float WaterWeight = 3;
    private const float NothingWeight = 6;
    private const float EdgeWeight = 2.5f;
    private const float StaticObstacleWeight = 40;
    private const float MovingObstacleWeight = 0.6f;

    private readonly Ground[] ground;
    private readonly float[] extra;
    private readonly float[] cost;
    private readonly int[] next;
    private readonly float[] flow;

    private PilotCourse(float x0, float z0, int nx, int nz)
    {
        X0 = x0;
        Z0 = z0;
        Nx = nx;
        Nz = nz;
        var n = nx * nz;
        ground = new Ground[n];
        extra = new float[n];
        cost = new float[n];
        next = new int[n];
        flow = new float[n];
    }

    public float X0 { get; }

    public float Z0 { get; }

    public int Nx { get; }

    public int Nz { get; }

    /// <summary>The obstacles of the level, with how they move.</summary>
    public PilotObstacle[] Obstacles { get; private set; } = [];

    /// <summary>The diamonds' colliders; a picked one is disabled.</summary>
    public Collider[] Diamonds { get; private set; } = [];

    public int IndexOf(float x, float z)
    {
        var i = (int)MathF.Floor((x - X0) / Cell);
        var k = (int)MathF.Floor((z - Z0) / Cell);
        return i < 0 || k < 0 || i >= Nx || k >= Nz ? -1 : (k * Nx) + i;
    }

    public Ground GroundAt(float x, float z)
    {
        var c = IndexOf(x, z);
        return c < 0 ? Ground.Nothing : ground[c];
    }

    /// <summary>Cost of the best way to the yardstick from the point; high off the grid.</summary>
    public float CostAt(float x, float z) => CostOf(IndexOf(x, z));

    /// <summary>The extra cost a step of one unit pays at the point (water, edges, obstacles).</summary>
    public float StepWeightAt(float x, float z)
    {
        var c = IndexOf(x, z);
        return c < 0 ? NothingWeight : Weight(c);
    }

    /// <summary>The heading (degrees) of the best way on from the point.</summary>
    public float FlowHeadingAt(float x, float z, float fallback) => FlowOf(IndexOf(x, z), fallback);

    /// <summary>The heading (degrees) of the best way on from a cell; NaN-free, the fallback at the goal or off the grid.</summary>
    public float FlowOf(int cell, float fallback) => cell < 0 || float.IsNaN(flow[cell]) ? fallback : flow[cell];

    /// <summary>What <see cref="GroundAt"/>, <see cref="StepWeightAt"/> and <see cref="CostAt"/> say of a cell (−1: off the grid).</summary>
    public Ground GroundOfCell(int cell) => cell < 0 ? Ground.Nothing : ground[cell];

    public float StepWeightOf(int cell) => cell < 0 ? NothingWeight : Weight(cell);

    public float CostOf(int cell) => cell < 0 ? 1e4f : MathF.Min(cost[cell], 1e4f);

    /// <summary>The cell the best way goes to next, or −1 at the goal.</summary>
    public int Next(int cell) => cell < 0 ? -1 : next[cell];

    public Ground GroundOf(int cell) => ground[cell];

    /// <summary>True when the point and the points around it at <paramref name="radius"/> are all one of the safe grounds.</summary>
    public bool SafeLanding(float x, float z, float radius)
    {
        if (!IsFirm(GroundAt(x, z))) return false;
        return IsFirm(GroundAt(x + radius, z)) && IsFirm(GroundAt(x - radius, z)) && IsFirm(GroundAt(x, z + radius)) && IsFirm(GroundAt(x, z - radius));
    }

    /// <summary>Inside a standing obstacle's reach: the best way only goes there when there is no way round.</summary>
    public bool IsBlocked(int cell) => cell >= 0 && extra[cell] >= StaticObstacleWeight;

    /// <summary>Firm ground out of every obstacle's reach (it may be near an edge).</summary>
    public bool IsOpenLand(float x, float z)
    {
        var c = IndexOf(x, z);
        return c >= 0 && IsFirm(ground[c]) && extra[c] <= EdgeWeight;
    }

    /// <summary>Firm ground off every edge and out of every obstacle's reach.</summary>
    public bool IsClear(float x, float z)
    {
        var c = IndexOf(x, z);
        return c >= 0 && IsFirm(ground[c]) && extra[c] == 0;
    }

    public static bool IsFirm(Ground g) => g is Ground.Land or Ground.Yardstick;

    /// <summary>Reads the level around <paramref name="runner"/>; allocates, so it runs once per level.</summary>
    public static PilotCourse Build(RunnerView runner)
    {
        var world = World.Current;
        var platform = Layers.IndexOf("Platform");
        var yard = Layers.IndexOf("Yardstick");
        var colliders = world.FindAll<Collider>();
        Bounds? area = null;
        var water = Layers.IndexOf("Water");
        var firm = new List<Bounds>();
        var wet = new List<Bounds>();
        foreach (var c in colliders)
        {
            if (c.IsTrigger || !c.IsActiveAndEnabled || c.GetInParent<PlayerController>() != null) continue;
            if (c.Layer == water) wet.Add(c.Bounds);
            if (c.Layer != platform && c.Layer != yard) continue;
            var b = c.Bounds;
            firm.Add(b);
            area = area is { } a ? a.Encapsulate(b) : b;
        }

        var start = runner.Position;
        var whole = area ?? new Bounds(start, new Vector3(10, 1, 10));
        whole = whole.Encapsulate(start);
        var nx = (int)MathF.Ceiling((whole.Size.X + (2 * Margin)) / Cell);
        var nz = (int)MathF.Ceiling((whole.Size.Z + (2 * Margin)) / Cell);
        var course = new PilotCourse(whole.Min.X - Margin, whole.Min.Z - Margin, nx, nz);
        course.Probe(runner, firm, wet);
        course.FindObstacles(colliders);
        course.Diamonds = colliders.Where(c => c.CompareTag("Diamond") && c.IsActiveAndEnabled).ToArray();
        course.MarkEdges();
        course.MarkObstacles();
        course.Solve();
        return course;
    }

    /// <summary>Probes down where something firm may be; elsewhere open water (or nothing) is read from the water's boxes.</summary>
    private void Probe(RunnerView runner, List<Bounds> firm, List<Bounds> wet)
    {
        var y = runner.ProbeHeight;
        var water = Layers.IndexOf("Water");
        var yard = Layers.IndexOf("Yardstick");
        for (var k = 0; k < Nz; k++)
        {
            for (var i = 0; i < Nx; i++)
            {
                var x = X0 + ((i + 0.5f) * Cell);
                var z = Z0 + ((k + 0.5f) * Cell);
                var g = Ground.Nothing;
                if (!NearAny(firm, x, z))
                {
                    if (NearAny(wet, x, z)) g = Ground.Water;
                }
                else if (Physics.RayCast(new Vector3(x, y, z), -Vector3.UnitY, PlayerController.GroundProbeLength, runner.GroundLayers, out var hit))
                {
                    var layer = hit.Object.Layer;
                    g = layer == water ? Ground.Water : layer == yard ? Ground.Yardstick : Ground.Land;
                }

                ground[(k * Nx) + i] = g;
            }
        }
    }

    private static bool NearAny(List<Bounds> boxes, float x, float z)
    {
        foreach (var b in boxes)
        {
            if (x >= b.Min.X - Cell && x <= b.Max.X + Cell && z >= b.Min.Z - Cell && z <= b.Max.Z + Cell) return true;
        }

        return false;
    }

    private void FindObstacles(List<Collider> colliders)
    {
        var list = new List<PilotObstacle>();
        foreach (var c in colliders)
        {
            if (!c.CompareTag("Obstacle") || !c.IsActiveAndEnabled || c is not BoxCollider box) continue;
            if (c.GetInParent<PlayerController>() != null) continue;
            list.Add(PilotObstacle.Of(box));
        }

        Obstacles = [.. list];
    }

    /// <summary>Land within half a unit of water or nothing is an edge: the safe line keeps off it.</summary>
    private void MarkEdges()
    {
        const int reach = 2;
        for (var k = 0; k < Nz; k++)
        {
            for (var i = 0; i < Nx; i++)
            {
                var c = (k * Nx) + i;
                if (!IsFirm(ground[c])) continue;
                var edge = false;
                for (var dk = -reach; dk <= reach && !edge; dk++)
                {
                    for (var di = -reach; di <= reach; di++)
                    {
                        var ii = i + di;
                        var kk = k + dk;
                        if (ii < 0 || kk < 0 || ii >= Nx || kk >= Nz || !IsFirm(ground[(kk * Nx) + ii]))
                        {
                            edge = true;
                            break;
                        }
                    }
                }

                if (edge) extra[c] += EdgeWeight;
            }
        }
    }

    private void MarkObstacles()
    {
        foreach (var o in Obstacles)
        {
            var (min, max) = o.SweptArea(Autopilot.RunnerRadius + 0.3f);
            var weight = o.Moves ? MovingObstacleWeight : StaticObstacleWeight;
            for (var z = min.Y; z <= max.Y; z += Cell)
            {
                for (var x = min.X; x <= max.X; x += Cell)
                {
                    var c = IndexOf(x, z);
                    if (c < 0) continue;
                    if (o.Moves || o.Overlaps(0, x, z, Autopilot.RunnerRadius + 0.3f)) extra[c] = MathF.Max(extra[c], weight);
                }
            }
        }
    }

    private float Weight(int c) => (ground[c] switch
    {
        Ground.Water => WaterWeight,
        Ground.Nothing => NothingWeight,
        _ => 1f,
    }) + extra[c];

    /// <summary>Dijkstra from the yardstick (its middle, away from its edges) over the eight neighbours.</summary>
    private void Solve()
    {
        var n = Nx * Nz;
        Array.Fill(cost, float.MaxValue);
        Array.Fill(next, -1);
        var queue = new PriorityQueue<int, float>();
        for (var c = 0; c < n; c++)
        {
            if (ground[c] != Ground.Yardstick || extra[c] > 0) continue;
            cost[c] = 0;
            queue.Enqueue(c, 0);
        }

        ReadOnlySpan<int> di = [1, -1, 0, 0, 1, 1, -1, -1];
        ReadOnlySpan<int> dk = [0, 0, 1, -1, 1, -1, 1, -1];
        ReadOnlySpan<float> len = [1, 1, 1, 1, 1.41421356f, 1.41421356f, 1.41421356f, 1.41421356f];
        while (queue.TryDequeue(out var c, out var d))
        {
            if (d > cost[c]) continue;
            var i = c % Nx;
            var k = c / Nx;
            for (var j = 0; j < 8; j++)
            {
                var ii = i + di[j];
                var kk = k + dk[j];
                if (ii < 0 || kk < 0 || ii >= Nx || kk >= Nz) continue;
                var m = (kk * Nx) + ii;
                // Moving from m into c pays the mean weight of both cells.
                var step = len[j] * Cell * 0.5f * (Weight(m) + Weight(c));
                var nd = d + step;
                if (nd >= cost[m]) continue;
                cost[m] = nd;
                next[m] = c;
                queue.Enqueue(m, nd);
            }
        }

        // Each cell's flow points at where the best way is a little further on: smoother than the next cell.
        var steps = (int)(LookAhead / Cell);
        for (var c = 0; c < n; c++)
        {
            var t = c;
            for (var s = 0; s < steps && next[t] >= 0; s++) t = next[t];
            var dx = (t % Nx) - (c % Nx);
            var dz = (t / Nx) - (c / Nx);
            flow[c] = t == c ? float.NaN : MathEx.Heading(new Vector3(dx, 0, dz));
        }
    }
}
