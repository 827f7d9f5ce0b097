using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.App;

/// <summary>Turns the command line into a run: the data folder, the world, and a window or the headless loop.</summary>
internal static class Launcher
{
    // The test hook belongs to the flow that set it, so tests running side by side each reach only their own run.
    private static readonly AsyncLocal<Action<EngineHost>?> StartedHook = new();

    /// <summary>Called once the first scene is up in runs started from the flow that set it; lets a test reach the running world.</summary>
    internal static Action<EngineHost>? Started
    {
        get => StartedHook.Value;
        set => StartedHook.Value = value;
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // A signal while the game is still starting (before the run's own handlers) is kept, and the run then
        // ends cleanly at its first frame instead of the process being cut off half way through the start.
        StartupTrace.Mark("main entered: the runtime is up");
        var stopAsked = new StopRequest();
        using var early = Signals.Remember(stopAsked);
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine($"frostline: {error}");
            stderr.WriteLine(CommandLine.Usage);
            return ExitCode.BadUsage;
        }

        if (options.WantsCompletions) return options.WriteCompletions(stdout);

        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitCode.Ok;
        }

        if (options.Get(CommandLine.Version))
        {
            stdout.WriteLine(VersionLine);
            return ExitCode.Ok;
        }

        var dataDir = Path.GetFullPath(options.Get(CommandLine.DataDir) ?? DataFolder.Default());
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"frostline: cannot use the data folder {dataDir}: {e.Message}");
            return ExitCode.BadUsage;
        }

        using var logFile = LogFile.Open(Path.Combine(dataDir, "frostline.log"), stderr);
        using var echo = new TeeWriter(stdout, logFile, stderr);
        echo.WriteLine(VersionLine);
        if (CrashReport.TakeNotice(dataDir) is { } notice) echo.WriteLine(notice);
        using var otherThreads = CrashRouting.OfOtherThreads(dataDir, stderr);
        try
        {
            return Play(options, dataDir, echo, stderr, stopAsked);
        }
        catch (Exception e)
        {
            return CrashRouting.OfStart(dataDir, e, echo, stderr);
        }
    }

    /// <summary>With --startup-times, logs how long the first frame and the start screen took.</summary>
    internal static void WatchStartup(AppOptions options)
    {
        if (options.Get(CommandLine.StartupTimes)) StartupTimes.Watch();
    }

    /// <summary>The language number in the data folder's settings, read ahead of the store for the font's bake; 0 when there is none.</summary>
    private static int SavedLanguage(string dataDir)
    {
        try
        {
            var file = new FileInfo(Path.Combine(dataDir, "settings.json"));
            if (!file.Exists || file.Length > 64 * 1024) return 0;
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file.FullName));
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object && doc.RootElement.TryGetProperty(SavedKeys.Language, out var v) && v.TryGetInt32(out var n) ? n : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            return 0;
        }
    }

    /// <summary>The version flag's answer and the log's first line.</summary>
    public static string VersionLine => $"Frostline {GameVersion.Current}";

    private static int Play(AppOptions options, string dataDir, TextWriter echo, TextWriter stderr, StopRequest stopAsked)
    {
        if (!RunRecording.TryOpen(options, stderr, out var recording)) return ExitCode.BadUsage;
        // The font's atlas is made on a worker while the levels are read and the window opens.
        var systemLanguage = SystemLanguage.Name();
        if (!options.Get(CommandLine.Headless))
        {
            // The worker also guesses the run's language from the saved settings; a wrong guess costs a second bake.
            DesktopWindow.PrepareFont(FrostlineContent.FontFile, () => Language.Needs(options.Get(CommandLine.Language) ?? Language.Resolve(SavedLanguage(dataDir), systemLanguage)));
        }

        var worldOptions = new WorldOptions
        {
            DataFolder = dataDir,
            Authoring = options.Get(CommandLine.Dev),
            Seed = options.Get(CommandLine.Seed) ?? Environment.TickCount,
            LogEcho = echo,
            SettingRanges = SavedRanges.Keys,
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
                return ExitCode.BadUsage;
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
                SystemLanguage = systemLanguage,
                Language = options.Get(CommandLine.Language),
            };
            content = new FrostlineContent(recording?.Adjust(contentOptions) ?? contentOptions);
        }
        catch (LevelFileException e)
        {
            stderr.WriteLine($"frostline: {e.Message}");
            return ExitCode.BadUsage;
        }

        StartupTrace.Mark("level files read and checked");
        if (recording?.LevelProblem(content.Levels) is { } changed)
        {
            stderr.WriteLine($"frostline: {changed}");
            return ExitCode.BadUsage;
        }

        try
        {
            var run = new LaunchOptions
            {
                Content = content,
                World = worldOptions,
                Options = options,
                Recording = recording,
                Stderr = stderr,
                StopAsked = stopAsked,
                AutoPlay = autoplay,
            };
            return options.Get(CommandLine.Headless) ? HeadlessRunner.Run(run) : WindowRunner.Run(run);
        }
        finally
        {
            runEnds.Cancel();
        }
    }
}
