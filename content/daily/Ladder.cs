using System.Globalization;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// The levels past the last level file: level 21 on, when twenty files ship. Each is made by the daily run's
/// generator from the level files' stretches, to a recipe that grows harder over <see cref="RiseLevels"/>
/// levels and then stays; attempt k of level n is a pure function of n, k and the level files. Before a level
/// is offered its attempts are checked in turn (<see cref="LadderCheck"/>) and the first that passes is level
/// n, so the same number always gives the same level.
/// </summary>
public sealed class Ladder(Func<IReadOnlyList<LevelData>> sources)
{
    /// <summary>Levels over which the ladder grows harder; from the one after, it stays as hard.</summary>
    public const int RiseLevels = 40;

    /// <summary>Attempts checked for one level before the ladder takes the one that came nearest.</summary>
    public const int MaxAttempts = 12;

    /// <summary>
    /// The ladder levels' names, in English (the level file's name, and the key of its translation); a level takes
    /// one by its number, the 24 in a shuffled round, and from the second round on with the round's numeral.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "Frozen Reach", "Silver Straits", "Glacier Run", "Polar Crossing", "Crystal Cove", "Windy Ridge", "Northern Passage", "Drift Hollow",
        "Bitter Floes", "Starlit Sound", "Pale Causeway", "Misty Narrows", "Hidden Fjord", "Blue Shelf", "Quiet Trail", "Frost Gate",
        "Snowbound Bay", "Iceberg Alley", "Aurora Way", "Long Night", "Seal Point", "Narwhal Bay", "Cold Harbour", "Last Light",
    ];

    /// <summary>The level files the ladder is made from.</summary>
    public IReadOnlyList<LevelData> Sources => sources();

    /// <summary>Whether level <paramref name="number"/> is a ladder level: past the last level file.</summary>
    public bool Holds(int number) => number > Sources.Count;

    /// <summary>How far up the ladder level <paramref name="number"/> is: 1 for the first level past the files.</summary>
    public int Step(int number) => number - Sources.Count;

    /// <summary>From 0 (the first ladder level) rising evenly to 1 over <see cref="RiseLevels"/> levels, then 1.</summary>
    public static float Difficulty(int step) => Math.Clamp((step - 1) / (float)(RiseLevels - 1), 0, 1);

    /// <summary>
    /// What the generator makes at <paramref name="difficulty"/>: from the daily run's recipe (the middle to the
    /// late levels' length, stretches of all but the first quarter) up to the late levels' length and half way
    /// to the longest, with stretches only from the second half of the files and a water more.
    /// </summary>
    public static GeneratorRecipe Recipe(IReadOnlyList<LevelData> sources, float difficulty)
    {
        ArgumentNullException.ThrowIfNull(sources);
        var daily = DailyGenerator.DailyRecipe(sources);
        var longest = sources.Max(DailyGenerator.Length);
        var top = daily.MaxLength + ((longest - daily.MaxLength) * 0.5f);
        var d = Math.Clamp(difficulty, 0, 1);
        var from = (int)MathF.Round(Lerp(sources.Count / 4f, sources.Count / 2f, d));
        return new GeneratorRecipe(from, Lerp(daily.MinLength, daily.MaxLength, d), Lerp(daily.MaxLength, top, d), daily.SnowPerWater, daily.MostWaters + (int)MathF.Round(d));
    }

    /// <summary>The generator's seed of attempt <paramref name="attempt"/> at level <paramref name="number"/>: the two mixed.</summary>
    public static int SeedOf(int number, int attempt)
    {
        var z = ((ulong)(uint)number << 32 | (uint)attempt) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
    }

    /// <summary>Level <paramref name="number"/>'s name in English, the same for every attempt: "Polar Crossing", "Polar Crossing II".</summary>
    public static string NameOf(int number)
    {
        var (name, round) = NamePart(number);
        return round == 0 ? name : name + " " + Numeral(round + 1);
    }

    /// <summary>Level <paramref name="number"/>'s name in the player's language.</summary>
    public static string ShownNameOf(int number)
    {
        var (name, round) = NamePart(number);
        var shown = Game.LevelNames.Of(name);
        return round == 0 ? shown : shown + " " + Numeral(round + 1);
    }

    private static (string Name, int Round) NamePart(int number)
    {
        var n = Math.Max(1, number) - 1;
        // 7 has no factor in common with 24: a round takes every name once, neighbours far apart in the list.
        return (Names[(int)((n * 7L) % Names.Count)], n / Names.Count);
    }

    /// <summary>The round's numeral: II, III, … (in digits past 3999).</summary>
    private static string Numeral(int n)
    {
        if (n > 3999) return n.ToString(CultureInfo.InvariantCulture);
        ReadOnlySpan<(int Value, string Text)> steps = [(1000, "M"), (900, "CM"), (500, "D"), (400, "CD"), (100, "C"), (90, "XC"), (50, "L"), (40, "XL"), (10, "X"), (9, "IX"), (5, "V"), (4, "IV"), (1, "I")];
        var text = new System.Text.StringBuilder();
        foreach (var (value, part) in steps)
        {
            while (n >= value)
            {
                text.Append(part);
                n -= value;
            }
        }

        return text.ToString();
    }

    /// <summary>The file name level <paramref name="number"/> goes by in messages, best runs and its ghost: "ladder-021.json".</summary>
    public static string FileName(int number) => "ladder-" + number.ToString("000", CultureInfo.InvariantCulture) + ".json";

    /// <summary>The level file text of attempt <paramref name="attempt"/> at level <paramref name="number"/>.</summary>
    /// <exception cref="LevelFileException">The level files have nothing to cut stretches from.</exception>
    public string Text(int number, int attempt)
    {
        var files = Sources;
        return DailyGenerator.Text(SeedOf(number, attempt), files, Recipe(files, Difficulty(number - files.Count)), NameOf(number));
    }

    /// <summary>Attempt <paramref name="attempt"/> at level <paramref name="number"/>, parsed like any level file.</summary>
    /// <exception cref="LevelFileException">The level files have nothing to cut stretches from.</exception>
    public LevelData Attempt(int number, int attempt) => LevelFile.Parse(FileName(number), Text(number, attempt));

    /// <summary>
    /// The first attempt at level <paramref name="number"/> that passes <paramref name="check"/>, trying them in
    /// turn; when none of <see cref="MaxAttempts"/> passes, the one that came nearest (the first of equals).
    /// Touches no world, so it may run on any thread.
    /// </summary>
    /// <exception cref="LevelFileException">The level files have nothing to cut stretches from.</exception>
    /// <exception cref="OperationCanceledException">The check was asked to stop.</exception>
    public LadderChoice Choose(int number, Func<LevelData, LadderVerdict> check, Action<LadderChoice>? tried = null)
    {
        ArgumentNullException.ThrowIfNull(check);
        LadderChoice? nearest = null;
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var level = Attempt(number, attempt);
            var choice = new LadderChoice(number, attempt, level, check(level));
            tried?.Invoke(choice);
            if (choice.Verdict.Passed) return choice;
            if (nearest == null || choice.Verdict.Miss < nearest.Verdict.Miss) nearest = choice;
        }

        return nearest!;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}

/// <summary>Level <paramref name="Number"/> as attempt <paramref name="Attempt"/> made it, and what its check found.</summary>
public sealed record LadderChoice(int Number, int Attempt, LevelData Level, LadderVerdict Verdict);
