using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// What the frozen world costs a frame of level 1 in play, in the window. Game time is held still four seconds
/// into play, so every frame draws the same picture. The same moment is drawn four ways in short alternating
/// blocks, so a busy machine slows them alike: the whole world; the sea alone (the water the track crosses,
/// to the horizon); the level as it was before the world, whose water pieces each had a surface of their own
/// four times the track's width; and nothing around the track at all. The sky, scenery and snow are the
/// first against the second; the sea against the old surfaces it replaced is the second against the third.
/// Then the frame against the bare raylib loop (<see cref="FrameBench"/>) with the world and as before it. Run
/// under Xvfb: `xvfb-run -a -s "-screen 0 2000x1200x24" dotnet run -c Release --project bench -- world-in-view 1920 1080 600`.
/// </summary>
public static class WorldInView
{
    private const int BlockFrames = 20;

    private enum Shown { World, SeaOnly, AsBefore, Nothing }

    public static void Run(int width, int height, int frames, string? pictures = null)
    {
        using var data = new TempFolder("frostline-world-bench-");
        using var window = new DesktopWindow(new WindowOptions { Width = width, Height = height, VSync = false });
        using var host = new EngineHost(new FrostlineContent(), new WorldOptions { DataFolder = data.Path, Seed = 1, Input = window.Input });
        window.Attach(host);
        host.Start();
        for (var i = 0; i < 600 && !(LevelManager.hasLoaded && UIManager.Instance is { playButton.Interactable: true }); i++) host.Frame(1f / 60f);
        UIManager.Instance!.playButton.Click();
        // Four seconds in: the runners are on the track and the snowfall has filled the view.
        for (var i = 0; i < 240; i++) host.Frame(1f / 60f);
        host.World.Time.Scale = 0;
        var world = host.World.FindObject(FrozenWorld.Name)!;
        var oldSurfaces = OldWaterSurfaces(host.World);

        if (pictures != null)
        {
            Directory.CreateDirectory(pictures);
            foreach (var shown in Enum.GetValues<Shown>())
            {
                Show(world, oldSurfaces, shown);
                host.Frame(1f / 60f);
                window.Backend.CapturePath = Path.GetFullPath(Path.Combine(pictures, $"world-{shown}-{width}x{height}.png"));
                host.Frame(1f / 60f);
            }
        }

        var times = new[] { new List<double>(), new List<double>(), new List<double>(), new List<double>() };
        var clock = Stopwatch.StartNew();
        var ways = times.Length;
        for (var block = 0; block < ways * Math.Max(1, frames / BlockFrames); block++)
        {
            var shown = (Shown)(block % ways);
            Show(world, oldSurfaces, shown);
            host.Frame(1f / 60f);
            for (var i = 0; i < BlockFrames; i++)
            {
                var start = clock.Elapsed.TotalMilliseconds;
                host.Frame(1f / 60f);
                times[(int)shown].Add(clock.Elapsed.TotalMilliseconds - start);
            }
        }

        Show(world, oldSurfaces, Shown.World);
        var with = FrameBench.Run(window, host, frames, Console.Out);
        Show(world, oldSurfaces, Shown.AsBefore);
        var before = FrameBench.Run(window, host, frames, Console.Out);

        var all = FrameBench.Median(times[(int)Shown.World]);
        var sea = FrameBench.Median(times[(int)Shown.SeaOnly]);
        var old = FrameBench.Median(times[(int)Shown.AsBefore]);
        var none = FrameBench.Median(times[(int)Shown.Nothing]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"world-in-view {width}x{height}: alternating blocks: whole world {all:0.00} ms, sea only {sea:0.00} ms, " +
            $"the level as before the world {old:0.00} ms, nothing around the track {none:0.00} ms; " +
            $"sky, scenery and snow {Share(all, sea)} of the frame; the sea over the surfaces it replaced {Share(sea, old, all)}; " +
            $"the whole world over the level as before {Share(all, old)}; over nothing at all {Share(all, none)}; " +
            $"ratio to the bare loop {with.Ratio:0.00} with the world, {before.Ratio:0.00} as before"));
    }

    private static string Share(double more, double less, double? of = null) =>
        string.Create(CultureInfo.InvariantCulture, $"{100 * (more - less) / (of ?? more):0.0} %");

    /// <summary>The surfaces the level's water pieces had before the sea: a wave plane four times the track's
    /// width over each, see-through, moving (so not merged). Made hidden; <see cref="Show"/> shows them.</summary>
    private static List<SceneObject> OldWaterSurfaces(World world)
    {
        var surfaces = new List<SceneObject>();
        foreach (var box in world.FindAll<BoxCollider>())
        {
            var water = box.SceneObject;
            if (!water.Name.StartsWith("Water", StringComparison.Ordinal) || box.IsTrigger) continue;
            var size = box.Size;
            var surface = new SceneObject("OldSurface", water);
            surface.Transform.LocalPosition = new Vector3(0, size.Y / 2, 0);
            surface.Add<MeshHolder>(h => h.Mesh = Primitives.Plane(size.X, size.Z, 8, Math.Max(1, (int)(size.Z / 2))));
            surface.Add<MeshRenderer>(r => r.Material = Palette.Water());
            surface.SetActive(false);
            surfaces.Add(surface);
        }

        if (surfaces.Count == 0) throw new InvalidOperationException("level 1 has no water piece to compare the sea with");
        return surfaces;
    }

    private static void Show(SceneObject world, List<SceneObject> oldSurfaces, Shown shown)
    {
        world.SetActive(shown is Shown.World or Shown.SeaOnly);
        for (var i = 0; i < world.Transform.ChildCount; i++)
        {
            var child = world.Transform.GetChild(i).SceneObject;
            child.SetActive(shown == Shown.World || child.Name == "SeaSurface");
        }

        foreach (var s in oldSurfaces) s.SetActive(shown == Shown.AsBefore);
    }
}
