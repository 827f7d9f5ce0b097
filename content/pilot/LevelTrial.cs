using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>How a trial ended.</summary>
public enum TrialOutcome { Won, Lost, TimedOut }

/// <summary>
/// A level's measures from its file. <see cref="Length"/>: from the start to the finish along z.
/// <see cref="WaterShare"/>: the part of that stretch where no snow or platform piece lies at any x.
/// </summary>
public sealed record LevelStats(string Name, float Length, float WaterShare, int Obstacles, int Diamonds, int Bots)
{
    public static LevelStats Of(LevelData level)
    {
        var finish = level.Pieces.FirstOrDefault(p => p.Kind == PieceKind.Finish)?.Z ?? level.Pieces.Max(p => p.Z + p.Length);
        var from = level.Start.Z;
        var length = MathF.Max(0, finish - from);
        const float step = 0.05f;
        int wet = 0, all = 0;
        for (var z = from + (step / 2); z < finish; z += step)
        {
            all++;
            if (!level.Pieces.Any(p => p.Kind is PieceKind.Snow or PieceKind.Platform && z >= p.Z && z < p.Z + p.Length)) wet++;
        }

        return new LevelStats(level.Name, length, all == 0 ? 0 : (float)wet / all, level.Obstacles.Count, level.Diamonds.Count, level.Bots.Count);
    }
}

/// <summary>
/// One pilot's run of one level. <see cref="Seconds"/>: game time from the level's start to its end (or to
/// the frame limit). <see cref="Coins"/>: coins from the diamonds picked up. <see cref="BallsToSpare"/>: the
/// fewest balls the runner had on the last water it crossed before the finish line (0 when it jumped off
/// that water; for a blob, the melting it had left counted in balls); null when it never crossed water
/// before the finish. <see cref="Position"/>: where the runner was at the end.
/// </summary>
public sealed record TrialResult(int Level, string Pilot, TrialOutcome Outcome, float Seconds, int Coins, int? BallsToSpare, LevelStats Stats, Vector3 Position)
{
    public bool Won => Outcome == TrialOutcome.Won;

    /// <summary>The share of the way from the start to the finish line that the runner got (1 for a win).</summary>
    public float Reached { get; init; }

    /// <summary>Where a lost run was lost, in the level's own z (see <see cref="LossPlace"/>); null for a win.</summary>
    public string? LostAt { get; init; }

    /// <summary>The band of the yardstick a win landed on, in metres (0 for none).</summary>
    public int LandedMetres { get; init; }

    /// <summary>The autopilot's run as the medals measure against it: the coins its win paid (diamonds and landing bonus) and its time.</summary>
    public AuthorRun AsAuthorRun() => Won ? new AuthorRun(true, MedalLines.WinCoins(Coins, LandedMetres), Seconds) : new AuthorRun(false, 0, 0);

    /// <summary>The winning run as the best-run recorder kept it, when the trial was asked for it.</summary>
    public GhostTrack? Ghost { get; init; }
}

/// <summary>
/// Names the place where a run was lost, in the level file's own coordinates: the obstacle that threw the
/// runner down ("block z 10", "spinner z 12", "swinger z 38"), the stretch of water with no snow across the
/// track that it jumped in ("water z 30-38"), the edge of the snow it ran off ("edge z 14"), or the final jump
/// after the finish line that missed the yardstick ("landing").
/// </summary>
public static class LossPlace
{
    public const string Landing = "landing";

    public static string Obstacle(LevelData level, Vector3 levelPoint)
    {
        var nearest = level.Obstacles.MinBy(o => Vector2.DistanceSquared(new Vector2(o.At.X, o.At.Z), new Vector2(levelPoint.X, levelPoint.Z)));
        if (nearest == null) return "obstacle";
        var kind = nearest.Kind switch
        {
            ObstacleKind.Spinning => "spinner",
            ObstacleKind.Swinging => "swinger",
            _ => "block",
        };
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{kind} z {nearest.At.Z:0.#}");
    }

    /// <summary>A jump from <paramref name="jumpedAt"/> into water, the runner having left the snow at <paramref name="leftSnowAt"/>.</summary>
    public static string Water(LevelData level, Vector3 jumpedAt, Vector3 leftSnowAt)
    {
        if (GapAt(level, jumpedAt.Z) is { } gap) return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"water z {gap.From:0.#}-{gap.To:0.#}");
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"edge z {leftSnowAt.Z:0}");
    }

    /// <summary>The stretch around <paramref name="z"/> where no snow or platform piece lies at any x, or null.</summary>
    public static (float From, float To)? GapAt(LevelData level, float z)
    {
        static bool Firm(TrackPiece p) => p.Kind is PieceKind.Snow or PieceKind.Platform;
        if (level.Pieces.Any(p => Firm(p) && z >= p.Z && z < p.Z + p.Length)) return null;
        var from = level.Pieces.Where(p => Firm(p) && p.Z + p.Length <= z).Select(p => p.Z + p.Length).DefaultIfEmpty(level.Start.Z).Max();
        var to = level.Pieces.Where(p => Firm(p) && p.Z > z).Select(p => p.Z).DefaultIfEmpty(z).Min();
        return (from, to);
    }
}

/// <summary>
/// Plays one level headless with the real content at full speed: 60 frames a second on the manual clock,
/// PLAY pressed the way a click does, and from then on only the pilot's input until the level is won, lost
/// or the frame limit is reached. Every call is its own world, so trials may run on several threads at once.
/// </summary>
public static class LevelTrial
{
    public const int FramesPerSecond = 60;

    internal static int TraceRate = 4;

    /// <summary>Three minutes of game time.</summary>
    public const int DefaultFrameLimit = 3 * 60 * FramesPerSecond;

    /// <summary>Plays level <paramref name="level"/> (1 = the first file; past the last it comes round) of a folder of level files.</summary>
    /// <exception cref="LevelFileException">A file is broken, or there is none.</exception>
    public static TrialResult Run(string levelsFolder, int level, IPilot pilot, int seed = 1, int frameLimit = DefaultFrameLimit, int skin = 0) =>
        Run(LevelFile.LoadFolder(levelsFolder), level, pilot, seed, frameLimit, skin: skin);

    /// <summary>Plays a level made in memory, as the first and only level.</summary>
    /// <exception cref="OperationCanceledException"><paramref name="stop"/> asked the trial to stop.</exception>
    public static TrialResult Run(LevelData level, IPilot pilot, int seed = 1, int frameLimit = DefaultFrameLimit, int skin = 0, CancellationToken stop = default) =>
        Run([level], 1, pilot, seed, frameLimit, skin: skin, stop: stop);

    /// <summary>Plays level <paramref name="level"/> of <paramref name="levels"/>.</summary>
    /// <param name="trace">Gets a line about the runner four times a second of play, and the game's log lines.</param>
    /// <param name="skin">The skin the player runs as (its index in the shop: 0 the snowman, 4 and 5 the blobs).</param>
    /// <param name="stop">Checked every frame: a trial asked to stop ends at once (OperationCanceledException).</param>
    /// <param name="ghost">After a win, plays on until the best-run recorder has kept the run, and gives it as the result's ghost.</param>
    public static TrialResult Run(IReadOnlyList<LevelData> levels, int level, IPilot pilot, int seed = 1, int frameLimit = DefaultFrameLimit, TextWriter? trace = null, int skin = 0, CancellationToken stop = default, bool ghost = false)
    {
        var data = levels[GameManager.LevelIndex(level, levels.Count)];
        var stats = LevelStats.Of(data);
        using var host = new HeadlessHost(new FrostlineContent(new ContentOptions { Levels = levels }), new WorldOptions { Seed = seed, LogEcho = trace });
        host.FrameTime = 1f / FramesPerSecond;
        host.World.Input = new PilotedInput(host.Pointer, pilot);
        host.World.Settings.SetInt(SavedKeys.Level, level);
        host.World.Settings.SetInt(SavedKeys.SelectedSkin, skin);
        host.Start();
        var watch = new TrialWatch(data);
        var offer = new PlayOffer();
        for (var i = 0; i < 600 && !watch.Pressed; i++)
        {
            stop.ThrowIfCancellationRequested();
            if (offer.Settled() && UIManager.Instance!.playButton.Click()) watch.Attach(GameManager.Instance!);
            else host.Frame(host.FrameTime);
        }

        if (!watch.Pressed) throw new InvalidOperationException($"level {level}: the start screen never offered PLAY");
        for (var frame = 0; frame < frameLimit && watch.Outcome == null; frame++)
        {
            stop.ThrowIfCancellationRequested();
            host.Frame(host.FrameTime);
            watch.Observe();
            if (trace != null && frame % (FramesPerSecond / TraceRate) == 0 && PlayerController.Instance is { } p) Trace(trace, frame, p, pilot);
        }

        var outcome = watch.Outcome ?? TrialOutcome.TimedOut;
        var seconds = watch.Outcome == null ? frameLimit / (float)FramesPerSecond : watch.Seconds;
        var end = PlayerController.Instance?.Transform.Position ?? Vector3.Zero;
        var reached = outcome == TrialOutcome.Won ? 1 : stats.Length > 0 ? MathEx.Clamp01((watch.EndedAt ?? end).Z / stats.Length) : 0;
        GhostTrack? kept = null;
        if (ghost && outcome == TrialOutcome.Won)
        {
            // The recorder keeps the run a moment after the landing.
            for (var f = 0; f < (GhostRace.TailSeconds + 1) * FramesPerSecond && GhostRace.Current?.Saved == null; f++) host.Frame(host.FrameTime);
            kept = GhostRace.Current?.Saved;
        }

        return new TrialResult(level, pilot.ToString() ?? pilot.GetType().Name, outcome, seconds, watch.Coins, watch.BallsToSpare, stats, end)
        {
            Reached = reached,
            LandedMetres = watch.LandedMetres,
            LostAt = outcome == TrialOutcome.Lost ? watch.LostAt : outcome == TrialOutcome.TimedOut ? "no end" : null,
            Ghost = kept,
        };
    }

    private static void Trace(TextWriter trace, int frame, PlayerController p, IPilot pilot)
    {
        var at = p.Transform.Position;
        var heading = MathEx.Heading(p.Transform.Forward);
        var gathering = pilot is Autopilot { Gathering: true } ? " gathering" : "";
        trace.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{frame / (float)FramesPerSecond,6:0.00}s  x {at.X,6:0.00}  z {at.Z,7:0.00}  heading {heading,6:0.0}  balls {p.ballsStack.Count,2}{(p.IsAirborne ? " airborne" : "")}{gathering}"));
    }

    /// <summary>Watches the level from PLAY: its start and outcome, the diamonds, the last water before the finish and where a run is lost.</summary>
    private sealed class TrialWatch(LevelData level)
    {
        /// <summary>The runner's trigger: it has crossed the finish when it overlaps the finish's volume.</summary>
        private const float RunnerRadius = 0.55f;

        private GameManager? manager;
        private Collider[] diamonds = [];
        private Bounds? finish;
        private bool started;
        private bool finished;
        private bool onWater;
        private int stretchLeast = int.MaxValue;
        private float startedAt;

        public bool Pressed => manager != null;

        public TrialOutcome? Outcome { get; private set; }

        public float Seconds { get; private set; }

        public int Coins { get; private set; }

        public int LandedMetres { get; private set; }

        public int? BallsToSpare { get; private set; }

        /// <summary>Where the runner was when the level ended (world coordinates).</summary>
        public Vector3? EndedAt { get; private set; }

        public string? LostAt { get; private set; }

        private Vector3 leftSnowAt;
        private Vector3? jumpedAt;
        private bool jumpedAfterFinish;
        private bool wasAirborne;

        public void Attach(GameManager gm)
        {
            manager = gm;
            gm.OnLevelStart += () =>
            {
                started = true;
                startedAt = Time.Now;
                diamonds = [.. World.Current.FindAll<Collider>().Where(c => c.CompareTag("Diamond") && c.IsActiveAndEnabled)];
                var line = FinishLine.Instance?.Get<Collider>();
                finish = line?.Bounds;
            };
            gm.OnLevelComplete += win =>
            {
                if (Outcome != null) return;
                Outcome = win ? TrialOutcome.Won : TrialOutcome.Lost;
                Seconds = Time.Now - startedAt;
                Coins = PlayerController.CoinsPerDiamond * diamonds.Count(d => !d.IsAlive || !d.Enabled);
                LandedMetres = win ? PlayerController.Instance?.LandedMetres ?? 0 : 0;
                if (!finished && onWater && stretchLeast != int.MaxValue) BallsToSpare = stretchLeast;
                if (PlayerController.Instance is not { IsAlive: true } p) return;
                EndedAt = p.Transform.Position;
                if (!win) LostAt = Place(p);
            };
        }

        private string Place(PlayerController p)
        {
            var start = level.Start;
            if (p.IsDefeated) return LossPlace.Obstacle(level, p.Transform.Position + start);
            if (jumpedAfterFinish || (finished && jumpedAt == null)) return LossPlace.Landing;
            return LossPlace.Water(level, (jumpedAt ?? p.Transform.Position) + start, leftSnowAt + start);
        }

        /// <summary>Called after every frame of play: where the runner leaves the snow and jumps, and its water until it crosses the finish.</summary>
        public void Observe()
        {
            if (!started || Outcome != null || PlayerController.Instance is not { IsAlive: true } p) return;
            var airborne = p.IsAirborne;
            if (airborne && !wasAirborne)
            {
                jumpedAt = p.Transform.Position;
                jumpedAfterFinish = finished;
            }

            wasAirborne = airborne;
            if (finished) return;
            var at = p.Transform.Position;
            if (finish is { } f && MathF.Abs(at.X - f.Center.X) <= f.Extents.X + RunnerRadius && MathF.Abs(at.Z - f.Center.Z) <= f.Extents.Z + RunnerRadius)
            {
                finished = true;
                if (onWater) BallsToSpare = stretchLeast;
                return;
            }

            if (!Physics.RayCast(p.raycastTransform.Position, -Vector3.UnitY, PlayerController.GroundProbeLength, p.platformAndWaterLayers, out var hit)) return;
            if (hit.Object.Layer == Layers.IndexOf("Water"))
            {
                if (!onWater) leftSnowAt = at;
                onWater = true;
                stretchLeast = Math.Min(stretchLeast, BallsOf(p));
            }
            else if (onWater)
            {
                onWater = false;
                BallsToSpare = stretchLeast;
                stretchLeast = int.MaxValue;
            }
        }

        private static int BallsOf(PlayerController p)
        {
            if (!p.isBlob) return p.IsAirborne ? 0 : p.ballsStack.Count;
            if (p.sizeDecreaseRate <= 0 || p.snowBallMeltingTime <= 0) return 0;
            return (int)((p.currentSize - p.initialSize) / p.sizeDecreaseRate / p.snowBallMeltingTime);
        }
    }
}
