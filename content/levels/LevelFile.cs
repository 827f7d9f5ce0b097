using System.Text;
using System.Text.Json;

namespace Frostline.Content;

/// <summary>
/// Reads and checks level files (the format is in content/levels/README.md). Every problem is reported
/// before anything is built, so a level is either whole or refused.
/// </summary>
public static partial class LevelFile
{
    public const string Pattern = "level-*.json";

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
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(json)));

    /// <summary>
    /// The JSON parser adds its own line and byte position after the first sentence. Cutting at the
    /// first ". " drops that, as the message already names the line; a text without one is kept
    /// whole, less its final dot.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.');
    }
}
