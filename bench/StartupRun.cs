using System.Diagnostics;
using System.Globalization;

namespace Frostline.Bench;

/// <summary>
/// Start-up of the release build against a bare raylib window published the same way (tools/BareWindow), in turn
/// under the same X server, N times each: from launch to the first shown frame and to the start screen taking
/// input, timed from outside (to the game's own log line) and as each measured it from its process start.
/// Build both first (`dotnet publish app -c Release -r linux-x64 -o DIR`, `dotnet publish tools/BareWindow -c
/// Release -r linux-x64 -o DIR2`), then under Xvfb:
/// `dotnet run -c Release --project bench -- startup 10 DIR/Frostline DIR2/BareWindow [--trace]`.
/// With --trace the game's start-up trace (FROSTLINE_STARTUP_TRACE) of the last run is printed.
/// </summary>
public static class StartupRun
{
    private sealed record Times(double FirstOutside, double ReadyOutside, double FirstInside, double ReadyInside, string Trace);

    public static void Run(string[] args)
    {
        var runs = int.Parse(args[0], CultureInfo.InvariantCulture);
        var game = args[1];
        var bare = args[2];
        var trace = args.Contains("--trace");
        var data = Path.Combine(Path.GetTempPath(), "frostline-startup-" + Guid.NewGuid().ToString("N"));
        var games = new List<Times>();
        var bares = new List<Times>();
        try
        {
            // One of each first, unmeasured: the files are in the page cache for both alike.
            Once(game, data, true, false);
            Once(bare, data, false, false);
            for (var i = 0; i < runs; i++)
            {
                games.Add(Once(game, data, true, trace && i == runs - 1));
                bares.Add(Once(bare, data, false, false));
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }

        var g = Median(games.Select(t => t.ReadyOutside));
        var b = Median(bares.Select(t => t.FirstOutside));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup, {runs} runs each: the game's first frame {Median(games.Select(t => t.FirstOutside)):0} ms ({Range(games.Select(t => t.FirstOutside))}), " +
            $"start screen taking input {g:0} ms ({Range(games.Select(t => t.ReadyOutside))}); in its own count {Median(games.Select(t => t.FirstInside)):0} and {Median(games.Select(t => t.ReadyInside)):0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup: the bare window's first frame {b:0} ms ({Range(bares.Select(t => t.FirstOutside))}), in its own count {Median(bares.Select(t => t.FirstInside)):0} ms; " +
            $"the game's start screen over the bare window {g / b:0.00}, its first frame over the bare window's {Median(games.Select(t => t.FirstOutside)) / b:0.00}"));
        if (trace) Console.WriteLine(games[^1].Trace);
    }

    private static Times Once(string program, string data, bool isGame, bool trace)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (isGame)
        {
            foreach (var a in new[] { "--startup-times", "--frames", "600", "--data-dir", data }) start.ArgumentList.Add(a);
            if (trace) start.Environment["FROSTLINE_STARTUP_TRACE"] = "1";
        }

        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        double first = 0, ready = 0, firstInside = 0, readyInside = 0;
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line)
        {
            lines.Add(line);
            if (line.StartsWith("Startup: first frame shown", StringComparison.Ordinal))
            {
                first = clock.Elapsed.TotalMilliseconds;
                firstInside = Inside(line);
                if (!isGame) ready = first;
            }
            else if (line.StartsWith("Startup: start screen takes input", StringComparison.Ordinal))
            {
                ready = clock.Elapsed.TotalMilliseconds;
                readyInside = Inside(line);
                p.Kill();
                break;
            }
        }

        p.WaitForExit();
        if (first == 0) throw new InvalidOperationException($"{program} showed no frame: {errors.Result}");
        return new Times(first, ready, firstInside, isGame ? readyInside : firstInside, string.Join('\n', lines.Where(l => l.StartsWith("Startup trace", StringComparison.Ordinal))));
    }

    private static double Inside(string line) => double.Parse(line.Split(' ')[^2], CultureInfo.InvariantCulture);

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Range(IEnumerable<double> values) => string.Create(CultureInfo.InvariantCulture, $"{values.Min():0}–{values.Max():0}");
}
