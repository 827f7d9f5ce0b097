namespace Frostline.Content;

/// <summary>
/// What a level may hold. Each bound is what a real level needs with room to spare, and what the game builds
/// and draws at 60 frames a second; content/levels/README.md lists them for authors.
/// </summary>
public static class LevelLimits
{
    /// <summary>A level file is a few kilobytes; this is room for the largest level the limits below allow.</summary>
    public const int FileBytes = 256 * 1024;

    public const int NameLength = 60;

    /// <summary>x and z of every point, and z of every piece.</summary>
    public const float Reach = 5000;

    /// <summary>y of every point and every piece.</summary>
    public const float Height = 100;

    public const float PieceLength = 5000;
    public const float PieceWidth = 50;

    /// <summary>Each side of an obstacle.</summary>
    public const float ObstacleSide = 20;

    /// <summary>The end points of a finish, relative to its arch.</summary>
    public const float EndReach = 50;

    /// <summary>Degrees a second a spinning obstacle turns, either way.</summary>
    public const float SpinSpeed = 1000;

    public const float SwingTime = 60;
    public const float BotSpeed = 30;

    /// <summary>The numbered bands of a yardstick.</summary>
    public const int Marks = 100;

    /// <summary>The columns of one wall, and its rows.</summary>
    public const int BricksAcross = 40;

    /// <summary>How far ahead of the start the finish must be at least.</summary>
    public const float ShortestRun = 5;

    /// <summary>
    /// The narrowest and shortest yardstick: a runner is 1.1 wide and its jump bends by hand, so a board
    /// about two runners across is one it can land on; narrower ones only catch a perfect jump.
    /// </summary>
    public const float YardstickSide = 2;

    /// <summary>
    /// How far above the lowest piece (the finish lies at 0) the start may be. A runner keeps its start height
    /// and looks for the ground straight below it (<see cref="Frostline.Game.PlayerController.GroundProbeLength"/>):
    /// from higher up it would never find the sea under the track, and never melt, jump or end its run.
    /// </summary>
    public const float StartAboveTrack = 50;

    /// <summary>
    /// How far below the start the top of the ground under it may be. The runner looks for the ground half a
    /// unit above its feet, so a top above the start would hide the ground and show it the water under the slab.
    /// </summary>
    public const float StartOverGround = 5;

    /// <summary>How close two points of a bot path may be: its smooth path takes its bends from the neighbours of each point.</summary>
    public const float PathPointsApart = 0.01f;

    // What a frame can draw: at these limits, all in view at once, a start-screen frame in the window takes
    // about 15 ms on a machine without a GPU (content/levels/README.md).
    public const int Pieces = 200;
    public const int Obstacles = 75;

    /// <summary>The stripes of all obstacles together (<see cref="LevelBuilder.StripesOf"/>): each is a box of its obstacle's mesh.</summary>
    public const int Stripes = 300;

    public const int Diamonds = 150;
    public const int Bots = 8;
    public const int PathPoints = 100;
    public const int Walls = 8;

    /// <summary>The bricks of all walls together: each is a body and three draws of its own.</summary>
    public const int Bricks = 240;
}
