/*
 * Checks which particles a trigger volume reports as entering, staying inside and leaving.
 * Fountain builds a box volume and an emitter that fires only when a test calls Emit, Step
 * advances the world one physics step per frame, and the tests count particles through the
 * Reported event. Speed, distance and step length are fixed, so the number of reports can be
 * worked out beforehand.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

public sealed class PhysicsParticleTriggerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A still emitter at the origin firing along +z at 5 m/s at a trigger box spanning z 2…3.</summary>
    private (ParticleSystem System, ParticleTriggers Triggers) Fountain()
    {
        var volume = new SceneObject("volume");
        volume.Transform.Position = new Vector3(0, 0, 2.5f);
        var box = volume.Add<BoxCollider>(c => { c.Size = new Vector3(2, 2, 1); c.IsTrigger = true; });
        var emitter = new SceneObject("emitter");
        var ps = emitter.Add<ParticleSystem>(p =>
        {
            p.AutoPlay = false;
            p.EmissionRate = 0;
            p.Shape = EmitterShape.Cone;
            // With no radius and no cone angle every particle follows the same line, so a burst
            // crosses the volume's faces together.
            p.ShapeRadius = 0;
            p.ConeAngle = 0;
            p.StartSpeed = 5;
            p.Lifetime = 10;
        });
        var triggers = emitter.Add<ParticleTriggers>(t => t.Volumes.Add(box));
        return (ps, triggers);
    }

    private void Step(int n = 1)
    {
        for (var i = 0; i < n; i++) host.World.RunFrame(Time.PhysicsStep);
    }

    [Fact]
    public void Particles_are_reported_as_they_enter_stay_inside_and_leave_a_volume()
    {
        var (ps, triggers) = Fountain();
        var seen = new List<(int Enter, int Inside, int Exit)>();
        var buffer = new List<Particle>();
        // The buffer is shared by the three calls because only the returned counts are kept.
        triggers.Reported += t => seen.Add((t.GetParticles(ParticleTriggerKind.Enter, buffer), t.GetParticles(ParticleTriggerKind.Inside, buffer), t.GetParticles(ParticleTriggerKind.Exit, buffer)));
        Step();
        ps.Emit(4);

        Step(50); // one second: in at 0.4 s, out at 0.6 s

        // The first report is already the entry, so the steps in which the burst was still on its
        // way raised none.
        Assert.Equal((4, 0, 0), seen[0]);
        Assert.All(seen.Skip(1).SkipLast(1), s => Assert.Equal((0, 4, 0), s));
        Assert.Equal((0, 0, 4), seen[^1]);
        // Crossing 1 m at 5 m/s takes 0.2 s, or ten steps of 0.02 s; the range leaves room for how
        // the steps fall against the two faces.
        Assert.InRange(seen.Count, 10, 12);
    }

    [Fact]
    public void A_particle_born_inside_a_volume_enters_it_and_one_that_misses_is_never_reported()
    {
        var (ps, triggers) = Fountain();
        var count = 0;
        triggers.Reported += t => count += t.GetParticles(ParticleTriggerKind.Enter, []);
        ps.Transform.Position = new Vector3(5, 0, 0); // aimed past the volume
        Step();
        ps.Emit(3);
        Step(50);
        Assert.Equal(0, count);

        ps.Transform.Position = new Vector3(0, 0, 2.5f);
        // Removes the three particles that missed, so that only the new burst can add to the
        // count.
        ps.Clear();
        Step();
        ps.Emit(2);
        Step(2);
        // Two steps carry the particles 0.2 m from the centre, still inside; a count of 2 shows
        // that the second step did not report them as entering again.
        Assert.Equal(2, count);
    }
}
