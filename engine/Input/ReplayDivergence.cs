using System.Globalization;

namespace Frostline.Engine;

/// <summary>
/// Where a replay first left its recording: the state checked after <see cref="Frame"/> frames (at
/// <see cref="Seconds"/> of recorded time) differs, the check after <see cref="MatchedFrame"/> frames still
/// agreed (−1: none did). <see cref="Differences"/> names the first parts that differ, with their value in
/// the replay ("runner 1 (Player) position = (3, 0, 45.5)"); <see cref="DifferingParts"/> counts them all.
/// </summary>
public sealed record ReplayDivergence(int Frame, double Seconds, int MatchedFrame, IReadOnlyList<string> Differences, int DifferingParts)
{
    /// <summary>Parts named in a report; the rest are counted.</summary>
    public const int NamedParts = 6;

    /// <summary>One line for the log or the screen.</summary>
    public string Line
    {
        get
        {
            var since = MatchedFrame < 0 ? "from the start" : $"after frame {MatchedFrame} it still agreed";
            var more = DifferingParts > Differences.Count ? $"; and {DifferingParts - Differences.Count} more" : "";
            return string.Create(CultureInfo.InvariantCulture, $"the replay first differs from its recording at frame {Frame} ({Seconds:0.00} s; {since}): {string.Join("; ", Differences)}{more}");
        }
    }

    /// <summary>What differs between a recorded check and the replay's state, taken with describing on.</summary>
    public static ReplayDivergence Between(StateCheck recorded, SimulationState replayed, double seconds, int matchedFrame)
    {
        var named = new List<string>();
        var differing = 0;
        var common = Math.Min(recorded.Parts.Length, replayed.Count);
        for (var i = 0; i < common; i++)
        {
            if (recorded.Parts[i] == replayed.Parts[i]) continue;
            differing++;
            if (named.Count < NamedParts) named.Add(replayed.Describe(i));
        }

        if (recorded.Parts.Length != replayed.Count)
        {
            var count = $"the recording has {recorded.Parts.Length} parts of state there, the replay {replayed.Count}";
            if (replayed.Count > common) count += $" (the first extra: {replayed.Name(common)})";
            named.Insert(0, count);
            differing += Math.Abs(recorded.Parts.Length - replayed.Count);
        }

        return new ReplayDivergence(recorded.Frame, seconds, matchedFrame, named, differing);
    }
}
