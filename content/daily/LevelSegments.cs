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
/// A stretch of a real level cut along z: one piece of its main track with everything that stands on it
/// (side pieces, obstacles, diamonds, walls), in coordinates where the stretch begins at z = 0.
/// </summary>
public sealed record LevelSegment(
    SegmentKind Kind,
    string Source,
    float Length,
    IReadOnlyList<TrackPiece> Pieces,
    IReadOnlyList<ObstacleData> Obstacles,
    IReadOnlyList<Vector3> Diamonds,
    IReadOnlyList<WallData> Walls)
{
    /// <summary>The water's length for a water segment; 0 otherwise.</summary>
    public float WaterLength => Kind == SegmentKind.Water ? Length : 0;
}

/// <summary>Cuts levels into segments: the main track is the chain of snow and water pieces from the first to the one holding the finish.</summary>
public static class LevelSegments
{
    private const float Joint = 0.01f;

    public static IReadOnlyList<LevelSegment> Cut(LevelData level)
    {
        var finish = level.Pieces.FirstOrDefault(p => p.Kind == PieceKind.Finish);
        if (finish == null) return [];
        var ground = level.Pieces.Where(p => p.Kind is PieceKind.Snow or PieceKind.Water or PieceKind.Platform).ToList();
        if (ground.Count == 0) return [];

        // The main chain: from the first piece, each next one begins where the last ends; the longest wins a tie.
        var chain = new List<TrackPiece> { ground.OrderBy(p => p.Z).ThenByDescending(p => p.Length).First() };
        while (!Holds(chain[^1], finish.Z))
        {
            var end = chain[^1].Z + chain[^1].Length;
            var next = ground.Where(p => !chain.Contains(p) && MathF.Abs(p.Z - end) < Joint && p.Kind != PieceKind.Platform)
                .OrderByDescending(p => p.Length).FirstOrDefault();
            if (next == null) return [];
            chain.Add(next);
        }

        if (chain[^1].Kind != PieceKind.Snow || chain[0].Kind != PieceKind.Snow) return [];

        var segments = new List<LevelSegment>();
        for (var i = 0; i < chain.Count; i++)
        {
            var main = chain[i];
            var from = main.Z;
            var last = i == chain.Count - 1;
            var to = last ? float.PositiveInfinity : main.Z + main.Length;
            bool Inside(float z) => z >= from - Joint && z < to - Joint;

            var pieces = new List<TrackPiece> { main };
            pieces.AddRange(level.Pieces.Where(p => p != main && !chain.Contains(p) && Inside(p.Z) && (last || p.Kind != PieceKind.Finish)));
            var kind = last ? SegmentKind.Finale : main.Kind == PieceKind.Water ? SegmentKind.Water : i == 0 ? SegmentKind.Opening : SegmentKind.Snow;
            if (main.Kind == PieceKind.Platform) return [];
            var length = last ? finish.Z - from : main.Length;
            var shift = new Vector3(0, 0, -from);
            segments.Add(new LevelSegment(
                kind,
                level.File,
                length,
                pieces.Select(p => p with { Z = p.Z - from }).ToArray(),
                level.Obstacles.Where(o => Inside(o.At.Z)).Select(o => o with { At = o.At + shift, To = o.To + shift }).ToArray(),
                level.Diamonds.Where(d => Inside(d.Z)).Select(d => d + shift).ToArray(),
                (level.Walls ?? []).Where(w => Inside(w.At.Z)).Select(w => w with { At = w.At + shift }).ToArray()));
        }

        return segments;
    }

    private static bool Holds(TrackPiece p, float z) => z >= p.Z - Joint && z <= p.Z + p.Length + Joint;
}
