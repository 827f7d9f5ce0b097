using System.Globalization;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// What the check found of one ladder level: whether it passed, why not, the autopilot's run (which the medals
/// are measured against) and the presets' wins. A check stops at the first stage that fails, so the counts of
/// the stages after it are 0. <see cref="Miss"/> says how far a failed level was from passing.
/// </summary>
public sealed record LadderVerdict(bool Passed, string? Failure, AuthorRun Author, int ExpertWins, int NoviceWins, int Seeds, float Miss)
{
    public float ExpertRate => Seeds == 0 ? 0 : ExpertWins / (float)Seeds;

    public float NoviceRate => Seeds == 0 ? 0 : NoviceWins / (float)Seeds;
}

/// <summary>
/// The check a ladder level must pass before it is offered, in three stages on worker threads: the autopilot
/// wins it (its run becomes the level's medal lines); the novice wins a share of its runs over seeds 1 …
/// <see cref="Seeds"/> on the plateau the level files end on (<see cref="NoviceBand"/>); and the expert wins at
/// least <see cref="ExpertShare"/> of its runs. The seeds are played in blocks of <see cref="Block"/>, side by
/// side, and a stage stops after the first block that settles it: the verdict depends only on the seeds, never
/// on which trial finishes first or on how many threads play them, so the ladder stays a pure function of the
/// level number. The novice goes before the expert: its runs are short, and it is what most attempts fail on.
/// </summary>
public static class LadderCheck
{
    public const int Seeds = 20;

    public const int Block = 5;

    public const float ExpertShare = 0.95f;

    /// <summary>Trials a whole check plays: the autopilot's and each preset's seeds.</summary>
    public const int TrialsPerAttempt = 1 + (2 * Seeds);

    /// <summary>
    /// The share of its runs the novice must win: at least one, and at most 40 % on the first ladder level down
    /// to 30 % from the top of the rise on, about what it wins of the last five level files.
    /// </summary>
    public static (int Least, int Most) NoviceBand(float difficulty, int seeds = Seeds)
    {
        var most = 0.40f - (0.10f * Math.Clamp(difficulty, 0, 1));
        return (Math.Min(1, seeds), (int)MathF.Floor((most * seeds) + 1e-4f));
    }

    /// <summary>The fewest expert wins of <paramref name="seeds"/> runs that pass.</summary>
    public static int ExpertLeast(int seeds = Seeds) => (int)MathF.Ceiling((ExpertShare * seeds) - 1e-4f);

    /// <summary>Worker threads a check in the game uses: half the cores, at most four, so the level in play keeps its frames.</summary>
    public static int GameThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>The game's check, on <see cref="GameThreads"/>; <paramref name="trialDone"/> hears each trial played.</summary>
    public static LadderVerdict InGame(LevelData level, float difficulty, Action trialDone, CancellationToken stop) =>
        Run(level, difficulty, GameThreads, stop, trialDone: trialDone);

    /// <summary>Checks <paramref name="level"/> at <paramref name="difficulty"/> with the presets over seeds 1 … <paramref name="seeds"/>.</summary>
    /// <param name="whole">Plays every stage through, even after one has failed (for a report).</param>
    /// <exception cref="OperationCanceledException"><paramref name="stop"/> asked the trials to stop.</exception>
    public static LadderVerdict Run(LevelData level, float difficulty, int threads, CancellationToken stop = default, int seeds = Seeds, bool whole = false, Action? trialDone = null)
    {
        var author = LevelTrial.Run(level, new Autopilot(), stop: stop);
        trialDone?.Invoke();
        var run = author.AsAuthorRun();
        string? failure = null;
        var miss = 0f;
        if (!author.Won)
        {
            failure = $"the autopilot {(author.Outcome == TrialOutcome.TimedOut ? "did not finish it" : "lost it")}";
            miss = 3;
            if (!whole) return new LadderVerdict(false, failure, run, 0, 0, seeds, miss);
        }

        var (low, high) = NoviceBand(difficulty, seeds);
        var (novice, played) = Wins(level, SkillPreset.Novice, seeds, threads, stop, trialDone, whole ? null : (wins, played) => wins > high || wins + (seeds - played) < low);
        if (failure == null && (novice < low || novice > high))
        {
            failure = novice > high
                ? $"the novice won {novice} of its first {played} runs, more than {high} of {seeds}"
                : $"the novice won {novice} of {seeds}, fewer than {low}";
            miss = (novice < low ? low - novice : novice - high) / (float)seeds;
            if (!whole) return new LadderVerdict(false, failure, run, 0, novice, seeds, miss);
        }

        var least = ExpertLeast(seeds);
        var (expert, tried) = Wins(level, SkillPreset.Expert, seeds, threads, stop, trialDone, whole ? null : (wins, played) => wins + (seeds - played) < least);
        if (failure == null && expert < least)
        {
            failure = $"the expert lost {tried - expert} of its first {tried} runs, more than {seeds - least} of {seeds}";
            miss = 2 + ((least - expert) / (float)seeds);
        }

        return new LadderVerdict(failure == null, failure, run, expert, novice, seeds, miss);
    }

    /// <summary>The preset's wins over seeds 1 … <paramref name="seeds"/>, block by block until <paramref name="settled"/> says the stage has failed.</summary>
    private static (int Wins, int Played) Wins(LevelData level, SkillPreset preset, int seeds, int threads, CancellationToken stop, Action? trialDone, Func<int, int, bool>? settled)
    {
        var wins = 0;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads), CancellationToken = stop };
        try
        {
            for (var from = 1; from <= seeds; from += Block)
            {
                var to = Math.Min(seeds, from + Block - 1);
                Parallel.For(from, to + 1, options, seed =>
                {
                    if (LevelTrial.Run(level, new HumanPilot(preset, seed), seed, stop: stop).Won) Interlocked.Increment(ref wins);
                    trialDone?.Invoke();
                });
                if (settled != null && settled(wins, to)) return (wins, to);
            }
        }
        catch (AggregateException e) when (stop.IsCancellationRequested && e.InnerExceptions.All(x => x is OperationCanceledException))
        {
            throw new OperationCanceledException(stop);
        }

        return (wins, seeds);
    }
}
