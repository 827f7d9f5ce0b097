using System.Globalization;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>How a kept run ended.</summary>
public enum RunOutcome
{
    /// <summary>Landed on the yardstick.</summary>
    Won = 1,

    /// <summary>Sank, or was thrown down.</summary>
    Lost = 2,

    /// <summary>Left before its end: a restart from the pause screen, the window closed.</summary>
    Left = 3,
}

/// <summary>What a run was played on: a level of the game, or a day's daily run.</summary>
public enum RunMode
{
    Level = 0,
    Daily = 1,
}

/// <summary>
/// What a kept run says of itself, each a count of its own frames or of game time: the frame PLAY was pressed
/// in, the frame the level began (the runners set off), the frame it ended in, the outcome, the coins it took
/// (diamonds, and for a win the landing bonus) and its time from the start to the end, to the bit.
/// </summary>
public sealed record RunClaim(RunOutcome Outcome, int Coins, float Seconds, int PlayFrame, int StartFrame, int EndFrame)
{
    /// <summary>What differs between this claim and <paramref name="shown"/> (what the frames really gave), or null when nothing does.</summary>
    public string? Differences(RunClaim shown)
    {
        if (Outcome != shown.Outcome) return $"it says it {Words.Of(Outcome)}, and its inputs {Words.Of(shown.Outcome)}";
        if (Coins != shown.Coins) return $"it says {Coins} coins, and its inputs take {shown.Coins}";
        if (BitConverter.SingleToInt32Bits(Seconds) != BitConverter.SingleToInt32Bits(shown.Seconds))
            return string.Create(CultureInfo.InvariantCulture, $"it says {Seconds:0.000} s, and its inputs take {shown.Seconds:0.000} s");
        if (StartFrame != shown.StartFrame || EndFrame != shown.EndFrame)
            return $"it says the level ran from frame {StartFrame} to {EndFrame}, and its inputs run it from {shown.StartFrame} to {shown.EndFrame}";
        return null;
    }

    private static class Words
    {
        public static string Of(RunOutcome outcome) => outcome switch
        {
            RunOutcome.Won => "won",
            RunOutcome.Lost => "lost",
            _ => "left before the end",
        };
    }
}

/// <summary>
/// A kept run as the RUNS screen lists it: the level (its number, file and the file's SHA-256), the daily
/// run's date and level seed for a daily run, when it was played (UTC), what it claims, its medal, and whether
/// it is kept for good (a best run or a new medal) or made by the autopilot.
/// </summary>
public sealed record RunFacts(
    int LevelNumber,
    string LevelFile,
    string LevelHash,
    RunMode Mode,
    int DailyDate,
    int DailySeed,
    DateTime PlayedUtc,
    RunClaim Claim,
    int Medal,
    bool Best,
    bool Author)
{
    /// <summary>Kept whatever the count and size caps say.</summary>
    public bool ForGood => Best || Medal > 0;

    /// <summary>Most coins, then the shorter time: the order best runs go by.</summary>
    public bool Beats(RunFacts other) =>
        Claim.Outcome == RunOutcome.Won && (other.Claim.Outcome != RunOutcome.Won || Claim.Coins > other.Claim.Coins
            || (Claim.Coins == other.Claim.Coins && Claim.Seconds < other.Claim.Seconds));

    /// <summary>The same run's facts with its proven claim.</summary>
    public RunFacts WithClaim(RunClaim claim) => this with { Claim = claim };
}
