using System.Globalization;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;
using Frostline.Tools;

// Prints, for one level or all, the level's measures and how each pilot fared; --trace follows one pilot
// (autopilot, no-input, hard-left or wiggle) through one level, four lines a second.
const string Usage = "Usage: dotnet run --project tools/LevelReport -- [--levels DIR] [--level N] [--seed N] [--skin N] [--trace PILOT --level N]";
if (!ToolArgs.TryRead("level-report", Usage, args, 0, ["--levels", "--level", "--seed", "--skin", "--trace"], out var cli)
    || !cli.TryNumber("--level", cli.Text("--level"), 0, 1, out var level)
    || !cli.TryNumber("--seed", cli.Text("--seed"), 1, int.MinValue, out var seed)
    || !cli.TryNumber("--skin", cli.Text("--skin"), 0, 0, out var skin))
{
    return ToolArgs.Refused;
}

int? only = level > 0 ? level : null;
var trace = cli.Text("--trace");
if (cli.Levels(cli.Text("--levels") ?? Path.Combine(AppContext.BaseDirectory, "levels")) is not { } levels) return ToolArgs.Refused;

if (trace != null)
{
    IPilot? traced = trace switch
    {
        "autopilot" => new Autopilot(),
        "no-input" => new NoInput(),
        "hard-left" => new HardLeft(),
        "wiggle" => new Wiggle((uint)seed),
        _ => null,
    };
    if (traced == null || only == null)
    {
        cli.Refuse(traced == null ? $"no pilot '{trace}'" : "--trace needs --level N");
        return ToolArgs.Refused;
    }

    var r = LevelTrial.Run(levels, only.Value, traced, seed, trace: Console.Out, skin: skin);
    Console.WriteLine($"{r.Pilot}: {r.Outcome} after {r.Seconds:0.0}s, {r.Coins} coins, balls to spare {r.BallsToSpare?.ToString(CultureInfo.InvariantCulture) ?? "-"}");
    return 0;
}

var numbers = only is { } one ? [one] : Enumerable.Range(1, levels.Count).ToArray();
Func<IPilot>[] pilots = [() => new Autopilot(), () => new NoInput(), () => new HardLeft(), () => new Wiggle((uint)seed)];
var results = new TrialResult[numbers.Length, pilots.Length];
var jobs = numbers.SelectMany((_, l) => pilots.Select((_, p) => (l, p))).ToArray();
Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, job =>
{
    results[job.l, job.p] = LevelTrial.Run(levels, numbers[job.l], pilots[job.p](), seed, skin: skin);
});

static string Cell(TrialResult r) => r.Outcome switch
{
    TrialOutcome.Won => "won",
    TrialOutcome.Lost => "lost",
    _ => "no end",
};

var header = $"{"level",-26} {"length",6} {"water",6} {"obst",4} {"diam",4} | {"autopilot",-9} {"time",6} {"spare",5} {"coins",5} | {"no input",-8} {"hard left",-9} {"wiggle",-8}";
Console.WriteLine(header);
Console.WriteLine(new string('-', header.Length));
var careless = new int[3];
for (var l = 0; l < numbers.Length; l++)
{
    var a = results[l, 0];
    var s = a.Stats;
    var name = $"{numbers[l]} {s.Name}";
    if (name.Length > 26) name = name[..26];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-26} {s.Length,6:0.0} {s.WaterShare,6:P0} {s.Obstacles,4} {s.Diamonds,4} | {Cell(a),-9} {a.Seconds,5:0.0}s {(a.BallsToSpare?.ToString(CultureInfo.InvariantCulture) ?? "-"),5} {a.Coins,5} | {Cell(results[l, 1]),-8} {Cell(results[l, 2]),-9} {Cell(results[l, 3]),-8}"));
    for (var p = 1; p < pilots.Length; p++)
    {
        if (!results[l, p].Won) careless[p - 1]++;
    }
}

var autopilotWins = Enumerable.Range(0, numbers.Length).Count(l => results[l, 0].Won);
Console.WriteLine();
Console.WriteLine($"autopilot wins {autopilotWins} of {numbers.Length}; careless pilots fail to win: no input {careless[0]}, hard left {careless[1]}, wiggle {careless[2]}");
return 0;
