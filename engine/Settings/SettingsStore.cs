using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Frostline.Engine;

/// <summary>
/// The player's saved integers (options, progress, flags) by key. Kept in memory; <see cref="Flush"/> commits
/// them to <c>settings.json</c> so that a crash at any moment leaves either the old or the new file.
/// </summary>
public sealed class SettingsStore
{
    private const string FileName = "settings.json";

    // Ordinal order keeps the file's key order stable between runs and machines.
    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly LogBook log;
    private readonly Func<DateTime> utcNow;
    private bool changed;

    // Set when a damaged file could not be moved aside: writing would overwrite the only copy.
    private bool saveBlocked;

    public SettingsStore(string? folder, LogBook log)
        : this(folder, log, static () => DateTime.UtcNow)
    {
    }

    internal SettingsStore(string? folder, LogBook log, Func<DateTime> utcNow)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(utcNow);
        this.log = log;
        this.utcNow = utcNow;
        if (folder is null)
            return;

        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        Load(FilePath);
    }

    /// <summary>The file the store commits to, or null when it lives in memory only.</summary>
    public string? FilePath { get; }

    public int GetInt(string key, int fallback = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out int value) ? value : fallback;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out int old) && old == value)
            return;
        values[key] = value;
        changed = true;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key))
            changed = true;
    }

    public void DeleteAll()
    {
        values.Clear();
        changed = true;
    }

    /// <summary>Commits every key to disk: written to a temporary file, synced, then moved over the old file.</summary>
    public void Flush()
    {
        if (FilePath is not { } target || saveBlocked)
            return;
        if (!changed && File.Exists(target))
            return;

        string temp = target + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
                using (var writer = new Utf8JsonWriter(stream, options))
                {
                    writer.WriteStartObject();
                    foreach (var (key, value) in values)
                        writer.WriteNumber(key, value);
                    writer.WriteEndObject();
                }
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            changed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still marked changed, so the next Flush tries again.
            log.Write(LogKind.Error, $"Settings could not be saved to {target} ({e.Message})");
        }
    }

    private void Load(string path)
    {
        if (!File.Exists(path))
            return;

        string? problem;
        string what = "is damaged";
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            problem = Parse(bytes, out var loaded);
            if (problem is null)
            {
                foreach (var (key, value) in loaded)
                    values[key] = value;
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            what = "could not be read";
            problem = e.Message;
        }

        MoveAside(path, what, problem);
    }

    /// <summary>Reads a flat object of 32-bit integers; returns what is wrong with it, or null when it is sound.</summary>
    private static string? Parse(byte[] bytes, out Dictionary<string, int> loaded)
    {
        loaded = new Dictionary<string, int>(StringComparer.Ordinal);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            return bytes.Length == 0 ? "the file is empty" : "not valid JSON: " + e.Message;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"the top level is {Describe(root.ValueKind)}, not an object";

            foreach (var property in root.EnumerateObject())
            {
                var value = property.Value;
                if (value.ValueKind != JsonValueKind.Number)
                    return $"the value of \"{property.Name}\" is {Describe(value.ValueKind)}, not an integer";
                if (!value.TryGetInt32(out int number))
                    return $"the value of \"{property.Name}\" ({value.GetRawText()}) is not a 32-bit integer";
                loaded[property.Name] = number;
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

    private void MoveAside(string path, string what, string problem)
    {
        string stamp = utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.bad-{stamp}";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{path}.bad-{stamp}-{n}";

        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveBlocked = true;
            log.Write(LogKind.Error,
                $"Settings file {path} {what} ({problem}); it could not be moved aside ({e.Message}), so it was left in place, "
                + "defaults are used and settings will not be saved this run");
            return;
        }

        log.Write(LogKind.Error, $"Settings file {path} {what} ({problem}); moved it to {aside} and started from defaults");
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
