namespace Frostline.Engine;

/// <summary>Where the game runs: the authoring environment (<c>--dev</c>, or a test that asks for it) or a player's machine.</summary>
public static class Platform
{
    public static bool IsAuthoring
    {
        get => World.Current.IsAuthoring;
        set => World.Current.IsAuthoring = value;
    }

    /// <summary>Asks the app to end after this frame, as closing the window does (the settings are saved).</summary>
    public static void Quit() => World.Current.QuitRequested = true;
}
