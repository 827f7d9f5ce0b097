using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Pools of ready-made one-shot effects, keyed by name. The manager is made from the stored template
/// "ParticlesManager" on first use and lives for the whole run, so every burst reuses a system built up
/// front instead of creating one.
/// </summary>
public sealed class ParticlesManager : Component
{
    public const string TemplateName = "ParticlesManager";

    private sealed class Shared
    {
        public ParticlesManager? instance;
        public bool reportedMissingTemplate;
    }

    /// <summary>One effect's systems, used in strict rotation. Stored inline in <see cref="pools"/> so its cursor lives in the array.</summary>
    public struct ParticlePool
    {
        public string name;
        public SceneObject particleTemplate;
        public int poolSize;
        private ParticleSystem?[] pool;
        private int poolIndex;
        private Transform parentTransform;

        public ParticlePool(string name, SceneObject particleTemplate, int poolSize)
        {
            this.name = name;
            this.particleTemplate = particleTemplate;
            this.poolSize = poolSize;
            pool = [];
            poolIndex = 0;
            parentTransform = null!;
        }

        /// <summary>The slot the next request uses.</summary>
        public readonly int PoolIndex => poolIndex;

        /// <summary>The system in slot <paramref name="i"/>, or null when it is empty or destroyed.</summary>
        public readonly ParticleSystem? Slot(int i) => pool[i] is { IsAlive: true } s ? s : null;

        public void InitializePool(Transform _parentTransform)
        {
            parentTransform = _parentTransform;
            poolIndex = 0;
            // A pool without a slot could serve nothing; one slot is the least that works.
            poolSize = Math.Max(1, poolSize);
            pool = new ParticleSystem?[poolSize];
            for (var i = 0; i < poolSize; i++)
            {
                var system = Instantiate();
                system?.Stop(clear: true, withChildren: true);
                system?.Transform.SetParent(parentTransform, keepWorld: true);
                pool[i] = system;
            }
        }

        public ParticleSystem? SpawnParticles(Vector3 pos, bool loop)
        {
            var system = pool[poolIndex];
            if (system is not { IsAlive: true })
            {
                system = Instantiate();
                pool[poolIndex] = system;
            }

            poolIndex = (poolIndex + 1) % poolSize;
            if (system == null) return null;

            var t = system.Transform;
            t.LocalScale = particleTemplate.Transform.LocalScale;
            t.Rotation = particleTemplate.Transform.Rotation;
            t.SetParent(parentTransform, keepWorld: true);
            system.Loop = loop;
            t.Position = pos;
            system.Play();
            return system;
        }

        private readonly ParticleSystem? Instantiate() => SceneObject.CopyOf(particleTemplate).Get<ParticleSystem>();
    }

    public ParticlePool[] pools = [];

    /// <summary>The live manager, made from the stored template when there is none.</summary>
    public static ParticlesManager? Instance
    {
        get
        {
            var shared = RunState.Of<Shared>();
            if (shared.instance is { IsAlive: true } live) return live;
            if (!Assets.Has(TemplateName))
            {
                if (!shared.reportedMissingTemplate) Log.Error("There is no stored template named " + TemplateName + ".");
                shared.reportedMissingTemplate = true;
                return null;
            }

            // Copying runs the creation step, which publishes the new manager.
            var copy = SceneObject.CopyOf(Assets.Template(TemplateName)).Get<ParticlesManager>();
            return shared.instance is { IsAlive: true } made ? made : copy;
        }
    }

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(ref RunState.Of<Shared>().instance, this)) return;
        SceneObject.KeepAcrossLoads();
        for (var i = 0; i < pools.Length; i++) pools[i].InitializePool(Transform);
    }

    /// <summary>Plays the named effect at <paramref name="_pos"/>; null when no pool has that name.</summary>
    public ParticleSystem? SpawnParticle(string _name, Vector3 _pos, bool loop)
    {
        for (var i = 0; i < pools.Length; i++)
        {
            if (string.Equals(pools[i].name, _name, StringComparison.Ordinal)) return pools[i].SpawnParticles(_pos, loop);
        }

        Log.Error("Particle Sytem with " + _name + " not found.");
        return null;
    }
}
