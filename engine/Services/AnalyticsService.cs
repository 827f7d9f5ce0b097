using System.Buffers;
using System.Text.Json;

namespace Frostline.Engine;

public enum ProgressionStatus { Start, Complete, Fail }

public sealed record ProgressionEvent(ProgressionStatus Status, string Progression1, string? Progression2);

/// <summary>
/// Local stand-in for the analytics service: events are kept in memory and appended to
/// <c>analytics.jsonl</c>, one JSON object a line, so a run can be inspected afterwards. The file is rotated
/// at <see cref="RotateBytes"/> (the old one kept as <c>analytics.1.jsonl</c>), and a start reads only its
/// end, to continue the numbering.
/// </summary>
public sealed class AnalyticsService
{
    public const string FileName = "analytics.jsonl";
    public const string RotatedFileName = "analytics.1.jsonl";

    /// <summary>The size at which the event file is rotated.</summary>
    public const long RotateBytes = 8L * 1024 * 1024;

    /// <summary>How far back from the end a start looks for the last event number.</summary>
    public const int TailBytes = 64 * 1024;

    private readonly List<ProgressionEvent> events = [];
    private readonly ArrayBufferWriter<byte> line = new(128);
    private Utf8JsonWriter? json;
    private readonly LogBook log;
    private readonly long rotateAt;
    private long lastSeq;
    private bool failureReported;

    public AnalyticsService(string? folder, LogBook log)
        : this(folder, log, RotateBytes, static () => DateTime.UtcNow)
    {
    }

    internal AnalyticsService(string? folder, LogBook log, long rotateAt, Func<DateTime> utcNow)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(utcNow);
        this.log = log;
        this.rotateAt = rotateAt;
        if (folder is null)
            return;

        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        lastSeq = Open(FilePath, utcNow);
    }

    /// <summary>The event log file, or null when events are kept in memory only.</summary>
    public string? FilePath { get; }

    public bool IsInitialized { get; private set; }

    public IReadOnlyList<ProgressionEvent> Events => events;

    public void Initialize() => IsInitialized = true;

    public void SendProgression(ProgressionStatus status, string progression1, string? progression2 = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(progression1);
        string progression = progression2 is null ? progression1 : progression1 + "/" + progression2;
        if (!IsInitialized)
        {
            log.Write(LogKind.Error,
                $"Analytics event refused: the analytics service is not initialised ({StatusName(status)} {progression})");
            return;
        }

        events.Add(new ProgressionEvent(status, progression1, progression2));
        lastSeq++;
        if (FilePath is { } path)
            Append(path, lastSeq, status, progression1, progression2);
    }

    internal static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => throw new ArgumentOutOfRangeException(nameof(status), status, null),
    };

    private void Append(string path, long seq, ProgressionStatus status, string progression1, string? progression2)
    {
        // One line buffer and one writer for the run: an event written at a level's end makes no garbage.
        line.ResetWrittenCount();
        if (json == null) json = new Utf8JsonWriter(line);
        else json.Reset(line);
        json.WriteStartObject();
        json.WriteNumber("seq", seq);
        json.WriteString("status", StatusName(status));
        json.WriteStartArray("progression");
        json.WriteStringValue(progression1);
        if (progression2 is not null)
            json.WriteStringValue(progression2);
        json.WriteEndArray();
        json.WriteEndObject();
        json.Flush();
        line.Write("\n"u8);

        try
        {
            // Something put in the file's place during the run must not hang the frame (a pipe) or take events.
            var kind = DataFile.Inspect(path);
            if (kind is not (DataFileKind.Regular or DataFileKind.Missing))
                throw new IOException($"it is {DataFile.Describe(kind)}, not a regular file");
            var handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            try
            {
                var length = RandomAccess.GetLength(handle);
                if (kind == DataFileKind.Regular && length + line.WrittenCount > rotateAt)
                {
                    handle.Dispose();
                    File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, RotatedFileName), overwrite: true);
                    handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
                    length = 0;
                }

                // A crash mid-line leaves a torn last line; start ours on a fresh one.
                Span<byte> last = stackalloc byte[1];
                if (length > 0 && RandomAccess.Read(handle, last, length - 1) == 1 && last[0] != (byte)'\n')
                {
                    RandomAccess.Write(handle, "\n"u8, length);
                    length++;
                }

                RandomAccess.Write(handle, line.WrittenSpan, length);
            }
            finally
            {
                handle.Dispose();
            }

            failureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (failureReported)
                return;
            failureReported = true;
            log.Write(LogKind.Error, $"Analytics event could not be written to {path} ({e.Message})");
        }
    }

    /// <summary>
    /// Finds where numbering goes on: the seq of the last readable event near the end of the file. A file that
    /// is no regular file, or has no readable event in its last <see cref="TailBytes"/>, is set aside.
    /// </summary>
    private long Open(string path, Func<DateTime> utcNow)
    {
        var kind = DataFile.Inspect(path);
        if (kind == DataFileKind.Missing)
            return 0;

        string problem;
        if (kind != DataFileKind.Regular)
        {
            problem = $"is {DataFile.Describe(kind)}, not a regular file";
        }
        else
        {
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (stream.Length == 0)
                    return 0;
                if (LastSeqInTail(stream) is { } seq)
                    return seq;
                problem = $"is damaged (no readable event in its last {TailBytes / 1024} KiB)";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Writing will fail the same way and says so then.
                return 0;
            }
        }

        try
        {
            string aside = DataFile.SetAside(path, utcNow());
            log.Write(LogKind.Error, $"Analytics file {path} {problem}; moved it to {aside} and started a new one");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failureReported = true;
            log.Write(LogKind.Error, $"Analytics file {path} {problem}; it could not be moved aside ({e.Message}), so no events are written this run");
        }
        return 0;
    }

    /// <summary>The seq of the last whole line, near the end, that is an event with a non-negative integer seq.</summary>
    private static long? LastSeqInTail(FileStream stream)
    {
        int length = (int)Math.Min(stream.Length, TailBytes);
        var tail = new byte[length];
        stream.Seek(-length, SeekOrigin.End);
        stream.ReadExactly(tail);

        ReadOnlySpan<byte> rest = tail;
        // Unless the tail starts the file, its first line is cut and cannot be trusted.
        bool firstIsWhole = length == stream.Length;
        while (rest.Length > 0)
        {
            int cut = rest[..^1].LastIndexOf((byte)'\n');
            if (cut < 0 && !firstIsWhole)
                break;
            var line = rest[(cut + 1)..];
            if (SeqOf(line) is { } seq)
                return seq;
            rest = cut < 0 ? [] : rest[..(cut + 1)];
        }
        return null;
    }

    private static long? SeqOf(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            using var document = JsonDocument.ParseValue(ref reader);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("seq", out var seq)
                && seq.ValueKind == JsonValueKind.Number
                && seq.TryGetInt64(out long value)
                && value >= 0)
                return value;
        }
        catch (JsonException)
        {
            // A torn line from a crash, or an edit: the lines before it still count.
        }
        return null;
    }
}

/// <summary>The current world's <see cref="AnalyticsService"/>.</summary>
public static class Analytics
{
    private static AnalyticsService Service => World.Current.Analytics;

    public static bool IsInitialized => Service.IsInitialized;

    public static IReadOnlyList<ProgressionEvent> Events => Service.Events;

    public static void Initialize() => Service.Initialize();

    public static void SendProgression(ProgressionStatus status, string progression1, string? progression2 = null) =>
        Service.SendProgression(status, progression1, progression2);
}
