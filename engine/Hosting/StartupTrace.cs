using System.Diagnostics;
using System.Globalization;

namespace Frostline.Engine;

/// <summary>
/// Where a start's time goes: marks of its phases (the runtime up, the levels read, the window open, the font,
/// the speakers, the first scene, the first frame), each with the milliseconds since the process started and the
/// thread it was made on. Off unless the environment variable FROSTLINE_STARTUP_TRACE is 1; on, a mark costs a
/// clock reading and nothing is written until <see cref="Lines"/> is asked for, so the trace does not slow the start.
/// </summary>
public static class StartupTrace
{
    private static readonly List<(double Ms, string What, int Thread)> Marks = [];
    private static readonly DateTime? ProcessStart = Environment.GetEnvironmentVariable("FROSTLINE_STARTUP_TRACE") == "1" ? StartOfThisProcess() : null;

    public static bool Enabled => ProcessStart != null;

    /// <summary>Notes that <paramref name="what"/> has just happened.</summary>
    public static void Mark(string what)
    {
        if (ProcessStart is not { } start) return;
        var ms = (DateTime.Now - start).TotalMilliseconds;
        lock (Marks) Marks.Add((ms, what, Environment.CurrentManagedThreadId));
    }

    /// <summary>The marks so far in time order, one line each ("Startup trace: 41 ms main entered, thread 1").</summary>
    public static IReadOnlyList<string> Lines()
    {
        lock (Marks)
        {
            return [.. Marks.OrderBy(m => m.Ms).Select(m => string.Create(CultureInfo.InvariantCulture, $"Startup trace: {m.Ms,6:0} ms {m.What}{(m.Thread == 1 ? "" : $" (thread {m.Thread})")}"))];
        }
    }

    private static DateTime StartOfThisProcess()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }
}
