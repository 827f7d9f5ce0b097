/*
 * Checks that the broadcasters turn collisions, trigger entries and particle entries into events,
 * and that isColliding follows the contacts. Slab and Ball build a small scene, Step advances the
 * world, and the callbacks attached in Ball append to heard, which the tests compare with the
 * expected texts. A position set by hand or a collider switched off is only reported by a later
 * step, so the tests step again before checking its effect.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class BroadcasterTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> heard = [];

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A slab has a collider but no rigid body, so it stays put while the ball falls onto it.
    /// </summary>
    private static SceneObject Slab(string name, Vector3 centre, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        o.Add<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return o;
    }

    /// <summary>A ball with a broadcaster whose three callbacks write into <see cref="heard"/>.</summary>
    private CollisionBroadcaster Ball(Vector3 at)
    {
        var ball = new SceneObject("ball");
        ball.Transform.Position = at;
        ball.Add<SphereCollider>();
        ball.Add<RigidBody>();
        var b = ball.Add<CollisionBroadcaster>();
        b.ContactBeganEvent += c => heard.Add($"began {c.OtherObject.Name}");
        b.ContactEndedEvent += c => heard.Add($"ended {c.OtherObject.Name}");
        b.TriggerEnteredEvent += c => heard.Add($"entered {c.Name}");
        return b;
    }

    /// <summary>
    /// Each frame is exactly one physics step long, so n counts physics steps.
    /// </summary>
    private void Step(int n = 1)
    {
        for (var i = 0; i < n; i++) host.World.RunFrame(Time.PhysicsStep);
    }

    [Fact]
    public void A_contact_that_begins_and_ends_raises_each_once_and_the_flag_follows_it()
    {
        // The top of the ground is at y 0 (centre −0.5, half height 0.5). The ball starts clear of
        // it at 1.5, so there is no contact until it has fallen.
        Slab("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var b = Ball(new Vector3(0, 1.5f, 0));
        Assert.False(b.isColliding);

        Step(60);
        Assert.Equal(["began ground"], heard);
        Assert.True(b.isColliding);

        // Lifting the ball to y 6 breaks the contact, and two steps are far too few for it to fall
        // back and begin another.
        b.Transform.Position = new Vector3(0, 6, 0);
        Step(2);
        Assert.Equal(["began ground", "ended ground"], heard);
        Assert.False(b.isColliding);
    }

    [Fact]
    public void Listeners_already_see_the_flag_of_the_contact_they_hear_about()
    {
        Slab("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var b = Ball(new Vector3(0, 1.5f, 0));
        var seen = new List<string>();
        // The flag is read inside the callback, so this holds only if the broadcaster updates
        // isColliding before it raises the event.
        b.ContactBeganEvent += _ => seen.Add($"began, colliding {b.isColliding}");
        b.ContactEndedEvent += _ => seen.Add($"ended, colliding {b.isColliding}");

        Step(60);
        b.Transform.Position = new Vector3(0, 6, 0);
        Step(2);

        Assert.Equal(["began, colliding True", "ended, colliding False"], seen);
    }

    [Fact]
    public void When_one_of_two_contacts_ends_the_flag_is_off_until_the_other_reports_again()
    {
        // The ball rests across the seam of two slabs, touching both.
        var left = Slab("left", new Vector3(-1, -0.5f, 0), new Vector3(2, 1, 4));
        Slab("right", new Vector3(1, -0.5f, 0), new Vector3(2, 1, 4));
        var b = Ball(new Vector3(0, 0.5f, 0));
        Step(30);
        // Sorted, because which slab reports first does not matter here.
        Assert.Equal(["began left", "began right"], heard.Order());
        Assert.True(b.isColliding);

        // The flag acts as a switch, not as a count of contacts: the end of "left" turns it off
        // although "right" still touches. One step later the continuing contact with "right" turns
        // it on again.
        left.Get<BoxCollider>()!.Enabled = false;
        Step();
        Assert.Equal("ended left", heard[^1]);
        Assert.False(b.isColliding);
        Step();
        Assert.True(b.isColliding);
    }

    [Fact]
    public void Entering_a_trigger_is_forwarded_and_leaves_the_flag_alone()
    {
        Slab("zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4), trigger: true);
        // Without gravity the ball stays in the middle of the zone, so three steps give one entry
        // and no repeats for staying.
        Physics.Gravity = Vector3.Zero;
        var b = Ball(Vector3.Zero);
        Step(3);
        Assert.Equal(["entered zone"], heard);
        Assert.False(b.isColliding);
    }

    [Fact]
    public void After_clearing_the_listeners_contacts_still_set_the_flag_but_raise_nothing()
    {
        Slab("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        Slab("zone", new Vector3(0, 0.5f, 0), new Vector3(4, 4, 4), trigger: true);
        var b = Ball(new Vector3(0, 0.5f, 0));
        // This also drops the callbacks that Ball attached, so heard stays empty even though the
        // ball starts inside the zone and on the ground.
        b.ClearListeners();
        Step(10);
        Assert.True(b.isColliding);
        b.Transform.Position = new Vector3(0, 6, 0);
        Step(2);
        Assert.False(b.isColliding);
        Assert.Empty(heard);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Particles_entering_a_volume_are_counted_once_and_staying_or_leaving_raises_nothing(bool broadcasterFirst)
    {
        // The volume spans z 2 to 3. With no spread and a speed of 5, particles from the origin
        // fly straight through it in 0.2 s.
        var volume = Slab("volume", new Vector3(0, 0, 2.5f), new Vector3(2, 2, 1), trigger: true);
        var emitter = new SceneObject("emitter");
        var ps = emitter.Add<ParticleSystem>(p =>
        {
            p.AutoPlay = false;
            p.EmissionRate = 0;
            p.Shape = EmitterShape.Cone;
            p.ShapeRadius = 0;
            p.ConeAngle = 0;
            p.StartSpeed = 5;
            p.Lifetime = 10;
        });
        // The broadcaster hears every entry whether it was added before the trigger module or after it.
        var broadcaster = broadcasterFirst ? emitter.Add<ParticleTriggerBroadcaster>() : null;
        emitter.Add<ParticleTriggers>(t => t.Volumes.Add(volume.Get<BoxCollider>()!));
        // Creates the broadcaster only in the case where it was not added before the triggers.
        broadcaster ??= emitter.Add<ParticleTriggerBroadcaster>();
        var counts = new List<int>();
        broadcaster.TriggerEnteredEvent += counts.Add;
        Step();

        ps.Emit(3);
        Step(50); // in at 0.4 s, inside until 0.6 s, then gone past
        // The event carries the number of particles that entered in a step. All three were emitted
        // together at one speed, so they arrive as a single 3.
        Assert.Equal([3], counts);

        // Off, it hears nothing; on again, it finds its particle system anew.
        broadcaster.Enabled = false;
        // With a lifetime of 10 s the earlier particles would still be alive; clearing them leaves
        // only the new pair to cross.
        ps.Clear();
        ps.Emit(2);
        Step(50);
        broadcaster.Enabled = true;
        ps.Clear();
        ps.Emit(2);
        Step(50);
        // Had the pair sent while the broadcaster was off been heard, this would read 3, 2, 2.
        Assert.Equal([3, 2], counts);
    }
}
