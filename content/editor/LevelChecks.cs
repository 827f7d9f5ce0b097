using System.Globalization;
using System.Text.RegularExpressions;

namespace Frostline.Content;

/// <summary>One thing wrong with a level, as the panel lists it: the loader's words, and what is at fault.</summary>
/// <param name="At">What a click on the line selects; null when the fault is the level's as a whole (no finish).</param>
/// <param name="Path">Where in the file the loader found it, e.g. "$.obstacles[2].size".</param>
public sealed record Problem(string Text, Pick? At, string Path);

/// <summary>
/// The level file's own checks, run on the level as the editor would save it: whatever the loader refuses is a
/// problem, in the loader's words, so the editor can never pass a level the game would refuse. The loader
/// stops at its first fault; to list more, a faulty obstacle, diamond, bot or wall (or the whole list, when it
/// is the list that is too long) is left out and the level read again (those never decide whether the track
/// can be played), until a fault of the track itself or of the level as a whole is met.
/// </summary>
public static partial class LevelChecks
{
    /// <summary>No panel needs more lines than this at once.</summary>
    public const int MostLines = 12;

    [GeneratedRegex(@"^\$\.(pieces|obstacles|diamonds|bots|walls)\[(\d+)\](?:\.path\[(\d+)\])?")]
    private static partial Regex ItemPath();

    public static IReadOnlyList<Problem> Run(LevelData level, string fileName = "level.json")
    {
        var problems = new List<Problem>();
        // Where each entry of the level being read stood in the level as edited.
        var kept = new Dictionary<Part, List<int>>
        {
            [Part.Obstacle] = [.. Enumerable.Range(0, level.Obstacles.Count)],
            [Part.Diamond] = [.. Enumerable.Range(0, level.Diamonds.Count)],
            [Part.Bot] = [.. Enumerable.Range(0, level.Bots.Count)],
            [Part.Wall] = [.. Enumerable.Range(0, (level.Walls ?? []).Count)],
        };
        var reading = level;
        while (problems.Count < MostLines)
        {
            string message;
            try
            {
                LevelFile.Parse(fileName, LevelText.Write(reading));
                break;
            }
            catch (LevelFileException e)
            {
                message = e.Message;
            }

            var (path, what) = Split(message, fileName);
            var pick = PickOf(path, kept);
            var text = pick is { } p ? $"{LevelShape.Describe(level, p)}: {what}" : what;
            problems.Add(new Problem(Field(path, text), pick, path));
            if (pick is { Part: Part.Obstacle or Part.Diamond or Part.Bot or Part.Wall } faulty)
            {
                var index = kept[faulty.Part].IndexOf(faulty.Index);
                kept[faulty.Part].RemoveAt(index);
                reading = LevelShape.Remove(reading, [new Pick(faulty.Part, index)]);
            }
            else if (pick == null && WholeList(path) is { } list)
            {
                // Too many of them, or too many stripes or bricks in all: read on without the list.
                kept[list].Clear();
                reading = LevelShape.Remove(reading, Enumerable.Range(0, LevelShape.Count(reading, list)).Select(i => new Pick(list, i)));
            }
            else
            {
                break;
            }
        }

        return problems;
    }

    private static Part? WholeList(string path) => path switch
    {
        "$.obstacles" => Part.Obstacle,
        "$.diamonds" => Part.Diamond,
        "$.bots" => Part.Bot,
        "$.walls" => Part.Wall,
        _ => null,
    };

    /// <summary>The path and the words of a loader message "file: path: what" (a file-wide message has no path).</summary>
    private static (string Path, string What) Split(string message, string fileName)
    {
        var rest = message.StartsWith(fileName + ": ", StringComparison.Ordinal) ? message[(fileName.Length + 2)..] : message;
        if (!rest.StartsWith('$')) return ("", rest);
        var cut = rest.IndexOf(": ", StringComparison.Ordinal);
        return cut < 0 ? ("", rest) : (rest[..cut], rest[(cut + 2)..]);
    }

    /// <summary>The thing a path names, in the level as edited; the start for "$.start".</summary>
    private static Pick? PickOf(string path, Dictionary<Part, List<int>> kept)
    {
        if (path == "$.start" || path.StartsWith("$.start.", StringComparison.Ordinal)) return Pick.Start;
        var m = ItemPath().Match(path);
        if (!m.Success) return null;
        var part = m.Groups[1].Value switch
        {
            "pieces" => Part.Piece,
            "obstacles" => Part.Obstacle,
            "diamonds" => Part.Diamond,
            "bots" => Part.Bot,
            _ => Part.Wall,
        };
        var index = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        if (part != Part.Piece)
        {
            if (index >= kept[part].Count) return null;
            index = kept[part][index];
        }

        var point = m.Groups[3].Success ? int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) : -1;
        return new Pick(part, index, point);
    }

    /// <summary>Names the field when the path goes past the thing: "snow piece 3, length: …".</summary>
    private static string Field(string path, string text)
    {
        var m = ItemPath().Match(path);
        var field = m.Success ? path[m.Length..].TrimStart('.') : "";
        var colon = text.IndexOf(": ", StringComparison.Ordinal);
        if (field.Length == 0 || colon < 0) return text;
        return $"{text[..colon]}, {field}{text[colon..]}";
    }
}
