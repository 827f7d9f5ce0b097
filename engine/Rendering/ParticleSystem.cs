using System.Numerics;

namespace Frostline.Engine;

public enum EmitterShape
{
    /// <summary>From the object's position, in random directions.</summary>
    Point,
    /// <summary>From inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, outwards.</summary>
    Sphere,
    /// <summary>From the upper half of a sphere (local +y), outwards.</summary>
    Hemisphere,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, along local +z, spread by <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone,
}

public enum SimulationSpace
{
    /// <summary>Particles move with the object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves on.</summary>
    World,
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float Rotation;
    public float AngularVelocity;

    public readonly float NormalizedAge => Lifetime <= 0 ? 1 : Age / Lifetime;
}

/// <summary>
/// Particles simulated on the CPU each frame and drawn as camera-facing quads. Emission runs in cycles of
/// <see cref="Duration"/> seconds (a steady rate plus bursts), once or looping. Particle systems on
/// descendant objects are its children: they play, stop and clear with it.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static readonly Vector3 WorldGravity = new(0, -9.81f, 0);

    private Particle[] particles = [];
    private int count;
    private float cycleTime;
    private float rateCarry;
    private int nextBurst;
    private bool playing;
    private bool emitting;
    private bool everPlayed;
    // Particles draw from their own stream so effects never shift the game's random numbers.
    private RandomSource random = RandomSource.XorShift(1);

    // ------------------------------------------------------------ authored settings

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1;

    public bool Loop { get; set; } = true;

    /// <summary>Starts playing when first enabled.</summary>
    public bool AutoPlay { get; set; } = true;

    public FloatRange Lifetime { get; set; } = new(1);

    public FloatRange StartSpeed { get; set; } = new(5);

    public FloatRange StartSize { get; set; } = new(1);

    public ColorRange StartColor { get; set; } = new(Color.White);

    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = new(0);

    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = new(0);

    /// <summary>Multiplies the world's gravity (0, −9.81, 0).</summary>
    public float GravityScale { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10;

    public List<ParticleBurst> Bursts { get; set; } = [];

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;

    public float ShapeRadius { get; set; } = 0.5f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25;

    public SimulationSpace Space { get; set; } = SimulationSpace.Local;

    /// <summary>Multiplies each particle's start colour over its life (0 born, 1 dying).</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies each particle's start size over its life.</summary>
    public Curve? SizeOverLifetime { get; set; }

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Its texture and colour tint the quads; null draws soft white dots.</summary>
    public Material? Material { get; set; }

    // ------------------------------------------------------------ state

    /// <summary>Played and not stopped, and still emitting or with particles alive.</summary>
    public bool IsPlaying => playing;

    public bool IsEmitting => playing && emitting;

    public int ParticleCount => count;

    /// <summary>The live particles, in simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Raised after each simulation step, with the particles of this step.</summary>
    public event Action<ParticleSystem>? Stepped;

    /// <summary>A live particle's position in world space.</summary>
    public Vector3 GetParticlePosition(int i)
    {
        if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(i));
        var p = particles[i].Position;
        return Space == SimulationSpace.World ? p : Transform.TransformPoint(p);
    }

    /// <summary>
    /// Removes a live particle at once: the last particle takes its index, so walk from the end when
    /// removing several in one pass.
    /// </summary>
    public void KillParticle(int i)
    {
        if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(i));
        particles[i] = particles[--count];
    }

    public float CurrentSize(in Particle p) => p.StartSize * (SizeOverLifetime?.Evaluate(p.NormalizedAge) ?? 1);

    public Color CurrentColor(in Particle p) => ColorOverLifetime is { } g ? p.StartColor * g.Evaluate(p.NormalizedAge) : p.StartColor;

    // ------------------------------------------------------------ control

    /// <summary>Starts (or restarts) a cycle; a system already playing keeps its particles.</summary>
    public void Play(bool withChildren = true)
    {
        everPlayed = true;
        playing = true;
        emitting = true;
        cycleTime = 0;
        rateCarry = 0;
        nextBurst = 0;
        if (withChildren) ForChildren(static c => c.Play(false));
    }

    /// <summary>Stops emitting; <paramref name="clear"/> also removes the live particles, otherwise they live out their lives.</summary>
    public void Stop(bool clear = false, bool withChildren = true)
    {
        everPlayed = true;
        playing = false;
        emitting = false;
        if (clear) count = 0;
        if (withChildren) ForChildren(c => c.Stop(clear, false));
    }

    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren) ForChildren(static c => c.Clear(false));
    }

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        for (var i = 0; i < n; i++) Spawn();
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the frame step does this each frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        Age(dt);
        if (playing && emitting) EmitOver(dt);
        if (playing && !emitting && count == 0) playing = false;
        Stepped?.Invoke(this);
    }

    protected internal override void OnCreated()
    {
        // A steady emitter gets room for all it keeps alive at once, so it never grows its buffer in play.
        var steady = (int)MathF.Ceiling(MathF.Max(0, EmissionRate) * MathF.Max(0, Lifetime.Max));
        particles = new Particle[Math.Clamp(Math.Max(64, steady), 1, Math.Max(1, MaxParticles))];
        count = 0;
        playing = false;
        emitting = false;
        everPlayed = false;
        random = RandomSource.XorShift((uint)SceneObject.World.LooksRng.Range(1, int.MaxValue) | 1u);
        RenderRegistry.Of(SceneObject.World).Particles.Made();
    }

    protected internal override void OnDestroyed() => RenderRegistry.Of(SceneObject.World).Particles.Unmade();

    protected internal override void OnEnabled()
    {
        RenderRegistry.Add(RenderRegistry.Of(SceneObject.World).Particles, this);
        if (AutoPlay && !everPlayed) Play(withChildren: false);
    }

    protected internal override void OnDisabled() => RenderRegistry.Of(SceneObject.World).Particles.Remove(this);

    internal override LateStage? EngineLateStage => LateStage.Particles;

    /// <summary>Simulates after every per-frame update, so this frame's plays, emits and moves all count.</summary>
    internal override void OnLateStep() => Simulate(SceneObject.World.Time.Delta);

    private void Age(float dt)
    {
        var gravity = WorldGravity * GravityScale;
        if (Space == SimulationSpace.Local && GravityScale != 0) gravity = Transform.InverseTransformVector(gravity);
        var damping = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1;
        for (var i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity = (p.Velocity + gravity * dt) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
        }
    }

    private void EmitOver(float dt)
    {
        var remaining = dt;
        while (remaining > 0 && emitting)
        {
            var step = MathF.Min(remaining, MathF.Max(0, Duration - cycleTime));
            var end = cycleTime + step;
            for (; nextBurst < Bursts.Count && Bursts[nextBurst].Time <= end; nextBurst++) Emit(Bursts[nextBurst].Count);

            rateCarry += EmissionRate * step;
            var whole = (int)rateCarry;
            rateCarry -= whole;
            Emit(whole);

            cycleTime = end;
            remaining -= step;
            if (cycleTime < Duration) break;
            if (Loop && Duration > 0)
            {
                cycleTime = 0;
                nextBurst = 0;
            }
            else
            {
                emitting = false;
            }
        }
    }

    private void Spawn()
    {
        if (count >= MaxParticles) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(MaxParticles, particles.Length * 2));

        var (position, direction) = ShapePoint();
        var speed = StartSpeed.Lerp(Next());
        if (Space == SimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            direction = Transform.TransformDirection(direction);
        }

        particles[count++] = new Particle
        {
            Position = position,
            Velocity = direction * speed,
            Lifetime = MathF.Max(1e-4f, Lifetime.Lerp(Next())),
            StartSize = StartSize.Lerp(Next()),
            StartColor = StartColor.Lerp(Next()),
            Rotation = StartRotation.Lerp(Next()),
            AngularVelocity = AngularVelocity.Lerp(Next()),
        };
    }

    // A start point and direction in the object's local frame.
    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        switch (Shape)
        {
            case EmitterShape.Sphere:
            case EmitterShape.Hemisphere:
            {
                var d = OnSphere();
                if (Shape == EmitterShape.Hemisphere) d.Y = MathF.Abs(d.Y);
                return (d * ShapeRadius * MathF.Cbrt(Next()), d);
            }
            case EmitterShape.Cone:
            {
                var angle = Next() * MathF.Tau;
                var r = MathF.Sqrt(Next());
                var disc = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0);
                var spread = MathF.Tan(Math.Clamp(ConeAngle, 0, 89.9f) * MathEx.Deg2Rad);
                var d = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1));
                return (disc * ShapeRadius, d);
            }
            default:
                return (Vector3.Zero, OnSphere());
        }
    }

    private Vector3 OnSphere()
    {
        var z = Next() * 2 - 1;
        var a = Next() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private float Next() => random.Value();

    // Walks the hierarchy in place: playing a pooled burst must not allocate.
    private void ForChildren(Action<ParticleSystem> action) => ForSystemsUnder(SceneObject, action);

    private void ForSystemsUnder(SceneObject o, Action<ParticleSystem> action)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleSystem p && p != this) action(p);
        }

        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) ForSystemsUnder(t.GetChild(i).SceneObject, action);
    }
}
