using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>Choices the app makes for a run that content has to honour.</summary>
public sealed record ContentOptions
{
    /// <summary>The level to play instead of the saved one (authoring mode only).</summary>
    public int? LevelOverride { get; init; }
}

/// <summary>The game's authored content: its scenes, templates and services.</summary>
public sealed class FrostlineContent(ContentOptions? options = null) : IGameContent
{
    public ContentOptions Options { get; } = options ?? new ContentOptions();

    /// <summary>The game's own layers, by index.</summary>
    public static readonly (int Index, string Name)[] GameLayers =
    [
        (4, "Water"), (8, "Yardstick"), (9, "Platform"), (10, "Snow"), (11, "Player"), (12, "Ragdoll"), (13, "Props"),
    ];

    public void Register(World world)
    {
        foreach (var (index, name) in GameLayers) world.Layers.Define(index, name);
        world.Haptics.VibratorFactory = () => new IAndroidVibrator();
        world.Scenes.Define(0, MainScene.Name, () => MainScene.Build(Options));
        world.Scenes.Define(LevelManager.GameSceneIndex, GameScene.Name, () => GameScene.Build(Options));
    }
}
