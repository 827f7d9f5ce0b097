using Frostline.Engine;

namespace Frostline.App;

/// <summary>The windowed run: the raylib window, the real clock, and an optional screenshot of the last frame.</summary>
internal static class WindowRunner
{
    public static int Run(IGameContent content, WorldOptions worldOptions, AppOptions options, TextWriter stderr)
    {
        // Raylib ends the whole process when it cannot open a display, so ask first.
        if (!DisplayCheck.CanOpen(out var why))
        {
            stderr.WriteLine($"frostline: cannot open a window ({why}); run with --headless to play without one");
            return Launcher.BadUsage;
        }

        // Measuring needs frames as fast as they come, not at the display's pace.
        using var window = new DesktopWindow(new WindowOptions { VSync = options.BenchFrames == null });
        using var host = new EngineHost(content, worldOptions with { Input = window.Input });
        window.Attach(host);
        try
        {
            host.Start();
            if (options.BenchFrames is { } benchFrames)
            {
                FrameBench.Run(window, host, benchFrames, Console.Out);
                return Launcher.Ok;
            }

            var result = window.Run(host, options.Frames, options.Screenshot);
            if (options.Screenshot != null && result.ScreenshotWritten != true)
            {
                stderr.WriteLine($"frostline: could not write the screenshot {options.Screenshot}");
                return Launcher.Crashed;
            }

            return Launcher.Ok;
        }
        catch (Exception e)
        {
            return Launcher.Crash(host, e, stderr);
        }
    }
}
