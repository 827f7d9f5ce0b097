using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// Writes a level in the level file format, laid out as the shipped files are (one piece, obstacle or bot a
/// line) and leaving out what the loader would fill in anyway, so a level saved by the editor reads like a
/// handmade one and a shipped level edited in it changes only where it was edited. Every number is written in
/// the shortest form that reads back as the same float: what is saved is exactly what was edited.
/// </summary>
public static class LevelText
{
    // A string as a JSON literal; the encoder keeps names with accents readable. (Not JsonSerializer: the trimmed
    // release build cannot see its reflection.)
    private static string Quoted(string value) => "\"" + JsonEncodedText.Encode(value, JavaScriptEncoder.UnsafeRelaxedJsonEscaping) + "\"";

    public static string Write(LevelData level)
    {
        var d = LevelDefaults.Value;
        var s = new StringBuilder(4096);
        s.Append("{\n");
        s.Append("  \"name\": ").Append(Quoted(level.Name)).Append(",\n");
        s.Append("  \"start\": ").Append(Point(level.Start));
        List(s, "pieces", level.Pieces, p => Piece(p, d));
        List(s, "obstacles", level.Obstacles, o => Obstacle(o, d));
        if (level.Diamonds.Count > 0)
        {
            // Diamonds are many and short: a few to a line.
            s.Append(",\n  \"diamonds\": [");
            for (var i = 0; i < level.Diamonds.Count; i++)
            {
                if (i > 0) s.Append(i % 6 == 0 ? ",\n    " : ", ");
                s.Append(Point(level.Diamonds[i]));
            }

            s.Append(']');
        }

        List(s, "walls", level.Walls ?? [], w => Wall(w, d));
        List(s, "bots", level.Bots, b => Bot(b, d));
        s.Append("\n}\n");
        return s.ToString();
    }

    private static void List<T>(StringBuilder s, string name, IReadOnlyList<T> items, Func<T, string> line)
    {
        if (items.Count == 0) return;
        s.Append(",\n  \"").Append(name).Append("\": [\n");
        for (var i = 0; i < items.Count; i++)
        {
            s.Append("    ").Append(line(items[i]));
            s.Append(i + 1 < items.Count ? ",\n" : "\n");
        }

        s.Append("  ]");
    }

    private static string Piece(TrackPiece p, LevelDefaults d)
    {
        var f = new Fields();
        f.Text("kind", KindName(p.Kind));
        f.Number("z", p.Z);
        if (p.Kind == PieceKind.Finish)
        {
            f.Number("width", p.Width, d.FinishWidth);
            f.Number("x", p.X, 0);
            f.Point("playerEnd", p.PlayerEnd, d.PlayerEnd);
            f.Point("botEnd", p.BotEnd, d.BotEnd);
            return f.Close();
        }

        f.Number("length", p.Length);
        f.Number("width", p.Width, d.PieceWidth);
        f.Number("x", p.X, 0);
        f.Number("y", p.Y, 0);
        if (p.Kind == PieceKind.Yardstick) f.Number("marks", p.Marks, d.Marks);
        return f.Close();
    }

    private static string Obstacle(ObstacleData o, LevelDefaults d)
    {
        var f = new Fields();
        f.Text("kind", o.Kind.ToString().ToLowerInvariant());
        f.Point("at", o.At);
        switch (o.Kind)
        {
            case ObstacleKind.Static:
                f.Point("size", o.Size, d.StaticSize);
                break;
            case ObstacleKind.Spinning:
                f.Point("size", o.Size, d.SpinningSize);
                f.Number("speed", o.Speed, d.SpinSpeed);
                break;
            default:
                f.Point("to", o.To);
                f.Point("size", o.Size, d.SwingingSize);
                f.Number("time", o.Time, d.SwingTime);
                break;
        }

        return f.Close();
    }

    private static string Wall(WallData w, LevelDefaults d)
    {
        var f = new Fields();
        f.Point("at", w.At);
        f.Number("columns", w.Columns, d.Columns);
        f.Number("rows", w.Rows, d.Rows);
        return f.Close();
    }

    private static string Bot(BotData b, LevelDefaults d)
    {
        var f = new Fields();
        if (b.Colour != d.BotColour) f.Text("colour", Hex(b.Colour));
        f.Number("speed", b.Speed, d.BotSpeed);
        f.Raw("path", "[" + string.Join(", ", b.Path.Select(Point)) + "]");
        return f.Close();
    }

    public static string KindName(PieceKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>"#RRGGBB", as the loader reads it.</summary>
    public static string Hex(Color c)
    {
        static int Byte(float v) => Math.Clamp((int)MathF.Round(v * 255), 0, 255);
        return string.Create(CultureInfo.InvariantCulture, $"#{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}");
    }

    /// <summary>The colour the loader makes of <see cref="Hex"/>: a colour the file can hold exactly.</summary>
    public static Color Quantised(Color c)
    {
        static float Channel(float v) => Math.Clamp((int)MathF.Round(v * 255), 0, 255) / 255f;
        return new Color(Channel(c.R), Channel(c.G), Channel(c.B));
    }

    public static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Point(Vector3 v) => $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]";

    /// <summary>One object on one line: <c>{ "a": 1, "b": [0, 0, 1] }</c>.</summary>
    private sealed class Fields
    {
        private readonly StringBuilder line = new("{ ");
        private bool any;

        public void Text(string name, string value) => Raw(name, Quoted(value));

        public void Number(string name, float value, float? fallback = null)
        {
            if (fallback is { } f && value.Equals(f)) return;
            Raw(name, LevelText.Number(value));
        }

        public void Point(string name, Vector3 value, Vector3? fallback = null)
        {
            if (fallback is { } f && value.Equals(f)) return;
            Raw(name, LevelText.Point(value));
        }

        public void Raw(string name, string json)
        {
            if (any) line.Append(", ");
            any = true;
            line.Append('"').Append(name).Append("\": ").Append(json);
        }

        public string Close() => line.Append(" }").ToString();
    }
}

/// <summary>
/// What the loader fills in for a field a file leaves out, learnt by reading a small level through it, so the
/// writer leaves out exactly what reads back the same and never has to keep its own copy of the defaults.
/// </summary>
internal sealed record LevelDefaults(
    float PieceWidth,
    float FinishWidth,
    Vector3 PlayerEnd,
    Vector3 BotEnd,
    int Marks,
    Vector3 StaticSize,
    Vector3 SpinningSize,
    float SpinSpeed,
    Vector3 SwingingSize,
    float SwingTime,
    int Columns,
    int Rows,
    float BotSpeed,
    Color BotColour)
{
    // A level in the shape of a real one (nothing near the start, a finish on the snow, a yardstick after it),
    // with every optional field left out.
    private const string Sample = """
        {
          "start": [0, 0, 2],
          "pieces": [
            { "kind": "snow", "z": 0, "length": 60 },
            { "kind": "finish", "z": 50 },
            { "kind": "yardstick", "z": 56, "length": 40 }
          ],
          "obstacles": [
            { "kind": "static", "at": [0, 0, 20] },
            { "kind": "spinning", "at": [0, 0, 30] },
            { "kind": "swinging", "at": [-2, 0, 40], "to": [2, 0, 40] }
          ],
          "walls": [{ "at": [0, 0.225, 120] }],
          "bots": [{ "path": [[2.5, 0, 2], [2.5, 0, 50]] }]
        }
        """;

    public static LevelDefaults Value { get; } = Learn();

    private static LevelDefaults Learn()
    {
        var l = LevelFile.Parse("defaults.json", Sample);
        var finish = l.Pieces[1];
        var wall = l.Walls![0];
        return new LevelDefaults(l.Pieces[0].Width, finish.Width, finish.PlayerEnd, finish.BotEnd, l.Pieces[2].Marks,
            l.Obstacles[0].Size, l.Obstacles[1].Size, l.Obstacles[1].Speed, l.Obstacles[2].Size, l.Obstacles[2].Time,
            wall.Columns, wall.Rows, l.Bots[0].Speed, l.Bots[0].Colour);
    }
}
