using System.Globalization;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// The managed memory a whole level allocates, frame by frame, with the autopilot playing it from PLAY to its
/// end: headless, or in the window (`--window W H`, under Xvfb; the frames are drawn as the window's loop draws
/// them). For each level: the mean over all frames of play, the frames that allocated anything and what they
/// allocated, beside the steady frames (those that allocate nothing). With `--detail`, every frame that
/// allocated, with the log lines it wrote. The anchor is 0 B: a frame in which nothing new happens.
/// `dotnet run -c Release --project bench -- level-garbage [--window 540 960] [--detail] [LEVEL ...]`
/// </summary>
public static class LevelGarbage
{
    public static void Run(string[] args)
    {
        var detail = args.Contains("--detail");
        cold = args.Contains("--cold");
        int? width = null, height = null;
        var levels = new List<int>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--window")
            {
                width = int.Parse(args[++i], CultureInfo.InvariantCulture);
                height = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else if (args[i] is not ("--detail" or "--cold"))
            {
                levels.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
            }
        }

        if (levels.Count == 0) levels.AddRange([1, 20]);
        var files = LevelFile.LoadFolder(LevelLibrary.DefaultFolder);
        using var window = width is { } w ? new DesktopWindow(new WindowOptions { Width = w, Height = height!.Value, VSync = false, Sound = false }) : null;
        foreach (var level in levels)
        {
            // A level played once before, as in a game of several levels: first calls (the JIT's type loading,
            // first-time caches) stay out of the figures; `--cold` measures the first play instead.
            if (!cold) Play(files, level, window, false, quiet: true);
            Play(files, level, window, detail);
        }
    }

    private static bool cold;

    private static void Play(IReadOnlyList<LevelData> files, int level, DesktopWindow? window, bool detail, bool quiet = false)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "frostline-garbage-" + Guid.NewGuid().ToString("N"));
        var pilot = new Autopilot();
        using var host = window == null
            ? new HeadlessHost(new FrostlineContent(new ContentOptions { Levels = files }), new WorldOptions { Seed = 1, DataFolder = dataDir })
            : new EngineHost(new FrostlineContent(new ContentOptions { Levels = files }), new WorldOptions { Seed = 1, DataFolder = dataDir, Input = window.Input });
        var hands = host is HeadlessHost headless ? headless.Pointer : new ScriptedInput(540, 960);
        host.World.Input = new PilotedInput(hands, pilot);
        host.World.Settings.SetInt(SavedKeys.Level, level);
        window?.Attach(host);
        host.Start();
        bool? won = null;
        // PLAY is pressed as a click would once the start screen has offered it two frames running.
        var ready = 0;
        var pressed = false;
        for (var i = 0; i < 900 && !pressed; i++)
        {
            var ui = UIManager.Instance;
            var up = LevelManager.hasLoaded && GameManager.Instance is { IsAlive: true } && ui != null
                && ui.mainMenuPanel.isOpen && ui.playButton.IsActiveAndEnabled && ui.playButton.Interactable;
            ready = up ? ready + 1 : 0;
            if (ready >= 2 && ui!.playButton.Click())
            {
                GameManager.Instance!.OnLevelComplete += win => won ??= win;
                pressed = true;
                if (detail)
                {
                    var gm = GameManager.Instance!;
                    var handlers = gm.OnLevelComplete!.GetInvocationList().Cast<Action<bool>>().ToArray();
                    gm.OnLevelComplete = w =>
                    {
                        foreach (var h in handlers)
                        {
                            var b = GC.GetAllocatedBytesForCurrentThread();
                            h(w);
                            Console.WriteLine($"      complete handler {h.Method.DeclaringType?.Name}.{h.Method.Name}: {GC.GetAllocatedBytesForCurrentThread() - b} B");
                        }
                    };
                    var starts = gm.OnLevelStart!.GetInvocationList().Cast<Action>().ToArray();
                    gm.OnLevelStart = () =>
                    {
                        foreach (var h in starts)
                        {
                            var b = GC.GetAllocatedBytesForCurrentThread();
                            h();
                            Console.WriteLine($"      start handler {h.Method.DeclaringType?.Name}.{h.Method.Name}: {GC.GetAllocatedBytesForCurrentThread() - b} B");
                        }
                    };
                }
            }
            else
            {
                host.Frame(1f / 60f);
            }
        }

        var perFrame = new List<long>(20000);
        var logged = new List<int>(20000);
        var log = host.World.Log;
        for (var frame = 0; frame < LevelTrial.DefaultFrameLimit && won == null; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(1f / 60f);
            perFrame.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            logged.Add(log.Entries.Count);
        }

        if (quiet)
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
            return;
        }

        var total = perFrame.Sum();
        var allocating = perFrame.Count(b => b > 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level-garbage, level {level}{(cold ? ", first play" : ", played before")}{(window != null ? $", window {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}" : ", headless")}: " +
            $"{(won == true ? "won" : won == false ? "lost" : "no end")} in {perFrame.Count} frames; {(double)total / perFrame.Count:0.0} B a frame on average ({total} B in all); " +
            $"{perFrame.Count - allocating} steady frames at 0 B, {allocating} frames allocated{(allocating > 0 ? string.Create(CultureInfo.InvariantCulture, $" (median {Median(perFrame.Where(b => b > 0))} B, most {perFrame.Max()} B)") : "")}"));
        if (detail)
        {
            var lastCount = 0;
            for (var i = 0; i < perFrame.Count; i++)
            {
                var lines = string.Join(" | ", log.Entries.Skip(lastCount).Take(logged[i] - lastCount).Select(e => e.Text));
                if (perFrame[i] > 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {i}: {perFrame[i]} B {lines}"));
                lastCount = logged[i];
            }
        }

        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    private static long Median(IEnumerable<long> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
