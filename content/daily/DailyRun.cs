using System.Globalization;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The daily run of one day: its seed (from the UTC date, the same for every player, or chosen with
/// --daily-seed), the key its best run is kept under, and the level it offers once that level has passed
/// its check. A seed whose level fails the check gives way to the next seed, with a line saying so.
/// </summary>
public sealed class DailyRun
{
    /// <summary>Seeds tried before the daily run gives up for the day.</summary>
    public const int MaxAttempts = 20;

    private readonly Func<IReadOnlyList<LevelData>> sources;
    private int attempt;

    public DailyRun(DateOnly date, int? seed, Func<IReadOnlyList<LevelData>> sources)
    {
        Date = date;
        ChosenSeed = seed;
        this.sources = sources;
        Seed = seed ?? SeedOf(date);
    }

    public DateOnly Date { get; }

    /// <summary>The seed given on the command line, if any.</summary>
    public int? ChosenSeed { get; }

    /// <summary>The first seed tried.</summary>
    public int Seed { get; }

    /// <summary>Under this the daily run keeps its best run: per date, or per chosen seed.</summary>
    public string Key => ChosenSeed is { } s ? "daily-seed-" + s.ToString(CultureInfo.InvariantCulture) : "daily-" + Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public string Label => ChosenSeed is { } s
        ? "DAILY #" + s.ToString(CultureInfo.InvariantCulture)
        : "DAILY " + Date.ToString("dd MMM", CultureInfo.InvariantCulture).ToUpperInvariant();

    /// <summary>The level on offer, once one has passed; null before, and when every attempt failed.</summary>
    public LevelData? Level { get; private set; }

    /// <summary>The seed of <see cref="Level"/>.</summary>
    public int? LevelSeed { get; private set; }

    /// <summary>True once a level is on offer or every attempt has failed.</summary>
    public bool Settled => Level != null || attempt >= MaxAttempts;

    /// <summary>The same for every player on a UTC day, and far from the next day's: the date's digits mixed.</summary>
    public static int SeedOf(DateOnly date)
    {
        var z = (ulong)((date.Year * 10000) + (date.Month * 100) + date.Day) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
    }

    /// <summary>The generated level of <paramref name="seed"/>, named for this day's run.</summary>
    public LevelData Generate(int seed) => DailyGenerator.Build(seed, sources(), Key + ".json", Label);

    /// <summary>The seed the next attempt tries.</summary>
    public int NextSeed => unchecked(Seed + attempt);

    /// <summary>
    /// Generates the level of <paramref name="seed"/> and puts it to <paramref name="check"/> (null when the
    /// level may be offered, else why not). Touches no world, so it may run on any thread.
    /// </summary>
    public DailyAttempt Evaluate(int seed, Func<LevelData, string?> check)
    {
        LevelData level;
        try
        {
            level = Generate(seed);
        }
        catch (LevelFileException e)
        {
            // Level files with nothing to cut (a single short level) have no daily run; the game plays on without it.
            return new DailyAttempt(seed, null, null, e.Message);
        }

        try
        {
            return new DailyAttempt(seed, level, check(level), null);
        }
        catch (Exception e) when (e is InvalidOperationException or LevelFileException or AggregateException)
        {
            // A trial that breaks down proves nothing: the seed fails and the next is tried.
            return new DailyAttempt(seed, level, $"its trial stopped: {e.GetBaseException().Message}", null);
        }
    }

    /// <summary>Takes the outcome of an attempt in the world's thread: says what happened and offers a passed level. True once settled.</summary>
    public bool Apply(DailyAttempt outcome)
    {
        if (Settled) return true;
        attempt++;
        if (outcome.Unavailable is { } none)
        {
            attempt = MaxAttempts;
            Log.Line($"Daily run: none today ({none})");
            return true;
        }

        if (outcome.Failure is { } why)
        {
            Log.Line(attempt < MaxAttempts
                ? $"Daily run: seed {outcome.Seed} failed its check ({why}); trying seed {unchecked(outcome.Seed + 1)}"
                : $"Daily run: seed {outcome.Seed} failed its check ({why}); no daily run today");
            return Settled;
        }

        Level = outcome.Level;
        LevelSeed = outcome.Seed;
        DailyMode.Name(Date, ChosenSeed);
        DailyMode.Key = Key;
        DailyMode.Ready = true;
        Log.Line($"Daily run ready: seed {outcome.Seed}, {DailyGenerator.Length(Level!).ToString("0", CultureInfo.InvariantCulture)} m to the finish");
        return true;
    }

    /// <summary>Tries seeds until one passes or every attempt has failed, waiting for each check on a worker thread.</summary>
    public void SettleNow(Func<LevelData, string?> check)
    {
        while (!Settled)
        {
            var seed = NextSeed;
            // The pilots' trials make worlds of their own, which must not replace this thread's: a thread of
            // their own, as a task waited on could be run inline on this one.
            var outcome = default(DailyAttempt);
            System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
            var worker = new Thread(() =>
            {
                try
                {
                    outcome = Evaluate(seed, check);
                }
                catch (Exception e)
                {
                    // Raised again on the waiting thread, where the game reports what stopped it.
                    failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                }
            }) { IsBackground = true, Name = "Daily check" };
            worker.Start();
            worker.Join();
            if (failure != null)
            {
                Skip(seed, failure.SourceException);
                return;
            }

            Apply(outcome);
        }
    }

    /// <summary>
    /// A check that broke down in a way nobody foresaw (a bug of its own) says so in one line, and the day has
    /// no daily run: the game plays on.
    /// </summary>
    public void Skip(int seed, Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        attempt = MaxAttempts;
        Log.Error($"Daily run: the check of seed {seed} stopped on an unexpected error ({error.GetType().Name}: {error.Message}); no daily run today");
    }

    /// <summary>Checks the next seed on this thread and offers its level if it passes; true once settled.</summary>
    public bool TryNext(Func<LevelData, string?> check) => Apply(Evaluate(NextSeed, check));
}

/// <summary>One seed tried: its level, why it failed its check (null when it passed), or why there is no daily run at all.</summary>
public readonly record struct DailyAttempt(int Seed, LevelData? Level, string? Failure, string? Unavailable);
