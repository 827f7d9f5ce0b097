using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>One entry of the palette: what it is called and what it puts down at a point of the ground.</summary>
/// <param name="Make">The new thing at (x, z) on ground of height y.</param>
public sealed record PaletteEntry(string Name, string Label, Func<Vector2, float, Item> Make);

/// <summary>Everything a level can hold, as the editor's palette places it: sizes a level would use, centred where clicked.</summary>
public static class EditorPalette
{
    private static readonly string[] BotColours = ["#8E4FD8", "#F29A1A", "#3FB8AF", "#E0475B", "#5A8DEE", "#7BC043", "#E86FB0", "#444B6E"];

    public static IReadOnlyList<PaletteEntry> Entries { get; } =
    [
        Piece("snow", "SNOW", PieceKind.Snow, 10, 7),
        Piece("platform", "PLATFORM", PieceKind.Platform, 3, 2.2f),
        Piece("water", "WATER", PieceKind.Water, 10, 10),
        new("finish", "FINISH", (p, _) => new PieceItem(new TrackPiece(PieceKind.Finish, p.Y, 0, LevelDefaults.Value.FinishWidth, p.X, 0, 0, LevelDefaults.Value.PlayerEnd, LevelDefaults.Value.BotEnd))),
        new("yardstick", "YARDSTICK", (p, _) => new PieceItem(new TrackPiece(PieceKind.Yardstick, p.Y, 50, 5, p.X, 0, LevelDefaults.Value.Marks, default, default))),
        Obstacle("block", "BLOCK", ObstacleKind.Static, LevelDefaults.Value.StaticSize),
        Obstacle("spinner", "SPINNER", ObstacleKind.Spinning, LevelDefaults.Value.SpinningSize),
        new("swinger", "SWINGER", (p, y) => new ObstacleItem(new ObstacleData(ObstacleKind.Swinging, new Vector3(p.X - 2, y, p.Y), LevelDefaults.Value.SwingingSize, 0, new Vector3(p.X + 2, y, p.Y), LevelDefaults.Value.SwingTime))),
        new("diamond", "DIAMOND", (p, y) => new DiamondItem(new Vector3(p.X, y, p.Y))),
        new("wall", "WALL", (p, y) => new WallItem(new WallData(new Vector3(p.X, y + (CashWall.BrickSize.Y / 2), p.Y), LevelDefaults.Value.Columns, LevelDefaults.Value.Rows))),
        new("bot", "BOT", (p, y) => new BotItem(new BotData([new Vector3(p.X, y, p.Y)], LevelDefaults.Value.BotSpeed, Color.FromHex(BotColours[0])))),
    ];

    public static PaletteEntry? Named(string name) => Entries.FirstOrDefault(e => e.Name == name);

    /// <summary>A colour for the next bot: each bot of a level its own.</summary>
    public static Color BotColour(int index) => Color.FromHex(BotColours[index % BotColours.Length]);

    private static PaletteEntry Piece(string name, string label, PieceKind kind, float length, float width) =>
        new(name, label, (p, _) => new PieceItem(new TrackPiece(kind, p.Y - (length / 2), length, width, p.X, 0, 0, default, default)));

    private static PaletteEntry Obstacle(string name, string label, ObstacleKind kind, Vector3 size) =>
        new(name, label, (p, y) => new ObstacleItem(new ObstacleData(kind, new Vector3(p.X, y, p.Y), size, kind == ObstacleKind.Spinning ? LevelDefaults.Value.SpinSpeed : 0, new Vector3(p.X, y, p.Y), 0)));
}
