using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// How one preset fared on one level over its seeds: the win rate with its 95 % Wilson interval, the median
/// share of the level reached by the runs it lost, and the places where they were lost, most frequent first.
/// </summary>
public sealed record SkillCell(int Level, SkillPreset Preset, IReadOnlyList<TrialResult> Runs)
{
    public int Wins => Runs.Count(r => r.Won);

    public float Rate => Runs.Count == 0 ? 0 : Wins / (float)Runs.Count;

    /// <summary>The 95 % Wilson score interval of the win rate.</summary>
    public (float Low, float High) Interval => Wilson(Wins, Runs.Count);

    /// <summary>The median share of the level reached by the lost runs; null when none was lost.</summary>
    public float? MedianReachedWhenLost
    {
        get
        {
            var lost = Runs.Where(r => !r.Won).Select(r => r.Reached).Order().ToArray();
            if (lost.Length == 0) return null;
            var m = lost.Length / 2;
            return lost.Length % 2 == 1 ? lost[m] : (lost[m - 1] + lost[m]) / 2;
        }
    }

    /// <summary>Where the lost runs were lost, with how many at each, most first (ties in the level's order).</summary>
    public IReadOnlyList<(string Place, int Runs)> LossPlaces =>
        [.. Runs.Where(r => !r.Won).GroupBy(r => r.LostAt ?? "?").Select(g => (g.Key, g.Count())).OrderByDescending(g => g.Item2).ThenBy(g => g.Key, StringComparer.Ordinal)];

    public static (float Low, float High) Wilson(int wins, int runs, float z = 1.96f)
    {
        if (runs == 0) return (0, 1);
        var p = wins / (float)runs;
        var z2 = z * z / runs;
        var centre = (p + (z2 / 2)) / (1 + z2);
        var half = z * MathF.Sqrt((p * (1 - p) / runs) + (z2 / (4 * runs))) / (1 + z2);
        return (MathF.Max(0, centre - half), MathF.Min(1, centre + half));
    }
}

/// <summary>
/// Plays levels with the skill presets, each over seeds 1 … N, all the trials side by side on every core
/// (each trial is a world of its own, so they share nothing).
/// </summary>
public static class SkillTable
{
    /// <summary>Plays level <paramref name="level"/> of <paramref name="levels"/> as a player of <paramref name="preset"/>'s skill.</summary>
    /// <exception cref="OperationCanceledException"><paramref name="stop"/> asked the trial to stop.</exception>
    public static TrialResult Play(IReadOnlyList<LevelData> levels, int level, SkillPreset preset, int seed, int frameLimit = LevelTrial.DefaultFrameLimit, CancellationToken stop = default) =>
        LevelTrial.Run(levels, level, new HumanPilot(preset, seed), seed, frameLimit, stop: stop);

    /// <summary>
    /// Every preset on every level number over seeds 1 … <paramref name="seeds"/>; the cells come level by level,
    /// the presets in the given order within a level.
    /// </summary>
    public static IReadOnlyList<SkillCell> Run(IReadOnlyList<LevelData> levels, IReadOnlyList<int> numbers, IReadOnlyList<SkillPreset> presets, int seeds, int threads = 0)
    {
        var runs = new TrialResult[numbers.Count, presets.Count, seeds];
        var jobs = new List<(int L, int P, int S)>(numbers.Count * presets.Count * seeds);
        for (var l = 0; l < numbers.Count; l++)
        {
            for (var p = 0; p < presets.Count; p++)
            {
                for (var s = 0; s < seeds; s++) jobs.Add((l, p, s));
            }
        }

        // The longest levels first, so the last threads are not left alone with one.
        var lengths = numbers.Select(n => LevelStats.Of(levels[GameManager.LevelIndex(n, levels.Count)]).Length).ToArray();
        var ordered = jobs.OrderByDescending(j => lengths[j.L]).ToArray();
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount };
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(ordered, loadBalance: true), options, j => runs[j.L, j.P, j.S] = Play(levels, numbers[j.L], presets[j.P], j.S + 1));

        var cells = new List<SkillCell>(numbers.Count * presets.Count);
        for (var l = 0; l < numbers.Count; l++)
        {
            for (var p = 0; p < presets.Count; p++)
            {
                var row = new TrialResult[seeds];
                for (var s = 0; s < seeds; s++) row[s] = runs[l, p, s];
                cells.Add(new SkillCell(numbers[l], presets[p], row));
            }
        }

        return cells;
    }
}
