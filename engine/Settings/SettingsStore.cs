using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Frostline.Engine;

/// <summary>The values a saved key may hold; anything else found in the file is damage of that key.</summary>
public readonly record struct SettingRange(int Min, int Max);

/// <summary>
/// The player's saved integers (options, progress, flags) by key. Kept in memory; <see cref="Flush"/> asks
/// for a commit to <c>settings.json</c>, which a background writer carries out in order, so a frame never
/// waits for the disk. A crash at any moment leaves either the old or the new file.
/// </summary>
/// <remarks>
/// What a commit writes is a snapshot taken on the game's thread: at the flush, or at the end of a frame.
/// The writer never reads the live values, so a change of two keys (an unlock and the coins it cost) is on
/// disk whole or not at all. A commit asked for from another thread (a signal) while a frame runs writes the
/// snapshot of the last frame's end. Changes that nobody flushes are committed once they have waited
/// <see cref="CommitDelay"/> of frames (<see cref="Tick"/>), and on <see cref="Commit"/>, which the app calls
/// at shutdown and on a signal.
/// </remarks>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>A settings file larger than this is damaged: the game writes a few hundred bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>How long a change that nobody flushed may wait for its commit.</summary>
    public const float CommitDelay = 1f;

    // The last store of this process that flushed to each file: a store opened on the same file waits for it,
    // so that it reads every commit asked for before.
    private static readonly Dictionary<string, WeakReference<SettingsStore>> LastWriters = new(StringComparer.Ordinal);

    private readonly IReadOnlyDictionary<string, SettingRange> ranges;
    private readonly LogBook log;
    private readonly Func<DateTime> utcNow;
    private readonly int gameThread = Environment.CurrentManagedThreadId;

    // Set while the file is read, when a damaged file could not be moved aside: writing would overwrite the only copy.
    private bool saveBlocked;

    // Only the writer's thread uses these, one write at a time.
    private readonly List<KeyValuePair<string, int>> snapshot = [];
    private readonly ArrayBufferWriter<byte> encoded = new(512);

    // Everything below is guarded by gate: the writer runs on a pool thread, signals on their own.
    private readonly object gate = new();

    // Ordinal order keeps the file's key order stable between runs and machines.
    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, int>> settled = [];
    private long settledVersion = -1;
    private bool inFrame;
    private long version;
    private long requested;
    private long committed;
    private bool writing;
    private bool forceWrite;
    private bool failureReported;
    private float pendingFor;

    public SettingsStore(string? folder, LogBook log, IReadOnlyDictionary<string, SettingRange>? ranges = null)
        : this(folder, log, static () => DateTime.UtcNow, ranges)
    {
    }

    internal SettingsStore(string? folder, LogBook log, Func<DateTime> utcNow, IReadOnlyDictionary<string, SettingRange>? ranges = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(utcNow);
        this.log = log;
        this.utcNow = utcNow;
        this.ranges = ranges ?? new Dictionary<string, SettingRange>();
        if (folder == null) return;
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        Load(FilePath);
    }

    /// <summary>The file the store commits to, or null when it lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Called on the writer's thread before it takes each snapshot; a test holds the writer here.</summary>
    internal Action? WriterStep { get; set; }

    public int GetInt(string key, int fallback = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var value) ? value : fallback;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            version++;
        }
    }

    /// <summary>Every key and its value, in key order: what a recording needs to start a run from the same saves.</summary>
    public KeyValuePair<string, int>[] Entries()
    {
        lock (gate)
        {
            return [.. values];
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key)) version++;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            version++;
        }
    }

    /// <summary>
    /// Asks for every key to be committed and returns at once. The background writer always writes the newest
    /// values, so commits land in order and the last one wins. With nothing changed, only a missing file is
    /// written.
    /// </summary>
    public void Flush()
    {
        if (FilePath == null || saveBlocked) return;
        lock (gate)
        {
            if (Environment.CurrentManagedThreadId == gameThread || !inFrame) Settle();
            requested = settledVersion;
            forceWrite = true;
            pendingFor = 0;
            if (writing) return;
            writing = true;
        }

        lock (LastWriters)
        {
            if (!LastWriters.TryGetValue(FilePath, out var last) || !last.TryGetTarget(out var store) || store != this) LastWriters[FilePath] = new WeakReference<SettingsStore>(this);
        }

        ThreadPool.UnsafeQueueUserWorkItem(static store => store.WriteWhilePending(), this, preferLocal: false);
    }

    /// <summary>Commits every change and waits until it is on disk (or has failed and been reported).</summary>
    public void Commit()
    {
        Flush();
        WaitUntilWritten();
    }

    /// <summary>Waits until every flush asked for so far has been carried out; true for use in expressions.</summary>
    public bool WaitUntilWritten()
    {
        lock (gate)
        {
            while (writing) Monitor.Wait(gate);
        }

        return true;
    }

    /// <summary>Counts real time for changes nobody flushed, and commits them once they have waited long enough.</summary>
    public void Tick(float realSeconds)
    {
        bool due;
        lock (gate)
        {
            if (version <= requested)
            {
                pendingFor = 0;
                return;
            }

            pendingFor += realSeconds;
            due = pendingFor >= CommitDelay;
        }

        if (due) Flush();
    }

    /// <summary>A frame of the game's thread begins: its changes may be half made until it ends.</summary>
    internal void FrameBegins()
    {
        lock (gate)
        {
            inFrame = true;
        }
    }

    /// <summary>A frame has ended: the values are a state the game was in.</summary>
    internal void FrameEnds()
    {
        lock (gate)
        {
            inFrame = false;
            Settle();
        }
    }

    /// <summary>Takes the values as they are now as the next commit's content. Called under the gate.</summary>
    private void Settle()
    {
        if (settledVersion == version) return;
        settled.Clear();
        settled.AddRange(values);
        settledVersion = version;
    }

    private void WriteWhilePending()
    {
        var target = FilePath!;
        while (true)
        {
            WriterStep?.Invoke();
            long writingVersion;
            lock (gate)
            {
                var missing = forceWrite && !File.Exists(target);
                if (requested <= committed && !missing)
                {
                    writing = false;
                    forceWrite = false;
                    Monitor.PulseAll(gate);
                    return;
                }

                forceWrite = false;
                writingVersion = settledVersion;
                snapshot.Clear();
                snapshot.AddRange(settled);
            }

            var ok = Write(target, snapshot);
            lock (gate)
            {
                // A failed commit stays requested; the next flush tries again.
                if (ok)
                {
                    committed = Math.Max(committed, writingVersion);
                    failureReported = false;
                }
                else
                {
                    requested = Math.Min(requested, committed);
                    writing = false;
                    Monitor.PulseAll(gate);
                    return;
                }
            }
        }
    }

    /// <summary>Writes to a temporary file, syncs it, then moves it over the old file.</summary>
    private bool Write(string target, List<KeyValuePair<string, int>> keys)
    {
        var temp = TempFor(target);
        try
        {
            encoded.ResetWrittenCount();
            var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
            using (var writer = new Utf8JsonWriter(encoded, options))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in keys) writer.WriteNumber(key, value);
                writer.WriteEndObject();
            }

            encoded.Write("\n"u8);

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(encoded.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            // One line per run of failures: a full disk during a coin count-up must not fill the log.
            bool report;
            lock (gate)
            {
                report = !failureReported;
                failureReported = true;
            }

            if (report) log.Write(LogKind.Error, $"Settings could not be saved to {target} ({e.Message})");
            return false;
        }
    }

    /// <summary>
    /// The temporary file beside <paramref name="target"/>. Where a folder sits at the usual name (made by hand
    /// or by a tool), another name is used, so it cannot block every save of the session.
    /// </summary>
    internal static string TempFor(string target)
    {
        var temp = target + ".tmp";
        return DataFile.Inspect(temp) == DataFileKind.Directory ? $"{target}.{Environment.ProcessId}.tmp" : temp;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (DataFile.Inspect(path) == DataFileKind.Regular) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next commit, which overwrites it.
        }
    }

    private void Load(string path)
    {
        SettingsStore? previous = null;
        lock (LastWriters)
        {
            if (LastWriters.TryGetValue(path, out var last)) last.TryGetTarget(out previous);
        }

        previous?.WaitUntilWritten();
        var kind = DataFile.Inspect(path);
        if (kind == DataFileKind.Missing) return;
        if (kind != DataFileKind.Regular)
        {
            MoveAside(path, $"is {DataFile.Describe(kind)}, not a regular file", null);
            return;
        }

        byte[]? bytes;
        try
        {
            bytes = DataFile.ReadAtMost(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(path, "could not be read", e.Message);
            return;
        }

        if (bytes == null)
        {
            MoveAside(path, "is damaged", $"larger than {MaxFileBytes / 1024} KiB");
            return;
        }

        var problem = Parse(bytes, out var loaded, out var damagedKeys);
        if (problem != null)
        {
            MoveAside(path, "is damaged", problem);
            return;
        }

        foreach (var (key, value) in loaded) values[key] = value;
        if (damagedKeys.Count == 0) return;

        // Keep the file as it was for a look later, and commit the undamaged keys at once so the next start is clean.
        var damage = string.Join("; ", damagedKeys);
        if (MoveAside(path, "has damaged values", damage, keptOthers: true))
        {
            version++;
            Commit();
        }
    }

    /// <summary>
    /// Reads a flat object of integers. Returns what makes the whole file unusable, or null; keys whose value
    /// is no 32-bit integer or lies outside its range are left out and described in <paramref name="damagedKeys"/>.
    /// </summary>
    private string? Parse(byte[] bytes, out Dictionary<string, int> loaded, out List<string> damagedKeys)
    {
        loaded = new Dictionary<string, int>(StringComparer.Ordinal);
        damagedKeys = [];
        ReadOnlyMemory<byte> json = bytes;
        // Editors on some systems start a UTF-8 file with a byte-order mark; it is not damage.
        if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            return json.Length == 0 ? "the file is empty" : "not valid JSON: " + e.Message;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"the top level is {Describe(root.ValueKind)}, not an object";

            foreach (var property in root.EnumerateObject())
            {
                var value = property.Value;
                if (value.ValueKind != JsonValueKind.Number) damagedKeys.Add($"\"{property.Name}\" is {Describe(value.ValueKind)}, not an integer");
                else if (!value.TryGetInt32(out var number)) damagedKeys.Add($"\"{property.Name}\" ({value.GetRawText()}) is not a 32-bit integer");
                else if (ranges.TryGetValue(property.Name, out var range) && (number < range.Min || number > range.Max)) damagedKeys.Add($"\"{property.Name}\" ({number}) is outside {range.Min} … {range.Max}");
                else loaded[property.Name] = number;
            }
        }

        return null;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "a string",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "a number",
    };

    private bool MoveAside(string path, string what, string? problem, bool keptOthers = false)
    {
        var detail = problem == null ? "" : $" ({problem})";
        string aside;
        try
        {
            aside = DataFile.SetAside(path, utcNow());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveBlocked = true;
            log.Write(LogKind.Error,
                $"Settings file {path} {what}{detail}; it could not be moved aside ({e.Message}), so it was left in place, "
                + (keptOthers ? "the sound keys are used" : "defaults are used") + " and settings will not be saved this run");
            return false;
        }

        log.Write(LogKind.Error, keptOthers
            ? $"Settings file {path} {what}{detail}; moved it to {aside} and kept the other keys"
            : $"Settings file {path} {what}{detail}; moved it to {aside} and started from defaults");
        return true;
    }
}

/// <summary>The current world's <see cref="SettingsStore"/>.</summary>
public static class Settings
{
    private static SettingsStore Store => World.Current.Settings;

    public static string? FilePath => Store.FilePath;

    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Flush() => Store.Flush();
}
