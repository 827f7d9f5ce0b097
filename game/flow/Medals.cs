using System.Globalization;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>What a win earns the player to see, besides its coins; analytics keep their three stars for every win.</summary>
public enum Medal
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
}

/// <summary>
/// The autopilot's own run of a level, which silver and gold are measured against: whether it won, the coins
/// its win paid (diamonds and landing bonus) and its time from the start to the winning landing.
/// </summary>
public readonly record struct AuthorRun(bool Won, int Coins, float Seconds)
{
    /// <summary>"won 150 21.383333", the form the data folder keeps it in (the time to the bit).</summary>
    public string Write() => Won
        ? string.Create(CultureInfo.InvariantCulture, $"won {Coins} {BitConverter.SingleToInt32Bits(Seconds):x8}")
        : "lost";

    /// <summary>Reads <see cref="Write"/>'s form; false for anything else, or a time that is no time.</summary>
    public static bool TryRead(ReadOnlySpan<char> text, out AuthorRun run)
    {
        run = default;
        if (text.SequenceEqual("lost"))
        {
            run = new AuthorRun(false, 0, 0);
            return true;
        }

        Span<Range> parts = stackalloc Range[4];
        if (text.Split(parts, ' ') != 3 || !text[parts[0]].SequenceEqual("won")) return false;
        if (!int.TryParse(text[parts[1]], NumberStyles.None, CultureInfo.InvariantCulture, out var coins)) return false;
        if (!int.TryParse(text[parts[2]], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits)) return false;
        var seconds = BitConverter.Int32BitsToSingle(bits);
        if (!float.IsFinite(seconds) || seconds <= 0) return false;
        run = new AuthorRun(true, coins, seconds);
        return true;
    }
}

/// <summary>
/// The medal lines. Bronze for a win; silver and gold against the autopilot's run of the level: at least a
/// share of its coins (diamonds and landing bonus together) in at most a multiple of its time. Both lines were
/// set from the skill presets' wins on the shipped levels (see the level README): the skilled player earns at
/// least silver, and the expert gold, most of the time. Time counts for little here: a runner always runs at
/// one speed, and a better run, carrying more snow to the last jump, is a little slower; the limit is there so
/// that a run which dawdles to and fro for its diamonds is no gold. On a level the autopilot did not win, every
/// win beat it: gold.
/// </summary>
public static class MedalLines
{
    public const int GoldCoinPercent = 90;
    public const float GoldTimeFactor = 1.2f;
    public const int SilverCoinPercent = 75;
    public const float SilverTimeFactor = 1.5f;

    /// <summary>The coins a win pays: its diamonds' coins and the landing bonus of the band it landed on.</summary>
    public static int WinCoins(int diamondCoins, int landedMetres) => diamondCoins + FinishLine.LandingBonus(landedMetres);

    /// <summary>The fewest coins that earn <paramref name="medal"/> (silver or gold) against <paramref name="author"/>: a share of its coins, rounded up.</summary>
    public static int CoinsFor(Medal medal, AuthorRun author) => ((Math.Max(0, author.Coins) * Percent(medal)) + 99) / 100;

    /// <summary>The longest time that earns <paramref name="medal"/> (silver or gold) against <paramref name="author"/>.</summary>
    public static float SecondsFor(Medal medal, AuthorRun author) => author.Seconds * (medal == Medal.Gold ? GoldTimeFactor : SilverTimeFactor);

    /// <summary>The medal of a win that paid <paramref name="coins"/> in <paramref name="seconds"/> against <paramref name="author"/>.</summary>
    public static Medal For(int coins, float seconds, AuthorRun author)
    {
        if (!author.Won) return Medal.Gold;
        if (Reaches(Medal.Gold, coins, seconds, author)) return Medal.Gold;
        return Reaches(Medal.Silver, coins, seconds, author) ? Medal.Silver : Medal.Bronze;
    }

    /// <summary>"GOLD", "SILVER", "BRONZE" for the log; empty for none.</summary>
    public static string Name(Medal medal) => medal switch
    {
        Medal.Gold => "GOLD",
        Medal.Silver => "SILVER",
        Medal.Bronze => "BRONZE",
        _ => "",
    };

    /// <summary>The medal's word in the player's language; empty for none.</summary>
    public static string Word(Medal medal) => medal == Medal.None ? "" : Language.Text("Medal." + medal);

    private static bool Reaches(Medal medal, int coins, float seconds, AuthorRun author) =>
        coins >= CoinsFor(medal, author) && seconds <= SecondsFor(medal, author);

    private static int Percent(Medal medal) => medal == Medal.Gold ? GoldCoinPercent : SilverCoinPercent;
}

/// <summary>
/// The best medal won on each level, in the settings store: two bits a level, sixteen levels to a key
/// ("Medals-1" holds levels 1 to 16, "Medals-17" levels 17 to 32, …), so a thousand levels take some sixty keys.
/// A better medal is written and flushed at once; a worse one changes nothing.
/// </summary>
public static class MedalBook
{
    public const int LevelsPerKey = 16;

    /// <summary>The key that holds level <paramref name="level"/>'s medal (levels from 1).</summary>
    public static string KeyOf(int level) => SavedKeys.MedalsPrefix + ((((level - 1) / LevelsPerKey) * LevelsPerKey) + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The best medal won on level <paramref name="level"/>; none for a level below 1.</summary>
    public static Medal Best(int level)
    {
        if (level < 1) return Medal.None;
        var packed = (uint)Settings.GetInt(KeyOf(level), 0);
        return (Medal)((packed >> Shift(level)) & 3);
    }

    /// <summary>Keeps <paramref name="medal"/> as level <paramref name="level"/>'s best if it is better; true when it was.</summary>
    public static bool Record(int level, Medal medal)
    {
        if (level < 1 || medal <= Best(level)) return false;
        var key = KeyOf(level);
        var packed = (uint)Settings.GetInt(key, 0);
        var shift = Shift(level);
        packed = (packed & ~(3u << shift)) | ((uint)medal << shift);
        Settings.SetInt(key, unchecked((int)packed));
        Settings.Flush();
        return true;
    }

    private static int Shift(int level) => ((level - 1) % LevelsPerKey) * 2;
}

/// <summary>Where the autopilot's runs of the levels come from, by the level file's hash.</summary>
public interface IAuthorRuns
{
    /// <summary>
    /// True once the level's run is settled: <paramref name="run"/> is then the run, or null when none can be had
    /// (its wins earn bronze). False while it is still being made.
    /// </summary>
    bool TryFind(string hash, out AuthorRun? run);

    /// <summary>Asks for the level's run to be made, off the frame, unless it is known or on its way.</summary>
    void Want(string hash);
}

/// <summary>What the medals of the level being built are kept under (its number) and measured against (its run, by its hash).</summary>
public sealed record MedalSetup(int Number, string Hash, IAuthorRuns Runs);
