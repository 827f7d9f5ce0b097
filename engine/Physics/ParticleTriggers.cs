using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Frostline.Engine;

public enum ParticleTriggerKind
{
    /// <summary>Outside a volume at the previous physics step (or not yet born), inside one now.</summary>
    Enter,

    /// <summary>Inside a volume then and now.</summary>
    Inside,

    /// <summary>Inside a volume then, outside every one now.</summary>
    Exit,
}

/// <summary>
/// The trigger module of the <see cref="ParticleSystem"/> on this object: every physics step it checks the
/// live particles against <see cref="Volumes"/> and, when any particle is in, comes in or goes out, raises
/// <see cref="Reported"/> and calls <see cref="Component.OnParticleTrigger"/> on the enabled components of its
/// object; <see cref="GetParticles"/> then hands out the particles of each kind. A particle
/// is followed from check to check by its slot, age and lifetime; one moved to another slot (when another
/// dies) is judged by where its velocity says it was.
/// </summary>
public sealed class ParticleTriggers : Component
{
    private readonly List<Particle> entered = [];
    private readonly List<Particle> inside = [];
    private readonly List<Particle> exited = [];
    private float lastCheck = float.NaN;

    // What each particle slot held at the last check, to follow particles from step to step.
    private bool[] wasInside = [];
    private float[] lastAge = [];
    private float[] lastLifetime = [];
    private int lastCount;

    /// <summary>The colliders whose volumes the particles are tested against (triggers or not).</summary>
    public List<Collider> Volumes { get; set; } = [];

    /// <summary>Raised in the physics step when at least one particle entered, stayed inside or left a volume.</summary>
    public event Action<ParticleTriggers>? Reported;

    public ParticleSystem? System { get; private set; }

    /// <summary>Copies the particles of one kind from the last check into <paramref name="into"/> (cleared first); returns their number.</summary>
    public int GetParticles(ParticleTriggerKind kind, List<Particle> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(kind switch { ParticleTriggerKind.Enter => entered, ParticleTriggerKind.Inside => inside, _ => exited });
        return into.Count;
    }

    internal bool Registered;

    protected internal override void ResetAfterCopy()
    {
        Registered = false;
        lastCheck = float.NaN;
        lastCount = 0;
    }

    protected internal override void OnEnabled()
    {
        System = Get<ParticleSystem>();
        lastCheck = float.NaN;
        lastCount = 0;
        SceneObject.World.PhysicsWorld.Register(this);
    }

    protected internal override void OnDisabled() => SceneObject.World.PhysicsWorld.Unregister(this);

    /// <summary>One check, run by the physics step after the contact reports.</summary>
    internal void Check(float now)
    {
        entered.Clear();
        inside.Clear();
        exited.Clear();
        var ps = System;
        // Particles move in the frame steps; this is how far they went since the last check.
        var first = float.IsNaN(lastCheck);
        var elapsed = first ? 0 : now - lastCheck;
        lastCheck = now;
        if (ps == null || !ps.IsAlive || Volumes.Count == 0)
        {
            lastCount = 0;
            return;
        }

        var particles = ps.Particles;
        if (wasInside.Length < particles.Length)
        {
            var size = Math.Max(particles.Length, wasInside.Length * 2);
            Array.Resize(ref wasInside, size);
            Array.Resize(ref lastAge, size);
            Array.Resize(ref lastLifetime, size);
        }

        for (var i = 0; i < particles.Length; i++)
        {
            var p = particles[i];
            var position = ps.GetParticlePosition(i);
            var inNow = InAnyVolume(position);
            bool inBefore;
            if (i < lastCount && MathF.Abs(p.Age - (lastAge[i] + elapsed)) < 1e-3f && p.Lifetime == lastLifetime[i])
            {
                // The same particle as at the last check (it only moves slot when another dies).
                inBefore = wasInside[i];
            }
            else if (first)
            {
                inBefore = inNow;
            }
            else if (p.Age < elapsed)
            {
                // Born since the last check: it was nowhere before.
                inBefore = false;
            }
            else
            {
                // Moved into this slot by a death: where it was follows from its velocity.
                var velocity = ps.Space == SimulationSpace.World ? p.Velocity : ps.Transform.TransformVector(p.Velocity);
                inBefore = InAnyVolume(position - (velocity * elapsed));
            }

            wasInside[i] = inNow;
            lastAge[i] = p.Age;
            lastLifetime[i] = p.Lifetime;
            if (inNow && !inBefore) entered.Add(p);
            else if (inNow) inside.Add(p);
            else if (inBefore) exited.Add(p);
        }

        lastCount = particles.Length;
        if (entered.Count + inside.Count + exited.Count == 0) return;
        Reported?.Invoke(this);
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is { IsActiveAndEnabled: true } c && c != this) c.OnParticleTrigger(this);
        }
    }

    private bool InAnyVolume(Vector3 point)
    {
        JVector at = point;
        foreach (var c in Volumes)
        {
            if (c == null || !c.Registered) continue;
            foreach (var shape in c.Shapes)
            {
                var box = shape.WorldBoundingBox;
                if (!box.Contains(in at)) continue;
                var body = shape.RigidBody;
                var orientation = JMatrix.CreateFromQuaternion(body.Orientation);
                JVector position = body.Position;
                if (NarrowPhase.PointTest(shape, in orientation, in position, in at)) return true;
            }
        }

        return false;
    }
}
