using System.Numerics;

namespace Frostline.Content;

/// <summary>The lists of a level the editor can point into, and the start.</summary>
public enum Part { Start, Piece, Obstacle, Diamond, Bot, Wall }

/// <summary>
/// One thing of a level by its list and place in it; <see cref="Point"/> names one point of a bot's path
/// (−1: the whole bot). Picks are places, not identities: deleting a thing moves the ones after it down.
/// </summary>
public readonly record struct Pick(Part Part, int Index = 0, int Point = -1)
{
    public static readonly Pick Start = new(Part.Start);

    /// <summary>The whole thing this pick is part of (the bot of a path point).</summary>
    public Pick Whole => this with { Point = -1 };

    public override string ToString() => Point >= 0 ? $"{Part} {Index} point {Point}" : Part == Part.Start ? "Start" : $"{Part} {Index}";
}

/// <summary>A thing of a level by value: what the palette places and the clipboard holds.</summary>
public abstract record Item
{
    public abstract Part Part { get; }

    /// <summary>Where it stands on the ground plane, for placing and pasting.</summary>
    public abstract Vector3 Anchor { get; }

    /// <summary>The same thing moved by <paramref name="d"/>, kept within the level's reach.</summary>
    public abstract Item Moved(Vector3 d);
}

public sealed record PieceItem(TrackPiece Piece) : Item
{
    public override Part Part => Part.Piece;

    public override Vector3 Anchor => new(Piece.X, Piece.Y, Piece.Z);

    public override Item Moved(Vector3 d) => new PieceItem(Edits.Move(Piece, d));
}

public sealed record ObstacleItem(ObstacleData Obstacle) : Item
{
    public override Part Part => Part.Obstacle;

    public override Vector3 Anchor => Obstacle.At;

    public override Item Moved(Vector3 d) => new ObstacleItem(Edits.Move(Obstacle, d));
}

public sealed record DiamondItem(Vector3 At) : Item
{
    public override Part Part => Part.Diamond;

    public override Vector3 Anchor => At;

    public override Item Moved(Vector3 d) => new DiamondItem(Edits.Clamp(At + d));
}

public sealed record BotItem(BotData Bot) : Item
{
    public override Part Part => Part.Bot;

    public override Vector3 Anchor => Bot.Path[0];

    public override Item Moved(Vector3 d) => new BotItem(Edits.Move(Bot, d));

    public bool Equals(BotItem? other) => other is not null && LevelShape.Same(Bot, other.Bot);

    public override int GetHashCode() => Bot.Path.Count;
}

public sealed record WallItem(WallData Wall) : Item
{
    public override Part Part => Part.Wall;

    public override Vector3 Anchor => Wall.At;

    public override Item Moved(Vector3 d) => new WallItem(Wall with { At = Edits.Clamp(Wall.At + d) });
}
