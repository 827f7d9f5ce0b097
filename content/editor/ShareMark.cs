namespace Frostline.Content;

/// <summary>
/// The mark a level file carries once the autopilot has won it: a first comment line with the SHA-256 of the
/// rest of the file. The loader skips comments, so a marked file plays in any version of the game; a file
/// changed after it was marked no longer matches its hash, and the mark counts for nothing.
/// </summary>
public static class ShareMark
{
    public const string Prefix = "// verified: the autopilot won this level; sha256 ";

    /// <summary>The file's text with the mark for <paramref name="body"/> in front.</summary>
    public static string Put(string body) => Prefix + LevelFile.HashOf(body) + "\n" + body;

    /// <summary>The text without its mark line (the text itself when it has none).</summary>
    public static string Body(string text) => HasMarkLine(text) ? text[(text.IndexOf('\n') + 1)..] : text;

    /// <summary>True when the text carries a mark that matches the rest of it.</summary>
    public static bool Marked(string text, out string body)
    {
        body = text;
        if (!HasMarkLine(text)) return false;
        var end = text.IndexOf('\n');
        var hash = text[Prefix.Length..end].TrimEnd('\r');
        body = text[(end + 1)..];
        return hash == LevelFile.HashOf(body);
    }

    private static bool HasMarkLine(string text) => text.StartsWith(Prefix, StringComparison.Ordinal) && text.Contains('\n', StringComparison.Ordinal);
}
