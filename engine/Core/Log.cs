namespace Frostline.Engine;

public enum LogKind { Plain, Error }

public readonly record struct LogEntry(LogKind Kind, string Text);

/// <summary>The log of one world: kept in memory for tests, and echoed to a writer (the app's standard output).</summary>
public sealed class LogBook
{
    private readonly List<LogEntry> entries = [];

    /// <summary>Receives every line as it is written; the app points this at standard output.</summary>
    public TextWriter? Echo { get; set; }

    public IReadOnlyList<LogEntry> Entries => entries;

    public void Write(LogKind kind, string text)
    {
        entries.Add(new LogEntry(kind, text));
        if (Echo is { } echo)
        {
            echo.WriteLine(kind == LogKind.Error ? "ERROR " + text : text);
            echo.Flush();
        }
    }

    /// <summary>The plain and error texts in the order they were written.</summary>
    public IEnumerable<string> Texts => entries.Select(e => e.Text);

    public int Count(string text) => entries.Count(e => e.Text == text);

    public void Clear() => entries.Clear();
}

/// <summary>Plain and error log lines of the current world.</summary>
public static class Log
{
    private static readonly LogBook Orphan = new();

    /// <summary>The book lines go to: the current world's, or a spare one when no world runs.</summary>
    public static LogBook Book => World.CurrentOrNull?.Log ?? Orphan;

    public static void Line(string text) => Book.Write(LogKind.Plain, text);

    public static void Error(string text) => Book.Write(LogKind.Error, text);
}
