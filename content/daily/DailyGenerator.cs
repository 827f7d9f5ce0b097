using System.Numerics;
using System.Text;
using System.Text.Json;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// The daily run's level: a pure function of a seed and the level files. It strings together segments cut
/// from the real levels (an opening, then water and snow in turn, then a finale) to a length between the
/// middle and the late levels, writes the result in the level file format and reads it back through
/// <see cref="LevelFile.Parse"/>, so a generated level is checked like any other.
/// </summary>
public static class DailyGenerator
{
    /// <summary>A water is only drawn after snow at least this many times longer: the stack must be able to carry it.</summary>
    public const float SnowPerWater = 2.2f;

    private static readonly string[] BotColours = ["#F29A1A", "#8E4FD8", "#3FB8AF", "#E0475B"];

    /// <summary>The generated level, parsed: <paramref name="fileName"/> names it in messages and best runs.</summary>
    public static LevelData Build(int seed, IReadOnlyList<LevelData> sources, string fileName, string name) =>
        LevelFile.Parse(fileName, Text(seed, sources, name));

    /// <summary>A level generated to <paramref name="recipe"/>, parsed.</summary>
    public static LevelData Build(int seed, IReadOnlyList<LevelData> sources, GeneratorRecipe recipe, string fileName, string name) =>
        LevelFile.Parse(fileName, Text(seed, sources, recipe, name));

    /// <summary>The lengths (start to finish) the daily level aims between: the middle level's and a late level's.</summary>
    public static (float Min, float Max) TargetLength(IReadOnlyList<LevelData> sources)
    {
        var lengths = sources.Select(Length).Order().ToArray();
        var middle = lengths[lengths.Length / 2];
        var late = lengths[Math.Min(lengths.Length - 1, (int)MathF.Ceiling(lengths.Length * 0.85f) - 1)];
        return (middle, Math.Max(middle, late));
    }

    /// <summary>From the start to the finish line.</summary>
    public static float Length(LevelData level) => level.Pieces.First(p => p.Kind == PieceKind.Finish).Z - level.Start.Z;

    /// <summary>The levels segments are drawn from: all but the first quarter, which teaches.</summary>
    public static IReadOnlyList<LevelData> Pool(IReadOnlyList<LevelData> sources) => sources.Skip(sources.Count / 4).ToArray();

    /// <summary>The daily level's recipe: stretches of all but the first quarter, as long as the middle to the late levels.</summary>
    public static GeneratorRecipe DailyRecipe(IReadOnlyList<LevelData> sources)
    {
        var (min, max) = TargetLength(sources);
        return new GeneratorRecipe(sources.Count / 4, min, max, SnowPerWater, 6);
    }

    /// <summary>The level file text of the daily level for <paramref name="seed"/>.</summary>
    public static string Text(int seed, IReadOnlyList<LevelData> sources, string name) => Text(seed, sources, DailyRecipe(sources), name);

    /// <summary>The level file text of the level that <paramref name="recipe"/> makes for <paramref name="seed"/>.</summary>
    public static string Text(int seed, IReadOnlyList<LevelData> sources, GeneratorRecipe recipe, string name)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var segments = sources.Skip(Math.Clamp(recipe.PoolFrom, 0, Math.Max(0, sources.Count - 1))).SelectMany(LevelSegments.Cut).ToArray();
        var openings = segments.Where(s => s.Kind == SegmentKind.Opening).ToArray();
        var snows = segments.Where(s => s.Kind is SegmentKind.Snow or SegmentKind.Opening).ToArray();
        var waters = segments.Where(s => s.Kind == SegmentKind.Water).ToArray();
        var finales = segments.Where(s => s.Kind == SegmentKind.Finale).ToArray();
        if (openings.Length == 0 || waters.Length == 0 || finales.Length == 0)
            throw new LevelFileException("daily run: the level files have no opening, water and finale to draw from");

        var rng = RandomSource.SplitMix((uint)seed);
        var (min, max) = (recipe.MinLength, Math.Max(recipe.MinLength, recipe.MaxLength));
        var pools = (openings, snows, waters, finales);

        // Drawn again (from the same sequence) until the length lies within the aim; the nearest of 40 draws otherwise.
        Assembly? nearest = null;
        for (var attempt = 0; attempt < 40; attempt++)
        {
            var target = min + ((max - min) * rng.Value());
            var level = Draw(rng, sources, pools, target, max, recipe);
            if (level.Length >= min && level.Length <= max) return level.Write(name, rng);
            if (nearest == null || Miss(level.Length, min, max) < Miss(nearest.Length, min, max)) nearest = level;
        }

        return nearest!.Write(name, rng);
    }

    private static float Miss(float length, float min, float max) => length < min ? min - length : length > max ? length - max : 0;

    /// <summary>An opening, then water and snow in turn while the level is short of <paramref name="target"/>, then the last water and a finale.</summary>
    private static Assembly Draw(RandomSource rng, IReadOnlyList<LevelData> sources,
        (LevelSegment[] Openings, LevelSegment[] Snows, LevelSegment[] Waters, LevelSegment[] Finales) pools, float target, float max, GeneratorRecipe recipe)
    {
        var opening = rng.Pick(pools.Openings);
        var startSource = sources.First(l => l.File == opening.Source);
        var start = startSource.Start - new Vector3(0, 0, startSource.Pieces.Where(p => p.Kind != PieceKind.Finish).Min(p => p.Z));
        var level = new Assembly(start);
        level.Add(opening);
        var shortFinale = pools.Finales.Min(f => f.Length);
        var shortest = pools.Waters.Min(w => w.Length);
        var lastSnow = opening.Length;
        while (true)
        {
            // A water the snow before it can carry the stack over; the shortest when none is that short.
            var water = rng.Pick(pools.Waters.Where(w => w.Length * recipe.SnowPerWater <= lastSnow).DefaultIfEmpty(pools.Waters.MinBy(w => w.Length)!).ToArray());
            var without = level.Z + water.Length + shortFinale - start.Z;
            var fitting = pools.Snows.Where(x => without + x.Length + shortest <= max).ToArray();
            level.Add(water);
            if (without >= target || fitting.Length == 0 || level.Waters >= recipe.MostWaters) break;

            var snow = rng.Pick(fitting);
            level.Add(snow);
            lastSnow = snow.Length;
        }

        level.Add(rng.Pick(pools.Finales));
        return level;
    }

    /// <summary>The level as it is put together, segment after segment along z.</summary>
    private sealed class Assembly(Vector3 start)
    {
        public readonly List<TrackPiece> Pieces = [];
        public readonly List<ObstacleData> Obstacles = [];
        public readonly List<Vector3> Diamonds = [];
        public readonly List<WallData> Walls = [];

        public float Z { get; private set; }

        public int Waters { get; private set; }

        public float FinishZ { get; private set; }

        /// <summary>From the start to the finish line.</summary>
        public float Length => FinishZ - start.Z;

        /// <summary>Where each stretch begins: its z, the middle of its track and the track's width there.</summary>
        public readonly List<(float Z, float X, float Width)> Course = [];

        private float exitX = start.X;

        /// <summary>Appends a stretch, moved sideways so that its track begins where the last one ended.</summary>
        public void Add(LevelSegment s)
        {
            var dx = exitX - s.EntryX;
            var shift = new Vector3(dx, 0, Z);
            Pieces.AddRange(s.Pieces.Select(p => p with { Z = p.Z + Z, X = p.X + dx }));
            Obstacles.AddRange(s.Obstacles.Select(o => o with { At = o.At + shift, To = o.To + shift }));
            Diamonds.AddRange(s.Diamonds.Select(d => d + shift));
            Walls.AddRange(s.Walls.Select(w => w with { At = w.At + shift }));
            if (s.Kind != SegmentKind.Water) Course.Add((Z, s.EntryX + dx, s.Pieces.Count > 0 ? s.Pieces[0].Width : 7));
            exitX = s.ExitX + dx;
            if (s.Kind == SegmentKind.Water) Waters++;
            if (s.Kind == SegmentKind.Finale) FinishZ = Z + s.Length;
            Z += s.Length;
        }

        public string Write(string name, RandomSource rng)
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                Point(w, "start", start);
                w.WriteStartArray("pieces");
                // One water under the whole level, as the levels have: where no snow lies, a runner is over it.
                var left = Pieces.Min(p => p.X - (p.Width / 2)) - 2;
                var right = Pieces.Max(p => p.X + (p.Width / 2)) + 2;
                var back = Pieces.Min(p => p.Z);
                var front = Pieces.Max(p => p.Z + p.Length) + 10;
                Piece(w, new TrackPiece(PieceKind.Water, back, front - back, right - left, (left + right) / 2, 0, 0, default, default));
                foreach (var p in Pieces) Piece(w, p);
                w.WriteEndArray();
                w.WriteStartArray("obstacles");
                foreach (var o in Obstacles) Obstacle(w, o);
                w.WriteEndArray();
                w.WriteStartArray("diamonds");
                foreach (var d in Diamonds) Point(w, null, d);
                w.WriteEndArray();
                w.WriteStartArray("walls");
                foreach (var wall in Walls)
                {
                    w.WriteStartObject();
                    Point(w, "at", wall.At);
                    w.WriteNumber("columns", wall.Columns);
                    w.WriteNumber("rows", wall.Rows);
                    w.WriteEndObject();
                }

                w.WriteEndArray();
                w.WriteStartArray("bots");
                // Two rivals, one each side of the track's middle, following it stretch by stretch to just beyond the finish.
                for (var i = 0; i < 2; i++)
                {
                    var side = i == 0 ? -1 : 1;
                    w.WriteStartObject();
                    w.WriteString("colour", rng.Pick(BotColours));
                    w.WriteNumber("speed", Round(5.6f + (0.8f * rng.Value())));
                    w.WriteStartArray("path");
                    for (var k = 0; k < Course.Count; k++)
                    {
                        var (z, x, width) = Course[k];
                        var lane = side * Math.Clamp((width / 2) - 0.8f, 0, 2.7f);
                        Point(w, null, new Vector3(x + lane, 0, k == 0 ? start.Z : z + 1));
                    }

                    Point(w, null, new Vector3(exitX + (side * 2.5f), 0, FinishZ + 4));
                    w.WriteEndArray();
                    w.WriteEndObject();
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
        }

        private static void Piece(Utf8JsonWriter w, TrackPiece p)
        {
            w.WriteStartObject();
            w.WriteString("kind", p.Kind.ToString().ToLowerInvariant());
            w.WriteNumber("z", Round(p.Z));
            if (p.Kind != PieceKind.Finish) w.WriteNumber("length", Round(p.Length));
            w.WriteNumber("width", Round(p.Width));
            w.WriteNumber("x", Round(p.X));
            if (p.Kind == PieceKind.Finish)
            {
                Point(w, "playerEnd", p.PlayerEnd);
                Point(w, "botEnd", p.BotEnd);
            }
            else
            {
                w.WriteNumber("y", Round(p.Y));
            }

            if (p.Kind == PieceKind.Yardstick) w.WriteNumber("marks", p.Marks);
            w.WriteEndObject();
        }

        private static void Obstacle(Utf8JsonWriter w, ObstacleData o)
        {
            w.WriteStartObject();
            w.WriteString("kind", o.Kind.ToString().ToLowerInvariant());
            Point(w, "at", o.At);
            Point(w, "size", o.Size);
            if (o.Kind == ObstacleKind.Spinning) w.WriteNumber("speed", Round(o.Speed));
            if (o.Kind == ObstacleKind.Swinging)
            {
                Point(w, "to", o.To);
                w.WriteNumber("time", Round(o.Time));
            }

            w.WriteEndObject();
        }

        private static void Point(Utf8JsonWriter w, string? name, Vector3 v)
        {
            if (name != null) w.WriteStartArray(name);
            else w.WriteStartArray();
            w.WriteNumberValue(Round(v.X));
            w.WriteNumberValue(Round(v.Y));
            w.WriteNumberValue(Round(v.Z));
            w.WriteEndArray();
        }

        // Two decimals: the file reads like a handcrafted one, and what it says is exactly what is built.
        private static double Round(float v) => Math.Round((double)v, 2, MidpointRounding.ToEven);
    }
}

/// <summary>
/// What the generator makes: stretches cut from the level files from <paramref name="PoolFrom"/> on (0-based), a
/// length from start to finish between <paramref name="MinLength"/> and <paramref name="MaxLength"/>, a water only
/// after snow <paramref name="SnowPerWater"/> times longer, and at most <paramref name="MostWaters"/> waters.
/// </summary>
public sealed record GeneratorRecipe(int PoolFrom, float MinLength, float MaxLength, float SnowPerWater, int MostWaters);
