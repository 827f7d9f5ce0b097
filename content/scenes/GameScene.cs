using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The game scene (build index 1): the camera rig, the sun, and the manager with the level being played as
/// its level object. The other levels stay data: a frame costs the same with three level files or a thousand.
/// The player character comes from the selected skin; the level is placed so that its start is at the world
/// origin, where the character templates stand.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Where the rig waits behind the start before the player is followed.</summary>
    public static readonly Vector3 RigOffset = new(0, 6.5f, -9.5f);

    /// <param name="level">The level to play.</param>
    /// <param name="number">Its place in the level order, from 1; it names the level object.</param>
    /// <param name="levelCount">How many levels the game has, for the manager's wrap-around.</param>
    /// <param name="medals">Where the win's medal is kept and measured against; null when the level earns none.</param>
    public static void Build(LevelData level, int number, int levelCount, MedalSetup? medals = null)
    {
        var rig = new SceneObject("CameraRig");
        rig.Transform.Position = RigOffset;
        rig.Transform.EulerAngles = new Vector3(24, 0, 0);
        var camera = new SceneObject("Main Camera", rig) { Tag = Camera.PrimaryTag };
        camera.Add<Camera>(c =>
        {
            c.FieldOfView = 55;
            c.ClearColor = FrozenWorld.Horizon;
        });
        rig.Add<CameraController>(c => c.offset = RigOffset);
        camera.Add<CameraFraming>();

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        sun.Add<DirectionalLight>();

        var holder = new SceneObject("Levels");
        var built = LevelBuilder.Build(level, number, holder);
        built.Add<LevelIdentity>(l =>
        {
            l.key = Path.GetFileNameWithoutExtension(level.File);
            l.hash = level.Hash;
            l.mostCoins = level.Diamonds.Count * PlayerController.CoinsPerDiamond;
        });

        new SceneObject("GameManager").Add<GameManager>(g =>
        {
            g.level = built;
            g.levelCount = levelCount;
        });
        FrozenWorld.Build(level);
        if (medals != null)
        {
            new SceneObject("MedalRace").Add<MedalRace>(m =>
            {
                m.levelNumber = medals.Number;
                m.levelHash = medals.Hash;
                m.authorRuns = medals.Runs;
            });
        }

        new SceneObject("GhostRace").Add<GhostRace>(g =>
        {
            g.ghostFactory = GhostFigures.ForSelectedSkin;
            g.labelFactory = GhostFigures.Label;
        });
    }
}
