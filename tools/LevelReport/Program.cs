/*
 * Reads the options and then takes one of three paths: --file judges a single file and ends,
 * --trace runs one pilot on one level and ends, and otherwise the full report runs. The report
 * first fills results with one run of each fixed pilot per level, then cells with the skill
 * presets' runs, and only then prints, as Markdown or as aligned text. Both tables are indexed by
 * position in numbers, not by level number, and the local functions Cell, At, Rate, Name and
 * Places turn their entries into text for either format.
 */
using System.Diagnostics;
using System.Globalization;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;
using Frostline.Tools;

// Prints, for one level or all, the level's measures, how the autopilot and the careless pilots fared, and each
// skill preset's win rate over N seeds with where its runs were lost; --trace follows one pilot through one
// level, four lines a second; --file judges one level file as the level editor's VERIFY does, with the same
// trials and so the same numbers. Every trial runs side by side on every core.
const string Usage = "Usage: dotnet run --project tools/LevelReport -- [--levels DIR] [--level N|N,M|N-M] [--seeds N] [--presets a,b] [--threads N] [--seed N] [--skin N] [--markdown] [--trace PILOT --level N] [--file FILE]";
if (!ToolArgs.TryRead("level-report", Usage, args, 0, ["--levels", "--level", "--seeds", "--presets", "--threads", "--seed", "--skin", "--trace", "--file"], out var cli, ["--markdown"])
    || !cli.TryNumber("--seeds", cli.Text("--seeds"), 20, 0, out var seeds, most: 10000)
    || !cli.TryNumber("--threads", cli.Text("--threads"), 0, 1, out var threads)
    || !cli.TryNumber("--seed", cli.Text("--seed"), 1, int.MinValue, out var seed)
    || !cli.TryNumber("--skin", cli.Text("--skin"), 0, 0, out var skin))
{
    return ToolArgs.Refused;
}

IReadOnlyList<SkillPreset> presets = SkillPreset.All;
if (cli.Text("--presets") is { } named)
{
    // An unknown name comes back as null, and one such name refuses the whole list. The order
    // given is kept and becomes the order of the preset columns.
    var chosen = named.Split(',').Select(SkillPreset.Named).ToArray();
    if (chosen.Any(p => p == null))
    {
        cli.Refuse($"--presets names one of {string.Join(", ", SkillPreset.All)}, not '{named}'");
        return ToolArgs.Refused;
    }

    presets = chosen!;
}

if (cli.Text("--file") is { } file)
{
    LevelData judged;
    try
    {
        // Only the file's name goes to the parser, without its folder. A file that can't be read
        // or parsed ends as a refused option with the error's message, not as a crash.
        judged = LevelFile.Parse(Path.GetFileName(file), File.ReadAllText(file));
    }
    catch (Exception e) when (e is LevelFileException or IOException or UnauthorizedAccessException)
    {
        cli.Refuse(e.Message);
        return ToolArgs.Refused;
    }

    // Only the seeds and threads are passed on, so --presets, --seed and --skin have no effect on
    // this verdict.
    var verdict = LevelVerdict.Run(judged, seeds, threads)!;
    Console.WriteLine($"{judged.Name} ({Path.GetFileName(file)}, {seeds} seeds a preset)");
    Console.WriteLine(verdict.WinnableLine);
    Console.WriteLine($"difficulty: {verdict.Difficulty}");
    if (verdict.Warning != null) Console.WriteLine(verdict.Warning);
    foreach (var loss in verdict.Losses(judged)) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lost at {loss.Place}: {loss.Runs} run{(loss.Runs == 1 ? "" : "s")} (around x {loss.At.X:0.#}, z {loss.At.Z:0.#})"));
    return 0;
}

int[]? picked = null;
// The assignment inside the condition separates two meanings of null: a malformed --level is
// refused here, so after this point a null picked means that no --level was given.
if (cli.Text("--level") is { } which && (picked = Numbers(which)) == null)
{
    cli.Refuse($"--level takes a level number from 1, a list (2,5,9) or a range (13-20), not '{which}'");
    return ToolArgs.Refused;
}

// Set only when exactly one level was picked: "7" and "7-7" give 7, while "2,5" gives null, which
// --trace refuses.
int? only = picked is [var single] ? single : null;
var markdown = cli.Has("--markdown");
var trace = cli.Text("--trace");
if (cli.Levels(cli.Text("--levels") ?? Path.Combine(AppContext.BaseDirectory, "levels")) is not { } levels) return ToolArgs.Refused;

if (trace != null)
{
    // The fixed pilots' names are matched first and any other name is looked up among the presets;
    // null means that nothing matched.
    IPilot? traced = trace switch
    {
        "autopilot" => new Autopilot(),
        "no-input" => new NoInput(),
        "hard-left" => new HardLeft(),
        "wiggle" => new Wiggle((uint)seed),
        "tap-left" => new TapLeft(),
        _ => SkillPreset.Named(trace) is { } preset ? new HumanPilot(preset, seed) : null,
    };
    if (traced == null || only == null)
    {
        // When both the pilot and the level are wrong, the message names the pilot.
        cli.Refuse(traced == null ? $"no pilot '{trace}' (autopilot, no-input, hard-left, wiggle, tap-left, {string.Join(", ", SkillPreset.All)})" : "--trace needs one --level N");
        return ToolArgs.Refused;
    }

    // The trial writes its trace to standard output while it runs, so the outcome line below comes
    // after it.
    var r = LevelTrial.Run(levels, only.Value, traced, seed, trace: Console.Out, skin: skin);
    Console.WriteLine($"{r.Pilot}: {r.Outcome} after {r.Seconds:0.0}s{(r.LostAt != null ? $" at {r.LostAt}, {r.Reached:P0} of the way" : "")}, {r.Coins} coins, balls to spare {r.BallsToSpare?.ToString(CultureInfo.InvariantCulture) ?? "-"}");
    return 0;
}

var numbers = picked ?? Enumerable.Range(1, levels.Count).ToArray();
// These are factories, so each trial gets a fresh pilot and parallel runs share none. The order is
// fixed: the tables read index 0 as the autopilot, then no input, hard left, wiggle and tap left,
// so a new pilot needs its own column and must not shift these.
Func<IPilot>[] pilots = [() => new Autopilot(), () => new NoInput(), () => new HardLeft(), () => new Wiggle((uint)seed), () => new TapLeft()];
var results = new TrialResult[numbers.Length, pilots.Length];
var clock = Stopwatch.StartNew();
// One job for each pair of level index and pilot index: 3 levels with 5 pilots make 15 jobs.
var jobs = numbers.SelectMany((_, l) => pilots.Select((_, p) => (l, p))).ToArray();
Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount }, job =>
{
    // Each job writes only its own cell, so the array needs no lock, and the finishing order
    // doesn't matter.
    results[job.l, job.p] = LevelTrial.Run(levels, numbers[job.l], pilots[job.p](), seed, skin: skin);
});
// Starts only after the fixed pilots are done, so the two batches don't compete for the cores, and
// the time taken below covers both.
var cells = SkillTable.Run(levels, numbers, presets, seeds, threads);
var seconds = clock.Elapsed.TotalSeconds;

static string Cell(TrialResult r) => r.Outcome switch
{
    TrialOutcome.Won => "won",
    TrialOutcome.Lost => "lost",
    _ => "no end",
};

// The cells lie in one flat list, all presets of the first level, then all of the second: with 4
// presets, level index 2 and preset index 1 are at 2 * 4 + 1 = 9.
SkillCell At(int l, int p) => cells[(l * presets.Count) + p];

string Rate(SkillCell c)
{
    // The interval's ends are fractions like the rate itself: a rate of 0.75 between 0.53 and 0.89
    // prints as " 75 [53-89]".
    var (lo, hi) = c.Interval;
    return string.Create(CultureInfo.InvariantCulture, $"{c.Rate * 100,3:0} [{lo * 100:0}-{hi * 100:0}]");
}

string Name(int l)
{
    // The level's name comes from the autopilot's result, so that run must be there first. The
    // text is cut to 22 characters, the width of the first column in the aligned table.
    var name = $"{numbers[l]} {results[l, 0].Stats.Name}";
    return name.Length > 22 ? name[..22] : name;
}

static string Places(SkillCell c, int most) => string.Join(", ", c.LossPlaces.Take(most).Select(p => $"{p.Place} ×{p.Runs}"));

var careless = new int[pilots.Length - 1];
if (markdown)
{
    Console.WriteLine($"| level | autopilot | no input | hard left | wiggle | tap left | {string.Join(" | ", presets.Select(p => p.Name))} |");
    // Six fixed columns and one for each preset; the count must match the header and the rows, or
    // the Markdown table breaks.
    Console.WriteLine($"|---|---|---|---|---|---|{string.Concat(presets.Select(_ => "---|"))}");
    for (var l = 0; l < numbers.Length; l++)
    {
        var a = results[l, 0];
        var row = string.Join(" | ", Enumerable.Range(0, presets.Count).Select(p => Rate(At(l, p)).Trim()));
        Console.WriteLine($"| {Name(l)} | {Cell(a)} | {Cell(results[l, 1])} | {Cell(results[l, 2])} | {Cell(results[l, 3])} | {Cell(results[l, 4])} | {row} |");
    }

    Console.WriteLine();
    Console.WriteLine("| level | where the runs are lost (" + string.Join(", ", presets.Select(p => p.Name)) + ") |");
    Console.WriteLine("|---|---|");
    for (var l = 0; l < numbers.Length; l++)
    {
        // Only presets that lost at least one run are listed, so a level that no preset lost keeps
        // its row with an empty second cell.
        var parts = Enumerable.Range(0, presets.Count).Select(p => At(l, p)).Where(c => c.Wins < c.Runs.Count)
            .Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Preset.Name}: {Places(c, 2)} (reached {c.MedianReachedWhenLost:P0})"));
        Console.WriteLine($"| {Name(l)} | {string.Join("; ", parts)} |");
    }
}
else
{
    // The preset columns are 13 wide because the longest rate, "100 [100-100]", has 13 characters.
    var header = $"{"level",-22} {"length",6} {"water",5} {"obst",4} | {"autopilot",-9} {"time",6} {"spare",5} | {"no input",-8} {"hard left",-9} {"wiggle",-6} {"tap left",-8} | {string.Join(" ", presets.Select(p => $"{p.Name + " %",-13}"))}";
    Console.WriteLine(header);
    Console.WriteLine(new string('-', header.Length));
    for (var l = 0; l < numbers.Length; l++)
    {
        var a = results[l, 0];
        var s = a.Stats;
        var rates = string.Join(" ", Enumerable.Range(0, presets.Count).Select(p => $"{Rate(At(l, p)),-13}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name(l),-22} {s.Length,6:0.0} {s.WaterShare,5:P0} {s.Obstacles,4} | {Cell(a),-9} {a.Seconds,5:0.0}s {(a.BallsToSpare?.ToString(CultureInfo.InvariantCulture) ?? "-"),5} | {Cell(results[l, 1]),-8} {Cell(results[l, 2]),-9} {Cell(results[l, 3]),-6} {Cell(results[l, 4]),-8} | {rates}"));
    }

    Console.WriteLine();
    Console.WriteLine($"Where the runs are lost (the most frequent places, and the median share of the level the lost runs reached):");
    for (var l = 0; l < numbers.Length; l++)
    {
        var lost = Enumerable.Range(0, presets.Count).Select(p => At(l, p)).Where(c => c.Wins < c.Runs.Count).ToArray();
        if (lost.Length == 0) continue;
        Console.WriteLine($"  {Name(l)}");
        foreach (var c in lost) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {c.Preset.Name,-8} lost {c.Runs.Count - c.Wins,2}, reached {c.MedianReachedWhenLost,4:P0}: {Places(c, 4)}"));
    }

    // Starts at index 1 to leave out the autopilot. Each pilot's name is read from its run on the
    // first level, so the report needs at least one level.
    var lostBy = Enumerable.Range(1, pilots.Length - 1).Select(p => (Pilot: results[0, p].Pilot, Runs: Enumerable.Range(0, numbers.Length).Select(l => results[l, p]).ToArray())).ToArray();
    Console.WriteLine();
    Console.WriteLine($"autopilot wins {Enumerable.Range(0, numbers.Length).Count(l => results[l, 0].Won)} of {numbers.Length}; careless pilots fail to win: {string.Join(", ", lostBy.Select(x => $"{x.Pilot} {x.Runs.Count(r => !r.Won)}"))}");
    // The first entry is pilot index 1, the one that gives no input.
    var idle = lostBy[0].Runs;
    Console.WriteLine($"no input ends: {string.Join(", ", idle.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Level} {(r.Won ? "won" : $"{r.LostAt} after {r.Seconds:0.0} s")}")))}");
    // Either limit is enough: a loss after 2.5 s at 40 % of the level counts, and so does one
    // after 5 s at 10 %, but not one after 5 s at 20 %. A run without an end is tested the same
    // way, since it was not won.
    var early = idle.Where(r => !r.Won && (r.Seconds < 3 || r.Reached < 0.15f)).Select(r => r.Level.ToString(CultureInfo.InvariantCulture)).ToArray();
    Console.WriteLine(early.Length == 0 ? "no input is safe for the first 3 s and 15 % of every level" : $"no input loses within 3 s or 15 % of the level on: {string.Join(", ", early)}");
}

// With 20 levels, 5 fixed pilots, 4 presets and 20 seeds this is 100 + 1600 = 1700 trials; in 17 s
// on 10 threads that prints as 10.0 trials a second a thread.
var trials = (numbers.Length * pilots.Length) + (numbers.Length * presets.Count * seeds);
var cores = threads > 0 ? threads : Environment.ProcessorCount;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{trials} trials in {seconds:0.0} s on {cores} threads ({trials / seconds / cores:0.0} trials a second a thread); {seeds} seeds a preset"));
return 0;

// "4", "2,5,9" or "13-20": level numbers from 1 on; null when the text is none of these.
static int[]? Numbers(string text)
{
    var list = new List<int>();
    foreach (var part in text.Split(','))
    {
        // A single number gives one end, which then serves as both first and last, so "5" is
        // handled as the range 5-5.
        var ends = part.Split('-');
        // NumberStyles.None takes digits only, so signs, spaces, the empty parts of "2,,5" or "-3"
        // and numbers too large for an int all fail here, and the two Parse calls below can't.
        if (ends.Length > 2 || !ends.All(e => int.TryParse(e, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1)) return null;
        var from = int.Parse(ends[0], CultureInfo.InvariantCulture);
        var to = int.Parse(ends[^1], CultureInfo.InvariantCulture);
        // Refuses a backward range such as "20-13" and limits the size of each range. Both ends
        // are at least 1, so the subtraction can't overflow.
        if (to < from || to - from > 10000) return null;
        // Numbers stay in the order typed and repeats are kept: "5,2,5" reports level 5 twice.
        list.AddRange(Enumerable.Range(from, to - from + 1));
    }

    return list.Count == 0 ? null : [.. list];
}
