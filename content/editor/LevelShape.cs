using System.Numerics;

namespace Frostline.Content;

/// <summary>Reading and rebuilding a level's lists by pick, and comparing levels by what they hold.</summary>
public static class LevelShape
{
    /// <summary>The same level: every list and number alike (the file name and hash aside).</summary>
    public static bool Same(LevelData a, LevelData b) =>
        a.Name == b.Name && a.Start.Equals(b.Start)
        && a.Pieces.SequenceEqual(b.Pieces) && a.Obstacles.SequenceEqual(b.Obstacles) && a.Diamonds.SequenceEqual(b.Diamonds)
        && a.Bots.Count == b.Bots.Count && a.Bots.Zip(b.Bots).All(p => Same(p.First, p.Second))
        && (a.Walls ?? []).SequenceEqual(b.Walls ?? []);

    public static bool Same(BotData a, BotData b) => a.Speed.Equals(b.Speed) && a.Colour == b.Colour && a.Path.SequenceEqual(b.Path);

    public static int Count(LevelData level, Part part) => part switch
    {
        Part.Start => 1,
        Part.Piece => level.Pieces.Count,
        Part.Obstacle => level.Obstacles.Count,
        Part.Diamond => level.Diamonds.Count,
        Part.Bot => level.Bots.Count,
        _ => (level.Walls ?? []).Count,
    };

    /// <summary>How many of a part a level file may hold.</summary>
    public static int Limit(Part part) => part switch
    {
        Part.Start => 1,
        Part.Piece => LevelLimits.Pieces,
        Part.Obstacle => LevelLimits.Obstacles,
        Part.Diamond => LevelLimits.Diamonds,
        Part.Bot => LevelLimits.Bots,
        _ => LevelLimits.Walls,
    };

    public static bool Exists(LevelData level, Pick pick) =>
        pick.Index >= 0 && pick.Index < Count(level, pick.Part)
        && (pick.Point < 0 || (pick.Part == Part.Bot && pick.Point < level.Bots[pick.Index].Path.Count));

    /// <summary>The thing at <paramref name="pick"/> by value (a path point's whole bot); null for the start or a pick past the end.</summary>
    public static Item? ItemAt(LevelData level, Pick pick)
    {
        if (pick.Part == Part.Start || !Exists(level, pick.Whole)) return null;
        return pick.Part switch
        {
            Part.Piece => new PieceItem(level.Pieces[pick.Index]),
            Part.Obstacle => new ObstacleItem(level.Obstacles[pick.Index]),
            Part.Diamond => new DiamondItem(level.Diamonds[pick.Index]),
            Part.Bot => new BotItem(level.Bots[pick.Index]),
            _ => new WallItem(level.Walls![pick.Index]),
        };
    }

    /// <summary>The level with <paramref name="item"/> added at the end of its list.</summary>
    public static LevelData Add(LevelData level, Item item) => item switch
    {
        PieceItem p => level with { Pieces = [.. level.Pieces, p.Piece] },
        ObstacleItem o => level with { Obstacles = [.. level.Obstacles, o.Obstacle] },
        DiamondItem d => level with { Diamonds = [.. level.Diamonds, d.At] },
        BotItem b => level with { Bots = [.. level.Bots, b.Bot] },
        WallItem w => level with { Walls = [.. level.Walls ?? [], w.Wall] },
        _ => level,
    };

    /// <summary>The level with the thing at <paramref name="pick"/> (a whole thing) replaced by <paramref name="item"/>.</summary>
    public static LevelData Replace(LevelData level, Pick pick, Item item) => item switch
    {
        PieceItem p => level with { Pieces = With(level.Pieces, pick.Index, p.Piece) },
        ObstacleItem o => level with { Obstacles = With(level.Obstacles, pick.Index, o.Obstacle) },
        DiamondItem d => level with { Diamonds = With(level.Diamonds, pick.Index, d.At) },
        BotItem b => level with { Bots = With(level.Bots, pick.Index, b.Bot) },
        WallItem w => level with { Walls = With(level.Walls ?? [], pick.Index, w.Wall) },
        _ => level,
    };

    /// <summary>The level without the whole things of <paramref name="picks"/> (the start stays).</summary>
    public static LevelData Remove(LevelData level, IEnumerable<Pick> picks)
    {
        var gone = picks.Where(p => p.Part != Part.Start).Select(p => (p.Part, p.Index)).ToHashSet();
        IReadOnlyList<T> Keep<T>(IReadOnlyList<T> list, Part part) => [.. list.Where((_, i) => !gone.Contains((part, i)))];
        return level with
        {
            Pieces = Keep(level.Pieces, Part.Piece),
            Obstacles = Keep(level.Obstacles, Part.Obstacle),
            Diamonds = Keep(level.Diamonds, Part.Diamond),
            Bots = Keep(level.Bots, Part.Bot),
            Walls = Keep(level.Walls ?? [], Part.Wall),
        };
    }

    public static IReadOnlyList<T> With<T>(IReadOnlyList<T> list, int index, T value)
    {
        var copy = list.ToArray();
        copy[index] = value;
        return copy;
    }

    /// <summary>Where a thing stands on the ground plane: what selecting it shows, and where a problem line takes the view.</summary>
    public static Vector3 Where(LevelData level, Pick pick)
    {
        if (pick.Part == Part.Start || !Exists(level, pick.Whole)) return level.Start;
        if (pick.Part == Part.Bot && pick.Point >= 0 && pick.Point < level.Bots[pick.Index].Path.Count) return level.Bots[pick.Index].Path[pick.Point];
        if (pick.Part == Part.Piece)
        {
            var p = level.Pieces[pick.Index];
            return new Vector3(p.X, p.Y, p.Z + (p.Length / 2));
        }

        return ItemAt(level, pick)!.Anchor;
    }

    /// <summary>A few words naming the thing for people: "snow piece 3", "spinning obstacle 1", "bot 2 point 4".</summary>
    public static string Describe(LevelData level, Pick pick)
    {
        if (pick.Part == Part.Start) return "the start";
        if (!Exists(level, pick.Whole)) return pick.ToString().ToLowerInvariant();
        var n = pick.Index + 1;
        return pick.Part switch
        {
            Part.Piece => level.Pieces[pick.Index].Kind == PieceKind.Finish ? "the finish" : $"{LevelText.KindName(level.Pieces[pick.Index].Kind)} piece {n}",
            Part.Obstacle => $"{level.Obstacles[pick.Index].Kind.ToString().ToLowerInvariant()} obstacle {n}",
            Part.Diamond => $"diamond {n}",
            Part.Bot => pick.Point >= 0 ? $"bot {n} point {pick.Point + 1}" : $"bot {n}",
            _ => $"wall {n}",
        };
    }
}
