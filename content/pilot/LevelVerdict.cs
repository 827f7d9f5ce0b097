using System.Globalization;
using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>A place where simulated players lose, how many of their runs, and where on the level (its own coordinates) they ended on average.</summary>
public sealed record LossSpot(string Place, int Runs, Vector3 At);

/// <summary>
/// What the pilots make of one level: whether the autopilot wins it, how often each skill preset does, a
/// word for how hard it is, where the simulated players lose, and whether a careless pilot wins it anyway.
/// The editor's VERIFY and <c>tools/LevelReport --file</c> both show these, from the same trials.
/// </summary>
public sealed record Verdict(TrialResult Autopilot, IReadOnlyList<TrialResult> Careless, IReadOnlyList<SkillCell> Skills)
{
    public bool Winnable => Autopilot.Won;

    /// <summary>"winnable: yes — expert 100 %, skilled 85 %, casual 60 %, novice 25 %", the most skilled first.</summary>
    public string WinnableLine
    {
        get
        {
            if (!Winnable) return $"winnable: no — the autopilot loses{(Autopilot.LostAt is { } at ? " at " + at : "")}";
            var rates = Skills.Reverse().Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Preset.Name} {MathF.Round(c.Rate * 100):0} %"));
            return Skills.Count == 0 ? "winnable: yes" : "winnable: yes — " + string.Join(", ", rates);
        }
    }

    /// <summary>How hard the level is for people, in a word, from the least skilled preset that mostly wins it.</summary>
    public string Difficulty
    {
        get
        {
            if (!Winnable) return "impossible";
            float Rate(SkillPreset p) => Skills.FirstOrDefault(c => c.Preset == p)?.Rate ?? 0;
            if (Skills.Count == 0) return "unmeasured";
            if (Rate(SkillPreset.Novice) >= 0.75f) return "easy";
            if (Rate(SkillPreset.Casual) >= 0.5f) return "medium";
            if (Rate(SkillPreset.Skilled) >= 0.5f) return "hard";
            return Rate(SkillPreset.Expert) >= 0.5f ? "very hard" : "extreme";
        }
    }

    /// <summary>A warning when a pilot that does not look at the level wins it; null when none does.</summary>
    public string? Warning
    {
        get
        {
            var won = Careless.FirstOrDefault(r => r.Won);
            if (won == null) return null;
            return won.Pilot == new NoInput().ToString() ? "too easy: it wins itself" : $"too easy: a careless pilot ({won.Pilot}) wins it";
        }
    }

    /// <summary>Where the presets' runs are lost, the most runs first (ties in the level's order).</summary>
    public IReadOnlyList<LossSpot> Losses(LevelData level) =>
        [.. Skills.SelectMany(c => c.Runs).Where(r => !r.Won && r.LostAt != null).GroupBy(r => r.LostAt!)
            .Select(g => new LossSpot(g.Key, g.Count(), g.Aggregate(Vector3.Zero, (sum, r) => sum + r.Position) / g.Count() + level.Start))
            .OrderByDescending(s => s.Runs).ThenBy(s => s.At.Z)];
}

/// <summary>
/// Plays one level with every pilot that judges it: the autopilot, the careless pilots, and each skill preset
/// over seeds 1 … N, side by side on worker threads. The level plays as the first and only level, so a level
/// file gives the same numbers wherever it is judged.
/// </summary>
public static class LevelVerdict
{
    /// <summary>Seeds per preset, as the level report plays by default.</summary>
    public const int DefaultSeeds = 20;

    /// <summary>The careless pilots: they do not look at the level.</summary>
    public static IReadOnlyList<Func<IPilot>> CarelessPilots { get; } = [() => new NoInput(), () => new HardLeft(), () => new Wiggle(1), () => new TapLeft()];

    /// <param name="progress">Called from the worker threads with the share of trials done.</param>
    /// <param name="cancel">Stops the trials, those under way at their next frame; the verdict is then null.</param>
    /// <param name="ghost">Keeps the autopilot's winning run as its result's ghost.</param>
    public static Verdict? Run(LevelData level, int seeds = DefaultSeeds, int threads = 0, Action<float>? progress = null, CancellationToken cancel = default, bool ghost = false)
    {
        var jobs = new List<Func<TrialResult>> { () => LevelTrial.Run([level], 1, new Autopilot(), stop: cancel, ghost: ghost) };
        jobs.AddRange(CarelessPilots.Select(p => (Func<TrialResult>)(() => LevelTrial.Run([level], 1, p(), stop: cancel))));
        foreach (var preset in SkillPreset.All)
        {
            for (var s = 1; s <= seeds; s++)
            {
                var seed = s;
                jobs.Add(() => SkillTable.Play([level], 1, preset, seed, stop: cancel));
            }
        }

        var results = new TrialResult[jobs.Count];
        var done = 0;
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount, CancellationToken = cancel };
        try
        {
            Parallel.For(0, jobs.Count, options, i =>
            {
                results[i] = jobs[i]();
                progress?.Invoke(Interlocked.Increment(ref done) / (float)jobs.Count);
            });
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is OperationCanceledException))
        {
            return null;
        }

        var careless = results.Skip(1).Take(CarelessPilots.Count).ToArray();
        var skills = SkillPreset.All.Select((p, k) => new SkillCell(1, p, results.Skip(1 + CarelessPilots.Count + (k * seeds)).Take(seeds).ToArray())).ToArray();
        return new Verdict(results[0], careless, skills);
    }
}
