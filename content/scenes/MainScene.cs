using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>The first scene: the long-lived managers and the screens. The game scene replaces it at once; they stay.</summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Build(ContentOptions options, LevelLibrary? levels = null)
    {
        new SceneObject("LevelManager").Add<LevelManager>(m =>
        {
            m.canOverrideLevel = options.LevelOverride.HasValue;
            m.overrideLevel = options.LevelOverride ?? 1;
        });
        new SceneObject("InventoryData").Add<InventoryData>();
        new SceneObject("SdkManager").Add<SdkManager>();
        ScreenCanvas.Build(Platform.IsAuthoring, levels);
        if (options.AutoStart) AutoStart.Create();
        if (options.AutoPlay is { } demo) AutoPlay.Create(demo);
        LevelDrop.Create(options.OpenEditor);
    }
}
