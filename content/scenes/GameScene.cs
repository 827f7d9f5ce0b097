namespace Frostline.Content;

/// <summary>The game scene (build index 1): every level of the game, the camera rig, the finish and the bots.</summary>
public static class GameScene
{
    public const string Name = "Game";

    public static void Build(ContentOptions options)
    {
        _ = options;
    }
}
