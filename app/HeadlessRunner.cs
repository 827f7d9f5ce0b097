/*
 * Plays the game without a window, stepping the host by a fixed 1/60 s until the frame count, a
 * signal, the recording or the world ends the run, and returns the exit code.
 */
using Frostline.Engine;

namespace Frostline.App;

/// <summary>The run without a window: scripted devices (or the demo's pilot) and fixed 1/60 s frames.</summary>
internal static class HeadlessRunner
{
    public static int Run(LaunchOptions run)
    {
        var worldOptions = run.World;
        using var host = new EngineHost(run.Content, worldOptions with { Input = (IInputSource?)run.AutoPlay ?? new ScriptedInput(1080, 1920) });
        var stop = false;
        using var signals = Signals.CommitOn(host.World.Settings, () => stop = true);
        int code;
        try
        {
            run.Recording?.Attach(host, worldOptions, run.Content, () => stop = true);
            host.Start();
            Launcher.WatchStartup(run.Options);
            Launcher.Started?.Invoke(host);
            var frames = run.Options.Get(CommandLine.Frames);
            // Conditions are tested before each frame: "--frames 3" runs frames 0 to 2, and
            // without it there is no limit.
            for (var frame = 0; !stop && !run.StopAsked.Asked && !host.World.QuitRequested && (frames is not { } n || frame < n); frame++) host.Frame(1f / 60f);
            code = ExitCode.Ok;
        }
        catch (Exception e)
        {
            code = CrashRouting.OfRun(host, e, run.Stderr, worldOptions.Seed);
        }

        // Runs after a crash too, while the host is still undisposed; the recording may replace
        // the code.
        return run.Recording?.End(host, code, run.Stderr) ?? code;
    }
}
