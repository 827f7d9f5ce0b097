/*
 * Turns the parsed JSON of one level into a LevelData, or stops at the first problem with a
 * LevelFileException that names the file and the place. Level is the way in: it checks the field
 * names of the whole tree, reads each list through List with a method for one entry, and then
 * applies the rules that span several fields. A path such as $.pieces[3].z is built up on the way
 * down, so the small readers at the bottom can say where they failed. Names has to run before the
 * first field lookup, and the kind of an element has to be checked before its contents are asked
 * for.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>The checks of a level file's JSON, field by field, each refusal naming the place.</summary>
public static partial class LevelFile
{
    /// <summary>
    /// The file name is the only state: it begins each message and, without its extension, names a
    /// level that gives no name of its own.
    /// </summary>
    private sealed class Reader(string file)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so that "throw Fail(…)" can stand inside
        /// ??, ?: and switch expressions.
        /// </summary>
        private LevelFileException Fail(string path, string what) => new($"{file}: {path}: {what}");

        /// <summary>
        /// Single fields come first, then totals over a list, then the rules between fields, so
        /// later steps can rely on values already in range.
        /// </summary>
        public LevelData Level(JsonElement root)
        {
            // Must come before the lookups below: TryGetProperty throws an
            // InvalidOperationException on anything but an object, and Names accepts a bare number
            // or text without complaint.
            Expect(root, "$", JsonValueKind.Object);
            // Before any field is looked up: looking one up compares it with every name in its object.
            Names(root, "$");
            Known(root, "$", "name", "start", "pieces", "obstacles", "diamonds", "bots", "walls");
            var name = Name(root) ?? Path.GetFileNameWithoutExtension(file);
            var start = Point(Required(root, "$", "start"), "$.start");

            var pieces = List(root, "$", "pieces", required: true, LevelLimits.Pieces, Piece);
            if (pieces.Count == 0) throw Fail("$.pieces", "a level needs at least one track piece");
            // The index travels with each piece so that a refusal can point at it: with finishes
            // at 2 and 5 the message names $.pieces[5] and mentions $.pieces[2] as the first.
            var finishes = pieces.Select((p, i) => (p, i)).Where(x => x.p.Kind == PieceKind.Finish).ToArray();
            if (finishes.Length == 0) throw Fail("$.pieces", "no finish line; a level needs exactly one");
            if (finishes.Length > 1) throw Fail($"$.pieces[{finishes[1].i}]", $"a second finish line (the first is $.pieces[{finishes[0].i}]); a level has exactly one");

            var obstacles = List(root, "$", "obstacles", required: false, LevelLimits.Obstacles, Obstacle);
            // The list limit and the side limit bound the obstacles one by one; only this sum
            // bounds them together.
            var stripes = obstacles.Sum(o => LevelBuilder.StripesOf(o.Size));
            if (stripes > LevelLimits.Stripes) throw Fail("$.obstacles", $"{stripes} stripes in all (one per half unit of each obstacle's longest side); the obstacles of a level may have at most {LevelLimits.Stripes}");
            var diamonds = List(root, "$", "diamonds", required: false, LevelLimits.Diamonds, Point);
            var bots = List(root, "$", "bots", required: false, LevelLimits.Bots, Bot);
            var walls = List(root, "$", "walls", required: false, LevelLimits.Walls, Wall);
            // A wall that gives neither count adds 8 × 6 = 48 bricks here; a level without walls
            // adds up to 0.
            var bricks = walls.Sum(w => w.Columns * w.Rows);
            if (bricks > LevelLimits.Bricks) throw Fail("$.walls", $"{bricks} bricks in all; the walls of a level may have at most {LevelLimits.Bricks}");

            // Relies on the checks above having left exactly one finish, and passes its path along
            // so the message can point into the list.
            Playable(start, pieces, finishes[0].p, $"$.pieces[{finishes[0].i}]");
            for (var i = 0; i < obstacles.Count; i++)
            {
                if (LevelBuilder.Reaches(obstacles[i], start, CharacterTemplates.RunnerRadius))
                {
                    throw Fail($"$.obstacles[{i}]", $"reaches the start [{Text(start.X)}, {Text(start.Y)}, {Text(start.Z)}], where the runner waits for PLAY: it would knock the runner down before the level begins");
                }
            }

            // Hash keeps its default here, since the reader holds parsed JSON and not the text
            // that the hash is taken from.
            return new LevelData(file, name, start, pieces, obstacles, diamonds, bots, walls);
        }

        /// <summary>Refuses what plainly cannot be played: no ground under the start, a finish off the track or behind the start, no yardstick to land on.</summary>
        private void Playable(Vector3 start, List<TrackPiece> pieces, TrackPiece finish, string finishPath)
        {
            // The edges count as on the piece. With Z 10, Length 20, X 1 and Width 8 it covers z
            // 10 to 30 and x -3 to 5. Height plays no part, so the start check compares Y itself.
            static bool Under(TrackPiece p, float x, float z) => z >= p.Z && z <= p.Z + p.Length && MathF.Abs(x - p.X) <= p.Width / 2;
            static bool IsGround(TrackPiece p) => p.Kind is PieceKind.Snow or PieceKind.Platform;

            if (!pieces.Any(IsGround)) throw Fail("$.pieces", "no snow or platform piece: there is no ground to run on");
            // The runner looks for the ground half a unit above its feet: a start inside the snow would see the
            // water under the slab, so the top may be at the start's height, not above it.
            if (!pieces.Any(p => IsGround(p) && Under(p, start.X, start.Z) && start.Y >= p.Y && start.Y <= p.Y + LevelLimits.StartOverGround))
            {
                throw Fail("$.start", $"[{Text(start.X)}, {Text(start.Y)}, {Text(start.Z)}] is not above the track: no snow or platform piece lies just under it");
            }

            // The finish is always given Y 0, so the drop is measured from 0 or lower: a start at
            // 5 over pieces at 4 is 5 above, and a start at 3 with a piece at -5 is 8 above.
            var lowest = MathF.Min(0, pieces.Min(p => p.Y));
            if (start.Y - lowest > LevelLimits.StartAboveTrack)
            {
                throw Fail("$.start", $"[{Text(start.X)}, {Text(start.Y)}, {Text(start.Z)}] is {Text(start.Y - lowest)} above the lowest piece (the finish lies at 0): a runner starts at most {Text(LevelLimits.StartAboveTrack)} above it, or it never finds the sea below");
            }

            // A finish exactly ShortestRun ahead of the start is accepted.
            if (finish.Z < start.Z + LevelLimits.ShortestRun)
            {
                throw Fail(finishPath + ".z", $"the finish at z {Text(finish.Z)} is not ahead of the start (z {Text(start.Z)}): it must be at least {Text(LevelLimits.ShortestRun)} further along z");
            }

            // Water is enough here, unlike under the start. Only the centre of the finish is
            // tested, so its width may stick out over the sides of the track.
            if (!pieces.Any(p => p.Kind is not (PieceKind.Finish or PieceKind.Yardstick) && Under(p, finish.X, finish.Z)))
            {
                throw Fail(finishPath, $"the finish at x {Text(finish.X)}, z {Text(finish.Z)} is not on the track: no snow, platform or water piece lies under it");
            }

            // The near edge decides: a yardstick that begins before the finish and runs on past it
            // does not count, while one that begins at the same z does.
            if (!pieces.Any(p => p.Kind == PieceKind.Yardstick && p.Z >= finish.Z))
            {
                throw Fail("$.pieces", $"no yardstick after the finish (z {Text(finish.Z)}): the last jump needs one to land on");
            }
        }

        /// <summary>
        /// Null means the field is absent and the file name is used. A name that is given is kept
        /// untrimmed, and its length counts UTF-16 units, so a character outside the basic plane
        /// counts as two.
        /// </summary>
        private string? Name(JsonElement root)
        {
            var name = OptionalString(root, "$", "name");
            if (name == null) return null;
            if (name.Trim().Length == 0) throw Fail("$.name", "is empty; leave the field out to use the file name");
            if (name.Length > LevelLimits.NameLength) throw Fail("$.name", $"{name.Length} characters; a name has at most {LevelLimits.NameLength}");
            if (name.Any(char.IsControl)) throw Fail("$.name", "holds a control character (a line break or a tab)");
            return name;
        }

        /// <summary>
        /// Both counts are at least 1, so a wall that passes has at least one brick and adds a
        /// positive number to the level's total.
        /// </summary>
        private WallData Wall(JsonElement e, string path)
        {
            Expect(e, path, JsonValueKind.Object);
            Known(e, path, "at", "columns", "rows");
            return new WallData(Point(Required(e, path, "at"), path + ".at"), Whole(e, path, "columns", 1, LevelLimits.BricksAcross, 8), Whole(e, path, "rows", 1, LevelLimits.BricksAcross, 6));
        }

        private TrackPiece Piece(JsonElement e, string path)
        {
            Expect(e, path, JsonValueKind.Object);
            // Read before Known because the kind decides which fields are allowed. A second "kind"
            // is still refused, by the Known call that follows.
            var kindText = RequiredString(e, path, "kind");
            PieceKind kind = kindText switch
            {
                "snow" => PieceKind.Snow,
                "platform" => PieceKind.Platform,
                "water" => PieceKind.Water,
                "finish" => PieceKind.Finish,
                "yardstick" => PieceKind.Yardstick,
                _ => throw Fail(path + ".kind", $"unknown piece kind \"{Clip(kindText)}\" (snow, platform, water, finish, yardstick)"),
            };

            if (kind == PieceKind.Finish)
            {
                // A finish has no length or height of its own: both are stored as 0, and "length",
                // "y" or "marks" on it is refused as an unknown field.
                Known(e, path, "kind", "z", "width", "x", "playerEnd", "botEnd");
                return new TrackPiece(kind, Coordinate(e, path, "z"), 0, Size(e, path, "width", LevelLimits.PieceWidth, 8), Coordinate(e, path, "x", 0), 0, 0,
                    OptionalPoint(e, path, "playerEnd", LevelLimits.EndReach) ?? new Vector3(0, 0, 8),
                    OptionalPoint(e, path, "botEnd", LevelLimits.EndReach) ?? new Vector3(2.5f, 0, 4));
            }

            Known(e, path, "kind", "z", "length", "width", "x", "y", "marks");
            var marks = kind == PieceKind.Yardstick ? Whole(e, path, "marks", 0, LevelLimits.Marks, 10) : 0;
            // Known lets "marks" through for each kind but the finish, so that this line can give
            // the real reason instead of "unknown field".
            if (kind != PieceKind.Yardstick && e.TryGetProperty("marks", out _)) throw Fail(path + ".marks", "only a yardstick has distance marks");
            var z = Coordinate(e, path, "z");
            var length = Size(e, path, "length", LevelLimits.PieceLength);
            var width = Size(e, path, "width", LevelLimits.PieceWidth, 7);
            if (kind == PieceKind.Yardstick)
            {
                // Runs after Size, so the value is already above 0 and within the upper limit;
                // this adds the larger minimum that only yardsticks have.
                YardstickSide(e, path, "length", length);
                YardstickSide(e, path, "width", width);
            }

            // Only a finish carries end points; the other kinds store zero vectors in those
            // places.
            return new TrackPiece(kind, z, length, width, Coordinate(e, path, "x", 0), Between(e, path, "y", -LevelLimits.Height, LevelLimits.Height, 0), marks, default, default);
        }

        private void YardstickSide(JsonElement e, string path, string name, float value)
        {
            if (value >= LevelLimits.YardstickSide) return;
            // Quotes the number as the author typed it. The second branch serves a side that was
            // left out and took its default, which can only be the width, since the length is
            // required.
            var raw = e.TryGetProperty(name, out var v) ? Raw(v) : Text(value);
            throw Fail($"{path}.{name}", $"{raw} is too {(name == "width" ? "narrow" : "short")} for a yardstick: a runner lands on one at least {Text(LevelLimits.YardstickSide)} wide and long");
        }

        private ObstacleData Obstacle(JsonElement e, string path)
        {
            Expect(e, path, JsonValueKind.Object);
            var kindText = RequiredString(e, path, "kind");
            var kind = kindText switch
            {
                "static" => ObstacleKind.Static,
                "spinning" => ObstacleKind.Spinning,
                "swinging" => ObstacleKind.Swinging,
                _ => throw Fail(path + ".kind", $"unknown obstacle kind \"{Clip(kindText)}\" (static, spinning, swinging)"),
            };
            // Looked up before the kind's Known call, so a misspelt "at" is reported as a missing
            // field and not as an unknown one.
            var at = Point(Required(e, path, "at"), path + ".at");
            // Each kind fills the whole record: values it does not use are 0, and a kind that does
            // not travel has its own place as To.
            switch (kind)
            {
                case ObstacleKind.Static:
                    Known(e, path, "kind", "at", "size");
                    return new ObstacleData(kind, at, Sides(e, path, new Vector3(1, 2, 1)), 0, at, 0);
                case ObstacleKind.Spinning:
                    Known(e, path, "kind", "at", "size", "speed");
                    return new ObstacleData(kind, at, Sides(e, path, new Vector3(5, 0.6f, 0.6f)), Between(e, path, "speed", -LevelLimits.SpinSpeed, LevelLimits.SpinSpeed, 90), at, 0);
                // Only swinging gets here, as the switch above refuses other texts. A new kind
                // added there needs its own case, or it would be read as swinging.
                default:
                    Known(e, path, "kind", "at", "size", "to", "time");
                    var to = Point(Required(e, path, "to"), path + ".to");
                    return new ObstacleData(kind, at, Sides(e, path, new Vector3(1.2f, 1.2f, 1.2f)), 0, to, Size(e, path, "time", LevelLimits.SwingTime, 1.5f));
            }
        }

        private BotData Bot(JsonElement e, string path)
        {
            Expect(e, path, JsonValueKind.Object);
            Known(e, path, "path", "speed", "colour");
            var points = List(e, path, "path", required: true, LevelLimits.PathPoints, Point);
            if (points.Count < 2) throw Fail(path + ".path", $"a bot path needs at least two points, it has {points.Count}");
            // The bot's smooth path takes its bends from the neighbours of each point: they must be apart.
            const float apart = LevelLimits.PathPointsApart;
            for (var i = 1; i < points.Count; i++)
            {
                if (Vector3.Distance(points[i], points[i - 1]) < apart) throw Fail($"{path}.path[{i}]", "at the same place as the point before it; each point must be apart from the last");
                // Looks one point to each side: (0,0,0), (0,0,5), (0,0,0) is refused at path[1].
                // Points further apart in the list are not compared, so a path may come back to an
                // earlier place by way of two or more others.
                if (i + 1 < points.Count && Vector3.Distance(points[i + 1], points[i - 1]) < apart)
                {
                    throw Fail($"{path}.path[{i}]", $"the path turns straight back on itself here (path[{i - 1}] and path[{i + 1}] are at the same place)");
                }
            }

            var speed = Size(e, path, "speed", LevelLimits.BotSpeed, 6);
            var colour = e.TryGetProperty("colour", out var c) ? Colour(c, path + ".colour") : new Color(0.95f, 0.6f, 0.1f);
            return new BotData(points, speed, colour);
        }

        private Color Colour(JsonElement e, string path)
        {
            // Seven characters with a leading # leave six for the parser, and this style allows no
            // sign or spaces, so all six must be hex digits. "#FF8000" gives 255, 128 and 0, hence
            // 1, about 0.502 and 0. Six digits fit in an int without touching its sign.
            if (e.ValueKind == JsonValueKind.String && StringOf(e, path) is { Length: 7 } text && text[0] == '#'
                && int.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
            {
                return new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
            }

            throw Fail(path, "a colour is written \"#RRGGBB\"");
        }

        private Vector3 Sides(JsonElement e, string path, Vector3 fallback)
        {
            // The fallback differs by obstacle kind. It is used only when the field is absent; a
            // size with one side missing is refused.
            if (!e.TryGetProperty("size", out var v)) return fallback;
            path += ".size";
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3 || v.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number))
            {
                throw Fail(path, "a size is written [w, h, d]");
            }

            // The last test is made on the float, because a tiny double above 0 can round to 0 and
            // would give a flat side.
            float Side(JsonElement n) => n.TryGetDouble(out var d) && d > 0 && d <= LevelLimits.ObstacleSide && (float)d > 0
                ? (float)d
                : throw Fail(path, $"{Raw(n)} is out of range: every side must be above 0 and at most {Text(LevelLimits.ObstacleSide)}");
            return new Vector3(Side(v[0]), Side(v[1]), Side(v[2]));
        }

        private Vector3 Point(JsonElement e, string path) => Vector(e, path, LevelLimits.Reach, LevelLimits.Height);

        /// <summary>
        /// One reach bounds all three axes here, while Point has a separate limit for y.
        /// </summary>
        private Vector3? OptionalPoint(JsonElement e, string path, string name, float reach) =>
            e.TryGetProperty(name, out var v) ? Vector(v, $"{path}.{name}", reach, reach) : null;

        /// <summary>[x, y, z] with x and z within ±<paramref name="reach"/> and y within ±<paramref name="height"/>.</summary>
        private Vector3 Vector(JsonElement e, string path, float reach, float height)
        {
            // The order of the tests matters: GetArrayLength and EnumerateArray throw on an
            // element that is not an array.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3 || e.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
            {
                throw Fail(path, "a point is written [x, y, z]");
            }

            var x = Within(e[0], path, "x", -reach, reach);
            var y = Within(e[1], path, "y", -height, height);
            var z = Within(e[2], path, "z", -reach, reach);
            return new Vector3(x, y, z);
        }

        private float Within(JsonElement v, string path, string axis, float min, float max)
        {
            // The range is tested on the double, before narrowing. A number such as 1e999 is
            // refused whether it fails to parse or becomes infinity.
            if (v.TryGetDouble(out var n) && n >= min && n <= max) return (float)n;
            throw Fail(path, $"{Raw(v)} is out of range: {axis} must lie within {Text(min)} … {Text(max)}");
        }

        private List<T> List<T>(JsonElement e, string path, string name, bool required, int max, Func<JsonElement, string, T> item)
        {
            // Absent and null differ: an absent optional list is empty, but one set to null is
            // present and Expect refuses it. An empty list passes, so a caller that needs entries
            // checks the count itself.
            if (!e.TryGetProperty(name, out var list))
            {
                if (required) throw Fail(path, $"missing field \"{name}\"");
                return [];
            }

            Expect(list, $"{path}.{name}", JsonValueKind.Array);
            // Counted before any entry is read: the limit keeps the build and the frame in bounds.
            var count = list.GetArrayLength();
            if (count > max) throw Fail($"{path}.{name}", $"{count} entries; at most {max} are allowed here");
            var items = new List<T>(count);
            var i = 0;
            foreach (var element in list.EnumerateArray()) items.Add(item(element, $"{path}.{name}[{i++}]"));
            return items;
        }

        private JsonElement Required(JsonElement e, string path, string name) =>
            e.TryGetProperty(name, out var v) ? v : throw Fail(path, $"missing field \"{name}\"");

        private string RequiredString(JsonElement e, string path, string name)
        {
            var v = Required(e, path, name);
            return v.ValueKind == JsonValueKind.String ? StringOf(v, $"{path}.{name}") : throw Fail($"{path}.{name}", "must be text");
        }

        private string? OptionalString(JsonElement e, string path, string name)
        {
            if (!e.TryGetProperty(name, out var v)) return null;
            return v.ValueKind == JsonValueKind.String ? StringOf(v, $"{path}.{name}") : throw Fail($"{path}.{name}", "must be text");
        }

        /// <summary>The text of a string; an escaped lone surrogate ("\ud800") is no text.</summary>
        private string StringOf(JsonElement v, string path)
        {
            // Callers check first that the element is a string. GetString throws the same
            // exception for a number, which would then be reported as a lone surrogate.
            string? text;
            try
            {
                text = v.GetString()!;
            }
            catch (InvalidOperationException)
            {
                text = null;
            }

            return text != null && !HasLoneSurrogate(text) ? text : throw Fail(path, "holds a lone surrogate (" + LoneSurrogate + ")");
        }

        private const string LoneSurrogate = "an escape such as \\ud800 that stands for no character";

        private static bool HasLoneSurrogate(string text)
        {
            for (var i = 0; i < text.Length; i++)
            {
                // A high half followed by a low half is a proper pair and both are skipped. A low
                // half that comes first, or a high half at the end of the text, falls through to
                // the next test.
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
                else if (char.IsSurrogate(text[i])) return true;
            }

            return false;
        }

        /// <summary>A number given or its fallback; both must lie within the bounds.</summary>
        private float Between(JsonElement e, string path, string name, float min, float max, float? fallback = null)
        {
            // The fallback is returned without a range check, so the caller has to pass one within
            // the bounds. Without a fallback the field is required.
            if (!e.TryGetProperty(name, out var v)) return fallback ?? throw Fail(path, $"missing field \"{name}\"");
            if (v.ValueKind != JsonValueKind.Number) throw Fail($"{path}.{name}", "must be a number");
            if (v.TryGetDouble(out var n) && n >= min && n <= max) return (float)n;
            throw Fail($"{path}.{name}", $"{Raw(v)} is out of range: it must lie within {Text(min)} … {Text(max)}");
        }

        private float Coordinate(JsonElement e, string path, string name, float? fallback = null) =>
            Between(e, path, name, -LevelLimits.Reach, LevelLimits.Reach, fallback);

        /// <summary>A length, width, speed or time: above 0 and at most <paramref name="max"/>.</summary>
        private float Size(JsonElement e, string path, string name, float max, float? fallback = null)
        {
            if (!e.TryGetProperty(name, out var v)) return fallback ?? throw Fail(path, $"missing field \"{name}\"");
            if (v.ValueKind != JsonValueKind.Number) throw Fail($"{path}.{name}", "must be a number");
            // A number such as 1e-46 is above 0 as a double but becomes 0 as a float, so it is
            // tested again after narrowing.
            if (v.TryGetDouble(out var n) && n > 0 && n <= max && (float)n > 0) return (float)n;
            throw Fail($"{path}.{name}", $"{Raw(v)} is out of range: it must be above 0 and at most {Text(max)}");
        }

        /// <summary>A count: a whole number within the bounds; 2.5 marks is a typing error, not 2.</summary>
        private int Whole(JsonElement e, string path, string name, int min, int max, int fallback)
        {
            if (!e.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number) throw Fail($"{path}.{name}", "must be a number");
            // Read as a double so that 3.0 and 3e0 pass as 3. Infinity equals its own floor and
            // passes here, but the range test stops it before the cast to int.
            if (!v.TryGetDouble(out var n) || n != Math.Floor(n)) throw Fail($"{path}.{name}", $"{Raw(v)} is not a whole number");
            if (n >= min && n <= max) return (int)n;
            throw Fail($"{path}.{name}", $"{Raw(v)} is out of range: it must lie within {min} … {max}");
        }

        private void Expect(JsonElement e, string path, JsonValueKind kind)
        {
            // Knows two messages only: a kind other than Object is reported as a missing list.
            if (e.ValueKind != kind) throw Fail(path, kind == JsonValueKind.Object ? "must be an object { … }" : "must be a list [ … ]");
        }

        /// <summary>
        /// An unknown field is most often a typing error that would silently fall back to a default, and a field
        /// given twice would silently take the last value.
        /// </summary>
        private void Known(JsonElement e, string path, params string[] names)
        {
            // One bit per position in names, which therefore may hold at most 64 entries, as a
            // shift by 64 wraps round to bit 0. With "at", "columns", "rows", the fields rows, at,
            // rows set bit 2, then bit 0, then find bit 2 taken. Names are compared with case, so
            // "Rows" is unknown.
            var seen = 0UL;
            foreach (var p in e.EnumerateObject())
            {
                var name = p.Name;
                var index = Array.IndexOf(names, name);
                if (index < 0) throw Fail($"{path}.{Clip(name)}", $"unknown field (known here: {string.Join(", ", names)})");
                if ((seen & (1UL << index)) != 0) throw Fail($"{path}.{name}", "given twice; a field may appear once");
                seen |= 1UL << index;
            }
        }

        /// <summary>Refuses a field name anywhere in <paramref name="e"/> that is no text (a lone surrogate such as "\ud800").</summary>
        private void Names(JsonElement e, string path)
        {
            // Walks every depth, including the values of fields that Known refuses later. String
            // values are left to StringOf.
            if (e.ValueKind == JsonValueKind.Array)
            {
                var i = 0;
                foreach (var item in e.EnumerateArray()) Names(item, $"{path}[{i++}]");
                return;
            }

            if (e.ValueKind != JsonValueKind.Object) return;
            foreach (var p in e.EnumerateObject())
            {
                string? name;
                try
                {
                    name = p.Name;
                }
                catch (InvalidOperationException)
                {
                    name = null;
                }

                // The path is that of the object around the field, since the name itself cannot be
                // shown.
                if (name == null || HasLoneSurrogate(name)) throw Fail(path, "a field name holds a lone surrogate (" + LoneSurrogate + ")");
                Names(p.Value, $"{path}.{Clip(name)}");
            }
        }

        /// <summary>
        /// Shows the number as it stands in the file, not as it was parsed, so the author can
        /// search for it.
        /// </summary>
        private static string Raw(JsonElement v) => Clip(v.GetRawText());

        /// <summary>Author text quoted in a message, cut short so the message stays one readable line.</summary>
        private static string Clip(string text)
        {
            // Takes one character more than is shown, to tell a text of exactly 40, which stays
            // whole, from a longer one, which is cut and gets the "…". Surrogates are replaced one
            // by one, so the cut cannot split a pair.
            var line = new string(text.Select(ch => char.IsControl(ch) || char.IsSurrogate(ch) ? '?' : ch).Take(41).ToArray());
            return line.Length > 40 ? line[..40] + "…" : line;
        }

        /// <summary>
        /// The invariant culture keeps the decimal point a point on each machine, as it is in JSON.
        /// </summary>
        private static string Text(float n) => n.ToString(CultureInfo.InvariantCulture);
    }
}
