using System.Diagnostics;
using System.Globalization;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// The window's own loop as the player runs it (<see cref="DesktopWindow.Run"/>: input, pacing, the frame,
/// the swap) under each frame-rate setting, on the start screen and in play: the rate it holds and the managed
/// memory the loop's thread allocates per frame (after the warm-up). Last, the same with the frame-rate label
/// shown: its text changes once a second, and the canvas lays out a changed text anew.
/// Run under Xvfb, with a null sound device so the mixer runs too:
/// `HOME=DIR-WITH-NULL-ASOUNDRC xvfb-run -a dotnet run -c Release --project bench -- window-loop 400`.
/// </summary>
public static class WindowLoop
{
    private static readonly (int Rate, bool VSync)[] Settings =
    [
        (WindowService.DisplayRate, true), (30, false), (60, false), (144, true), (WindowService.Unlimited, true), (WindowService.Unlimited, false),
    ];

    public static void Run(int frames)
    {
        using var data = new TempFolder("frostline-window-bench-");
        using var window = new DesktopWindow();
        using var host = new EngineHost(new FrostlineContent(), new WorldOptions { DataFolder = data.Path, Seed = 1, Input = window.Input });
        window.Attach(host);
        host.Start();
        window.Run(host, 120);
        Measure(window, host, frames, "start screen");
        UIManager.Instance!.playButton.Click();
        window.Run(host, 60);
        Measure(window, host, frames, "in play");
        host.World.Settings.SetInt(SavedKeys.ShowFps, 1);
        Measure(window, host, frames, "in play, FPS label shown");
    }

    private static void Measure(DesktopWindow window, EngineHost host, int frames, string what)
    {
        foreach (var (rate, vsync) in Settings)
        {
            host.World.Window.MaxFrameRate = rate;
            host.World.Window.VSync = vsync;
            var clock = Stopwatch.StartNew();
            var result = window.Run(host, frames);
            var fps = result.Frames / clock.Elapsed.TotalSeconds;
            var cap = rate switch { WindowService.DisplayRate => "display", WindowService.Unlimited => "off", _ => rate.ToString(CultureInfo.InvariantCulture) };
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window loop, {what}, cap {cap}, vsync {(vsync ? "on" : "off")}: {fps:0} fps over {result.Frames} frames, {result.AllocatedBytesPerFrame:0.##} B allocated per frame after {DesktopWindow.WarmUpFrames}"));
        }
    }
}
