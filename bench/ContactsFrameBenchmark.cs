using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// A frame of level 1 in play with the real content: the player and its rivals running their per-frame work,
/// twenty knocked-off snowballs loose on the snow as free bodies, and a pooled snow burst every tenth frame.
/// <see cref="Burst"/> is one pooled burst on its own.
/// </summary>
[MemoryDiagnoser]
public class ContactsFrameBenchmark
{
    private BenchGame game = null!;
    private HeadlessHost host = null!;
    private ParticlesManager particles = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        game = BenchGame.AtStartScreen();
        host = game.Host;
        host.RunFrames(2);
        GameManager.Instance!.OnLevelStart?.Invoke();

        // Everyone stays on the start snow: the runners keep all their per-frame work without leaving the level.
        foreach (var runner in host.World.FindAll<PlayerController>())
        {
            runner.movementSpeed = 0;
            if (runner.walker != null) runner.walker.speed = 0;
        }

        var template = Assets.Template(CharacterTemplates.SnowballTemplate);
        for (var i = 0; i < 20; i++)
        {
            var ball = SceneObject.CopyOf(template, new Vector3(-2.5f + (i % 5) * 1.2f, 0.6f + (i / 5) * 0.9f, 4 + (i % 3)), Quaternion.Identity);
            ball.Add<RigidBody>().Velocity = host.World.Rng.OnUnitSphere() * 5;
            ball.Get<SphereCollider>()!.Enabled = true;
            ball.Get<Wheel>()!.Enabled = false;
        }

        particles = ParticlesManager.Instance!;
        host.RunFrames(600); // growth under way, balls settled, JIT warm
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark]
    public void LevelFrame()
    {
        if (++frame % 10 == 0) particles.SpawnParticle(Effects.SnowExplosion, new Vector3(0, 1, 6), false);
        host.RunFrames(1);
    }

    [Benchmark]
    public ParticleSystem? Burst() => particles.SpawnParticle(Effects.HitParticles, new Vector3(1, 1, 6), false);
}

/// <summary>
/// Level 3 played from PLAY with the real content, each iteration afresh and timed over its first 600 frames:
/// the straight run meets the swinging and spinning blocks, so balls burst off and roll loose; twenty more
/// loose balls lie on the start snow, and a pooled burst plays every tenth frame.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(600)]
public class ContactsPlayBenchmark
{
    private BenchGame? game;
    private HeadlessHost host = null!;
    private ParticlesManager particles = null!;
    private int frame;

    [IterationSetup]
    public void StartLevel()
    {
        game?.Dispose();
        game = BenchGame.InPlay();
        host = game.Host;
        var template = Assets.Template(CharacterTemplates.SnowballTemplate);
        for (var i = 0; i < 20; i++)
        {
            var ball = SceneObject.CopyOf(template, new Vector3(-3 + (i % 5) * 1.5f, 0.5f, -1 - (i / 5)), Quaternion.Identity);
            ball.Add<RigidBody>().Velocity = host.World.Rng.OnUnitSphere() * 5;
            ball.Get<SphereCollider>()!.Enabled = true;
            ball.Get<Wheel>()!.Enabled = false;
        }

        particles = ParticlesManager.Instance!;
    }

    [GlobalCleanup]
    public void Cleanup() => game?.Dispose();

    [Benchmark]
    public void Frame()
    {
        if (++frame % 10 == 0) particles.SpawnParticle(Effects.SnowExplosion, new Vector3(0, 1, 3), false);
        host!.RunFrames(1);
    }
}
