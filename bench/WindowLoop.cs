using System.Diagnostics;
using System.Globalization;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// The window's own loop as the player runs it (<see cref="DesktopWindow.Run"/>: input, pacing, the frame,
/// the swap) under each FRAME RATE choice with vsync on and off, in play, on a quiet machine and with busy
/// loops beside it: the rate it holds over the asked rate, and the managed memory the loop's thread allocates
/// per frame (after the warm-up). Then the start of the game on a busy machine, as a player meets it: busy loops
/// during the first three seconds, then 900 frames with the saved settings (display rate, vsync on). Last,
/// the start screen and the frame-rate label. Run under Xvfb, with a null sound device so the mixer runs too:
/// `HOME=DIR-WITH-NULL-ASOUNDRC xvfb-run -a dotnet run -c Release --project bench -- window-loop 4 20`
/// (seconds a row, busy loops).
/// </summary>
public static class WindowLoop
{
    private static readonly int[] Choices = [WindowService.DisplayRate, 30, 60, 120, 144, WindowService.Unlimited];

    public static void Run(double seconds, int busyLoops)
    {
        StartOnABusyMachine(busyLoops);
        using var data = new TempFolder("frostline-window-bench-");
        using var window = new DesktopWindow();
        using var host = new EngineHost(new FrostlineContent(), new WorldOptions { DataFolder = data.Path, Seed = 1, Input = window.Input });
        window.Attach(host);
        host.Start();
        window.Run(host, 120);
        var refresh = RefreshHz();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window loop: the display reports {Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor())} Hz, taken as {refresh}"));
        Measure(window, host, refresh, seconds, "start screen", 0, [WindowService.DisplayRate, 60]);
        UIManager.Instance!.playButton.Click();
        window.Run(host, 60);
        foreach (var busy in new[] { 0, busyLoops }) Measure(window, host, refresh, seconds, "in play", busy, Choices);
        host.World.Settings.SetInt(SavedKeys.ShowFps, 1);
        Measure(window, host, refresh, seconds, "in play, FPS label shown", 0, [60, WindowService.Unlimited]);
    }

    /// <summary>A fresh window and game with the saved settings, the machine busy for its first three seconds.</summary>
    private static void StartOnABusyMachine(int busyLoops)
    {
        using var data = new TempFolder("frostline-window-bench-fresh-");
        using var window = new DesktopWindow();
        using var host = new EngineHost(new FrostlineContent(), new WorldOptions { DataFolder = data.Path, Seed = 1, Input = window.Input });
        window.Attach(host);
        host.Start();
        var refresh = RefreshHz();
        var clock = Stopwatch.StartNew();
        WindowRunResult result;
        using (BusyLoops.Start(busyLoops, TimeSpan.FromSeconds(3))) result = window.Run(host, 900);
        var rate = result.Frames / clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window loop, a fresh start with {busyLoops} busy loops for its first 3 s, cap display, vsync on: {result.Frames} frames in {clock.Elapsed.TotalSeconds:0.00} s, " +
            $"{rate:0.0} fps over the run ({rate / refresh:0.000} of the asked {refresh}), {LastSecond(host):0.0} fps over its last second ({LastSecond(host) / refresh:0.000})"));
    }

    private static void Measure(DesktopWindow window, EngineHost host, int refresh, double seconds, string what, int busyLoops, int[] choices)
    {
        foreach (var vsync in new[] { true, false })
        {
            foreach (var rate in choices)
            {
                host.World.Window.MaxFrameRate = rate;
                host.World.Window.VSync = vsync;
                var asked = Asked(refresh, rate, vsync);
                var frames = (int)Math.Ceiling((asked > 0 ? asked : 300) * seconds);
                var clock = Stopwatch.StartNew();
                WindowRunResult result;
                using (BusyLoops.Start(busyLoops, TimeSpan.FromSeconds(seconds * 3))) result = window.Run(host, frames);
                var fps = result.Frames / clock.Elapsed.TotalSeconds;
                var cap = rate switch { WindowService.DisplayRate => "display", WindowService.Unlimited => "off", _ => rate.ToString(CultureInfo.InvariantCulture) };
                var ratio = asked > 0
                    ? string.Create(CultureInfo.InvariantCulture, $"{fps / asked:0.000} of the asked {asked} over the run, {LastSecond(host) / asked:0.000} over its last second")
                    : "nothing asked (uncapped)";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"window loop, {what}{(busyLoops > 0 ? $", {busyLoops} busy loops" : ", quiet")}, cap {cap}, vsync {(vsync ? "on" : "off")}: {fps:0.0} fps, {ratio}; " +
                    $"{result.AllocatedBytesPerFrame:0.##} B allocated per frame after {DesktopWindow.WarmUpFrames}"));
            }
        }
    }

    private static int RefreshHz() => Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor()) is > 0 and var hz ? hz : 60;

    /// <summary>The rate a FRAME RATE choice asks for, 0 for none: with vsync on never more than the refresh.</summary>
    private static int Asked(int refresh, int rate, bool vsync)
    {
        var cap = rate == WindowService.DisplayRate ? refresh : Math.Max(0, rate);
        return vsync ? (cap == 0 ? refresh : Math.Min(cap, refresh)) : cap;
    }

    private static double LastSecond(EngineHost host) => FpsCounter.Of(host.World).AverageFps;
}

/// <summary>Busy shell loops beside the benchmark, ended when disposed or after a time limit, whichever comes first.</summary>
internal sealed class BusyLoops : IDisposable
{
    private readonly List<Process> loops = [];

    private BusyLoops(int count, TimeSpan limit)
    {
        var seconds = ((int)Math.Ceiling(limit.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < count; i++)
        {
            // The loop ends itself after the limit, so none outlives a benchmark that is stopped.
            var info = new ProcessStartInfo("/bin/sh", ["-c", $"end=$(( $(date +%s) + {seconds} )); while [ $(date +%s) -lt $end ]; do i=0; while [ $i -lt 100000 ]; do i=$((i+1)); done; done"]) { UseShellExecute = false };
            loops.Add(Process.Start(info)!);
        }
    }

    public static BusyLoops Start(int count, TimeSpan limit) => new(count, limit);

    public void Dispose()
    {
        foreach (var p in loops)
        {
            try
            {
                if (!p.HasExited) p.Kill();
            }
            catch (InvalidOperationException)
            {
                // Ended by itself meanwhile.
            }

            p.Dispose();
        }
    }
}
