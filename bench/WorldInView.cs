using System.Diagnostics;
using System.Globalization;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// What the frozen world costs a frame of level 1 in play, in the window. Game time is held still four seconds
/// into play, so every frame draws the same picture. First the frame against the bare raylib loop
/// (<see cref="FrameBench"/>) with the world and without it; then the same moment in short alternating blocks
/// with the whole world, with the sea alone (the water the track crosses) and with nothing around the
/// track, so a busy machine slows all three alike. Run under Xvfb:
/// `xvfb-run -a -s "-screen 0 2000x1200x24" dotnet run -c Release --project bench -- world-in-view 1920 1080 600`.
/// </summary>
public static class WorldInView
{
    private const int BlockFrames = 20;

    private enum Shown { World, SeaOnly, Nothing }

    public static void Run(int width, int height, int frames)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "frostline-world-bench-" + Guid.NewGuid().ToString("N"));
        using var window = new DesktopWindow(new WindowOptions { Width = width, Height = height, VSync = false });
        using var host = new EngineHost(new FrostlineContent(), new WorldOptions { DataFolder = dataDir, Seed = 1, Input = window.Input });
        window.Attach(host);
        host.Start();
        for (var i = 0; i < 600 && !(LevelManager.hasLoaded && UIManager.Instance is { playButton.Interactable: true }); i++) host.Frame(1f / 60f);
        UIManager.Instance!.playButton.Click();
        // Four seconds in: the runners are on the track and the snowfall has filled the view.
        for (var i = 0; i < 240; i++) host.Frame(1f / 60f);
        host.World.Time.Scale = 0;
        var world = host.World.FindObject(FrozenWorld.Name)!;

        var with = FrameBench.Run(window, host, frames, Console.Out);
        Show(world, Shown.Nothing);
        var without = FrameBench.Run(window, host, frames, Console.Out);

        var times = new[] { new List<double>(), new List<double>(), new List<double>() };
        var clock = Stopwatch.StartNew();
        for (var block = 0; block < 3 * Math.Max(1, frames / BlockFrames); block++)
        {
            var shown = (Shown)(block % 3);
            Show(world, shown);
            host.Frame(1f / 60f);
            for (var i = 0; i < BlockFrames; i++)
            {
                var start = clock.Elapsed.TotalMilliseconds;
                host.Frame(1f / 60f);
                times[(int)shown].Add(clock.Elapsed.TotalMilliseconds - start);
            }
        }

        var all = Median(times[(int)Shown.World]);
        var sea = Median(times[(int)Shown.SeaOnly]);
        var none = Median(times[(int)Shown.Nothing]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"world-in-view {width}x{height}: ratio to the bare loop {with.Ratio:0.00} with the world, {without.Ratio:0.00} without; " +
            $"alternating blocks: whole world {all:0.00} ms, sea only {sea:0.00} ms, nothing around the track {none:0.00} ms; " +
            $"sky, scenery and snow {100 * (all - sea) / all:0.0} % of the frame, the whole world with the sea {100 * (all - none) / all:0.0} %"));
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    private static void Show(SceneObject world, Shown shown)
    {
        world.SetActive(shown != Shown.Nothing);
        for (var i = 0; i < world.Transform.ChildCount; i++)
        {
            var child = world.Transform.GetChild(i).SceneObject;
            child.SetActive(shown == Shown.World || child.Name == "SeaSurface");
        }
    }

    private static double Median(List<double> times)
    {
        var sorted = times.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
