using Frostline.Engine;

namespace Frostline.App;

/// <summary>The windowed run: the raylib window, the real clock, and an optional screenshot of the last frame.</summary>
internal static class WindowRunner
{
    public static int Run(LaunchOptions run)
    {
        var (options, worldOptions, recording, stderr, autoplay) = (run.Options, run.World, run.Recording, run.Stderr, run.AutoPlay);
        var screenshot = options.Get(CommandLine.Screenshot);
        // Find out before the first frame whether the picture can be written at all.
        if (screenshot != null && WhyNotWritable(screenshot) is { } why)
        {
            stderr.WriteLine($"frostline: cannot write the screenshot {screenshot}: {why}");
            return ExitCode.Crashed;
        }

        // Raylib ends the whole process when it cannot open a display, so ask first.
        if (!DisplayCheck.CanOpen(out var noDisplay))
        {
            stderr.WriteLine($"frostline: cannot open a window ({noDisplay}); run with --headless to play without one");
            return ExitCode.BadUsage;
        }

        // Measuring needs frames as fast as they come, not at the display's pace.
        var benchFrames = options.Get(CommandLine.BenchFrames);
        // A screenshot or a measurement wants the exact default size; play opens where the player left it.
        var exact = benchFrames != null || screenshot != null || recording?.ReplayScreen != null;
        var size = recording?.ReplayScreen ?? (540, 960);
        var opening = WindowOpening.Begin(worldOptions.DataFolder, new WindowOptions
        {
            Width = size.Width,
            Height = size.Height,
            ClassName = "Frostline",
            VSync = benchFrames == null,
            FitToScreen = !exact,
            PreferencesFile = exact || worldOptions.DataFolder is not { } folder ? null : Path.Combine(folder, WindowPlacement.FileName),
        }, stderr);
        try
        {
            using var window = opening.Open(o => new DesktopWindow(o));
            StartupTrace.Mark("window open");
            if (autoplay != null) autoplay.Device = window.Input;
            using var host = new EngineHost(run.Content, worldOptions with { Input = (IInputSource?)autoplay ?? window.Input });
            StartupTrace.Mark("world made: content registered");
            // A signal commits the settings at once and closes the window after the frame in progress.
            using var signals = Signals.CommitOn(host.World.Settings, window.RequestClose);
            if (run.StopAsked.Asked) window.RequestClose();
            window.Attach(host);
            StartupTrace.Mark("window attached: font in");
            recording?.Attach(host, worldOptions, run.Content, window.RequestClose);
            var code = Play(window, host, run, screenshot, opening);
            return recording?.End(host, code, stderr) ?? code;
        }
        finally
        {
            // Whatever the game saw itself, it has reported; the note is for a start that died unseen.
            opening.End();
        }
    }

    private static int Play(DesktopWindow window, EngineHost host, LaunchOptions run, string? screenshot, WindowOpening opening)
    {
        var (options, stderr) = (run.Options, run.Stderr);
        try
        {
            host.Start();
            StartupTrace.Mark("first scene built");
            opening.ClearAfterFirstFrame();
            Launcher.WatchStartup(options);
            Launcher.Started?.Invoke(host);
            if (options.Get(CommandLine.BenchFrames) is { } n)
            {
                FrameBench.Run(window, host, n, Console.Out);
                return ExitCode.Ok;
            }

            var result = window.Run(host, options.Get(CommandLine.Frames), screenshot);
            if (screenshot != null && result.ScreenshotWritten != true)
            {
                var reason = WhyNotWritable(screenshot) ?? "the PNG encoder refused the frame";
                stderr.WriteLine($"frostline: could not write the screenshot {screenshot}: {reason}");
                return ExitCode.Crashed;
            }

            return ExitCode.Ok;
        }
        catch (Exception e)
        {
            return CrashRouting.OfRun(host, e, stderr, run.World.Seed);
        }
    }

    /// <summary>Why <paramref name="path"/> cannot take a file, or null when it can (its folder is created).</summary>
    internal static string? WhyNotWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
