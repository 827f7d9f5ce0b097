/*
 * Turns a level into a flat top view and answers where on that view a pick or handle lies. Level
 * draws from the lowest layer to the highest through one private method per kind of thing, and the
 * last number of each layer is a height that decides what covers what. At goes through the same
 * layers from the top down and tests each thing's Footprint, while Handles gives the points that
 * can be dragged on a thing already selected. PieceRect and WallRect serve both drawing and
 * picking, so a change of shape there reaches both. The class keeps no state: the level is passed
 * in and only read.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>What a handle of the selected thing sets when dragged.</summary>
public enum HandleKind { Side, SpinnerBar, SwingTo, PathPoint, WallColumns }

/// <summary>A handle on the ground plane: where it is, what it sets, and for a side which one.</summary>
public readonly record struct Handle(HandleKind Kind, Vector2 At, Edge Side = Edge.Front, int Point = -1);

/// <summary>
/// How the top view draws a level and what on it can be picked: each thing's footprint on the ground (for
/// clicks and the selection's frame) and the handles of a selected thing. Drawing uses the same shapes, so
/// what is seen is what a click finds.
/// </summary>
public static class EditorDrawing
{
    public static readonly Color Sea = new(0.16f, 0.47f, 0.62f);
    private static readonly Color WaterColour = new(0.38f, 0.74f, 0.84f);
    private static readonly Color SnowColour = new(0.97f, 0.98f, 1f);
    private static readonly Color SnowRim = new(0.70f, 0.80f, 0.94f);
    private static readonly Color PlatformColour = new(0.80f, 0.88f, 0.99f);
    private static readonly Color PlatformRim = new(0.52f, 0.65f, 0.90f);
    private static readonly Color Red = new(0.90f, 0.20f, 0.25f);
    private static readonly Color White = new(1, 1, 1);
    private static readonly Color Ink = new(0.08f, 0.12f, 0.22f);
    private static readonly Color DiamondColour = new(0.30f, 0.90f, 1f);
    private static readonly Color Ice = new(0.72f, 0.90f, 1f);

    /// <summary>
    /// A yardstick with more bands than there are colours here starts again from the first one.
    /// </summary>
    private static readonly Color[] Bands =
    [
        new(1f, 0.82f, 0.55f), new(0.75f, 0.92f, 0.62f), new(0.62f, 0.85f, 1f), new(0.95f, 0.70f, 0.90f), new(1f, 0.95f, 0.55f),
    ];

    public static readonly Color Selected = new(1f, 0.72f, 0.08f);
    public static readonly Color Faulty = new(1f, 0.15f, 0.2f);

    /// <summary>Draws every piece and thing of the level, in the order a click finds them last to first.</summary>
    public static void Level(EditorSketch s, LevelData level)
    {
        // Lift puts a later piece over an earlier one of the same kind. Kinds are at least 0.5
        // apart in height, so a late water piece still stays under an early snow piece as long as
        // the list is shorter than about 4990 pieces.
        for (var i = 0; i < level.Pieces.Count; i++) Piece(s, level.Pieces[i], i * 1e-4f);
        var walls = level.Walls ?? [];
        foreach (var w in walls)
        {
            // Level.Walls may be null, unlike the other lists, hence the empty list above. A wall
            // lies at height 3, over the highest piece layer of 2.5.
            var (min, max) = WallRect(w);
            s.Rect(min.X, min.Y, max.X, max.Y, 3, Ice);
            // Seams are drawn only between bricks, 0.06 wide and centred on the joint: three
            // columns give two seams, one column none.
            for (var c = 1; c < w.Columns; c++) s.Rect(min.X + (c * CashWall.BrickSize.X) - 0.03f, min.Y, min.X + (c * CashWall.BrickSize.X) + 0.03f, max.Y, 3.01f, new Color(0.5f, 0.7f, 0.9f));
        }

        // Each obstacle has 0.001 of height to itself, and its own parts use at most 0.0004 of
        // that, so a later obstacle covers an earlier one completely. A thousand obstacles would
        // reach the diamonds at 5.
        for (var i = 0; i < level.Obstacles.Count; i++) Obstacle(s, level.Obstacles[i], 4 + (i * 1e-3f));
        foreach (var d in level.Diamonds)
        {
            s.Rhombus(Flat(d), 0.5f, 5, Ink);
            s.Rhombus(Flat(d), 0.38f, 5.01f, DiamondColour);
        }

        foreach (var b in level.Bots) Bot(s, b);
        Start(s, level.Start);
    }

    private static void Piece(EditorSketch s, TrackPiece p, float lift)
    {
        // For a finish this rectangle reaches half a unit to either side of its z, for other
        // pieces from z forward by their length.
        var (min, max) = PieceRect(p);
        switch (p.Kind)
        {
            case PieceKind.Water:
                s.Rect(min.X, min.Y, max.X, max.Y, lift, WaterColour);
                break;
            case PieceKind.Snow:
                s.Rect(min.X, min.Y, max.X, max.Y, 1 + lift, SnowRim);
                // The fill is 0.001 over the rim, as much as ten steps of lift. Where two snow
                // pieces fewer than ten places apart in the list overlap, the earlier fill
                // therefore still hides the later rim, and they look like one surface.
                s.Rect(min.X + 0.12f, min.Y + 0.12f, max.X - 0.12f, max.Y - 0.12f, 1.001f + lift, SnowColour);
                break;
            case PieceKind.Platform:
                s.Rect(min.X, min.Y, max.X, max.Y, 1.5f + lift, PlatformRim);
                s.Rect(min.X + 0.1f, min.Y + 0.1f, max.X - 0.1f, max.Y - 0.1f, 1.501f + lift, PlatformColour);
                break;
            case PieceKind.Yardstick:
                // At least one band, so that zero marks do not divide by zero. A length of 30 with
                // 10 marks gives bands of 3.
                var bands = Math.Max(1, p.Marks);
                var step = p.Length / bands;
                for (var b = 0; b < bands; b++) s.Rect(min.X, min.Y + (b * step), max.X, min.Y + ((b + 1) * step), 2 + lift, Bands[b % Bands.Length]);
                s.Frame(min.X, min.Y, max.X, max.Y, 2.001f + lift, 0.12f, new Color(0.55f, 0.68f, 0.92f));
                break;
            case PieceKind.Finish:
                // Checks are about 0.6 wide but fill the width exactly, as the count is rounded
                // first and the width divided by it: a width of 6 gives 10 checks of 0.6, a width
                // of 1 gives the least count, 4 of 0.25.
                var cells = Math.Max(4, (int)MathF.Round(p.Width / 0.6f));
                var cell = p.Width / cells;
                for (var row = 0; row < 2; row++)
                {
                    for (var c = 0; c < cells; c++)
                    {
                        var x = min.X + (c * cell);
                        // Row 0 lies just before the finish's z and row 1 just after it; adding
                        // row and column swaps the colours from one row to the next.
                        s.Rect(x, p.Z - 0.5f + (row * 0.5f), x + cell, p.Z + (row * 0.5f), 2.5f + lift, (row + c) % 2 == 0 ? Ink : White);
                    }
                }

                // The two end squares lie beyond the width, outside PieceRect, so they do not
                // count towards the footprint.
                s.Rect(min.X - 0.5f, p.Z - 0.25f, min.X, p.Z + 0.25f, 2.5f + lift, White);
                s.Rect(max.X, p.Z - 0.25f, max.X + 0.5f, p.Z + 0.25f, 2.5f + lift, White);
                break;
        }
    }

    private static void Obstacle(EditorSketch s, ObstacleData o, float y)
    {
        var at = Flat(o.At);
        switch (o.Kind)
        {
            case ObstacleKind.Spinning:
                // The ring is the circle that the ends of the bar sweep: its radius is half the
                // bar's length.
                s.Ring(at, o.Size.X / 2, 0.08f, y, new Color(0.95f, 0.55f, 0.6f));
                // A thin bar is drawn at least 0.3 deep so that it stays visible.
                Striped(s, at, new Vector2(o.Size.X, MathF.Max(o.Size.Z, 0.3f)), y + 0.0002f);
                s.Disc(at, 0.3f, y + 0.0004f, White);
                break;
            case ObstacleKind.Swinging:
                var to = Flat(o.To);
                s.Dashes(at, to, 0.1f, 0.4f, y, new Color(0.95f, 0.55f, 0.6f));
                var half = new Vector2(o.Size.X, o.Size.Z) / 2;
                // Only an empty frame marks the far end of the swing; the striped body, and with
                // it the footprint, stays at the obstacle's own place.
                s.Frame(to.X - half.X, to.Y - half.Y, to.X + half.X, to.Y + half.Y, y, 0.1f, new Color(0.95f, 0.55f, 0.6f));
                Striped(s, at, new Vector2(o.Size.X, o.Size.Z), y + 0.0002f);
                break;
            default:
                Striped(s, at, new Vector2(o.Size.X, o.Size.Z), y);
                break;
        }
    }

    /// <summary>Red and white stripes across the longer side, one per half unit as the game paints them.</summary>
    private static void Striped(EditorSketch s, Vector2 centre, Vector2 size, float y)
    {
        // At least two stripes, so both colours show. A side of 3 gives 6 stripes, a side of 0.7
        // rounds to 1 and is raised to 2.
        var stripes = Math.Max(2, (int)MathF.Round(MathF.Max(size.X, size.Y) / 0.5f));
        var alongX = size.X >= size.Y;
        var min = centre - (size / 2);
        for (var k = 0; k < stripes; k++)
        {
            var f0 = k / (float)stripes;
            var f1 = (k + 1) / (float)stripes;
            var c = k % 2 == 0 ? Red : White;
            if (alongX) s.Rect(min.X + (f0 * size.X), min.Y, min.X + (f1 * size.X), min.Y + size.Y, y, c);
            else s.Rect(min.X, min.Y + (f0 * size.Y), min.X + size.X, min.Y + (f1 * size.Y), y, c);
        }
    }

    private static void Bot(EditorSketch s, BotData b)
    {
        // The file's colour may carry its own alpha; the path is drawn opaque whatever it says.
        var c = b.Colour with { A = 1 };
        for (var i = 1; i < b.Path.Count; i++) s.Line(Flat(b.Path[i - 1]), Flat(b.Path[i]), 0.14f, 6, c);
        // Starts at 1 because the first point gets the larger disc below. With an empty path
        // neither loop runs, and the return keeps Path[0] from being read.
        for (var i = 1; i < b.Path.Count; i++) s.Disc(Flat(b.Path[i]), 0.16f, 6.001f, c, 10);
        if (b.Path.Count == 0) return;
        s.Disc(Flat(b.Path[0]), 0.55f, 6.002f, White);
        s.Disc(Flat(b.Path[0]), 0.42f, 6.003f, c);
    }

    private static void Start(EditorSketch s, Vector3 start)
    {
        var at = Flat(start);
        // The radius equals the half size Footprint uses for the start, and the marks stay within
        // it: the furthest reaches 0.42 + 0.13 = 0.55. Change both together.
        s.Disc(at, 0.62f, 7, new Color(0.2f, 0.45f, 0.85f));
        s.Disc(at, 0.5f, 7.001f, White);
        s.Disc(at + new Vector2(0, 0.42f), 0.13f, 7.002f, new Color(1f, 0.55f, 0.1f), 8);
        s.Disc(at + new Vector2(-0.18f, 0.15f), 0.07f, 7.002f, Ink, 6);
        s.Disc(at + new Vector2(0.18f, 0.15f), 0.07f, 7.002f, Ink, 6);
    }

    /// <summary>
    /// Drops the height: the Y of a flat point is the level's z, here and in all rectangles and
    /// handles.
    /// </summary>
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public static (Vector2 Min, Vector2 Max) PieceRect(TrackPiece p) => p.Kind == PieceKind.Finish
        ? (new Vector2(p.X - (p.Width / 2), p.Z - 0.5f), new Vector2(p.X + (p.Width / 2), p.Z + 0.5f))
        : (new Vector2(p.X - (p.Width / 2), p.Z), new Vector2(p.X + (p.Width / 2), p.Z + p.Length));

    public static (Vector2 Min, Vector2 Max) WallRect(WallData w)
    {
        var brick = CashWall.BrickSize;
        // A wall's position is the centre of its first brick, not of the wall, so the wall starts
        // half a brick before it and grows towards greater x with each column.
        var min = new Vector2(w.At.X - (brick.X / 2), w.At.Z - (brick.Z / 2));
        return (min, min + new Vector2(w.Columns * brick.X, brick.Z));
    }

    /// <summary>The rectangle a thing covers on the ground: what a click on it finds and what the selection frames.</summary>
    public static (Vector2 Min, Vector2 Max)? Footprint(LevelData level, Pick pick)
    {
        // The start is not in a list, so it needs no check. For a path point only its bot is
        // checked here; the point itself has to be a valid index of the path.
        if (pick.Part != Part.Start && !LevelShape.Exists(level, pick.Whole)) return null;
        static (Vector2, Vector2) Around(Vector2 c, Vector2 half) => (c - half, c + half);
        switch (pick.Part)
        {
            case Part.Start:
                return Around(Flat(level.Start), new Vector2(0.62f));
            case Part.Piece:
                return PieceRect(level.Pieces[pick.Index]);
            case Part.Obstacle:
                var o = level.Obstacles[pick.Index];
                // A spinner counts as at least 0.6 deep, the width of the white disc at its
                // centre, though its bar may be drawn thinner.
                var size = new Vector2(o.Size.X, MathF.Max(o.Size.Z, o.Kind == ObstacleKind.Spinning ? 0.6f : 0));
                return Around(Flat(o.At), size / 2);
            case Part.Diamond:
                return Around(Flat(level.Diamonds[pick.Index]), new Vector2(0.5f));
            case Part.Bot:
                var path = level.Bots[pick.Index].Path;
                if (path.Count == 0) return null;
                // Half sizes match the drawn discs for the whole bot, which is picked at its first
                // point only and not along its path.
                return pick.Point >= 0 ? Around(Flat(path[pick.Point]), new Vector2(0.3f)) : Around(Flat(path[0]), new Vector2(0.55f));
            default:
                return WallRect(level.Walls![pick.Index]);
        }
    }

    /// <summary>The things under a ground point, the one drawn on top first.</summary>
    public static IEnumerable<Pick> At(LevelData level, Vector2 p, float slack)
    {
        // Slack widens the rectangle on all four sides, edges included: with 0.2, a diamond at x =
        // 0 is found from -0.7 to 0.7.
        bool Inside(Pick k) => Footprint(level, k) is { } r && p.X >= r.Min.X - slack && p.X <= r.Max.X + slack && p.Y >= r.Min.Y - slack && p.Y <= r.Max.Y + slack;
        if (Inside(Pick.Start)) yield return Pick.Start;
        // Each list is searched backwards because later things are drawn over earlier ones. Bots
        // are found as wholes here, without their single path points.
        for (var i = level.Bots.Count - 1; i >= 0; i--)
        {
            if (Inside(new Pick(Part.Bot, i))) yield return new Pick(Part.Bot, i);
        }

        for (var i = level.Diamonds.Count - 1; i >= 0; i--)
        {
            if (Inside(new Pick(Part.Diamond, i))) yield return new Pick(Part.Diamond, i);
        }

        for (var i = level.Obstacles.Count - 1; i >= 0; i--)
        {
            if (Inside(new Pick(Part.Obstacle, i))) yield return new Pick(Part.Obstacle, i);
        }

        for (var i = (level.Walls ?? []).Count - 1; i >= 0; i--)
        {
            if (Inside(new Pick(Part.Wall, i))) yield return new Pick(Part.Wall, i);
        }

        // Pieces by their layer (the finish over a yardstick over platforms over snow over water), later ones over earlier.
        var order = level.Pieces.Select((piece, i) => (piece, i)).OrderByDescending(x => Layer(x.piece.Kind)).ThenByDescending(x => x.i);
        // The sort repeats the drawing heights: a snow piece at index 2 comes before water at
        // index 9, but after snow at index 5.
        foreach (var (_, i) in order)
        {
            if (Inside(new Pick(Part.Piece, i))) yield return new Pick(Part.Piece, i);
        }
    }

    /// <summary>
    /// Must keep the same order as the heights in Piece, or a click would find a piece hidden under
    /// another.
    /// </summary>
    private static int Layer(PieceKind kind) => kind switch
    {
        PieceKind.Finish => 4,
        PieceKind.Yardstick => 3,
        PieceKind.Platform => 2,
        PieceKind.Snow => 1,
        _ => 0,
    };

    /// <summary>The handles of one selected thing.</summary>
    public static IReadOnlyList<Handle> Handles(LevelData level, Pick pick)
    {
        if (pick.Part == Part.Start || !LevelShape.Exists(level, pick.Whole)) return [];
        switch (pick.Part)
        {
            case Part.Piece:
                var p = level.Pieces[pick.Index];
                // Left and right handles sit halfway along the piece; a finish has them on its
                // line. A piece at x = 2, z = 10, 6 wide and 8 long gets them at (-1, 14) and (5,
                // 14).
                var mid = p.Kind == PieceKind.Finish ? p.Z : p.Z + (p.Length / 2);
                var sides = new List<Handle>
                {
                    new(HandleKind.Side, new Vector2(p.X - (p.Width / 2), mid), Edge.Left),
                    new(HandleKind.Side, new Vector2(p.X + (p.Width / 2), mid), Edge.Right),
                };
                // Resize refuses to drag the back or front of a finish, so it is offered neither.
                if (p.Kind != PieceKind.Finish)
                {
                    sides.Add(new Handle(HandleKind.Side, new Vector2(p.X, p.Z), Edge.Back));
                    sides.Add(new Handle(HandleKind.Side, new Vector2(p.X, p.Z + p.Length), Edge.Front));
                }

                return sides;
            case Part.Obstacle:
                var o = level.Obstacles[pick.Index];
                // A spinner's handle sits at the bar's end towards greater x, half a length from
                // the centre, so the dragged distance is half the bar. Fixed kinds have nothing to
                // drag.
                return o.Kind switch
                {
                    ObstacleKind.Spinning => [new Handle(HandleKind.SpinnerBar, new Vector2(o.At.X + (o.Size.X / 2), o.At.Z))],
                    ObstacleKind.Swinging => [new Handle(HandleKind.SwingTo, Flat(o.To))],
                    _ => [],
                };
            case Part.Bot:
                // Picking a single path point still gives the handles of the whole path, each
                // carrying its index in Point.
                return [.. level.Bots[pick.Index].Path.Select((point, i) => new Handle(HandleKind.PathPoint, Flat(point), Point: i))];
            case Part.Wall:
                var (_, max) = WallRect(level.Walls![pick.Index]);
                // The handle is at the end where columns are added; the other end stays fixed by
                // the wall's position.
                return [new Handle(HandleKind.WallColumns, new Vector2(max.X, level.Walls![pick.Index].At.Z))];
            default:
                return [];
        }
    }
}
