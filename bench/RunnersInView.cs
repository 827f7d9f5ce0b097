using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// What rival runners cost: level 20 with eight bots against the same level with none. In the window (run under
/// Xvfb), two games side by side, both held still four seconds into play (every runner on the track), drawn in
/// alternating blocks so a busy machine slows both alike: the frame time and draw calls of each, their ratio,
/// and each against the bare raylib loop drawing the same meshes; the same two again with every part drawn on its
/// own, as before the runners were batched. Headless, the simulation of both from PLAY,
/// frame by frame in alternating blocks: the frame with eight bots over the frame without, and one bot's share
/// over the frame without bots (the player's run). With DIR, a picture of each goes there.
/// `xvfb-run -a -s "-screen 0 2000x1200x24" dotnet run -c Release --project bench -- runners-in-view 540 960 600 [DIR]`
/// </summary>
public static class RunnersInView
{
    public const int Bots = 8;
    private const int BlockFrames = 20;

    private static readonly Color[] Colours =
    [
        new(0.95f, 0.6f, 0.1f), new(0.25f, 0.72f, 0.69f), new(0.85f, 0.2f, 0.6f), new(0.4f, 0.5f, 0.95f),
        new(0.55f, 0.8f, 0.25f), new(0.95f, 0.85f, 0.2f), new(0.6f, 0.35f, 0.85f), new(0.9f, 0.3f, 0.25f),
    ];

    /// <summary>Level 20 with <paramref name="bots"/> rivals on its own bots' lines, spread sideways and in speed.</summary>
    public static IReadOnlyList<LevelData> Levels(int bots)
    {
        var files = LevelFile.LoadFolder(LevelLibrary.DefaultFolder);
        var twenty = files[19];
        var rivals = new List<BotData>();
        for (var i = 0; i < bots; i++)
        {
            var line = twenty.Bots[i % twenty.Bots.Count];
            // Side by side on the bots' own lines at their own speeds, so they meet the obstacles as those do.
            var side = ((i / twenty.Bots.Count) - 1.5f) * 0.2f;
            var path = line.Path.Select(p => p + new Vector3(side, 0, 0)).ToList();
            rivals.Add(new BotData(path, line.Speed, Colours[i % Colours.Length]));
        }

        var list = files.ToList();
        list[19] = twenty with { Bots = rivals };
        return list;
    }

    public static void Run(int width, int height, int frames, string? pictures)
    {
        Headless(frames * 4);
        if (width == 0) return;
        var dirs = new List<string>();
        using var window = new DesktopWindow(new WindowOptions { Width = width, Height = height, VSync = false, Sound = false });
        var with = Start(Levels(Bots), window, dirs);
        var without = Start(Levels(0), window, dirs);
        try
        {
            if (pictures != null)
            {
                Directory.CreateDirectory(pictures);
                foreach (var (host, name) in new[] { (with, "bots"), (without, "none") })
                {
                    window.Attach(host);
                    host.Frame(1f / 60f);
                    window.Backend.CapturePath = Path.GetFullPath(Path.Combine(pictures, $"runners-{name}-{width}x{height}.png"));
                    host.Frame(1f / 60f);
                }
            }

            // Four ways in turn: with and without bots, drawn in batches and (as before batching) each part on its own.
            var times = new[] { new List<double>(), new List<double>(), new List<double>(), new List<double>() };
            var draws = new long[4];
            var clock = Stopwatch.StartNew();
            for (var block = 0; block < 4 * Math.Max(1, frames / BlockFrames); block++)
            {
                var way = block % 4;
                var host = way % 2 == 0 ? with : without;
                window.Attach(host);
                window.Backend.Instancing = way < 2;
                host.Frame(1f / 60f);
                for (var i = 0; i < BlockFrames; i++)
                {
                    var start = clock.Elapsed.TotalMilliseconds;
                    host.Frame(1f / 60f);
                    times[way].Add(clock.Elapsed.TotalMilliseconds - start);
                    draws[way] += window.DrawCalls;
                }
            }

            window.Backend.Instancing = true;
            var a = FrameBench.Median(times[0]);
            var b = FrameBench.Median(times[1]);
            var oneByOneWith = FrameBench.Median(times[2]);
            var oneByOneWithout = FrameBench.Median(times[3]);
            var spreadA = Spread(times[0]);
            var spreadB = Spread(times[1]);
            var bareWith = FrameBench.Run(window, with, frames, Console.Out);
            var bareWithout = FrameBench.Run(window, without, frames, Console.Out);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"runners-in-view {width}x{height}: level 20 with {Bots} bots {a:0.00} ms ({spreadA}), {draws[0] / (double)times[0].Count:0} draws; " +
                $"without bots {b:0.00} ms ({spreadB}), {draws[1] / (double)times[1].Count:0} draws; with over without {a / b:0.000} (frame rate {b / a:0.00}); " +
                $"ratio to the bare loop {bareWith.Ratio:0.00} with bots, {bareWithout.Ratio:0.00} without"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"runners-in-view {width}x{height}, every part drawn on its own (as before batching): with bots {oneByOneWith:0.00} ms ({Spread(times[2])}), {draws[2] / (double)times[2].Count:0} draws; " +
                $"without {oneByOneWithout:0.00} ms ({Spread(times[3])}), {draws[3] / (double)times[3].Count:0} draws; with over without {oneByOneWith / oneByOneWithout:0.000}; " +
                $"batched over one by one: {a / oneByOneWith:0.000} with bots, {b / oneByOneWithout:0.000} without"));
        }
        finally
        {
            with.Dispose();
            without.Dispose();
            foreach (var d in dirs.Where(Directory.Exists)) Directory.Delete(d, recursive: true);
        }
    }

    /// <summary>Level 20 of <paramref name="levels"/> four seconds into play, held still there.</summary>
    private static EngineHost Start(IReadOnlyList<LevelData> levels, DesktopWindow? window, List<string> dirs, bool hold = true)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "frostline-runners-bench-" + Guid.NewGuid().ToString("N"));
        dirs.Add(dataDir);
        var content = new FrostlineContent(new ContentOptions { Levels = levels, AutoStart = true });
        EngineHost host = window == null
            ? new HeadlessHost(content, new WorldOptions { DataFolder = dataDir, Seed = 1 })
            : new EngineHost(content, new WorldOptions { DataFolder = dataDir, Seed = 1 });
        // The autopilot steers the player on both sides, so it is still running at the held moment.
        host.World.Input = new PilotedInput(host is HeadlessHost h ? h.Pointer : new ScriptedInput(540, 960), new Autopilot());
        host.World.Settings.SetInt(SavedKeys.Level, 20);
        window?.Attach(host);
        host.Start();
        for (var i = 0; i < 900 && PlayerController.Instance is not { Enabled: true }; i++) host.Frame(1f / 60f);
        if (!hold) return host;
        for (var i = 0; i < 240; i++) host.Frame(1f / 60f);
        host.World.Time.Scale = 0;
        return host;
    }

    /// <summary>The simulation alone: both games from PLAY, a frame of each in turn, timed.</summary>
    private static void Headless(int frames)
    {
        var dirs = new List<string>();
        var times = new[] { new List<double>(), new List<double>() };
        // Warm-up: one run of each through, so both sides are timed with the compiler done.
        foreach (var bots in new[] { Bots, 0 })
        {
            using var warm = Start(Levels(bots), null, dirs, hold: false);
            for (var i = 0; i < frames; i++) warm.Frame(1f / 60f);
        }

        using var with = Start(Levels(Bots), null, dirs, hold: false);
        using var without = Start(Levels(0), null, dirs, hold: false);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            for (var side = 0; side < 2; side++)
            {
                var host = side == 0 ? with : without;
                World.MakeCurrent(host.World);
                var start = clock.Elapsed.TotalMicroseconds;
                host.Frame(1f / 60f);
                times[side].Add(clock.Elapsed.TotalMicroseconds - start);
            }
        }

        var down = with.World.FindAll<PlayerController>().Count(p => p.isBot && p.IsDefeated);
        var knocked = with.World.FindAll<RigidBody>().Count(b => !b.IsKinematic && b.SceneObject.Name == "Snowball");
        var a = times[0].Average();
        var b = times[1].Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"runners headless, level 20 over {frames} frames of play ({down} of the bots thrown down, {knocked} balls knocked off by the end): with {Bots} bots {a:0.0} µs a frame (median {FrameBench.Median(times[0]):0.0}), " +
            $"without {b:0.0} µs (median {FrameBench.Median(times[1]):0.0}); with over without {a / b:0.000}; one bot {(a - b) / Bots:0.0} µs, {(a - b) / Bots / b:0.000} of the frame without bots"));
        foreach (var d in dirs.Where(Directory.Exists)) Directory.Delete(d, recursive: true);
    }

    private static string Spread(List<double> times)
    {
        var sorted = times.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture, $"p10 {sorted[sorted.Length / 10]:0.00}, p90 {sorted[sorted.Length * 9 / 10]:0.00}");
    }
}
