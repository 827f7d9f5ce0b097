using System.Text;
using System.Text.Json;

namespace Frostline.Engine;

public enum ProgressionStatus { Start, Complete, Fail }

public sealed record ProgressionEvent(ProgressionStatus Status, string Progression1, string? Progression2);

/// <summary>
/// Local stand-in for the analytics service: events are kept in memory and appended to
/// <c>analytics.jsonl</c>, one JSON object a line, so a run can be inspected afterwards.
/// </summary>
public sealed class AnalyticsService
{
    private const string FileName = "analytics.jsonl";

    private readonly List<ProgressionEvent> events = [];
    private readonly LogBook log;
    private long lastSeq;

    public AnalyticsService(string? folder, LogBook log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        if (folder is null)
            return;

        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        lastSeq = ReadLastSeq(FilePath);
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
        try
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            // A crash mid-line leaves a torn last line; start ours on a fresh one.
            if (stream.Length > 0 && LastByte(path) != (byte)'\n')
                stream.WriteByte((byte)'\n');
            using (var writer = new Utf8JsonWriter(stream))
            {
                writer.WriteStartObject();
                writer.WriteNumber("seq", seq);
                writer.WriteString("status", StatusName(status));
                writer.WriteStartArray("progression");
                writer.WriteStringValue(progression1);
                if (progression2 is not null)
                    writer.WriteStringValue(progression2);
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            stream.WriteByte((byte)'\n');
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogKind.Error, $"Analytics event could not be written to {path} ({e.Message})");
        }
    }

    private static int LastByte(string path)
    {
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (reader.Length == 0)
            return -1;
        reader.Seek(-1, SeekOrigin.End);
        return reader.ReadByte();
    }

    /// <summary>Continues numbering after earlier runs, so seq keeps rising through the whole file.</summary>
    private static long ReadLastSeq(string path)
    {
        if (!File.Exists(path))
            return 0;
        long last = 0;
        try
        {
            foreach (string line in File.ReadLines(path, Encoding.UTF8))
            {
                try
                {
                    using var document = JsonDocument.Parse(line);
                    if (document.RootElement.ValueKind == JsonValueKind.Object
                        && document.RootElement.TryGetProperty("seq", out var seq)
                        && seq.TryGetInt64(out long value))
                        last = Math.Max(last, value);
                }
                catch (JsonException)
                {
                    // A torn line from a crash carries no number; the lines around it still do.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing will fail the same way and says so then.
        }
        return last;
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
