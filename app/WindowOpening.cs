using System.Diagnostics;
using System.Globalization;
using System.Text;
using Frostline.Engine;

namespace Frostline.App;

/// <summary>One start of the game: its process, told apart from a later process that got the same number.</summary>
internal readonly record struct StartId(int Pid, DateTime StartedUtc)
{
    public static StartId Current
    {
        get
        {
            using var self = Process.GetCurrentProcess();
            return new StartId(self.Id, self.StartTime.ToUniversalTime());
        }
    }

    public bool IsRunning()
    {
        try
        {
            using var process = Process.GetProcessById(Pid);
            return Math.Abs((process.StartTime.ToUniversalTime() - StartedUtc).TotalSeconds) < 1;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>
/// A note in the data folder while the window opens. When opening fails, raylib ends the process in native
/// code, where nothing can be caught or logged; the note outlives such a start, and the next start writes a
/// crash report, says so on one line and opens its window once with the safest settings.
/// </summary>
internal sealed class WindowOpening
{
    /// <summary>The notes are <c>opening-window-PID.txt</c>: starts side by side in one folder each keep their own.</summary>
    public const string Prefix = "opening-window-";

    private const int MaxNoteBytes = 4096;

    private string? note;

    private WindowOpening(WindowOptions options, string? note)
    {
        Options = options;
        this.note = note;
    }

    /// <summary>What this start opens its window with: what was wanted, or the safest settings after a start that died opening it.</summary>
    public WindowOptions Options { get; }

    /// <summary>
    /// Before the window opens: reports a start that ended while opening its window (a crash report and one
    /// line on <paramref name="stderr"/>, then this start takes the safest settings) and leaves the note for
    /// this start. <paramref name="self"/> stands for this start (tests give a made-up one).
    /// </summary>
    public static WindowOpening Begin(string? folder, WindowOptions wanted, TextWriter stderr, StartId? self = null)
    {
        ArgumentNullException.ThrowIfNull(stderr);
        var options = wanted;
        if (folder != null && TakePrevious(folder) is { } asked)
        {
            options = Safest(wanted);
            var report = CrashReport.WriteWindowOpening(folder, asked, DesktopWindow.Describe(options), DateTime.UtcNow);
            var where = report == null ? "" : $"; a crash report is in {report}";
            stderr.WriteLine($"frostline: the previous start ended while opening the window; this start opens it with the safest settings (no MSAA, no vsync hint, {options.Width} × {options.Height}){where}");
        }

        var note = folder == null ? null : Leave(folder, self ?? StartId.Current, options);
        return new WindowOpening(note == null ? options : options with { OpeningFailed = line => Tell(note, line) }, note);
    }

    /// <summary>
    /// Opens the window with <see cref="Options"/>. A native failure ends the process inside
    /// <paramref name="opener"/> and the note stays for the next start.
    /// </summary>
    public T Open<T>(Func<WindowOptions, T> opener)
    {
        ArgumentNullException.ThrowIfNull(opener);
        return opener(Options);
    }

    /// <summary>The same window without multisampling and the vsync hint, at the default size and place.</summary>
    public static WindowOptions Safest(WindowOptions wanted)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        var defaults = new WindowOptions();
        // A window asked for at an exact size (a screenshot, a measurement, the screen a replay was recorded on) keeps it.
        var exact = !wanted.FitToScreen;
        return wanted with
        {
            Msaa = false,
            VSync = false,
            Width = exact ? wanted.Width : defaults.Width,
            Height = exact ? wanted.Height : defaults.Height,
            FitToScreen = false,
            PreferencesFile = null,
        };
    }

    /// <summary>Called once a frame has been shown: the window is open, the note goes.</summary>
    public void Shown() => Remove();

    /// <summary>Called when the run ends on any path the game itself sees (and reports, if it was an error).</summary>
    public void End() => Remove();

    /// <summary>Adds to the current world what calls <see cref="Shown"/> at the step after the first frame.</summary>
    public void ClearAfterFirstFrame()
    {
        if (note == null) return;
        var o = new SceneObject("WindowOpening");
        o.KeepAcrossLoads();
        o.Add<ClearOnSecondStep>(c => c.Opening = this);
    }

    private void Remove()
    {
        if (note == null) return;
        try
        {
            File.Delete(note);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next start will report a start that did open; better than none when one did not.
        }

        note = null;
    }

    /// <summary>
    /// What the newest note of a start no longer running asked for (all such notes are removed); null when
    /// there is none. Notes of starts still running, side by side with this one, are left alone.
    /// </summary>
    private static string? TakePrevious(string folder)
    {
        string? newest = null;
        var newestTime = DateTime.MinValue;
        string[] notes;
        try
        {
            notes = Directory.GetFiles(folder, Prefix + "*.txt");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        foreach (var path in notes)
        {
            try
            {
                if (DataFile.Inspect(path) != DataFileKind.Regular) continue;
                var text = Encoding.UTF8.GetString(DataFile.ReadAtMost(path, MaxNoteBytes) ?? []);
                if (StartOf(text) is { } start && start.IsRunning()) continue;
                var written = File.GetLastWriteTimeUtc(path);
                File.Delete(path);
                if (written < newestTime) continue;
                newestTime = written;
                newest = text.Trim().Length > 0 ? text : "(the note was empty)";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another start took it first.
            }
        }

        return newest;
    }

    private static string? Leave(string folder, StartId self, WindowOptions options)
    {
        var path = Path.Combine(folder, $"{Prefix}{self.Pid.ToString(CultureInfo.InvariantCulture)}.txt");
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"process: {self.Pid} started {self.StartedUtc:O}\n");
        text.Append(CultureInfo.InvariantCulture, $"version: {GameVersion.Current}\n");
        text.Append(CultureInfo.InvariantCulture, $"window: {DesktopWindow.Describe(options)}\n");
        text.Append(CultureInfo.InvariantCulture, $"place: {(options.PreferencesFile != null ? "the saved place, else " : "")}{(options.FitToScreen ? "fitted to the work area" : "centred at that size")}\n");
        try
        {
            File.WriteAllText(path, text.ToString());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the note this start is as it was before: a start that dies here says nothing.
            return null;
        }
    }

    /// <summary>Adds why the window could not be opened to the note, for the next start's report.</summary>
    private static void Tell(string note, string line)
    {
        try
        {
            File.AppendAllText(note, $"ended with: {line}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The line went to standard error all the same.
        }
    }

    private static StartId? StartOf(string text)
    {
        const string Head = "process: ";
        var line = text.Split('\n')[0];
        if (!line.StartsWith(Head, StringComparison.Ordinal)) return null;
        var parts = line[Head.Length..].Split(" started ");
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
            && DateTime.TryParse(parts[1], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var started)
            ? new StartId(pid, started.ToUniversalTime())
            : null;
    }

    /// <summary>A frame is shown at the end of its step, so the second step is the first after a shown frame.</summary>
    private sealed class ClearOnSecondStep : Component
    {
        private int steps;

        public WindowOpening? Opening { get; set; }

        protected override void OnFrame()
        {
            if (++steps < 2) return;
            Opening?.Shown();
            SceneObject.Destroy();
        }
    }
}
