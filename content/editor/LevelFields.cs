/*
 * Turns each editable number of a level into a pair of functions, one reading it and one building
 * a changed level, so a caller can list, read and set numbers without knowing the data types. `Of`
 * picks the field list that fits a pick's part and kind, and `Named` searches that list. A write
 * goes through `Field.Set`, which bounds the value and hands it to `Put`. `Put` copies the
 * affected list through `LevelShape.With`, so the level passed in stays as it was and the caller
 * must keep the returned one. Getters and setters index by the pick directly, so a pick must exist
 * in the level given.
 */
using System.Numerics;

namespace Frostline.Content;

/// <summary>
/// One number of a thing as the panel shows it, with the range the level file allows it: a set value is held
/// within that range (a side "above 0" stops at <see cref="LevelFields.Smallest"/>), a count is whole.
/// </summary>
public sealed record Field(string Name, float Min, float Max, bool Whole, Func<LevelData, Pick, float> Get, Func<LevelData, Pick, float, LevelData> Put)
{
    public float Bound(float value)
    {
        // `Math.Clamp` passes NaN through, so without this test NaN would reach the level.
        // Infinities need no test, as the clamp takes them to `Min` or `Max`.
        if (float.IsNaN(value)) return Min;
        var v = Math.Clamp(value, Min, Max);
        // Rounding comes before the setters' `(int)` cast, which alone would cut 2.7 to 2 instead
        // of giving 3. Halves go to the even number: 2.5 gives 2 and 3.5 gives 4.
        return Whole ? MathF.Round(v) : v;
    }

    /// <summary>
    /// Calling `Put` directly skips the range and the rounding, so values from outside belong here.
    /// </summary>
    public LevelData Set(LevelData level, Pick pick, float value) => Put(level, pick, Bound(value));
}

/// <summary>The numbers of each kind of thing, in the order the panel lists them.</summary>
public static class LevelFields
{
    /// <summary>The least a length, width, side, speed or time is set to: the file wants them above 0.</summary>
    public const float Smallest = 0.1f;

    private static readonly Field[] StartFields = Point("", (l, _) => l.Start, (l, _, v) => l with { Start = v });

    /// <summary>
    /// `FinishFields` takes entries from this array by position, so reordering it changes what a
    /// finish shows. It must also stay declared above `FinishFields`, because static initialisers
    /// run in textual order.
    /// </summary>
    private static readonly Field[] PieceFields =
    [
        PieceField("z", -LevelLimits.Reach, LevelLimits.Reach, p => p.Z, (p, v) => p with { Z = v }),
        PieceField("length", Smallest, LevelLimits.PieceLength, p => p.Length, (p, v) => p with { Length = v }),
        PieceField("width", Smallest, LevelLimits.PieceWidth, p => p.Width, (p, v) => p with { Width = v }),
        PieceField("x", -LevelLimits.Reach, LevelLimits.Reach, p => p.X, (p, v) => p with { X = v }),
        PieceField("y", -LevelLimits.Height, LevelLimits.Height, p => p.Y, (p, v) => p with { Y = v }),
    ];

    private static readonly Field Marks = PieceField("marks", 0, LevelLimits.Marks, p => p.Marks, (p, v) => p with { Marks = (int)v }, whole: true);

    /// <summary>
    /// Positions 0, 2 and 3 are z, width and x; a finish offers no length or y.
    /// </summary>
    private static readonly Field[] FinishFields =
    [
        PieceFields[0], PieceFields[2], PieceFields[3],
        .. Point("player end ", (l, k) => l.Pieces[k.Index].PlayerEnd, (l, k, v) => l with { Pieces = LevelShape.With(l.Pieces, k.Index, l.Pieces[k.Index] with { PlayerEnd = v }) }, LevelLimits.EndReach, LevelLimits.EndReach),
        .. Point("bot end ", (l, k) => l.Pieces[k.Index].BotEnd, (l, k, v) => l with { Pieces = LevelShape.With(l.Pieces, k.Index, l.Pieces[k.Index] with { BotEnd = v }) }, LevelLimits.EndReach, LevelLimits.EndReach),
    ];

    private static readonly Field[] ObstacleAt = Point("", (l, k) => l.Obstacles[k.Index].At, (l, k, v) => PutObstacle(l, k, o => o with { At = v }));

    private static readonly Field[] ObstacleSize =
    [
        ObstacleField("w", Smallest, LevelLimits.ObstacleSide, o => o.Size.X, (o, v) => o with { Size = o.Size with { X = v } }),
        ObstacleField("h", Smallest, LevelLimits.ObstacleSide, o => o.Size.Y, (o, v) => o with { Size = o.Size with { Y = v } }),
        ObstacleField("d", Smallest, LevelLimits.ObstacleSide, o => o.Size.Z, (o, v) => o with { Size = o.Size with { Z = v } }),
    ];

    /// <summary>
    /// Unlike a bot's speed, this range runs below zero, so 0 and negative values are accepted.
    /// </summary>
    private static readonly Field Speed = ObstacleField("speed", -LevelLimits.SpinSpeed, LevelLimits.SpinSpeed, o => o.Speed, (o, v) => o with { Speed = v });

    /// <summary>
    /// The "to " prefix keeps these names apart from the obstacle's own x, y and z; `Named` returns
    /// the first match, so a repeated name would hide the later field.
    /// </summary>
    private static readonly Field[] SwingFields =
    [
        .. Point("to ", (l, k) => l.Obstacles[k.Index].To, (l, k, v) => PutObstacle(l, k, o => o with { To = v })),
        ObstacleField("time", Smallest, LevelLimits.SwingTime, o => o.Time, (o, v) => o with { Time = v }),
    ];

    private static readonly Field[] DiamondFields = Point("", (l, k) => l.Diamonds[k.Index], (l, k, v) => l with { Diamonds = LevelShape.With(l.Diamonds, k.Index, v) });

    private static readonly Field BotSpeed = new("speed", Smallest, LevelLimits.BotSpeed, false, (l, k) => l.Bots[k.Index].Speed,
        (l, k, v) => l with { Bots = LevelShape.With(l.Bots, k.Index, l.Bots[k.Index] with { Speed = v }) });

    /// <summary>
    /// Moving one point rebuilds three levels of data: the path, the bot holding it and the list of
    /// bots.
    /// </summary>
    private static readonly Field[] BotPoint = Point("", (l, k) => l.Bots[k.Index].Path[k.Point],
        (l, k, v) => l with { Bots = LevelShape.With(l.Bots, k.Index, l.Bots[k.Index] with { Path = LevelShape.With(l.Bots[k.Index].Path, k.Point, v) }) });

    private static readonly Field[] WallFields =
    [
        .. Point("", (l, k) => l.Walls![k.Index].At, (l, k, v) => PutWall(l, k, w => w with { At = v })),
        new("columns", 1, LevelLimits.BricksAcross, true, (l, k) => l.Walls![k.Index].Columns, (l, k, v) => PutWall(l, k, w => w with { Columns = (int)v })),
        new("rows", 1, LevelLimits.BricksAcross, true, (l, k) => l.Walls![k.Index].Rows, (l, k, v) => PutWall(l, k, w => w with { Rows = (int)v })),
    ];

    /// <summary>The numbers the panel shows for <paramref name="pick"/>; none for a pick that is not there.</summary>
    public static IReadOnlyList<Field> Of(LevelData level, Pick pick)
    {
        // The start is exempt because it is no list entry, so its pick's index does not matter. A
        // null `Walls` counts as zero, so a wall pick stops here before any `Walls!` is read.
        if (pick.Part != Part.Start && !LevelShape.Exists(level, pick)) return [];
        switch (pick.Part)
        {
            case Part.Start:
                return StartFields;
            case Part.Piece:
                var piece = level.Pieces[pick.Index];
                return piece.Kind switch
                {
                    PieceKind.Finish => FinishFields,
                    PieceKind.Yardstick => [.. PieceFields, Marks],
                    _ => PieceFields,
                };
            case Part.Obstacle:
                return level.Obstacles[pick.Index].Kind switch
                {
                    ObstacleKind.Static => [.. ObstacleAt, .. ObstacleSize],
                    ObstacleKind.Spinning => [.. ObstacleAt, .. ObstacleSize, Speed],
                    _ => [.. ObstacleAt, .. ObstacleSize, .. SwingFields],
                };
            case Part.Diamond:
                return DiamondFields;
            case Part.Bot:
                // Speed belongs to the whole bot, so setting it while a point is picked changes
                // the bot and not just that point.
                return pick.Point >= 0 ? [.. BotPoint, BotSpeed] : [BotSpeed];
            default:
                return WallFields;
        }
    }

    /// <summary>The field of that name for <paramref name="pick"/>, or null.</summary>
    public static Field? Named(LevelData level, Pick pick, string name) => Of(level, pick).FirstOrDefault(f => f.Name == name);

    /// <summary>
    /// Each setter reads the vector afresh and replaces one axis, so the other two survive: y set
    /// to 5 on (1, 2, 3) gives (1, 5, 3). `reach` bounds x and z, `height` bounds y.
    /// </summary>
    private static Field[] Point(string prefix, Func<LevelData, Pick, Vector3> get, Func<LevelData, Pick, Vector3, LevelData> put,
        float reach = LevelLimits.Reach, float height = LevelLimits.Height) =>
    [
        new(prefix + "x", -reach, reach, false, (l, k) => get(l, k).X, (l, k, v) => put(l, k, get(l, k) with { X = v })),
        new(prefix + "y", -height, height, false, (l, k) => get(l, k).Y, (l, k, v) => put(l, k, get(l, k) with { Y = v })),
        new(prefix + "z", -reach, reach, false, (l, k) => get(l, k).Z, (l, k, v) => put(l, k, get(l, k) with { Z = v })),
    ];

    private static Field PieceField(string name, float min, float max, Func<TrackPiece, float> get, Func<TrackPiece, float, TrackPiece> set, bool whole = false) =>
        new(name, min, max, whole, (l, k) => get(l.Pieces[k.Index]), (l, k, v) => l with { Pieces = LevelShape.With(l.Pieces, k.Index, set(l.Pieces[k.Index], v)) });

    private static Field ObstacleField(string name, float min, float max, Func<ObstacleData, float> get, Func<ObstacleData, float, ObstacleData> set) =>
        new(name, min, max, false, (l, k) => get(l.Obstacles[k.Index]), (l, k, v) => PutObstacle(l, k, o => set(o, v)));

    /// <summary>
    /// The changed obstacle passes through `Edits.Normal` before it is stored, so a new obstacle
    /// field should write through here to get the same treatment.
    /// </summary>
    private static LevelData PutObstacle(LevelData l, Pick k, Func<ObstacleData, ObstacleData> change) =>
        l with { Obstacles = LevelShape.With(l.Obstacles, k.Index, Edits.Normal(change(l.Obstacles[k.Index]))) };

    private static LevelData PutWall(LevelData l, Pick k, Func<WallData, WallData> change) =>
        l with { Walls = LevelShape.With(l.Walls!, k.Index, change(l.Walls![k.Index])) };
}
