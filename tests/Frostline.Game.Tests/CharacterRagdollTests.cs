/*
 * Drops template characters onto a snow floor in a windowless host to check their limp state, and
 * checks which layers may touch. The first test runs one frame to set the character up, reads the
 * resting bodies, then switches the ragdoll on and lets them settle before measuring. The second
 * needs no frames, because the layers and templates it reads are there once the host is built.
 */
using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class CharacterRagdollTests : IDisposable
{
    private readonly HeadlessHost host = new(new FrostlineContent(), new WorldOptions { Seed = 3 });

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(CharacterTemplates.SnowmanTemplate, 2)]
    [InlineData(CharacterTemplates.BlobTemplate, 1)]
    public void A_knocked_out_character_slumps_onto_the_snow_with_its_scarf_and_its_limbs_on_the_ragdoll_layer(string template, int limbs)
    {
        var ground = new SceneObject("snow") { Layer = Layers.Require("Platform") };
        // A box 1 high centred at -0.5 puts the snow surface at y = 0, which the height check
        // below relies on.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add<BoxCollider>(c => c.Size = new Vector3(20, 1, 20));
        var character = SceneObject.CopyOf(Assets.Template(template), new Vector3(0, 0, 0), Quaternion.Identity);
        var runner = character.Get<PlayerController>()!;
        var ragdoll = runner.ragdollActivator!;
        host.RunFrames(1);

        Assert.Equal(limbs, ragdoll.RigidBodies.Count);
        Assert.All(ragdoll.RigidBodies, rb => Assert.True(rb.IsKinematic));
        Assert.All(ragdoll.RigidBodies, rb => Assert.False(rb.Get<Collider>()!.Enabled));
        var torso = ragdoll.RigidBodies[0].Transform;
        var scarf = character.Transform.Find("Model/Body/" + torso.SceneObject.Name + "/Scarf")!;
        // Measured in the torso's own space, so the value holds however the torso falls, provided
        // the scarf moves with it.
        var scarfOffset = torso.InverseTransformPoint(scarf.Position);

        ragdoll.EnableRagdoll();
        host.RunFrames(1);
        ragdoll.RigidBodies[^1].AddImpulse(new Vector3(0, 0, 3)); // a shove from the obstacle's side
        host.RunFrames(180);

        Assert.False(runner.rb.IsAlive);
        Assert.All(ragdoll.RigidBodies, rb => Assert.Equal(Layers.Require("Ragdoll"), rb.SceneObject.Layer));
        // The lowest point of each sphere may lie from 0.05 below the surface to 0.6 above it, so
        // a limb that fell through the snow or hung high fails.
        Assert.All(ragdoll.RigidBodies, rb => Assert.InRange(rb.Get<SphereCollider>()!.Bounds.Min.Y, -0.05f, 0.6f));
        Assert.All(ragdoll.RigidBodies, rb => Assert.True(rb.Velocity.Length() < 0.2f, $"{rb.Name} still moves at {rb.Velocity}"));
        Assert.True(Vector3.Distance(scarfOffset, torso.InverseTransformPoint(scarf.Position)) < 1e-3f, "the scarf rides on the torso");
        if (limbs == 2)
        {
            var head = ragdoll.RigidBodies[1].Transform;
            Assert.True(Vector3.Distance(torso.Position, head.Position) < 1f, "the neck holds");
        }
    }

    [Fact]
    public void Loose_snow_and_limp_limbs_never_push_a_runner()
    {
        var player = Layers.Require("Player");
        Assert.False(Physics.LayersCollide(Layers.Require("Snow"), player));
        Assert.False(Physics.LayersCollide(Layers.Require("Ragdoll"), player));
        Assert.True(Physics.LayersCollide(Layers.Require("Snow"), Layers.Require("Platform")));
        Assert.Equal(Layers.Require("Snow"), Assets.Template(CharacterTemplates.SnowballTemplate).Layer);
    }
}
