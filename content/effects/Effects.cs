/*
 * Defines the templates for three one-shot particle bursts and for the manager object that pools
 * them. Register gives the asset store one builder for each name, and the manager's builder looks
 * the three effects up again by those same names, so the constants tie template, pool and object
 * together. An effect builder makes one object, lets OneShot set the shared burst behaviour, then
 * adds its own shape, speed, colour and material.
 */
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The one-shot effects of the runner's contacts and the particle manager that pools them: a burst of
/// snow for every knocked-off ball, sparks where runners bump, a cyan sparkle where a diamond is taken.
/// </summary>
public static class Effects
{
    public const string SnowExplosion = "SnowExplosion";
    public const string HitParticles = "HitParticles";
    public const string DiamondCollectionParticles = "DiamondCollectionParticles";

    public static void Register(World world)
    {
        var assets = world.Assets;
        assets.DefineTemplate(SnowExplosion, BuildSnowExplosion);
        assets.DefineTemplate(HitParticles, BuildHitParticles);
        assets.DefineTemplate(DiamondCollectionParticles, BuildDiamondSparkle);
        // Defined after the three effects because its builder fetches them through
        // assets.Template; in this order the lookups find their templates whenever the builder
        // runs.
        assets.DefineTemplate(ParticlesManager.TemplateName, () =>
        {
            var manager = new SceneObject(ParticlesManager.TemplateName);
            manager.Add<ParticlesManager>(m => m.pools =
            [
                // Up to six balls burst at once (three knocked off, or a whole small stack on defeat).
                new ParticlesManager.ParticlePool(SnowExplosion, assets.Template(SnowExplosion), 8),
                new ParticlesManager.ParticlePool(HitParticles, assets.Template(HitParticles), 3),
                new ParticlesManager.ParticlePool(DiamondCollectionParticles, assets.Template(DiamondCollectionParticles), 4),
            ]);
            return manager;
        });
    }

    private static SceneObject BuildSnowExplosion()
    {
        var root = new SceneObject(SnowExplosion);
        root.Add<ParticleSystem>(p =>
        {
            OneShot(p, duration: 0.1f, burst: 26);
            p.Shape = EmitterShape.Sphere;
            p.ShapeRadius = 0.35f;
            p.Lifetime = new FloatRange(0.45f, 0.8f);
            p.StartSpeed = new FloatRange(2.5f, 5.5f);
            p.StartSize = new FloatRange(0.18f, 0.38f);
            p.StartColor = new ColorRange(new Color(1f, 1f, 1f), new Color(0.82f, 0.9f, 1f));
            p.GravityScale = 0.9f;
            p.Drag = 1.5f;
            // Flakes shrink to a fifth of their starting size over their life, so one born at 0.3
            // ends at 0.06.
            p.SizeOverLifetime = Curve.Linear(0, 1, 1, 0.2f);
            p.Material = Soft("SnowBurst", Color.White);
        });
        return root;
    }

    private static SceneObject BuildHitParticles()
    {
        var root = new SceneObject(HitParticles);
        root.Add<ParticleSystem>(p =>
        {
            OneShot(p, duration: 0.1f, burst: 18);
            p.Shape = EmitterShape.Point;
            p.Lifetime = new FloatRange(0.2f, 0.4f);
            p.StartSpeed = new FloatRange(4f, 8f);
            p.StartSize = new FloatRange(0.1f, 0.22f);
            p.StartColor = new ColorRange(new Color(1f, 0.95f, 0.45f), new Color(1f, 0.55f, 0.15f));
            // Strong drag keeps the fast sparks close to the bump: at speed 8 for 0.4 seconds they
            // would otherwise travel 3.2 units.
            p.Drag = 4f;
            p.SizeOverLifetime = Curve.Linear(0, 1, 1, 0);
            p.Material = Soft("HitSparks", Color.White);
        });
        return root;
    }

    private static SceneObject BuildDiamondSparkle()
    {
        var root = new SceneObject(DiamondCollectionParticles);
        root.Add<ParticleSystem>(p =>
        {
            OneShot(p, duration: 0.15f, burst: 20);
            p.Shape = EmitterShape.Sphere;
            p.ShapeRadius = 0.3f;
            p.Lifetime = new FloatRange(0.35f, 0.7f);
            p.StartSpeed = new FloatRange(1.5f, 3.5f);
            p.StartSize = new FloatRange(0.08f, 0.2f);
            p.StartColor = new ColorRange(new Color(0.55f, 1f, 1f), new Color(0.9f, 1f, 1f));
            p.AngularVelocity = new FloatRange(-180, 180);
            p.Drag = 2f;
            // Both keys are white and just the alpha drops to 0, so the sparkle fades out without
            // changing its hue.
            p.ColorOverLifetime = new ColorGradient((0, Color.White), (1, new Color(1, 1, 1, 0)));
            p.Material = Soft("DiamondSparkle", Color.White);
        });
        return root;
    }

    /// <summary>
    /// With no looping and an emission rate of 0, the burst at time 0 is the sole source of
    /// particles, and AutoPlay off leaves the start to whoever plays it. MaxParticles follows the
    /// burst, so a larger burst is not cut short by the cap.
    /// </summary>
    private static void OneShot(ParticleSystem p, float duration, int burst)
    {
        p.AutoPlay = false;
        p.Loop = false;
        p.Duration = duration;
        p.EmissionRate = 0;
        p.Bursts = [new ParticleBurst(0, burst)];
        p.MaxParticles = burst;
        // In world space the particles already in the air stay where they are if their object is
        // moved.
        p.Space = SimulationSpace.World;
    }

    private static Material Soft(string name, Color colour) => new("unlit", name) { Transparent = true, Color = colour };
}
