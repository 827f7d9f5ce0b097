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
/// Cuts levels into stretches along z. Snow (and platforms) is where a runner stands; everywhere else is sea.
/// A snow stretch is a run of z that some snow covers, at whatever x; a water stretch is a gap between two
/// with no snow at all, which the stack has to carry the runner over. Water pieces are left out: the daily
/// level lays one water under the whole of itself, as the levels do.
/// </summary>
public static class LevelSegments
{
    private const float Joint = 0.01f;

    public static IReadOnlyList<LevelSegment> Cut(LevelData level)
    {
        var finish = level.Pieces.FirstOrDefault(p => p.Kind == PieceKind.Finish);
        if (finish == null) return [];
        var ground = level.Pieces.Where(p => p.Kind is PieceKind.Snow or PieceKind.Platform).OrderBy(p => p.Z).ToList();

        // The runs of z that snow covers, in order, up to the one the finish stands on.
        var runs = new List<(float From, float To)>();
        foreach (var p in ground)
        {
            if (runs.Count > 0 && p.Z <= runs[^1].To + Joint) runs[^1] = (runs[^1].From, MathF.Max(runs[^1].To, p.Z + p.Length));
            else runs.Add((p.Z, p.Z + p.Length));
        }

        var last = runs.FindIndex(r => finish.Z >= r.From - Joint && finish.Z <= r.To + Joint);
        if (last < 1 || level.Start.Z < runs[0].From - Joint || level.Start.Z > runs[0].To) return [];

        var segments = new List<LevelSegment>();
        for (var i = 0; i <= last; i++)
        {
            var (from, to) = runs[i];
            var finale = i == last;
            segments.Add(Stretch(level, finale ? SegmentKind.Finale : i == 0 ? SegmentKind.Opening : SegmentKind.Snow, from, finale ? float.PositiveInfinity : to,
                finale ? finish.Z - from : to - from, XAt(ground, from, true), finale ? finish.X : XAt(ground, to, false)));
            if (finale) break;

            // The water between: it carries the sideways step from this stretch's end to the next one's start.
            var next = runs[i + 1].From;
            segments.Add(Stretch(level, SegmentKind.Water, to, next, next - to, XAt(ground, to, false), XAt(ground, next, true)));
        }

        return segments;
    }

    private static LevelSegment Stretch(LevelData level, SegmentKind kind, float from, float to, float length, float entryX, float exitX)
    {
        bool Inside(float z) => z >= from - Joint && z < to - Joint;
        var shift = new Vector3(0, 0, -from);
        var pieces = level.Pieces.Where(p => p.Kind != PieceKind.Water && Inside(p.Z) && (kind == SegmentKind.Finale || p.Kind is PieceKind.Snow or PieceKind.Platform));
        return new LevelSegment(
            kind,
            level.File,
            length,
            entryX,
            exitX,
            pieces.Select(p => p with { Z = p.Z - from }).ToArray(),
            level.Obstacles.Where(o => Inside(o.At.Z)).Select(o => o with { At = o.At + shift, To = o.To + shift }).ToArray(),
            level.Diamonds.Where(d => Inside(d.Z)).Select(d => d + shift).ToArray(),
            (level.Walls ?? []).Where(w => Inside(w.At.Z)).Select(w => w with { At = w.At + shift }).ToArray());
    }

    /// <summary>The middle of the snow a stretch begins (or ends) on at <paramref name="z"/>, across every lane there.</summary>
    private static float XAt(IReadOnlyList<TrackPiece> ground, float z, bool beginning)
    {
        var at = ground.Where(p => beginning ? p.Z <= z + Joint && p.Z + p.Length > z + Joint : p.Z < z - Joint && p.Z + p.Length >= z - Joint).ToArray();
        if (at.Length == 0) return 0;
        return (at.Min(p => p.X - (p.Width / 2)) + at.Max(p => p.X + (p.Width / 2))) / 2;
    }
}
