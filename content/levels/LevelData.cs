using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>A level file that cannot be played; the message names the file, the place and what is wrong.</summary>
public sealed class LevelFileException(string message) : Exception(message);

public enum PieceKind { Snow, Platform, Water, Finish, Yardstick }

/// <summary>A stretch of the track along z: from <see cref="Z"/> over <see cref="Length"/>, centred on <see cref="X"/>.</summary>
public sealed record TrackPiece(PieceKind Kind, float Z, float Length, float Width, float X, float Y, int Marks, Vector3 PlayerEnd, Vector3 BotEnd);

public enum ObstacleKind { Static, Spinning, Swinging }

public sealed record ObstacleData(ObstacleKind Kind, Vector3 At, Vector3 Size, float Speed, Vector3 To, float Time);

public sealed record BotData(IReadOnlyList<Vector3> Path, float Speed, Color Colour);

/// <summary>A wall of painted ice bricks whose bottom-left brick stands on <see cref="At"/>.</summary>
public sealed record WallData(Vector3 At, int Columns, int Rows);

/// <summary>One level as its file describes it, in the level's own coordinates.</summary>
public sealed record LevelData(
    string File,
    string Name,
    Vector3 Start,
    IReadOnlyList<TrackPiece> Pieces,
    IReadOnlyList<ObstacleData> Obstacles,
    IReadOnlyList<Vector3> Diamonds,
    IReadOnlyList<BotData> Bots,
    IReadOnlyList<WallData>? Walls = null)
{
    /// <summary>SHA-256 of the file's text, in hex: recordings and best runs name the exact level they were made on.</summary>
    public string Hash { get; init; } = "";
}
