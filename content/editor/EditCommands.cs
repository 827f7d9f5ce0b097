using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>What a command made of the level: the new level and what is selected after it, or why it was refused.</summary>
public readonly record struct Edit(LevelData Level, IReadOnlyList<Pick> Selection, string? Refusal = null)
{
    public static Edit Refused(LevelData level, IReadOnlyList<Pick> selection, string why) => new(level, selection, why);
}

/// <summary>
/// One change of a level. A command is a pure function of the level and the selection, so the document's
/// history only has to keep the levels between them; every edit the editor makes is one of these.
/// </summary>
public abstract record EditCommand
{
    /// <summary>A few words for the undo and redo buttons: "move", "place diamond".</summary>
    public abstract string Name { get; }

    public abstract Edit Apply(LevelData level, IReadOnlyList<Pick> selection);
}

/// <summary>Puts a new thing at the end of its list and selects it; refused when the list is full.</summary>
public sealed record Place(Item Thing) : EditCommand
{
    public override string Name => "place " + Thing.Part.ToString().ToLowerInvariant();

    public override Edit Apply(LevelData level, IReadOnlyList<Pick> selection)
    {
        var count = LevelShape.Count(level, Thing.Part);
        if (Thing.Part == Part.Start) return Edit.Refused(level, selection, "a level has one start: move it instead");
        if (count >= LevelShape.Limit(Thing.Part)) return Edit.Refused(level, selection, Full(Thing.Part));
        return new Edit(LevelShape.Add(level, Thing), [new Pick(Thing.Part, count)]);
    }

    internal static string Full(Part part) => $"a level holds at most {LevelShape.Limit(part)} {Plural(part)}";

    internal static string Plural(Part part) => part switch
    {
        Part.Piece => "pieces",
        Part.Obstacle => "obstacles",
        Part.Diamond => "diamonds",
        Part.Bot => "bots",
        _ => "walls",
    };
}

/// <summary>Adds copies of things (the clipboard) moved by <paramref name="Offset"/>, and selects them.</summary>
public sealed record Paste(IReadOnlyList<Item> Things, Vector3 Offset) : EditCommand
{
    public override string Name => "paste";

    public override Edit Apply(LevelData level, IReadOnlyList<Pick> selection)
    {
        if (Things.Count == 0) return Edit.Refused(level, selection, "nothing copied to paste");
        foreach (var part in Things.Select(t => t.Part).Distinct())
        {
            if (LevelShape.Count(level, part) + Things.Count(t => t.Part == part) > LevelShape.Limit(part)) return Edit.Refused(level, selection, Place.Full(part));
        }

        var picks = new List<Pick>();
        foreach (var thing in Things)
        {
            picks.Add(new Pick(thing.Part, LevelShape.Count(level, thing.Part)));
            level = LevelShape.Add(level, thing.Moved(Offset));
        }

        return new Edit(level, picks);
    }
}

/// <summary>Removes the picked things, or the picked points of a bot's path; the start stays.</summary>
public sealed record Delete(IReadOnlyList<Pick> Picks) : EditCommand
{
    public override string Name => "delete";

    public override Edit Apply(LevelData level, IReadOnlyList<Pick> selection)
    {
        var whole = Picks.Where(p => p.Point < 0 && p.Part != Part.Start && LevelShape.Exists(level, p)).ToArray();
        var points = Picks.Where(p => p.Point >= 0 && LevelShape.Exists(level, p) && !whole.Contains(p.Whole)).ToArray();
        if (whole.Length == 0 && points.Length == 0) return Edit.Refused(level, selection, Picks.Any(p => p.Part == Part.Start) ? "the start cannot be deleted" : "nothing selected to delete");
        foreach (var bot in points.GroupBy(p => p.Index))
        {
            var b = level.Bots[bot.Key];
            var gone = bot.Select(p => p.Point).ToHashSet();
            level = level with { Bots = LevelShape.With(level.Bots, bot.Key, b with { Path = [.. b.Path.Where((_, i) => !gone.Contains(i))] }) };
        }

        return new Edit(LevelShape.Remove(level, whole), []);
    }
}

/// <summary>
/// Moves the picked things on by <paramref name="By"/> (drags and the arrow keys): a piece with its z and x, an
/// obstacle with both ends of its swing, a bot with its whole path, a path point alone.
/// </summary>
public sealed record Move(IReadOnlyList<Pick> Picks, Vector3 By) : EditCommand
{
    public override string Name => "move";

    public override Edit Apply(LevelData level, IReadOnlyList<Pick> selection)
    {
        var moved = false;
        foreach (var pick in Picks.Distinct())
        {
            if (pick.Part == Part.Start)
            {
                level = level with { Start = Edits.Clamp(level.Start + By) };
                moved = true;
                continue;
            }

            if (!LevelShape.Exists(level, pick)) continue;
            // A path point moves alone unless its whole bot moves too.
            if (pick.Point >= 0 && Picks.Contains(pick.Whole)) continue;
            if (pick.Point >= 0)
            {
                var b = level.Bots[pick.Index];
                level = level with { Bots = LevelShape.With(level.Bots, pick.Index, b with { Path = LevelShape.With(b.Path, pick.Point, Edits.Clamp(b.Path[pick.Point] + By)) }) };
            }
            else
            {
                level = LevelShape.Replace(level, pick, LevelShape.ItemAt(level, pick)!.Moved(By));
            }

            moved = true;
        }

        return moved ? new Edit(level, selection) : Edit.Refused(level, selection, "nothing selected to move");
    }
}

/// <summary>The sides of a piece that its handles drag.</summary>
public enum Edge { Back, Front, Left, Right }

/// <summary>
/// Drags one side of a piece to <paramref name="To"/> (a z for the back and front, an x for the sides) while the
/// opposite side stays; a piece keeps at least <see cref="LevelFields.Smallest"/> of length and width.
/// </summary>
public sealed record Resize(Pick Piece, Edge Side, float To) : EditCommand
{
    public override string Name => "resize";

    public override Edit Apply(LevelData level, IReadOnlyList<Pick> selection)
    {
        if (Piece.Part != Part.Piece || !LevelShape.Exists(level, Piece)) return Edit.Refused(level, selection, "only a piece has sides to drag");
        var p = level.Pieces[Piece.Index];
        var min = LevelFields.Smallest;
        var to = Math.Clamp(To, -LevelLimits.Reach, LevelLimits.Reach);
        float left = p.X - (p.Width / 2), right = p.X + (p.Width / 2), back = p.Z, front = p.Z + p.Length;
        switch (Side)
        {
            case Edge.Left: left = Math.Clamp(to, right - LevelLimits.PieceWidth, right - min); break;
            case Edge.Right: right = Math.Clamp(to, left + min, left + LevelLimits.PieceWidth); break;
            case Edge.Back when p.Kind != PieceKind.Finish: back = Math.Clamp(to, front - LevelLimits.PieceLength, front - min); break;
            case Edge.Front when p.Kind != PieceKind.Finish: front = Math.Clamp(to, back + min, back + LevelLimits.PieceLength); break;
            default: return Edit.Refused(level, selection, "the finish has no length: drag its sides or move it");
        }

        var resized = p.Kind == PieceKind.Finish
            ? p with { X = (left + right) / 2, Width = right - left }
            : p with { X = (left + right) / 2, Width = right - left, Z = back, Length = front - back };
        return new Edit(level with { Pieces = LevelShape.With(level.Pieces, Piece.Index, resized) }, selection);
    }
}

/// <summary>Sets a spinner's bar to <paramref name="Length"/> end to end (its handle sits at the bar's end).</summary>
public sealed record SetSpinnerBar(Pick Obstacle, float Length) : EditCommand
{
    public override string Name => "set spinner bar";

    public override Edit Apply(LevelData level, IReadOnlyList<Pick> selection)
    {
        if (!Edits.IsObstacle(level, Obstacle, ObstacleKind.Spinning)) return Edit.Refused(level, selection, "only a spinning obstacle has a bar");
        var o = level.Obstacles[Obstacle.Index];
        var size = o.Size with { X = Math.Clamp(Length, LevelFields.Smallest, LevelLimits.ObstacleSide) };
        return new Edit(level with { Obstacles = LevelShape.With(level.Obstacles, Obstacle.Index, o with { Size = size }) }, selection);
    }
}

/// <summary>Sets where a swinging obstacle swings to.</summary>
public sealed record SetSwingerPath(Pick Obstacle, Vector3 To) : EditCommand
{
    public override string Name => "set swing";

    public override Edit Apply(LevelData level, IReadOnlyList<Pick> selection)
    {
        if (!Edits.IsObstacle(level, Obstacle, ObstacleKind.Swinging)) return Edit.Refused(level, selection, "only a swinging obstacle has a path");
        var o = level.Obstacles[Obstacle.Index];
        return new Edit(level with { Obstacles = LevelShape.With(level.Obstacles, Obstacle.Index, o with { To = Edits.Clamp(To) }) }, selection);
    }
}

/// <summary>Puts a new point into a bot's path before <paramref name="Before"/> (its point count: at the end) and selects it.</summary>
public sealed record AddPathPoint(int Bot, int Before, Vector3 At) : EditCommand
{
    public override string Name => "add path point";

    public override Edit Apply(LevelData level, IReadOnlyList<Pick> selection)
    {
        if (Bot < 0 || Bot >= level.Bots.Count) return Edit.Refused(level, selection, "no such bot");
        var b = level.Bots[Bot];
        if (b.Path.Count >= LevelLimits.PathPoints) return Edit.Refused(level, selection, $"a bot path has at most {LevelLimits.PathPoints} points");
        var at = Math.Clamp(Before, 0, b.Path.Count);
        var path = b.Path.ToList();
        path.Insert(at, Edits.Clamp(At));
        return new Edit(level with { Bots = LevelShape.With(level.Bots, Bot, b with { Path = path }) }, [new Pick(Part.Bot, Bot, at)]);
    }
}

/// <summary>Sets one number of a thing, held within the range the level file allows it.</summary>
public sealed record SetNumber(Pick Thing, string Field, float Value) : EditCommand
{
    public override string Name => "set " + Field;

    public override Edit Apply(LevelData level, IReadOnlyList<Pick> selection)
    {
        var field = LevelFields.Named(level, Thing, Field);
        return field == null
            ? Edit.Refused(level, selection, $"{LevelShape.Describe(level, Thing)} has no {Field}")
            : new Edit(field.Set(level, Thing, Value), selection);
    }
}

/// <summary>Names the level; the name is cut to what a file may hold and loses line breaks and tabs.</summary>
public sealed record Rename(string To) : EditCommand
{
    public override string Name => "rename";

    public override Edit Apply(LevelData level, IReadOnlyList<Pick> selection)
    {
        var clean = new string(To.Where(c => !char.IsControl(c)).ToArray());
        if (clean.Length > LevelLimits.NameLength) clean = clean[..LevelLimits.NameLength];
        // A cut must not leave half of a character written as two.
        if (clean.Length > 0 && char.IsHighSurrogate(clean[^1])) clean = clean[..^1];
        return new Edit(level with { Name = clean }, selection);
    }
}

/// <summary>Paints a bot in another colour (as the file can hold it: whole bytes).</summary>
public sealed record Recolour(int Bot, Color Colour) : EditCommand
{
    public override string Name => "colour bot";

    public override Edit Apply(LevelData level, IReadOnlyList<Pick> selection)
    {
        if (Bot < 0 || Bot >= level.Bots.Count) return Edit.Refused(level, selection, "no such bot");
        return new Edit(level with { Bots = LevelShape.With(level.Bots, Bot, level.Bots[Bot] with { Colour = LevelText.Quantised(Colour) }) }, selection);
    }
}

/// <summary>Small shared rules of editing: the reach of a point, moving each kind of thing.</summary>
public static class Edits
{
    /// <summary>A point held within the reach and height every point of a level file must keep.</summary>
    public static Vector3 Clamp(Vector3 p) => new(
        Math.Clamp(p.X, -LevelLimits.Reach, LevelLimits.Reach),
        Math.Clamp(p.Y, -LevelLimits.Height, LevelLimits.Height),
        Math.Clamp(p.Z, -LevelLimits.Reach, LevelLimits.Reach));

    public static TrackPiece Move(TrackPiece p, Vector3 d)
    {
        var at = Clamp(new Vector3(p.X, p.Y, p.Z) + d);
        // A finish has no height of its own: it stands on whatever is under it.
        return p with { X = at.X, Z = at.Z, Y = p.Kind == PieceKind.Finish ? p.Y : at.Y };
    }

    public static ObstacleData Move(ObstacleData o, Vector3 d) => Normal(o with { At = Clamp(o.At + d), To = Clamp(o.To + d) });

    public static BotData Move(BotData b, Vector3 d) => b with { Path = [.. b.Path.Select(p => Clamp(p + d))] };

    /// <summary>An obstacle as the loader makes it: only a swinger has an end of its own; the others' end is where they stand.</summary>
    public static ObstacleData Normal(ObstacleData o) => o.Kind == ObstacleKind.Swinging ? o : o with { To = o.At };

    internal static bool IsObstacle(LevelData level, Pick pick, ObstacleKind kind) =>
        pick.Part == Part.Obstacle && LevelShape.Exists(level, pick) && level.Obstacles[pick.Index].Kind == kind;
}
