using System.Globalization;
using Frostline.Content;
using Frostline.Engine;
using Xunit.Abstractions;

namespace Frostline.Game.Tests;

/// <summary>
/// The shipped levels against the pilots, one row per level file: the autopilot wins every level with balls to
/// spare on its last water, and wins it as a blob too (a skin a player can buy), a run without input loses from
/// level 2 on, and the careless pilots lose most levels.
/// All the trials run once, side by side (each is a world of its own), and every row reads its own.
/// </summary>
[Trait(Category.Name, Category.Slow)]
public sealed class LevelTableTests(ITestOutputHelper output)
{
    /// <summary>Levels meant to be tight on their last water; none is, today.</summary>
    private static readonly int[] Tight = [];

    private const int SpareBalls = 3;

    private static readonly IReadOnlyList<LevelData> Levels = LevelFile.LoadFolder(LevelLibrary.DefaultFolder);

    private static readonly string[] Pilots = ["autopilot", "no input", "hard left", "wiggle", "blob autopilot"];

    /// <summary>The first blob of the shop.</summary>
    private static readonly int BlobSkin = Array.FindIndex(SkinLooks.All, e => e.Look.Blob);

    private static IPilot Pilot(int column) => column switch
    {
        0 => new Autopilot(),
        1 => new NoInput(),
        2 => new HardLeft(),
        3 => new Wiggle(1),
        _ => new Autopilot(),
    };

    private static readonly Lazy<TrialResult[,]> Results = new(() =>
    {
        var results = new TrialResult[Levels.Count, Pilots.Length];
        var jobs = Enumerable.Range(0, Levels.Count).SelectMany(l => Enumerable.Range(0, Pilots.Length).Select(p => (l, p))).ToArray();
        // The longest level first, so the last thread is not left alone with it.
        jobs = [.. jobs.OrderByDescending(j => LevelStats.Of(Levels[j.l]).Length)];
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            j => results[j.l, j.p] = LevelTrial.Run(Levels, j.l + 1, Pilot(j.p), skin: j.p == 4 ? BlobSkin : 0));
        return results;
    });

    /// <summary>The autopilot's run of a shipped level in the table (the pilot tests read it too rather than play it again).</summary>
    internal static TrialResult AutopilotRun(string file) => Results.Value[Levels.Select(l => l.File).ToList().IndexOf(file), 0];

    public static TheoryData<string> Files() => [.. LevelFile.LoadFolder(LevelLibrary.DefaultFolder).Select(l => l.File)];

    [Theory]
    [MemberData(nameof(Files))]
    public void The_autopilot_wins_with_balls_to_spare_also_as_a_blob_and_a_run_without_input_loses_from_level_2_on(string file)
    {
        var level = Levels.Select(l => l.File).ToList().IndexOf(file) + 1;
        var autopilot = Results.Value[level - 1, 0];
        var idle = Results.Value[level - 1, 1];

        Assert.True(autopilot.Won, $"{file}: the autopilot {autopilot.Outcome} after {autopilot.Seconds:0.0} s");
        if (!Tight.Contains(level))
        {
            Assert.True(autopilot.BallsToSpare >= SpareBalls, $"{file}: the autopilot had {autopilot.BallsToSpare?.ToString(CultureInfo.InvariantCulture) ?? "no"} balls to spare on its last water");
        }

        var blob = Results.Value[level - 1, 4];
        Assert.True(blob.Won, $"{file}: the autopilot as a blob {blob.Outcome} after {blob.Seconds:0.0} s");
        if (level >= 2) Assert.Equal(TrialOutcome.Lost, idle.Outcome);
        for (var p = 1; p < 4; p++) Assert.NotEqual(TrialOutcome.TimedOut, Results.Value[level - 1, p].Outcome);
    }

    [Fact]
    public void Each_careless_pilot_loses_at_least_three_quarters_of_the_levels()
    {
        var results = Results.Value;
        output.WriteLine($"{"level",-24} {"autopilot",-10} {"spare",5} {"as blob",-8} | {"no input",-9} {"hard left",-9} {"wiggle",-9}");
        for (var l = 0; l < Levels.Count; l++)
        {
            string Cell(int p) => results[l, p].Won ? "won" : "lost";
            output.WriteLine($"{l + 1,2} {Levels[l].Name,-21} {Cell(0),-10} {results[l, 0].BallsToSpare,5} {Cell(4),-8} | {Cell(1),-9} {Cell(2),-9} {Cell(3),-9}");
        }

        for (var p = 1; p < 4; p++)
        {
            var lost = Enumerable.Range(0, Levels.Count).Count(l => !results[l, p].Won);
            Assert.True(lost * 4 >= Levels.Count * 3, $"{Pilots[p]} loses only {lost} of {Levels.Count} levels");
        }
    }
}
