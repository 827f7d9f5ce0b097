/*
 * Checks particle systems and trails by advancing a headless world in fixed 0.1 second frames and
 * reading counts, ages and positions back. The Burst helper sets up systems whose particles come
 * from one burst per cycle, so a count tells exactly which bursts fired and which particles died.
 * Several tests change an object after the last frame and read at once, which shows what is worked
 * out on request and what needs a frame. Settings that shape a particle at birth have to be made
 * before the first frame runs.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Engine.Tests;

public sealed class RenderingEffectsTests : IDisposable
{
    /// <summary>
    /// With 0.1 second frames a time is simply a number of frames: a 1 second cycle is ten of them.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameTime = 0.1f };

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Zero rate leaves the burst at time 0 as the source of particles. Zero speed and a point
    /// shape keep them where the emitter is, so any displacement comes from gravity or from moving
    /// the object.
    /// </summary>
    private static ParticleSystem Burst(SceneObject o, int count, float lifetime, bool loop = false, float duration = 1) => o.Add<ParticleSystem>(p =>
    {
        p.Loop = loop;
        p.Duration = duration;
        p.EmissionRate = 0;
        p.Lifetime = new FloatRange(lifetime);
        p.StartSpeed = new FloatRange(0);
        p.Shape = EmitterShape.Point;
        p.Bursts = [new ParticleBurst(0, count)];
    });

    [Fact]
    public void A_one_shot_burst_lives_its_lifetime_then_the_system_stops_playing()
    {
        // 0.35 falls between two frame ends, so rounding in the summed frame times cannot decide
        // whether a particle is alive.
        var ps = Burst(new SceneObject("fx"), 5, lifetime: 0.35f);
        Assert.True(ps.IsPlaying); // plays when first enabled

        host.RunFrames(1);
        Assert.Equal(5, ps.ParticleCount);
        host.RunFrames(3); // born at the end of the first frame, 0.3 s old now
        Assert.Equal(5, ps.ParticleCount);
        Assert.True(ps.IsEmitting); // its 1 s cycle is not over yet
        host.RunFrames(1); // 0.4 s: gone
        Assert.Equal(0, ps.ParticleCount);
        // At 0.5 s no particle is left, yet half the cycle remains, so an empty system still
        // counts as playing.
        Assert.True(ps.IsPlaying);
        host.RunFrames(6); // past the cycle with nothing left alive
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void A_looping_system_bursts_again_each_cycle_until_stopped()
    {
        // A life of 5 s outlasts the whole test, so the counts only add up and a missing particle
        // cannot be one that aged out.
        var ps = Burst(new SceneObject("fx"), 3, lifetime: 5, loop: true, duration: 0.5f);
        host.RunFrames(1);
        Assert.Equal(3, ps.ParticleCount);
        host.RunFrames(5); // 0.6 s: the second cycle began at 0.5 s
        Assert.Equal(6, ps.ParticleCount);

        ps.Stop();
        // Ten frames span two more cycles, in which a system still running would add six
        // particles.
        host.RunFrames(10);
        Assert.Equal(6, ps.ParticleCount); // stopping lets the live ones finish
        Assert.False(ps.IsPlaying);
        // Clearing has to work on a system that was stopped earlier.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void The_rate_emits_its_particles_per_second_across_frames()
    {
        var ps = new SceneObject("fx").Add<ParticleSystem>(p =>
        {
            // 25 a second is 2.5 a frame, so the fraction must be carried over: dropping it each
            // frame would give 20 after ten frames instead of 25.
            p.EmissionRate = 25;
            p.Lifetime = new FloatRange(10);
            p.Duration = 10;
        });
        host.RunFrames(10);
        Assert.Equal(25, ps.ParticleCount);
    }

    [Fact]
    public void Children_play_stop_and_clear_with_their_parent()
    {
        var parent = new SceneObject("fx");
        var child = new SceneObject("spark", parent);
        var a = Burst(parent, 2, 5, loop: true);
        var b = Burst(child, 4, 5, loop: true);
        // Both systems started when added; stopping the parent before any frame means that neither
        // burst may fire in the three frames below.
        a.Stop(clear: true);
        Assert.False(b.IsPlaying);
        host.RunFrames(3);
        Assert.Equal(0, a.ParticleCount + b.ParticleCount);

        a.Play();
        // Playing starts the cycle again from time 0, so one frame is enough for both bursts.
        host.RunFrames(1);
        Assert.True(b.IsPlaying);
        Assert.Equal(2, a.ParticleCount);
        Assert.Equal(4, b.ParticleCount);

        b.Stop(clear: true);
        Assert.True(a.IsPlaying); // a child does not stop its parent
        a.Clear();
        Assert.Equal(0, a.ParticleCount);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 10f)]
    public void World_space_particles_stay_behind_while_local_ones_move_with_the_object(SimulationSpace space, float expectedX)
    {
        var o = new SceneObject("fx");
        var ps = Burst(o, 1, lifetime: 10);
        // The space is chosen before the first frame, while no particle exists yet.
        ps.Space = space;
        host.RunFrames(1);
        // No frame runs after the move, so the position is worked out when asked for: a local
        // particle follows to x 10, a world one stays at 0.
        o.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal(expectedX, ps.GetParticlePosition(0).X, 3);
    }

    [Fact]
    public void Gravity_pulls_and_killing_a_particle_removes_it_at_once()
    {
        var ps = Burst(new SceneObject("fx"), 3, lifetime: 10);
        ps.GravityScale = 1;
        ps.Space = SimulationSpace.World;
        // Born at the end of frame one, the particles fall for 0.4 s. At 9.81 that is about 0.78
        // units, and the limit of 0.5 leaves room for the coarse steps.
        host.RunFrames(5);
        Assert.True(ps.GetParticlePosition(0).Y < -0.5f);

        // Going from the last index down keeps the lower indices valid while particles are
        // removed; of 0, 1 and 2 only 1 is spared.
        for (var i = ps.ParticleCount - 1; i >= 0; i--)
        {
            if (i != 1) ps.KillParticle(i);
        }

        Assert.Equal(1, ps.ParticleCount);
        // The survivor now sits at index 0, so index 1 is past the end at once, with no frame in
        // between.
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.GetParticlePosition(1));
    }

    [Fact]
    public void Colour_and_size_follow_their_curves_over_a_particle_life()
    {
        var ps = Burst(new SceneObject("fx"), 1, lifetime: 1);
        ps.StartSize = new FloatRange(2);
        ps.SizeOverLifetime = Curve.Linear(0, 1, 1, 0);
        ps.ColorOverLifetime = new ColorGradient(Color.White, Color.White.WithAlpha(0));
        // This frame only gives birth, at age 0; the five after it bring the age to 0.5 of a 1
        // second life.
        host.RunFrames(1);
        host.RunFrames(5); // half-way
        var p = ps.Particles[0];
        Assert.Equal(0.5f, p.NormalizedAge, 3);
        // Start size 2 times the curve's 0.5 at half life gives 1.
        Assert.Equal(1, ps.CurrentSize(p), 3);
        Assert.Equal(0.5f, ps.CurrentColor(p).A, 3);
    }

    [Fact]
    public void A_copy_has_particles_of_its_own()
    {
        var template = new SceneObject("fx");
        var ps = Burst(template, 2, lifetime: 10, loop: true);
        host.RunFrames(1);
        var copy = SceneObject.CopyOf(template).Get<ParticleSystem>()!;
        Assert.Equal(0, copy.ParticleCount);
        // If the two systems shared their particle storage, clearing the copy would empty the
        // template too.
        copy.Stop(clear: true);
        Assert.Equal(2, ps.ParticleCount);
    }

    [Fact]
    public void A_trail_lays_points_as_the_object_moves_and_they_fade_over_its_time()
    {
        var o = new SceneObject("runner");
        var trail = o.Add<TrailRenderer>(t =>
        {
            t.Time = 0.5f;
            t.MinVertexDistance = 0.5f;
        });

        for (var i = 0; i < 4; i++)
        {
            o.Transform.Position = new Vector3(0, 0, i * 0.3f);
            // One frame per position, since points are laid as frames run.
            host.RunFrames(1);
        }

        // 0, 0.3 (too close), 0.6, 0.9 (too close to 0.6)
        Assert.Equal(2, trail.PointCount);
        Assert.Equal(0.6f, trail.GetPoint(1).Position.Z, 3);
        Assert.True(trail.GetPoint(0).Age > trail.GetPoint(1).Age);

        trail.Emitting = false;
        // 0.6 s exceeds the trail's 0.5 s, so even the newest point ages out once no more are
        // laid.
        host.RunFrames(6);
        Assert.Equal(0, trail.PointCount);

        trail.Emitting = true;
        host.RunFrames(1);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Theory]
    [InlineData(TrailAlignment.Flat)]
    [InlineData(TrailAlignment.FaceCamera)]
    public void A_trail_strip_is_as_wide_as_its_points_and_faces_the_right_way(TrailAlignment alignment)
    {
        var o = new SceneObject("runner");
        var trail = o.Add<TrailRenderer>(t =>
        {
            t.StartWidth = 2;
            t.EndWidth = 2;
            t.Alignment = alignment;
            t.MinVertexDistance = 0.1f;
        });
        host.RunFrames(1);
        // The object moves without a frame, so no second point is laid and the strip has to reach
        // the object's current position by itself.
        o.Transform.Position = new Vector3(0, 0, 1);

        // The arrays start empty and go in by reference, so the method has to replace them with
        // larger ones; the count in use is what it returns.
        var positions = Array.Empty<Vector3>();
        var colors = Array.Empty<Color>();
        var eye = new Vector3(0, 10, 0.5f); // straight above
        var n = trail.BuildStrip(eye, ref positions, ref colors);

        Assert.Equal(4, n); // one laid point and the object itself
        Assert.Equal(2, Vector3.Distance(positions[0], positions[1]), 3);
        // Seen from above, both alignments spread the ribbon along x, across its path.
        Assert.Equal(2, MathF.Abs(positions[1].X - positions[0].X), 3);
    }
}
