/*
 * Checks which contact events colliders receive as bodies meet, rest and part in a headless host.
 * A log attached to an object before any frame runs collects "began" and "ended" lines naming the
 * other object, and counts continuing contact separately. Comparing the whole list of lines
 * therefore also catches repeated or missing events.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

public sealed class PhysicsContactTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_falling_ball_begins_continues_and_ends_its_contact_with_the_ground()
    {
        var ground = Build.Ground();
        var ball = Build.Ball("ball", new Vector3(0, 2.5f, 0));
        var log = ball.Log();
        var groundLog = ground.Log();

        // From 2.5 the ball, of radius 0.5, falls 2 m in about 0.64 s, or some 38 frames, well
        // within the limit of 120.
        host.RunUntil(() => log.Began.Count > 0, 120);
        var contact = log.Began[0];
        Assert.Same(ground.Get<BoxCollider>(), contact.Other);
        Assert.Same(ground, contact.OtherObject);
        Assert.Same(ball.Get<SphereCollider>(), contact.This);
        // A 2 m fall: about 6.3 m/s at impact; the ground rises towards the ball.
        Assert.InRange(log.FirstBeganVelocity.Y, 5.5f, 7f);
        Assert.InRange(contact.Normal.Y, 0.99f, 1.01f);
        Assert.NotEmpty(contact.Points);
        Assert.All(contact.Points, p => Assert.InRange(p.Y, -0.1f, 0.1f));
        Assert.Equal(["began ball"], groundLog.Lines);

        host.RunFrames(30);
        // Thirty frames of 1/60 s hold about 25 physics steps of 1/50 s, so the range fits one
        // report a step.
        Assert.InRange(log.Continues, 20, 30);
        Assert.Equal(log.Continues, groundLog.Continues);

        // Lifting the ball away ends the contact on both sides.
        ball.Transform.Position = new Vector3(0, 5, 0);
        // A frame is shorter than a physics step, so one alone might run no step and leave the
        // contact open.
        host.RunFrames(2);
        Assert.Equal(["began ground", "ended ground"], log.Lines);
        Assert.Equal(["began ball", "ended ball"], groundLog.Lines);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void Switching_off_one_side_ends_the_contact_and_the_ball_falls(string how)
    {
        var ground = Build.Ground();
        var ball = Build.Ball("ball", new Vector3(0, 0.5f, 0));
        var log = ball.Log();
        host.RunFrames(20);
        Assert.Equal(["began ground"], log.Lines);

        switch (how)
        {
            case "disable": ground.Get<BoxCollider>()!.Enabled = false; break;
            case "destroy": ground.Destroy(); break;
            default: ground.SetActive(false); break;
        }

        host.RunFrames(3);
        Assert.Equal(["began ground", "ended ground"], log.Lines);
        host.RunFrames(30);
        // Half a second of free fall is about 1.2 m, which takes the centre from 0.5 to well below
        // zero.
        Assert.True(ball.Transform.Position.Y < 0, "without the ground the ball falls");
    }

    [Fact]
    public void Two_dynamic_bodies_report_one_contact_each_and_a_kinematic_body_none_against_static()
    {
        Build.Ground();
        var a = Build.Ball("a", new Vector3(0, 0.5f, 0));
        var b = Build.Ball("b", new Vector3(0, 1.6f, 0));
        var k = Build.Ball("k", new Vector3(5, 0.5f, 0), kinematic: true);
        var (la, lb, lk) = (a.Log(), b.Log(), k.Log());
        host.RunFrames(60);

        // Sorted, because which of the two contacts of a begins first is not part of the check.
        Assert.Equal(["began b", "began ground"], la.Lines.Order());
        Assert.Equal(["began a"], lb.Lines);
        Assert.Empty(lk.Lines);
    }

    [Fact]
    public void A_body_on_a_mesh_floor_has_one_contact_however_many_triangles_it_touches()
    {
        var floor = new SceneObject("floor");
        // The triangles share the edge from vertex 0 to vertex 2, which passes through the origin,
        // right under the box.
        var mesh = new Mesh { Vertices = [new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5)], Triangles = [0, 1, 2, 0, 2, 3] };
        floor.Add<MeshCollider>(m => m.Mesh = mesh);
        // A box across the diagonal seam touches both triangles.
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(0, 0.6f, 0);
        box.Add<BoxCollider>();
        box.Add<RigidBody>();
        var log = box.Log();
        host.RunFrames(60);
        Assert.Equal(["began floor"], log.Lines);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }
}
