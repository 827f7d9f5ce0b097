using Frostline.Engine;
using Frostline.Game;

namespace Frostline.App;

/// <summary>
/// Where an unexpected error goes: the whole story to the log, one line to the terminal, and a crash report in
/// the data folder, with one more line saying where it is.
/// </summary>
internal static class CrashRouting
{
    /// <summary>An error of a running world; disposing the host afterwards still commits the settings.</summary>
    public static int OfRun(EngineHost host, Exception e, TextWriter stderr, int? seed = null)
    {
        var context = ContextOf(host, seed);
        host.World.Log.Write(LogKind.Error, $"The game stopped on an unexpected error: {e}");
        stderr.WriteLine($"frostline: stopped on an unexpected error: {e.Message}");
        if (host.World.DataFolder is { } folder) Tell(CrashReport.Write(folder, e, context, DateTime.UtcNow), stderr);
        return ExitCode.Crashed;
    }

    /// <summary>An error of the start, before or around the world: no level or log lines to tell.</summary>
    public static int OfStart(string dataDir, Exception e, TextWriter log, TextWriter stderr)
    {
        log.WriteLine($"ERROR The game stopped on an unexpected error: {e}");
        stderr.WriteLine($"frostline: stopped on an unexpected error: {e.Message}");
        Tell(CrashReport.Write(dataDir, e, new CrashContext(null, null, []), DateTime.UtcNow), stderr);
        return ExitCode.Crashed;
    }

    /// <summary>An error no code catches on another thread ends the process; until disposed, it leaves a crash report first.</summary>
    public static IDisposable OfOtherThreads(string dataDir, TextWriter stderr)
    {
        void Report(object? sender, UnhandledExceptionEventArgs args)
        {
            if (args.ExceptionObject is not Exception e) return;
            stderr.WriteLine($"frostline: stopped on an unexpected error: {e.Message}");
            Tell(CrashReport.Write(dataDir, e, new CrashContext(null, null, []), DateTime.UtcNow), stderr);
        }

        AppDomain.CurrentDomain.UnhandledException += Report;
        return new Unsubscribe(() => AppDomain.CurrentDomain.UnhandledException -= Report);
    }

    /// <summary>The level being played, the seed and the log lines so far, taken before the error line joins them.</summary>
    private static CrashContext ContextOf(EngineHost host, int? seed)
    {
        var world = host.World;
        int? level = World.CurrentOrNull == world && LevelManager.Instance is { } levels ? levels.CurrentLevel
            : world.Settings.HasKey(SavedKeys.Level) ? world.Settings.GetInt(SavedKeys.Level) : null;
        var lines = world.Log.Entries.ToArray().Select(l => l.Kind == LogKind.Error ? "ERROR " + l.Text : l.Text).ToList();
        return new CrashContext(level, seed, lines);
    }

    private static void Tell(string? path, TextWriter stderr)
    {
        if (path != null) stderr.WriteLine($"frostline: a crash report is in {path}");
    }

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
