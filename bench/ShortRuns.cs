using System.Diagnostics;
using System.Globalization;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// Short headless runs in a fresh process, where the runtime's compilation settings decide how fast the first
/// frames go. `short-run levels`: the autopilot plays all twenty levels one after another on this thread, from
/// PLAY to the win, and the time of play over the wall time is how many times real time it ran. `short-run daily`:
/// the day's daily level is settled by the game's own check (the autopilot and the careless pilots) as the start
/// screen does it. With `--twice` each is done again in the same process: the warm run it is measured against.
/// `runtime-table N [DLL ...]` runs both in fresh processes under each compilation setting, N times each in
/// turn, and prints the table (medians, fastest and slowest, over the warm run); each DLL is another build of
/// this benchmark (a ReadyToRun publish) run with the default settings beside the rest. `--one-core` pins every
/// run to one processor (taskset), so the compiler's background thread shares it with the game's.
/// </summary>
public static class ShortRuns
{
    /// <summary>The day the daily check is measured on: a fixed one, so every run checks the same seeds.</summary>
    public static readonly DateOnly Day = new(2027, 1, 2);

    public static void Run(string[] args)
    {
        var twice = args.Contains("--twice");
        var what = args.Length > 0 ? args[0] : "levels";
        for (var pass = 0; pass < (twice ? 2 : 1); pass++)
        {
            var clock = Stopwatch.StartNew();
            var line = what switch
            {
                "levels" => Levels(),
                "daily" => Daily(),
                _ => throw new ArgumentException($"short-run: no run named '{what}' (levels, daily)"),
            };
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"short-run {what} pass {pass + 1}: {clock.Elapsed.TotalSeconds:0.000} s; {line}"));
        }
    }

    private static string Levels()
    {
        var levels = LevelFile.LoadFolder(LevelLibrary.DefaultFolder);
        var clock = Stopwatch.StartNew();
        float played = 0;
        var won = 0;
        for (var n = 1; n <= levels.Count; n++)
        {
            var r = LevelTrial.Run(levels, n, new Autopilot());
            played += r.Seconds;
            if (r.Won) won++;
        }

        var wall = clock.Elapsed.TotalSeconds;
        return string.Create(CultureInfo.InvariantCulture, $"{won} of {levels.Count} won, {played:0.0} s of play in {wall:0.000} s: {played / wall:0} times real time");
    }

    private static string Daily()
    {
        var levels = LevelFile.LoadFolder(LevelLibrary.DefaultFolder);
        var daily = new DailyRun(Day, null, () => levels);
        var clock = Stopwatch.StartNew();
        // As the start screen goes through them: the day's seed, and the next while one fails.
        for (var k = 0; k < DailyRun.MaxAttempts; k++)
        {
            var attempt = daily.Evaluate(unchecked(daily.Seed + k), DailyChecks.Pilots);
            if (attempt.Level != null && attempt.Failure == null && attempt.Unavailable == null) return string.Create(CultureInfo.InvariantCulture, $"settled on the {k + 1}. seed in {clock.Elapsed.TotalSeconds:0.000} s ({attempt.Level.Name})");
        }

        return "no seed passed";
    }

    // ------------------------------------------------------------------ the table

    private sealed record Setting(string Name, string? Dll, (string Key, string Value)[] Environment);

    public static void Table(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? n : 5;
        var oneCore = args.Contains("--one-core");
        var self = typeof(ShortRuns).Assembly.Location;
        var settings = new List<Setting>
        {
            new("defaults (tiered, quick JIT, quick JIT for loops, tiered PGO)", null, []),
            new("tiered PGO off", null, [("DOTNET_TieredPGO", "0")]),
            new("quick JIT for loops off", null, [("DOTNET_TC_QuickJitForLoops", "0")]),
            new("tiered, no wait before tiering up", null, [("DOTNET_TC_CallCountingDelayMs", "0")]),
            new("tiered, no wait before tiering up, tiered PGO off", null, [("DOTNET_TC_CallCountingDelayMs", "0"), ("DOTNET_TieredPGO", "0")]),
            new("tiered compilation off", null, [("DOTNET_TieredCompilation", "0")]),
            new("tiered compilation off, framework's precompiled code unused", null, [("DOTNET_TieredCompilation", "0"), ("DOTNET_ReadyToRun", "0")]),
        };
        foreach (var dll in args.Skip(1).Where(a => a.EndsWith(".dll", StringComparison.Ordinal)))
        {
            settings.Add(new($"ReadyToRun build ({Path.GetFileName(Path.GetDirectoryName(dll))})", dll, []));
            settings.Add(new($"ReadyToRun build, tiered compilation off", dll, [("DOTNET_TieredCompilation", "0")]));
            settings.Add(new($"ReadyToRun build, tiered PGO off", dll, [("DOTNET_TieredPGO", "0")]));
            settings.Add(new($"ReadyToRun build, no wait before tiering up", dll, [("DOTNET_TC_CallCountingDelayMs", "0")]));
            settings.Add(new($"ReadyToRun build, no wait before tiering up, tiered PGO off", dll, [("DOTNET_TC_CallCountingDelayMs", "0"), ("DOTNET_TieredPGO", "0")]));
        }

        foreach (var what in new[] { "levels", "daily" })
        {
            var cold = settings.ToDictionary(s => s, _ => new List<double>());
            var warm = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                foreach (var s in settings)
                {
                    var (first, second) = Child(s.Dll ?? self, what, s.Environment, oneCore, twice: s == settings[0]);
                    cold[s].Add(first);
                    if (second is { } w) warm.Add(w);
                }
            }

            var warmMedian = Median(warm);
            var factor = what == "levels" ? string.Create(CultureInfo.InvariantCulture, $", {played:0.0} s of play") : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"runtime-table, {what}{(oneCore ? ", pinned to one core" : "")}{factor}, {rounds} fresh processes each: the warm run (the same again in one process, defaults) {warmMedian:0.000} s ({Range(warm)})"));
            foreach (var s in settings)
            {
                var m = Median(cold[s]);
                var times = what == "levels" ? string.Create(CultureInfo.InvariantCulture, $", {played / m:0} times real time") : "";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {s.Name}: {m:0.000} s ({Range(cold[s])}), {m / warmMedian:0.00} of the warm run{times}"));
            }
        }
    }

    private static double played;

    private static (double First, double? Second) Child(string dll, string what, (string Key, string Value)[] environment, bool oneCore, bool twice)
    {
        var start = new ProcessStartInfo(oneCore ? "taskset" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (oneCore)
        {
            // The last processor: the one other work here least likely runs on.
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add((Environment.ProcessorCount - 1).ToString(CultureInfo.InvariantCulture));
            start.ArgumentList.Add("dotnet");
        }

        foreach (var a in new[] { dll, "short-run", what }) start.ArgumentList.Add(a);
        if (twice) start.ArgumentList.Add("--twice");
        foreach (var (k, v) in environment) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"short-run {what} failed ({p.ExitCode}): {errors}");
        if (System.Text.RegularExpressions.Regex.Match(output, @"([0-9.]+) s of play") is { Success: true } m) played = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        var times = output.Split('\n').Where(l => l.StartsWith("short-run", StringComparison.Ordinal))
            .Select(l => double.Parse(l.Split(": ")[1].Split(' ')[0], CultureInfo.InvariantCulture)).ToArray();
        return (times[0], times.Length > 1 ? times[1] : null);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Range(List<double> values) => string.Create(CultureInfo.InvariantCulture, $"{values.Min():0.000}–{values.Max():0.000}");
}
