namespace Frostline.Engine;

/// <summary>Where the game runs: the authoring environment (<c>--dev</c>, or a test that asks for it) or a player's machine.</summary>
public static class Platform
{
    public static bool IsAuthoring
    {
        get => World.Current.IsAuthoring;
        set => World.Current.IsAuthoring = value;
    }
}
