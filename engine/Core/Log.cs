using System.Text;

namespace Frostline.Engine;

public enum LogKind { Plain, Error }

public readonly record struct LogEntry(LogKind Kind, string Text);

/// <summary>
/// The log of one world: kept in memory for tests, and echoed to a writer (the app's standard output and log
/// file). The settings writer reports from its own thread, so writing is serialised.
/// </summary>
public sealed class LogBook
{
    private readonly List<LogEntry> entries = [];
    private readonly object gate = new();

    /// <summary>Receives every line as it is written; the app points this at standard output.</summary>
    public TextWriter? Echo { get; set; }

    public IReadOnlyList<LogEntry> Entries => entries;

    public void Write(LogKind kind, string text)
    {
        lock (gate)
        {
            entries.Add(new LogEntry(kind, text));
            if (Echo is { } echo)
            {
                echo.WriteLine(kind == LogKind.Error ? "ERROR " + text : text);
                echo.Flush();
            }
        }
    }

    /// <summary>The plain and error texts in the order they were written.</summary>
    public IEnumerable<string> Texts => entries.Select(e => e.Text);

    public int Count(string text) => entries.Count(e => e.Text == text);

    public void Clear()
    {
        lock (gate)
            entries.Clear();
    }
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

/// <summary>
/// The run's log file, best effort: when it cannot be opened or written (a read-only folder, a full disk, a
/// folder or a device in its place) one line on <c>problems</c> says so and the game plays on without it.
/// It never throws.
/// </summary>
public sealed class LogFile : TextWriter
{
    private readonly TextWriter problems;
    private readonly string path;
    private StreamWriter? writer;

    private LogFile(string path, TextWriter problems, StreamWriter? writer)
    {
        this.path = path;
        this.problems = problems;
        this.writer = writer;
    }

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>False once the file could not be opened or a write failed.</summary>
    public bool IsWriting => writer != null;

    /// <summary>Starts a fresh log at <paramref name="path"/>; <paramref name="problems"/> hears once if that fails.</summary>
    public static LogFile Open(string path, TextWriter problems)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(problems);
        var kind = DataFile.Inspect(path);
        if (kind is not (DataFileKind.Missing or DataFileKind.Regular))
        {
            // Opening a pipe for writing would wait for a reader; a device is nobody's log.
            var refused = new LogFile(path, problems, null);
            refused.Report($"it is {DataFile.Describe(kind)}");
            return refused;
        }

        try
        {
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new LogFile(path, problems, new StreamWriter(stream, new UTF8Encoding(false)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var failed = new LogFile(path, problems, null);
            failed.Report(e.Message);
            return failed;
        }
    }

    /// <summary>Writes to <paramref name="stream"/> instead of a file; lets a test stand in for a full disk.</summary>
    internal static LogFile Over(Stream stream, string name, TextWriter problems) =>
        new(name, problems, new StreamWriter(stream, new UTF8Encoding(false)));

    public override void Write(char value) => Guard(w => w.Write(value));

    public override void Write(string? value) => Guard(w => w.Write(value));

    public override void WriteLine(string? value) => Guard(w => w.WriteLine(value));

    public override void Flush() => Guard(w => w.Flush());

    protected override void Dispose(bool disposing)
    {
        if (disposing && writer is { } w)
        {
            writer = null;
            try
            {
                w.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report(e.Message);
            }
        }

        base.Dispose(disposing);
    }

    private void Guard(Action<StreamWriter> write)
    {
        if (writer is not { } w) return;
        try
        {
            write(w);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer = null;
            Report(e.Message);
            try
            {
                // The buffered rest would only fail again on the way out.
                w.BaseStream.Dispose();
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Already reported.
            }
        }
    }

    private void Report(string why)
    {
        try
        {
            problems.WriteLine($"frostline: the log file {path} cannot be written ({why}); the log goes to standard output only");
            problems.Flush();
        }
        catch (IOException)
        {
            // Nowhere left to say it.
        }
    }
}
