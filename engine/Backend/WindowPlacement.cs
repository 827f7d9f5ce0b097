using System.Text.Json;
using System.Text.Json.Serialization;

namespace Frostline.Engine;

/// <summary>A rectangle of desktop pixels, top left origin (as the window system counts).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public PixelRect Intersect(PixelRect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var w = Math.Min(Right, other.Right) - x;
        var h = Math.Min(Bottom, other.Bottom) - y;
        return w > 0 && h > 0 ? new PixelRect(x, y, w, h) : default;
    }
}

/// <summary>Where the window was and whether it was fullscreen, kept between runs.</summary>
public sealed record DesktopPreferences(
    [property: JsonPropertyName("x")] int X,
    [property: JsonPropertyName("y")] int Y,
    [property: JsonPropertyName("width")] int Width,
    [property: JsonPropertyName("height")] int Height,
    [property: JsonPropertyName("fullscreen")] bool Fullscreen)
{
    [JsonIgnore]
    public PixelRect Rect => new(X, Y, Width, Height);
}

/// <summary>The desktop.json format, generated at build time so a trimmed build reads and writes it without reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(DesktopPreferences))]
public sealed partial class DesktopJson : JsonSerializerContext;

/// <summary>
/// Where the window opens: a saved place when it is still on a monitor, otherwise a portrait 9:16 window
/// that fits the work area of the monitor (at most 90 % of its height), centred in it.
/// </summary>
public static class WindowPlacement
{
    public const string FileName = "desktop.json";
    public const int MinWidth = 240;
    public const int MinHeight = 320;

    /// <summary>How much of the window's top edge must be on a monitor for a saved place to count: enough to grab its title bar.</summary>
    private const int GripWidth = 64;
    private const int GripHeight = 32;

    /// <summary>The default window in <paramref name="workArea"/>: 9:16, no taller than <paramref name="preferredHeight"/> or 90 % of the area.</summary>
    public static PixelRect Fit(PixelRect workArea, int preferredHeight = 960)
    {
        var height = Math.Min(preferredHeight, (int)(workArea.Height * 0.9));
        // A short, wide work area is rare; a narrow tall one (a portrait monitor) limits the width instead.
        height = Math.Min(height, (int)(workArea.Width * 0.9 * 16 / 9));
        height = Math.Max(height, MinHeight);
        var width = Math.Max(MinWidth, (int)MathF.Round(height * 9f / 16f));
        return new PixelRect(workArea.X + (workArea.Width - width) / 2, workArea.Y + (workArea.Height - height) / 2, width, height);
    }

    /// <summary>True when the top edge of <paramref name="window"/> can be grabbed on one of <paramref name="monitors"/>.</summary>
    public static bool IsReachable(PixelRect window, IEnumerable<PixelRect> monitors)
    {
        var top = new PixelRect(window.X, window.Y, window.Width, GripHeight);
        return monitors.Any(m => m.Intersect(top) is { Width: >= GripWidth, Height: GripHeight });
    }

    /// <summary>
    /// The saved place to open at, or null for the default one. A damaged file or a place off every monitor
    /// gives <paramref name="problem"/>, one line for the log.
    /// </summary>
    public static DesktopPreferences? Restore(string path, IReadOnlyList<PixelRect> monitors, out string? problem)
    {
        problem = null;
        var kind = DataFile.Inspect(path);
        if (kind == DataFileKind.Missing) return null;
        DesktopPreferences? saved;
        try
        {
            var bytes = kind == DataFileKind.Regular ? DataFile.ReadAtMost(path, 4096) : null;
            saved = bytes == null ? null : JsonSerializer.Deserialize(bytes, DesktopJson.Default.DesktopPreferences);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            saved = null;
        }

        if (saved is not { Width: >= MinWidth and <= 16384, Height: >= MinHeight and <= 16384 })
        {
            problem = $"The desktop preferences file {path} is damaged; the window opens at its default place";
            return null;
        }

        if (!IsReachable(saved.Rect, monitors))
        {
            problem = $"The saved window place ({saved.X}, {saved.Y}) is off every monitor; the window opens at its default place";
            return null;
        }

        return ClampToMonitor(saved, monitors);
    }

    /// <summary>
    /// A window larger than its monitor shrinks to that monitor, moved to the monitor's edge along the side that
    /// was too large; one that fits is left exactly where it was.
    /// </summary>
    private static DesktopPreferences ClampToMonitor(DesktopPreferences saved, IReadOnlyList<PixelRect> monitors)
    {
        // The monitor its top-left corner is on, or else the one holding most of its top edge.
        var top = new PixelRect(saved.X, saved.Y, saved.Width, GripHeight);
        var monitor = monitors.FirstOrDefault(m => m.Intersect(new PixelRect(saved.X, saved.Y, 1, 1)).Width > 0, monitors.MaxBy(m => (long)m.Intersect(top).Width * m.Intersect(top).Height));
        var result = saved;
        if (saved.Width > monitor.Width) result = result with { X = monitor.X, Width = Math.Max(MinWidth, monitor.Width) };
        if (saved.Height > monitor.Height) result = result with { Y = monitor.Y, Height = Math.Max(MinHeight, monitor.Height) };
        return result;
    }

    /// <summary>Writes the place through a temporary file, so a crash leaves the old file or the new one. Best effort.</summary>
    public static string? Save(string path, DesktopPreferences preferences)
    {
        // A folder where the temporary file goes would fail every save: use another name then.
        var temp = path + ".tmp";
        if (DataFile.Inspect(temp) == DataFileKind.Directory) temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            File.WriteAllText(temp, JsonSerializer.Serialize(preferences, DesktopJson.Default.DesktopPreferences));
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The window's place could not be saved to {path}: {e.Message}";
        }
    }
}
