using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// Everything beyond the track: a sky dome with a gradient and clouds, a sea to the horizon, ice floes,
/// icebergs and snowy hills at several distances, and light snowfall. It is a handful of draws: the dome,
/// the sea and the scenery are one mesh each, the snow one particle system. Nothing here has a collider, and
/// nothing stands within <see cref="Corridor"/> of the track's axis, so it is never in the way of play.
/// </summary>
public static class FrozenWorld
{
    public const string Name = "FrozenWorld";

    /// <summary>Half the width of the band along the track that the scenery keeps clear.</summary>
    public const float Corridor = 14;

    /// <summary>The sky's colour at the horizon; the fog fades into it, so far things melt into the sky.</summary>
    public static readonly Color Horizon = new(0.80f, 0.90f, 0.98f);

    public static readonly Color Zenith = new(0.50f, 0.73f, 0.96f);

    /// <summary>The fog reaches the horizon's colour here; the dome sits just inside the far plane that follows from it.</summary>
    public const float FogEnd = 136;

    public const float FogStart = 40;

    public const float DomeRadius = 140;

    /// <summary>Builds the world around a level, whose track runs from the origin along +z.</summary>
    public static SceneObject Build(LevelData level)
    {
        var trackEnd = 0f;
        foreach (var p in level.Pieces) trackEnd = MathF.Max(trackEnd, p.Z + p.Length - level.Start.Z);

        var atmosphere = Atmosphere.Current;
        atmosphere.FogEnabled = true;
        atmosphere.FogColor = Horizon;
        atmosphere.FogStart = FogStart;
        atmosphere.FogEnd = FogEnd;

        var root = new SceneObject(Name);
        Sky(root);
        Sea(root, LevelBuilder.WaterLevel);
        Scenery(root, trackEnd);
        Snowfall(root);
        return root;
    }

    private static void Sky(SceneObject root)
    {
        var sky = new SceneObject("Sky", root);
        sky.Add<MeshHolder>(h => h.Mesh = WorldMeshes.SkyDome(DomeRadius, Horizon, Zenith));
        // Drawn after the opaque world, so the depth test spares it every pixel something already covers.
        sky.Add<MeshRenderer>(r => r.Material = new Material("sky", "Sky") { RenderQueue = 2400 });
        sky.Add<FollowCamera>(f => f.turnDegreesPerSecond = 0.4f);
    }

    /// <summary>Where the sea's waves have died down: past it the far sea is calm and cheap to fill.</summary>
    public const float CalmSea = 45;

    private static void Sea(SceneObject root, float level)
    {
        // Opaque, after the track (so the depth test spares every pixel the track covers) and before the sky.
        var sea = new SceneObject("SeaSurface", root);
        sea.Add<MeshHolder>(h => h.Mesh = WorldMeshes.RingedDisc(0, CalmSea, 1.5f, 1.12f, 48));
        var material = new Material("sea", "Sea") { RenderQueue = 2300, Color = new Color(1, 1, 1, 0.92f) };
        material.SetFloat("_CalmFrom", CalmSea * 0.6f);
        material.SetFloat("_CalmTo", CalmSea);
        sea.Add<MeshRenderer>(r => r.Material = material);
        // The waves are painted from world positions, so the sea can travel with the camera without sliding.
        sea.Add<FollowCamera>(f =>
        {
            f.keepHeight = true;
            f.height = level;
        });

        // Out past the dome's rim at the fog's end: beyond it the sea is the fog's colour, like the sky there.
        var far = new SceneObject("FarSea", sea);
        far.Add<MeshHolder>(h => h.Mesh = WorldMeshes.RingedDisc(CalmSea, DomeRadius * 1.2f, 5f, 1.15f, 48));
        far.Add<MeshRenderer>(r => r.Material = new Material("seafar", "FarSea") { RenderQueue = 2300, Color = material.Color });
    }

    private static void Scenery(SceneObject root, float trackEnd)
    {
        var scenery = new SceneObject("Scenery", root);
        scenery.Add<MeshHolder>(h => h.Mesh = WorldMeshes.Scenery(trackEnd, Corridor, LevelBuilder.WaterLevel, seed: 19));
        scenery.Add<MeshRenderer>(r => r.Material = new Material("scenery", "Scenery"));
    }

    private static void Snowfall(SceneObject root)
    {
        var snow = new SceneObject("Snowfall", root);
        snow.Add<ParticleSystem>(p =>
        {
            p.Space = SimulationSpace.World;
            p.Shape = EmitterShape.Sphere;
            p.ShapeRadius = 18;
            p.EmissionRate = 70;
            p.MaxParticles = 500;
            p.Lifetime = new FloatRange(5, 7);
            p.StartSpeed = new FloatRange(0.1f, 0.4f);
            p.StartSize = new FloatRange(0.07f, 0.15f);
            p.StartColor = new ColorRange(new Color(1, 1, 1, 0.95f), new Color(0.9f, 0.95f, 1, 0.8f));
            p.GravityScale = 0.08f;
            p.Drag = 0.9f;
            p.ColorOverLifetime = new ColorGradient((0, new Color(1, 1, 1, 0)), (0.1f, Color.White), (0.85f, Color.White), (1, new Color(1, 1, 1, 0)));
        });
        // Ahead of and above the camera, so the flakes fall through the picture, and never close enough to the
        // lens to show as big blurs.
        snow.Add<FollowCamera>(f => f.offset = new Vector3(0, 4, 24));
    }
}
