/*
 * Reads the options and level files, then hands over to LadderRun or Medals, whose return value
 * becomes the exit code. Both work on the shared levels, seeds, cores and clock, so these are set
 * before the dispatch. Each runs its trials in parallel, stores every result under its own index
 * or key, and prints its tables only when all workers have finished, so the rows come out in level
 * order whichever worker ends first. The tables go to standard output, LadderRun's progress and
 * level file errors to the error stream.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Frostline.Content;
using Frostline.Game;
using Frostline.Tools;

// Checks the ladder's levels (the generated levels past the level files) as the game does before it offers one,
// every level side by side on every core, and prints what each became and a summary; --medals instead plays the
// level files with the autopilot and the skill presets and prints the medals the presets earn.
const string Usage = "Usage: dotnet run --project tools/LadderReport -- [--levels DIR] [--from N] [--count N] [--seeds N] [--threads N] [--medals] [--quiet]";
if (!ToolArgs.TryRead("ladder-report", Usage, args, 0, ["--levels", "--from", "--count", "--seeds", "--threads"], out var cli, ["--medals", "--quiet", "--first"])
    || !cli.TryNumber("--count", cli.Text("--count"), 200, 1, out var count)
    || !cli.TryNumber("--seeds", cli.Text("--seeds"), LadderCheck.Seeds, 1, out var seeds, most: 1000)
    || !cli.TryNumber("--threads", cli.Text("--threads"), 0, 1, out var threads))
{
    return ToolArgs.Refused;
}

if (cli.Levels(cli.Text("--levels") ?? Path.Combine(AppContext.BaseDirectory, "levels")) is not { } levels) return ToolArgs.Refused;
// The least number allowed depends on the files just loaded, so this option is read after them:
// with 20 level files the ladder starts at 21, which is also the default.
if (!cli.TryNumber("--from", cli.Text("--from"), levels.Count + 1, levels.Count + 1, out var from)) return ToolArgs.Refused;
// A thread count of 0 stands for no --threads given and becomes one worker per processor.
var cores = threads > 0 ? threads : Environment.ProcessorCount;
var clock = Stopwatch.StartNew();
return cli.Has("--medals") ? Medals() : LadderRun();

int LadderRun()
{
    var ladder = new Ladder(() => levels);
    var numbers = Enumerable.Range(from, count).ToArray();
    // Each worker writes only the slot of its own index, so the array needs no lock; tried, failed
    // and done are shared by the workers and use concurrent types or Interlocked.
    var choices = new LadderChoice[count];
    var tried = new ConcurrentDictionary<int, int>();
    var failed = new ConcurrentBag<(int Number, int Attempt, string Why)>();
    var done = 0;
    try
    {
        // One level to a core: its stages run one trial after another, so every core stays busy.
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = cores }, i =>
        {
            var n = numbers[i];
            var d = Ladder.Difficulty(ladder.Step(n));
            // With --first only attempt 0 is checked and taken whatever its verdict. Otherwise
            // Choose picks the attempt and reports each one it checked to the callback, which
            // counts it and keeps the reason when it failed.
            choices[i] = cli.Has("--first") ? new LadderChoice(n, 0, ladder.Attempt(n, 0), LadderCheck.Run(ladder.Attempt(n, 0), d, 1, seeds: seeds, whole: true)) : ladder.Choose(n, level => LadderCheck.Run(level, d, 1, seeds: seeds), c =>
            {
                tried.AddOrUpdate(n, 1, (_, k) => k + 1);
                if (!c.Verdict.Passed) failed.Add((n, c.Attempt, c.Verdict.Failure!));
            });
            // The --first path never reaches the callback, so its one check is counted here; where
            // the callback has already counted, TryAdd changes nothing. The table below looks up
            // every level in tried and would throw on a missing key.
            tried.TryAdd(n, 1);
            // Increment hands each worker a different value, so each multiple of ten is reported
            // once, even when two levels finish together.
            var k = Interlocked.Increment(ref done);
            if (!cli.Has("--quiet") && k % 10 == 0) Console.Error.WriteLine($"ladder-report: {k} of {count} levels checked");
        });
    }
    catch (AggregateException e) when (e.InnerException is LevelFileException f)
    {
        // Parallel.For wraps what a worker throws in an AggregateException, so the level file
        // error is looked for inside it; other exceptions pass through.
        Console.Error.WriteLine($"ladder-report: {f.Message}");
        return 1;
    }

    string Pct(float r) => string.Create(CultureInfo.InvariantCulture, $"{r * 100,3:0}");
    Console.WriteLine($"{"level",5} {"name",-20} {"rise",4} {"attempt",7} {"length",6} {"waters",6} {"obst",4} | {"auto",4} {"coins",5} {"time",6} | {"expert",6} {"novice",6} | verdict");
    for (var i = 0; i < count; i++)
    {
        var c = choices[i];
        var v = c.Verdict;
        var stats = LevelStats.Of(c.Level);
        var waters = LevelSegments.Cut(c.Level).Count(s => s.Kind == SegmentKind.Water);
        // Attempts count from 0 in the code and from 1 in the table: attempt 2 with five checks
        // run prints as "3 of 5". The column widths must match those of the header above.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{c.Number,5} {c.Level.Name,-20} {Ladder.Difficulty(ladder.Step(c.Number)),4:0.00} {c.Attempt + 1,3} of {tried[c.Number],-2} {stats.Length,6:0} {waters,6} {stats.Obstacles,4} | {(v.Author.Won ? "won" : "lost"),4} {v.Author.Coins,5} {v.Author.Seconds,5:0.0}s | {Pct(v.ExpertRate),5}% {Pct(v.NoviceRate),5}% | {(v.Passed ? "passed" : "nearest: " + v.Failure)}"));
    }

    var passed = choices.Count(c => c.Verdict.Passed);
    var distinct = choices.Select(c => c.Level.Hash).Distinct().Count();
    Console.WriteLine();
    Console.WriteLine($"{count} ladder levels ({from} to {from + count - 1}) from {levels.Count} level files, {seeds} seeds a preset");
    Console.WriteLine($"passed their check: {passed} of {count}; {count - passed} took the nearest of {Ladder.MaxAttempts} attempts; all different: {distinct == count}");
    // Counts only levels that passed, by the number of the attempt taken, and leaves out attempt
    // numbers with no level.
    var histogram = Enumerable.Range(1, Ladder.MaxAttempts).Select(k => (k, n: choices.Count(c => c.Verdict.Passed && c.Attempt + 1 == k))).Where(x => x.n > 0);
    Console.WriteLine($"attempts until one passed: {string.Join(", ", histogram.Select(x => $"{x.k}: {x.n}"))}; checks run {tried.Values.Sum()}");
    Console.WriteLine($"expert's lowest rate {Pct(choices.Min(c => c.Verdict.ExpertRate)).Trim()} %");
    Console.WriteLine("novice's rate by ten levels (mean, lowest, highest) and the length:");
    // Groups go by position in the run, not by round level numbers: starting at 21 with 25 levels
    // gives 21-30, 31-40 and 41-45.
    for (var i = 0; i < count; i += 10)
    {
        var group = choices.Skip(i).Take(10).ToArray();
        var lengths = group.Select(c => LevelStats.Of(c.Level).Length).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {group[0].Number,4}-{group[^1].Number,-4} novice {group.Average(c => c.Verdict.NoviceRate) * 100,3:0} % ({group.Min(c => c.Verdict.NoviceRate) * 100:0}-{group.Max(c => c.Verdict.NoviceRate) * 100:0}), expert {group.Average(c => c.Verdict.ExpertRate) * 100,3:0} %, length {lengths.Average(),4:0} ({lengths.Min():0}-{lengths.Max():0})"));
    }

    // The stage is the second word of the failure text before its first comma, so a text "a b c,
    // d" counts under b. Failure texts must keep at least two words there, or the index throws.
    var reasons = failed.GroupBy(f => f.Why.Split(',')[0].Split(' ')[1]).Select(g => $"{g.Key} {g.Count()}");
    Console.WriteLine($"attempts that failed, by the stage that failed them: {string.Join(", ", reasons)}");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds:0} s on {cores} threads"));
    return 0;
}

int Medals()
{
    var presets = SkillPreset.All;
    var jobs = new List<(int L, int P, int S)>();
    for (var l = 0; l < levels.Count; l++)
    {
        // Preset index -1 marks the autopilot, which runs once per level under seed 1; the table
        // finds its run again by exactly this key.
        jobs.Add((l, -1, 1));
        for (var p = 0; p < presets.Count; p++)
        {
            for (var s = 1; s <= seeds; s++) jobs.Add((l, p, s));
        }
    }

    var results = new ConcurrentDictionary<(int L, int P, int S), TrialResult>();
    Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = cores }, j =>
    {
        var level = levels[j.L];
        // Every job makes its own pilot, so parallel trials share no pilot.
        results[j] = j.P < 0 ? LevelTrial.Run(level, new Autopilot()) : LevelTrial.Run(level, new HumanPilot(presets[j.P], j.S), j.S);
    });

    Medal Of(TrialResult r, AuthorRun author) => r.Won ? MedalLines.For(MedalLines.WinCoins(r.Coins, r.LandedMetres), r.Seconds, author) : Medal.None;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Medal lines: gold {MedalLines.GoldCoinPercent} % of the autopilot's coins in {MedalLines.GoldTimeFactor:0.##} × its time, silver {MedalLines.SilverCoinPercent} % in {MedalLines.SilverTimeFactor:0.##} ×; {seeds} seeds a preset"));
    Console.WriteLine($"{"level",-22} {"autopilot",16} | {string.Join(" | ", presets.Select(p => $"{p.Name,-16}"))}");
    // The second index is the numeric value of the medal. The summary reads 0 as lost, 1 as
    // bronze, 2 as silver and 3 as gold, so the order of Medal's values matters here.
    var totals = new int[presets.Count, 4];
    for (var l = 0; l < levels.Count; l++)
    {
        // The autopilot's run on this level is the yardstick for every preset's medals in the row.
        var author = results[(l, -1, 1)].AsAuthorRun();
        var cells = new List<string>();
        for (var p = 0; p < presets.Count; p++)
        {
            var medals = Enumerable.Range(1, seeds).Select(s => Of(results[(l, p, s)], author)).ToArray();
            for (var m = 0; m < 4; m++) totals[p, m] += medals.Count(x => (int)x == m);
            cells.Add($"G{medals.Count(m => m == Medal.Gold),2} S{medals.Count(m => m == Medal.Silver),2} B{medals.Count(m => m == Medal.Bronze),2} -{medals.Count(m => m == Medal.None),2}");
        }

        var name = $"{l + 1} {levels[l].Name}";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(name.Length > 22 ? name[..22] : name),-22} {(author.Won ? $"{author.Coins} in {author.Seconds:0.0} s" : "lost"),16} | {string.Join(" | ", cells.Select(c => $"{c,-16}"))}"));
    }

    Console.WriteLine();
    // Runs per preset, the divisor of the shares: 20 levels with 10 seeds make 200, so 30 golds
    // print as 15 %.
    var all = levels.Count * seeds;
    for (var p = 0; p < presets.Count; p++)
    {
        string Share(int m) => string.Create(CultureInfo.InvariantCulture, $"{totals[p, m] * 100f / all:0} %");
        // Silver or better is rounded from the summed counts, so it can differ from the printed
        // shares added up: 1.4 % and 1.4 % print as 1 % each but as 3 % together.
        Console.WriteLine($"{presets[p].Name,-8} gold {Share(3)}, silver {Share(2)}, bronze {Share(1)}, lost {Share(0)}; silver or better {string.Create(CultureInfo.InvariantCulture, $"{(totals[p, 2] + totals[p, 3]) * 100f / all:0} %")}");
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{jobs.Count} trials in {clock.Elapsed.TotalSeconds:0} s on {cores} threads"));
    return 0;
}
