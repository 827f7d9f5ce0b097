using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>A run whose frames were played again and came to what it claims, with the poses its runner took on the way.</summary>
public sealed record ProvenRun(RunFacts Facts, InputRecording Recording, IReadOnlyList<GhostPose> Poses, LevelData Level)
{
    /// <summary>The run as a ghost to race: its poses from the level's start.</summary>
    public GhostTrack Ghost => new(Facts.LevelHash, Facts.Claim.Coins, Facts.Claim.Seconds, Poses.Count > 0 ? Poses : [default]);
}

/// <summary>
/// Proves a run by playing it: a run file's frames are played in a world of their own (at full speed, on the
/// calling thread) and must come to the outcome, coins, time and frames the file claims. A file that is not
/// a run of this version, of a level not installed here as it was, or whose frames do not come to its claim,
/// is refused with one line.
/// </summary>
public static class RunProof
{
    /// <exception cref="RecordingException">The run is refused; the message says why, in one line.</exception>
    public static ProvenRun Prove(ReadOnlySpan<byte> bytes, IReadOnlyList<LevelData> installed, CancellationToken stop = default)
    {
        var (facts, recording) = RunFile.Read(bytes);
        using var replica = RunReplica.Open(facts, recording, installed);
        while (!replica.Finished)
        {
            stop.ThrowIfCancellationRequested();
            replica.PlayTo(replica.Played + 600);
        }

        var shown = replica.Judge.Claim ?? throw new RecordingException("its frames never start the level");
        if (facts.Claim.Differences(shown) is { } why)
        {
            // Where the frames first left the run, when its state checks say.
            var where = replica.Divergence is { } d ? $" ({d.Line})" : "";
            throw new RecordingException($"its inputs do not play out as it says: {why}{where}");
        }
        return new ProvenRun(facts, recording, replica.Poses(), replica.Level);
    }
}
