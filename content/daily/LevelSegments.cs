using System.Numerics;

namespace Frostline.Content;

public enum SegmentKind
{
    /// <summary>The first snow of a level, with the start on it.</summary>
    Opening,

    /// <summary>A snow stretch between two waters.</summary>
    Snow,

    /// <summary>A water crossing with any stepping stones in it.</summary>
    Water,

    /// <summary>The last snow with the finish, the final water, the yardstick and what stands beyond.</summary>
    Finale,
}

/// <summary>
/// A stretch of a real level cut along z: the main track's pieces from one water's edge to the next with
/// everything that stands on them (side pieces, obstacles, diamonds, walls), in coordinates where the stretch
/// begins at z = 0. <see cref="EntryX"/> and <see cref="ExitX"/> are where its track begins and ends
/// sideways, so stretches of different levels can be lined up.
/// </summary>
public sealed record LevelSegment(
    SegmentKind Kind,
    string Source,
    float Length,
    float EntryX,
    float ExitX,
    IReadOnlyList<TrackPiece> Pieces,
    IReadOnlyList<ObstacleData> Obstacles,
    IReadOnlyList<Vector3> Diamonds,
    IReadOnlyList<WallData> Walls);

/// <summary>
/// Cuts levels into stretches. The main track is the chain of snow and water pieces from the first to the
/// one holding the finish, each beginning on or before the end of the one before and reaching beyond it; a
/// stretch is a run of main pieces of one kind (snow, or water) and whatever begins beside them.
/// </summary>
public static class LevelSegments
{
    private const float Joint = 0.01f;

    public static IReadOnlyList<LevelSegment> Cut(LevelData level)
    {
        var finish = level.Pieces.FirstOrDefault(p => p.Kind == PieceKind.Finish);
        if (finish == null) return [];
        var ground = level.Pieces.Where(p => p.Kind is PieceKind.Snow or PieceKind.Water).ToList();
        if (ground.Count == 0) return [];

        var chain = new List<TrackPiece> { ground.OrderBy(p => p.Z).ThenByDescending(p => p.Length).First() };
        while (!Holds(chain[^1], finish.Z))
        {
            var last = chain[^1];
            var end = last.Z + last.Length;
            var next = ground.Where(p => !chain.Contains(p) && p.Z > last.Z && p.Z <= end + Joint && p.Z + p.Length > end + Joint)
                .OrderBy(p => p.Z).ThenByDescending(p => p.Length).FirstOrDefault();
            if (next == null) return [];
            chain.Add(next);
        }

        if (chain[^1].Kind != PieceKind.Snow || chain[0].Kind != PieceKind.Snow) return [];

        // Runs of one kind along the chain.
        var runs = new List<List<TrackPiece>>();
        foreach (var p in chain)
        {
            if (runs.Count > 0 && runs[^1][0].Kind == p.Kind) runs[^1].Add(p);
            else runs.Add([p]);
        }

        var segments = new List<LevelSegment>();
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var from = run[0].Z;
            var last = i == runs.Count - 1;
            var to = last ? float.PositiveInfinity : runs[i + 1][0].Z;
            bool Inside(float z) => z >= from - Joint && z < to - Joint;

            var pieces = new List<TrackPiece>(run);
            pieces.AddRange(level.Pieces.Where(p => !chain.Contains(p) && Inside(p.Z) && (last || p.Kind != PieceKind.Finish)));
            var kind = last ? SegmentKind.Finale : run[0].Kind == PieceKind.Water ? SegmentKind.Water : i == 0 ? SegmentKind.Opening : SegmentKind.Snow;
            var length = last ? finish.Z - from : to - from;
            var shift = new Vector3(0, 0, -from);
            segments.Add(new LevelSegment(
                kind,
                level.File,
                length,
                run[0].X,
                last ? finish.X : run[^1].X,
                pieces.Select(p => p with { Z = p.Z - from }).ToArray(),
                level.Obstacles.Where(o => Inside(o.At.Z)).Select(o => o with { At = o.At + shift, To = o.To + shift }).ToArray(),
                level.Diamonds.Where(d => Inside(d.Z)).Select(d => d + shift).ToArray(),
                (level.Walls ?? []).Where(w => Inside(w.At.Z)).Select(w => w with { At = w.At + shift }).ToArray()));
        }

        return segments;
    }

    private static bool Holds(TrackPiece p, float z) => z >= p.Z - Joint && z <= p.Z + p.Length + Joint;
}
