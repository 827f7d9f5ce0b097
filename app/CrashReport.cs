using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Frostline.Engine;

namespace Frostline.App;

/// <summary>What was going on when the game stopped on an unexpected error.</summary>
internal sealed record CrashContext(int? Level, int? Seed, IReadOnlyList<string> RecentLines);

/// <summary>
/// A short text file in the data folder about an unexpected error, for the player to attach to a bug
/// report: the version, the system, the exception and stack, the last log lines, the level and the seed.
/// It stays on the machine. The player's home folder is written as ~, so the file names no user.
/// </summary>
internal static class CrashReport
{
    public const int LogLines = 50;

    /// <summary>Holds the name of the newest report until the next start has mentioned it.</summary>
    public const string MarkerName = "crashed.txt";

    /// <summary>Older reports beyond this many are removed, so a game that keeps crashing does not fill the disk.</summary>
    public const int Kept = 10;

    /// <summary>The report's text.</summary>
    public static string Compose(Exception error, CrashContext context, DateTime utcNow, string home)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Frostline {GameVersion.Current} stopped on an unexpected error at {utcNow:yyyy-MM-dd HH:mm:ss} UTC\n");
        text.Append(CultureInfo.InvariantCulture, $"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}), {RuntimeInformation.FrameworkDescription}\n");
        text.Append(CultureInfo.InvariantCulture, $"Level: {Show(context.Level)}, seed: {Show(context.Seed)}\n\n");
        text.Append(error.ToString().ReplaceLineEndings("\n")).Append("\n\n");
        var recent = context.RecentLines.Skip(Math.Max(0, context.RecentLines.Count - LogLines)).ToList();
        text.Append(CultureInfo.InvariantCulture, $"The last {recent.Count} log lines:\n");
        foreach (var line in recent) text.Append(line.ReplaceLineEndings("\n")).Append('\n');
        return WithoutHome(text.ToString(), home);

        static string Show(int? value) => value?.ToString(CultureInfo.InvariantCulture) ?? "none";
    }

    /// <summary>
    /// Writes a report into <paramref name="folder"/> and marks it for the next start. Returns its path, or
    /// null when it could not be written (the crash is in the log either way).
    /// </summary>
    public static string? Write(string folder, Exception error, CrashContext context, DateTime utcNow) =>
        Save(folder, Compose(error, context, utcNow, Home()), utcNow, markForNextStart: true);

    /// <summary>
    /// The report of a start that ended while opening its window, from what its note says it asked for.
    /// The start that finds the note tells the player itself, so nothing is marked for the next one.
    /// </summary>
    public static string ComposeWindowOpening(string asked, string retry, DateTime utcNow, string home)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Frostline {GameVersion.Current}: the previous start ended while opening the window (found at {utcNow:yyyy-MM-dd HH:mm:ss} UTC)\n");
        text.Append(CultureInfo.InvariantCulture, $"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}), {RuntimeInformation.FrameworkDescription}\n");
        text.Append(CultureInfo.InvariantCulture, $"Display: {Environment.GetEnvironmentVariable("DISPLAY") ?? "(DISPLAY not set)"}\n\n");
        text.Append("What the previous start asked for:\n");
        foreach (var line in asked.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries)) text.Append("  ").Append(line).Append('\n');
        text.Append(CultureInfo.InvariantCulture, $"\nThis start opens the window once with the safest settings: {retry}\n");
        return WithoutHome(text.ToString(), home);
    }

    /// <inheritdoc cref="ComposeWindowOpening"/>
    public static string? WriteWindowOpening(string folder, string asked, string retry, DateTime utcNow) =>
        Save(folder, ComposeWindowOpening(asked, retry, utcNow, Home()), utcNow, markForNextStart: false);

    private static string? Save(string folder, string report, DateTime utcNow, bool markForNextStart)
    {
        try
        {
            var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            // The next count of this second, never a freed one, so the names keep the order they were written in.
            var count = 1 + new DirectoryInfo(folder).GetFiles($"crash-{stamp}*.txt").Select(f => Age(f.Name)).Where(a => a.Stamp == stamp).Select(a => a.Count).DefaultIfEmpty(0).Max();
            var path = Path.Combine(folder, count == 1 ? $"crash-{stamp}.txt" : $"crash-{stamp}-{count}.txt");
            File.WriteAllText(path, report);
            if (markForNextStart) File.WriteAllText(Path.Combine(folder, MarkerName), Path.GetFileName(path) + "\n");
            RemoveOld(folder);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The line a start after a crash says, once: where the last report is. Null when the last run did not
    /// crash (or its report is gone).
    /// </summary>
    public static string? TakeNotice(string folder)
    {
        var marker = Path.Combine(folder, MarkerName);
        try
        {
            if (DataFile.Inspect(marker) != DataFileKind.Regular) return null;
            var bytes = DataFile.ReadAtMost(marker, 4096);
            File.Delete(marker);
            var name = bytes == null ? "" : Path.GetFileName(Encoding.UTF8.GetString(bytes).Trim());
            var report = Path.Combine(folder, name);
            return name.Length > 0 && File.Exists(report) ? $"The last run stopped on an unexpected error; its crash report is {report}" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary><paramref name="text"/> with the home folder written as ~ wherever it is a whole path (not /home/ana in /home/anabel).</summary>
    internal static string WithoutHome(string text, string home)
    {
        home = home.TrimEnd('/', '\\');
        if (home.Length < 2) return text;
        // Windows paths arrive with either separator.
        var other = home.Contains('\\') ? home.Replace('\\', '/') : home.Replace('/', '\\');
        var pattern = $"(?:{Regex.Escape(home)}|{Regex.Escape(other)})(?![^/\\\\\\s\"':;,)])";
        return Regex.Replace(text, pattern, "~", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    }

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static void RemoveOld(string folder)
    {
        var reports = new DirectoryInfo(folder).GetFiles("crash-*.txt").OrderByDescending(f => Age(f.Name)).Skip(Kept);
        foreach (var old in reports) old.Delete();
    }

    /// <summary>Newer sorts higher: the time stamp, then the count of reports in that second ("-10" after "-2").</summary>
    private static (string Stamp, int Count) Age(string name)
    {
        var stem = Path.GetFileNameWithoutExtension(name)["crash-".Length..];
        var dash = stem.LastIndexOf('-');
        return dash > 0 && int.TryParse(stem.AsSpan(dash + 1), out var n) && stem.IndexOf('-') < dash ? (stem[..dash], n) : (stem, 1);
    }
}
