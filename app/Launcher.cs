using System.Runtime.InteropServices;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.App;

/// <summary>Turns the command line into a run: the data folder, the world, and a window or the headless loop.</summary>
internal static class Launcher
{
    public const int Ok = 0;
    public const int Crashed = 1;
    public const int BadUsage = 2;

    /// <summary>What the saved keys may hold; anything else in the file is damage of that key.</summary>
    public static readonly IReadOnlyDictionary<string, SettingRange> SavedRanges = new Dictionary<string, SettingRange>
    {
        [SavedKeys.Coins] = new(0, int.MaxValue),
        [SavedKeys.Level] = new(1, int.MaxValue),
    };

    // The test hooks belong to the flow that set them, so tests running side by side each reach only their own run.
    private static readonly AsyncLocal<Action<EngineHost>?> StartedHook = new();
    private static readonly AsyncLocal<Action?> SignalCommittedHook = new();

    /// <summary>Called once the first scene is up in runs started from the flow that set it; lets a test reach the running world.</summary>
    internal static Action<EngineHost>? Started
    {
        get => StartedHook.Value;
        set => StartedHook.Value = value;
    }

    /// <summary>Called on the signal's thread once a signal has committed the settings of a run started from the flow that set it; for tests.</summary>
    internal static Action? SignalCommitted
    {
        get => SignalCommittedHook.Value;
        set => SignalCommittedHook.Value = value;
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // A signal while the game is still starting (before the run's own handlers) is kept, and the run then
        // ends cleanly at its first frame instead of the process being cut off half way through the start.
        StartupTrace.Mark("main entered: the runtime is up");
        var stopAsked = new StopRequest();
        using var early = new Registrations(
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, stopAsked.Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, stopAsked.Handle));
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine($"frostline: {error}");
            stderr.WriteLine(CommandLine.Usage);
            return BadUsage;
        }

        if (options.WantsCompletions) return options.WriteCompletions(stdout);

        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return Ok;
        }

        if (options.Get(CommandLine.Version))
        {
            stdout.WriteLine(VersionLine);
            return Ok;
        }

        var dataDir = Path.GetFullPath(options.Get(CommandLine.DataDir) ?? DataFolder.Default());
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"frostline: cannot use the data folder {dataDir}: {e.Message}");
            return BadUsage;
        }

        using var logFile = LogFile.Open(Path.Combine(dataDir, "frostline.log"), stderr);
        using var echo = new TeeWriter(stdout, logFile, stderr);
        echo.WriteLine(VersionLine);
        if (CrashReport.TakeNotice(dataDir) is { } notice) echo.WriteLine(notice);
        using var otherThreads = ReportCrashesOfOtherThreads(dataDir, stderr);
        try
        {
            return Play(options, dataDir, echo, stderr, stopAsked);
        }
        catch (Exception e)
        {
            // The whole story goes to the log; the terminal gets one line, and one more for the report.
            echo.WriteLine($"ERROR The game stopped on an unexpected error: {e}");
            stderr.WriteLine($"frostline: stopped on an unexpected error: {e.Message}");
            TellReport(CrashReport.Write(dataDir, e, new CrashContext(null, null, []), DateTime.UtcNow), stderr);
            return Crashed;
        }
    }

    /// <summary>With --startup-times, logs how long the first frame and the start screen took.</summary>
    internal static void WatchStartup(AppOptions options)
    {
        if (options.Get(CommandLine.StartupTimes)) StartupTimes.Watch();
    }

    /// <summary>An error no code catches on another thread ends the process; it leaves a crash report first.</summary>
    private static IDisposable ReportCrashesOfOtherThreads(string dataDir, TextWriter stderr)
    {
        void Report(object? sender, UnhandledExceptionEventArgs args)
        {
            if (args.ExceptionObject is not Exception e) return;
            stderr.WriteLine($"frostline: stopped on an unexpected error: {e.Message}");
            TellReport(CrashReport.Write(dataDir, e, new CrashContext(null, null, []), DateTime.UtcNow), stderr);
        }

        AppDomain.CurrentDomain.UnhandledException += Report;
        return new Unsubscribe(() => AppDomain.CurrentDomain.UnhandledException -= Report);
    }

    /// <summary>The version flag's answer and the log's first line.</summary>
    public static string VersionLine => $"Frostline {GameVersion.Current}";

    private static int Play(AppOptions options, string dataDir, TextWriter echo, TextWriter stderr, StopRequest stopAsked)
    {
        if (!RunRecording.TryOpen(options, stderr, out var recording)) return BadUsage;
        // The font's atlas is made on a worker while the levels are read and the window opens.
        if (!options.Get(CommandLine.Headless)) DesktopWindow.PrepareFont(FrostlineContent.FontFile);
        var worldOptions = new WorldOptions
        {
            DataFolder = dataDir,
            Authoring = options.Get(CommandLine.Dev),
            Seed = options.Get(CommandLine.Seed) ?? Environment.TickCount,
            LogEcho = echo,
            SettingRanges = SavedRanges,
        };
        worldOptions = recording?.Adjust(worldOptions) ?? worldOptions;
        string? imported = null;
        if (options.Get(CommandLine.Import) is { } import)
        {
            // Checked like any level file before the game starts; a broken one stops the start with its line.
            var shelf = options.Get(CommandLine.Dev)
                ? new LevelShelf(options.Get(CommandLine.Levels) is { } dev ? Path.GetFullPath(dev) : EditorSession.SourceLevels(), Path.Combine(dataDir, LevelShelf.SharedFolder))
                : LevelShelf.OfDataFolder(dataDir);
            imported = shelf.Import(Path.GetFullPath(import), out var reason);
            if (imported == null)
            {
                stderr.WriteLine($"frostline: {reason}");
                return BadUsage;
            }

            echo.WriteLine($"Imported {import} into {shelf.Folder} as {imported}");
        }

        FrostlineContent content;
        // The demo's pilot sits between the device and the game; the window gives it its device once open.
        var autoplay = options.Get(CommandLine.AutoPlay) ? new PilotedInput(new ScriptedInput(1080, 1920), new Autopilot()) : null;
        // A daily check still at work when the run ends stops with it; in a process of its own that ends anyway,
        // but a run inside another program (the tests) would leave it playing on.
        using var runEnds = new CancellationTokenSource();
        try
        {
            var contentOptions = new ContentOptions
            {
                LevelOverride = options.Get(CommandLine.Level),
                AutoStart = options.Get(CommandLine.AutoStart),
                LevelsFolder = options.Get(CommandLine.Levels) is { } levels ? Path.GetFullPath(levels) : null,
                AutoPlay = autoplay,
                DailyDate = DateOnly.FromDateTime(DateTime.UtcNow),
                DailySeed = options.Get(CommandLine.DailySeed),
                DailyCheck = (level, stop) =>
                {
                    using var either = CancellationTokenSource.CreateLinkedTokenSource(stop, runEnds.Token);
                    return DailyChecks.Pilots(level, either.Token);
                },
                AuthorRun = (level, stop) =>
                {
                    using var either = CancellationTokenSource.CreateLinkedTokenSource(stop, runEnds.Token);
                    return LevelTrial.Run(level, new Autopilot(), stop: either.Token).AsAuthorRun();
                },
                LadderCheck = (level, difficulty, trialDone, stop) =>
                {
                    using var either = CancellationTokenSource.CreateLinkedTokenSource(stop, runEnds.Token);
                    return LadderCheck.InGame(level, difficulty, trialDone, either.Token);
                },
                OpenEditor = imported,
            };
            content = new FrostlineContent(recording?.Adjust(contentOptions) ?? contentOptions);
        }
        catch (LevelFileException e)
        {
            stderr.WriteLine($"frostline: {e.Message}");
            return BadUsage;
        }

        StartupTrace.Mark("level files read and checked");
        if (recording?.LevelProblem(content.Levels) is { } changed)
        {
            stderr.WriteLine($"frostline: {changed}");
            return BadUsage;
        }

        try
        {
            return options.Get(CommandLine.Headless)
                ? RunHeadless(content, worldOptions, options, recording, stderr, stopAsked, autoplay)
                : WindowRunner.Run(content, worldOptions, options, recording, stderr, stopAsked, autoplay);
        }
        finally
        {
            runEnds.Cancel();
        }
    }

    private static int RunHeadless(FrostlineContent content, WorldOptions worldOptions, AppOptions options, RunRecording? recording, TextWriter stderr, StopRequest stopAsked, PilotedInput? autoplay)
    {
        using var host = new EngineHost(content, worldOptions with { Input = (IInputSource?)autoplay ?? new ScriptedInput(1080, 1920) });
        var stop = false;
        using var signals = CommitOnSignals(host.World.Settings, () => stop = true);
        int code;
        try
        {
            recording?.Attach(host, worldOptions, content, () => stop = true);
            host.Start();
            WatchStartup(options);
            Started?.Invoke(host);
            var frames = options.Get(CommandLine.Frames);
            for (var frame = 0; !stop && !stopAsked.Asked && !host.World.QuitRequested && (frames is not { } n || frame < n); frame++) host.Frame(1f / 60f);
            code = Ok;
        }
        catch (Exception e)
        {
            code = Crash(host, e, stderr, worldOptions.Seed);
        }

        return recording?.End(host, code, stderr) ?? code;
    }

    /// <summary>
    /// On SIGTERM and SIGINT the settings are committed at once, from the signal's thread. With
    /// <paramref name="stop"/> the run then ends in its own time; without, the process ends as the signal asks.
    /// </summary>
    internal static IDisposable CommitOnSignals(SettingsStore settings, Action? stop)
    {
        // The signal's thread does not carry the flow of the run: the hook is taken now.
        var committed = SignalCommitted;
        void Handle(PosixSignalContext context)
        {
            settings.Commit();
            committed?.Invoke();
            if (stop == null) return;
            context.Cancel = true;
            stop();
        }

        return new Registrations(PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle));
    }

    /// <summary>
    /// Reports an unexpected failure, with a crash report in the data folder; disposing the host afterwards
    /// still commits the settings.
    /// </summary>
    internal static int Crash(EngineHost host, Exception e, TextWriter stderr, int? seed = null)
    {
        var context = CrashContextOf(host, seed);
        host.World.Log.Write(LogKind.Error, $"The game stopped on an unexpected error: {e}");
        stderr.WriteLine($"frostline: stopped on an unexpected error: {e.Message}");
        if (host.World.DataFolder is { } folder) TellReport(CrashReport.Write(folder, e, context, DateTime.UtcNow), stderr);
        return Crashed;
    }

    /// <summary>The level being played, the seed and the log lines so far, taken before the error line joins them.</summary>
    private static CrashContext CrashContextOf(EngineHost host, int? seed)
    {
        var world = host.World;
        int? level = World.CurrentOrNull == world && LevelManager.Instance is { } levels ? levels.CurrentLevel
            : world.Settings.HasKey(SavedKeys.Level) ? world.Settings.GetInt(SavedKeys.Level) : null;
        var lines = world.Log.Entries.ToArray().Select(l => l.Kind == LogKind.Error ? "ERROR " + l.Text : l.Text).ToList();
        return new CrashContext(level, seed, lines);
    }

    private static void TellReport(string? path, TextWriter stderr)
    {
        if (path != null) stderr.WriteLine($"frostline: a crash report is in {path}");
    }

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>Remembers a SIGTERM or SIGINT that came before the run could act on it.</summary>
    internal sealed class StopRequest
    {
        private volatile bool asked;

        public bool Asked => asked;

        public void Handle(PosixSignalContext context)
        {
            asked = true;
            context.Cancel = true;
        }
    }

    private sealed class Registrations(params PosixSignalRegistration[] registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var registration in registrations) registration.Dispose();
        }
    }
}

/// <summary>
/// Writes each line to standard output and to the run's log file. Standard output is best effort too: a
/// closed or full one is reported once on standard error and left alone.
/// </summary>
internal sealed class TeeWriter(TextWriter first, TextWriter second, TextWriter problems) : TextWriter
{
    private bool firstBroken;

    public override System.Text.Encoding Encoding => first.Encoding;

    public override void Write(char value)
    {
        ToFirst(w => w.Write(value));
        second.Write(value);
    }

    public override void Write(string? value)
    {
        ToFirst(w => w.Write(value));
        second.Write(value);
    }

    public override void WriteLine(string? value)
    {
        ToFirst(w => w.WriteLine(value));
        second.WriteLine(value);
    }

    public override void Flush()
    {
        ToFirst(w => w.Flush());
        second.Flush();
    }

    private void ToFirst(Action<TextWriter> write)
    {
        if (firstBroken) return;
        try
        {
            write(first);
        }
        catch (IOException e)
        {
            firstBroken = true;
            try
            {
                problems.WriteLine($"frostline: standard output cannot be written ({e.Message}); the log goes to the log file only");
            }
            catch (IOException)
            {
                // Nowhere left to say it.
            }
        }
    }
}
