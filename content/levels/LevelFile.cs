using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>A level file that cannot be played; the message names the file, the place and what is wrong.</summary>
public sealed class LevelFileException(string message) : Exception(message);

public enum PieceKind { Snow, Platform, Water, Finish, Yardstick }

/// <summary>A stretch of the track along z: from <see cref="Z"/> over <see cref="Length"/>, centred on <see cref="X"/>.</summary>
public sealed record TrackPiece(PieceKind Kind, float Z, float Length, float Width, float X, float Y, int Marks, Vector3 PlayerEnd, Vector3 BotEnd);

public enum ObstacleKind { Static, Spinning, Swinging }

public sealed record ObstacleData(ObstacleKind Kind, Vector3 At, Vector3 Size, float Speed, Vector3 To, float Time);

public sealed record BotData(IReadOnlyList<Vector3> Path, float Speed, Color Colour);

/// <summary>A wall of painted ice bricks whose bottom-left brick stands on <see cref="At"/>.</summary>
public sealed record WallData(Vector3 At, int Columns, int Rows);

/// <summary>One level as its file describes it, in the level's own coordinates.</summary>
public sealed record LevelData(
    string File,
    string Name,
    Vector3 Start,
    IReadOnlyList<TrackPiece> Pieces,
    IReadOnlyList<ObstacleData> Obstacles,
    IReadOnlyList<Vector3> Diamonds,
    IReadOnlyList<BotData> Bots,
    IReadOnlyList<WallData>? Walls = null)
{
    /// <summary>SHA-256 of the file's text, in hex: recordings and best runs name the exact level they were made on.</summary>
    public string Hash { get; init; } = "";
}

/// <summary>
/// Reads and checks level files (the format is in content/levels/README.md). Every problem is reported
/// before anything is built, so a level is either whole or refused.
/// </summary>
public static class LevelFile
{
    public const string Pattern = "level-*.json";

    /// <summary>Reads every level file of <paramref name="folder"/>, in file-name order.</summary>
    public static IReadOnlyList<LevelData> LoadFolder(string folder)
    {
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, Pattern) : [];
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) throw new LevelFileException($"{folder}: no level files ({Pattern}) found; at least one level is needed");
        return files.Select(f => Parse(Path.GetFileName(f), File.ReadAllText(f))).ToArray();
    }

    public static LevelData Parse(string fileName, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            throw new LevelFileException($"{fileName}: line {line}: not valid JSON ({FirstSentence(e.Message)})");
        }

        using (doc)
        {
            return new Reader(fileName).Level(doc.RootElement) with { Hash = HashOf(json) };
        }
    }

    public static string HashOf(string json) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(json)));

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.');
    }

    private sealed class Reader(string file)
    {
        private LevelFileException Fail(string path, string what) => new($"{file}: {path}: {what}");

        public LevelData Level(JsonElement root)
        {
            Expect(root, "$", JsonValueKind.Object);
            Known(root, "$", "name", "start", "pieces", "obstacles", "diamonds", "bots", "walls");
            var name = OptionalString(root, "$", "name") ?? Path.GetFileNameWithoutExtension(file);
            var start = Vector(Required(root, "$", "start"), "$.start");

            var pieces = List(root, "$", "pieces", required: true, Piece);
            if (pieces.Count == 0) throw Fail("$.pieces", "a level needs at least one track piece");
            var finishes = pieces.Select((p, i) => (p, i)).Where(x => x.p.Kind == PieceKind.Finish).ToArray();
            if (finishes.Length == 0) throw Fail("$.pieces", "no finish line; a level needs exactly one");
            if (finishes.Length > 1) throw Fail($"$.pieces[{finishes[1].i}]", $"a second finish line (the first is $.pieces[{finishes[0].i}]); a level has exactly one");

            var obstacles = List(root, "$", "obstacles", required: false, Obstacle);
            var diamonds = List(root, "$", "diamonds", required: false, Vector);
            var bots = List(root, "$", "bots", required: false, Bot);
            var walls = List(root, "$", "walls", required: false, Wall);
            return new LevelData(file, name, start, pieces, obstacles, diamonds, bots, walls);
        }

        private WallData Wall(JsonElement e, string path)
        {
            Expect(e, path, JsonValueKind.Object);
            Known(e, path, "at", "columns", "rows");
            return new WallData(Vector(Required(e, path, "at"), path + ".at"), (int)Range(e, path, "columns", 1, 40, 8), (int)Range(e, path, "rows", 1, 40, 6));
        }

        private TrackPiece Piece(JsonElement e, string path)
        {
            Expect(e, path, JsonValueKind.Object);
            var kindText = RequiredString(e, path, "kind");
            PieceKind kind = kindText switch
            {
                "snow" => PieceKind.Snow,
                "platform" => PieceKind.Platform,
                "water" => PieceKind.Water,
                "finish" => PieceKind.Finish,
                "yardstick" => PieceKind.Yardstick,
                _ => throw Fail(path + ".kind", $"unknown piece kind \"{kindText}\" (snow, platform, water, finish, yardstick)"),
            };

            if (kind == PieceKind.Finish)
            {
                Known(e, path, "kind", "z", "width", "x", "playerEnd", "botEnd");
                return new TrackPiece(kind, Number(e, path, "z"), 0, Positive(e, path, "width", 8), Number(e, path, "x", 0), 0, 0,
                    OptionalVector(e, path, "playerEnd") ?? new Vector3(0, 0, 8),
                    OptionalVector(e, path, "botEnd") ?? new Vector3(2.5f, 0, 4));
            }

            Known(e, path, "kind", "z", "length", "width", "x", "y", "marks");
            var marks = kind == PieceKind.Yardstick ? (int)Range(e, path, "marks", 0, 100, 10) : 0;
            if (kind != PieceKind.Yardstick && e.TryGetProperty("marks", out _)) throw Fail(path + ".marks", "only a yardstick has distance marks");
            return new TrackPiece(kind, Number(e, path, "z"), Positive(e, path, "length"), Positive(e, path, "width", 7),
                Number(e, path, "x", 0), Number(e, path, "y", 0), marks, default, default);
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
                _ => throw Fail(path + ".kind", $"unknown obstacle kind \"{kindText}\" (static, spinning, swinging)"),
            };
            var at = Vector(Required(e, path, "at"), path + ".at");
            switch (kind)
            {
                case ObstacleKind.Static:
                    Known(e, path, "kind", "at", "size");
                    return new ObstacleData(kind, at, Size(e, path, new Vector3(1, 2, 1)), 0, at, 0);
                case ObstacleKind.Spinning:
                    Known(e, path, "kind", "at", "size", "speed");
                    return new ObstacleData(kind, at, Size(e, path, new Vector3(5, 0.6f, 0.6f)), Range(e, path, "speed", -1000, 1000, 90), at, 0);
                default:
                    Known(e, path, "kind", "at", "size", "to", "time");
                    var to = Vector(Required(e, path, "to"), path + ".to");
                    return new ObstacleData(kind, at, Size(e, path, new Vector3(1.2f, 1.2f, 1.2f)), 0, to, Positive(e, path, "time", 1.5f));
            }
        }

        private BotData Bot(JsonElement e, string path)
        {
            Expect(e, path, JsonValueKind.Object);
            Known(e, path, "path", "speed", "colour");
            var points = List(e, path, "path", required: true, Vector);
            if (points.Count < 2) throw Fail(path + ".path", $"a bot path needs at least two points, it has {points.Count}");
            var speed = Positive(e, path, "speed", 6);
            var colour = e.TryGetProperty("colour", out var c) ? Colour(c, path + ".colour") : new Color(0.95f, 0.6f, 0.1f);
            return new BotData(points, speed, colour);
        }

        private Color Colour(JsonElement e, string path)
        {
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { } text && text.Length == 7 && text[0] == '#'
                && int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            {
                return new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
            }

            throw Fail(path, "a colour is written \"#RRGGBB\"");
        }

        private Vector3 Size(JsonElement e, string path, Vector3 fallback)
        {
            var size = OptionalVector(e, path, "size") ?? fallback;
            if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw Fail(path + ".size", "every side of a size must be above 0");
            return size;
        }

        private Vector3 Vector(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3 || e.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
            {
                throw Fail(path, "a point is written [x, y, z]");
            }

            var v = new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw Fail(path, "a point must be finite");
            return v;
        }

        private Vector3? OptionalVector(JsonElement e, string path, string name) =>
            e.TryGetProperty(name, out var v) ? Vector(v, $"{path}.{name}") : null;

        private List<T> List<T>(JsonElement e, string path, string name, bool required, Func<JsonElement, string, T> item)
        {
            if (!e.TryGetProperty(name, out var list))
            {
                if (required) throw Fail(path, $"missing field \"{name}\"");
                return [];
            }

            Expect(list, $"{path}.{name}", JsonValueKind.Array);
            var items = new List<T>();
            var i = 0;
            foreach (var element in list.EnumerateArray()) items.Add(item(element, $"{path}.{name}[{i++}]"));
            return items;
        }

        private JsonElement Required(JsonElement e, string path, string name) =>
            e.TryGetProperty(name, out var v) ? v : throw Fail(path, $"missing field \"{name}\"");

        private string RequiredString(JsonElement e, string path, string name)
        {
            var v = Required(e, path, name);
            return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail($"{path}.{name}", "must be text");
        }

        private string? OptionalString(JsonElement e, string path, string name)
        {
            if (!e.TryGetProperty(name, out var v)) return null;
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail($"{path}.{name}", "must be text");
        }

        private float Number(JsonElement e, string path, string name, float? fallback = null)
        {
            if (!e.TryGetProperty(name, out var v))
            {
                return fallback ?? throw Fail(path, $"missing field \"{name}\"");
            }

            if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) throw Fail($"{path}.{name}", "must be a number");
            return v.GetSingle();
        }

        private float Positive(JsonElement e, string path, string name, float? fallback = null)
        {
            var n = Number(e, path, name, fallback);
            return n > 0 ? n : throw Fail($"{path}.{name}", $"{Text(n)} is out of range: it must be above 0");
        }

        private float Range(JsonElement e, string path, string name, float min, float max, float fallback)
        {
            var n = Number(e, path, name, fallback);
            return n >= min && n <= max ? n : throw Fail($"{path}.{name}", $"{Text(n)} is out of range: it must lie within {Text(min)} … {Text(max)}");
        }

        private void Expect(JsonElement e, string path, JsonValueKind kind)
        {
            if (e.ValueKind != kind) throw Fail(path, kind == JsonValueKind.Object ? "must be an object { … }" : "must be a list [ … ]");
        }

        /// <summary>An unknown field is most often a typing error that would silently fall back to a default.</summary>
        private void Known(JsonElement e, string path, params string[] names)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (!names.Contains(p.Name)) throw Fail($"{path}.{p.Name}", $"unknown field (known here: {string.Join(", ", names)})");
            }
        }

        private static string Text(float n) => n.ToString(CultureInfo.InvariantCulture);
    }
}
