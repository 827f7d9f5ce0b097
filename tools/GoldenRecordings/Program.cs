using Frostline.Content;
using Frostline.Game;
using Frostline.Tools;

// Records the golden runs that the tests replay and CI replays on every build (Linux, Windows under Wine):
// real steering by the skill presets on the levels of tests/golden/levels, a loss and wins, and a daily run.
// Each is a pilot's run from the start screen to a few seconds after its level ended, with the first pilot seed
// (from 1) whose run ends the way the golden is meant to. Run it again when the game's version or play changes
// on purpose (the golden tests then say so); it rewrites tests/golden/*.rec.
const string Usage = "Usage: dotnet run --project tools/GoldenRecordings -- [--out DIR]";
if (!ToolArgs.TryRead("golden-recordings", Usage, args, 0, ["--out"], out var cli)) return ToolArgs.Refused;
var root = FindRoot(AppContext.BaseDirectory);
var folder = Path.GetFullPath(cli.Text("--out") ?? Path.Combine(root, "tests", "golden"));
var levels = Path.Combine(root, "tests", "golden", "levels");

(string File, int Level, int? DailySeed, string Preset, bool Win)[] goldens =
[
    ("level-1-won.rec", 1, null, "casual", true),
    ("level-2-lost.rec", 2, null, "novice", false),
    ("level-3-won.rec", 3, null, "skilled", true),
    ("daily-7-won.rec", 1, 7, "expert", true),
];

Directory.CreateDirectory(folder);
foreach (var golden in goldens)
{
    var preset = SkillPreset.Named(golden.Preset)!;
    var made = false;
    for (var seed = 1; seed <= 50 && !made; seed++)
    {
        var (bytes, summary) = PilotedRecording.Record(new PilotedRun(new HumanPilot(preset, seed), 1000 + seed) { Level = golden.Level, DailySeed = golden.DailySeed, LevelsFolder = levels });
        if (summary.StartsWith("won", StringComparison.Ordinal) != golden.Win || summary.StartsWith("no level", StringComparison.Ordinal)) continue;
        File.WriteAllBytes(Path.Combine(folder, golden.File), bytes);
        Console.WriteLine($"{golden.File}: {golden.Preset} pilot, seed {seed}, {bytes.Length} bytes: {summary}");
        made = true;
    }

    if (!made)
    {
        Console.Error.WriteLine($"golden-recordings: no {golden.Preset} pilot of seeds 1 to 50 {(golden.Win ? "won" : "lost")} for {golden.File}");
        return 1;
    }
}

return 0;

static string FindRoot(string from)
{
    for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Frostline.sln"))) return dir.FullName;
    }

    throw new InvalidOperationException("run it inside the repository: Frostline.sln was not found above " + from);
}
