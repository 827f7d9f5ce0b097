/*
 * Tests the parallax camera and the camera shake on small scenes built by hand, stepping a
 * HeadlessHost and comparing transforms. Rig and Shaker build the scenes, so a test creates its
 * host before calling them. The parallax tests either run 240 frames, until the camera has
 * settled, or a single long frame to measure how fast it catches up. The shake tests count the
 * frames in which the target is off its rest position.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class ParallaxShakeTests
{

    /// <summary>A parallax rig at (10, 0, 0) with its camera as a child, and a control whose area spans x −2…2 and the second axis 0…4 around (1, 1, 1).</summary>
    private static (ParallaxMovement Parallax, InfinityControl Control, Transform Camera) Rig(Plane plane)
    {
        var rig = new SceneObject("parallax");
        rig.Transform.Position = new Vector3(10, 0, 0);
        var camera = new SceneObject("camera", rig);
        var controlObject = new SceneObject("control");
        controlObject.Transform.Position = new Vector3(1, 1, 1);
        // The clamp vectors are measured from where the control starts, so around (1, 1, 1) its
        // area runs from −1 to 3 in x and from 1 to 5 on the second axis. The start position
        // therefore has to be set before the control is added.
        var control = controlObject.Add<InfinityControl>(c =>
        {
            c.dontMove = true;
            c.movementPlane = plane;
            c.minClampVector = new Vector2(-2, 0);
            c.maxClampVector = new Vector2(2, 4);
        });
        var parallax = rig.Add<ParallaxMovement>(p =>
        {
            p.cameraTransform = camera.Transform;
            p.infinityControl = control;
        });
        return (parallax, control, camera.Transform);
    }

    /// <summary>
    /// The place within the area maps to −1 at the minimum, 0 in the middle and 1 at the maximum,
    /// and is then multiplied by 0.1. For (2, 5) on XY, x is three quarters along, giving 0.5 and a
    /// shift of 0.05, and y is at its maximum, giving 0.1. On XZ the second axis drives z and the
    /// height is ignored; the remaining planes give no shift.
    /// </summary>
    [Theory]
    // control position → where the camera settles, relative to the parallax object
    [InlineData(Plane.XY, 1f, 3f, 1f, 0f, 0f, 0f)]
    [InlineData(Plane.XY, 3f, 3f, 1f, 0.1f, 0f, 0f)]
    [InlineData(Plane.XY, -1f, 1f, 1f, -0.1f, -0.1f, 0f)]
    [InlineData(Plane.XY, 2f, 5f, 1f, 0.05f, 0.1f, 0f)]
    [InlineData(Plane.XZ, 3f, 9f, 5f, 0.1f, 0f, 0.1f)]
    [InlineData(Plane.XZ, 0f, 9f, 1f, -0.05f, 0f, -0.1f)]
    [InlineData(Plane.X, 3f, 5f, 5f, 0f, 0f, 0f)]
    [InlineData(Plane.Y, 3f, 5f, 5f, 0f, 0f, 0f)]
    [InlineData(Plane.Z, 3f, 5f, 5f, 0f, 0f, 0f)]
    [InlineData(Plane.YZ, 3f, 5f, 5f, 0f, 0f, 0f)]
    public void The_camera_settles_at_the_parallax_object_shifted_by_where_the_control_sits_in_its_area(
        Plane plane, float qx, float qy, float qz, float sx, float sy, float sz)
    {
        using var host = new HeadlessHost();
        var (_, control, camera) = Rig(plane);
        control.Transform.Position = new Vector3(qx, qy, qz);
        host.RunFrames(240);
        Near(new Vector3(10 + sx, sy, sz), camera.Position);
    }

    // An area of −2…2 on both axes around (1, 1, 1), the control a quarter of the way up the second axis.
    [Theory]
    [InlineData(Plane.XY, 0f, 0f, 1f, -0.025f, -0.1f, 0f)]
    [InlineData(Plane.XZ, 0f, 7f, 0f, -0.025f, 0f, -0.1f)]
    public void The_second_axis_reads_its_own_bounds_and_multiplier_around_the_initial_position(
        Plane plane, float qx, float qy, float qz, float sx, float sy, float sz)
    {
        using var host = new HeadlessHost();
        var (parallax, control, camera) = Rig(plane);
        control.minClampVector = new Vector2(-2, -2);
        control.maxClampVector = new Vector2(2, 2);
        // Unequal multipliers show up a swap of the axes. A control at 0 is 1 below its start, a
        // quarter of the way along −2 to 2, which maps to −0.5: times 0.05 that is −0.025 and
        // times 0.2 it is −0.1.
        parallax.movementMultiplier = new Vector2(0.05f, 0.2f);
        control.Transform.Position = new Vector3(qx, qy, qz);
        host.RunFrames(240);
        Near(new Vector3(10 + sx, sy, sz), camera.Position);
    }

    [Fact]
    public void A_collapsed_range_counts_as_the_minimum_edge()
    {
        using var host = new HeadlessHost();
        var (parallax, control, camera) = Rig(Plane.XY);
        // With both x bounds at 0 there is no width to divide by, and the place counts as −1,
        // which the multiplier of 0.3 turns into a shift of −0.3. The second axis keeps its range
        // and sits in the middle, so it adds nothing.
        control.minClampVector = new Vector2(0, 0);
        control.maxClampVector = new Vector2(0, 4);
        control.Transform.Position = new Vector3(1, 3, 1);
        parallax.movementMultiplier = new Vector2(0.3f, 0.2f);
        host.RunFrames(240);
        Near(new Vector3(10 - 0.3f, 0, 0), camera.Position);
    }

    [Fact]
    public void Following_and_returning_use_their_catch_up_rates()
    {
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var (parallax, control, camera) = Rig(Plane.XY);
        // The control is at the right edge and halfway up, so the camera's goal is (10.1, 0, 0).
        control.Transform.Position = new Vector3(3, 3, 1);

        // Rate 4: a 60 FPS frame closes 4/60 of the gap, so a 0.1-second frame (six of them) 1 − (14/15)⁶.
        var follow = 1 - MathF.Pow(14 / 15f, 6);
        Assert.Equal(0.3390, follow, 4);
        // From x = 12 the gap is 1.9, of which one frame closes 0.339, leaving the camera near
        // 11.356; y falls from 1 to about 0.661.
        camera.Position = new Vector3(12, 1, 0);
        host.RunFrames(1);
        Near(new Vector3(12 + ((10.1f - 12) * follow), 1 - follow, 0), camera.Position);

        // Rate 3 back to rest: 1 − (19/20)⁶ of the way to the local origin.
        var back = 1 - MathF.Pow(19 / 20f, 6);
        // Without a control the goal becomes the parallax object itself, so the local x of 1
        // shrinks to about 0.735 in one frame.
        parallax.infinityControl = null;
        camera.LocalPosition = new Vector3(1, 0, 0);
        host.RunFrames(1);
        Near(new Vector3(1 - back, 0, 0), camera.LocalPosition);
    }

    [Fact]
    public void The_rig_hands_a_control_to_parallax_and_takes_it_back()
    {
        using var host = new HeadlessHost();
        var (parallax, control, _) = Rig(Plane.XY);
        // Rig has already set the control, so it is cleared here; otherwise the first assertion
        // would pass without the call under test.
        parallax.infinityControl = null;
        var rig = new SceneObject("camera rig").Add<CameraController>(c => c.parallaxMovement = parallax);

        rig.SetParallaxMovement(control);
        Assert.Same(control, parallax.infinityControl);
        rig.DisableParralaxMovement();
        Assert.Null(parallax.infinityControl);

        // Without the authored references these do nothing rather than fail.
        var bare = new SceneObject("bare rig").Add<CameraController>();
        bare.SetParallaxMovement(control);
        bare.DisableParralaxMovement();
        bare.Shake();
        host.RunFrames(1);
    }

    private static (CameraShake Shake, Transform Target) Shaker(Action<CameraShake>? configure = null)
    {
        var cam = new SceneObject("cam");
        // The target rests away from the origin, so a shake that ended at zero instead of at the
        // rest position would show. The position is set before the shake is added, because
        // originalPos is filled from it then, with no frame run in between.
        var target = new SceneObject("shaken", cam);
        target.Transform.LocalPosition = new Vector3(1, 2, 3);
        var shake = cam.Add<CameraShake>(s =>
        {
            s.camTransform = target.Transform;
            configure?.Invoke(s);
        });
        return (shake, target.Transform);
    }

    /// <summary>
    /// Steps all maxFrames, checks in each that the jitter stays within amount, and returns how
    /// many were off rest. Comparing with exactly 0 relies on the shake putting its target back
    /// precisely once it ends.
    /// </summary>
    private static int FramesShaking(HeadlessHost host, Transform target, Vector3 rest, float amount, int maxFrames)
    {
        var shaking = 0;
        for (var i = 0; i < maxFrames; i++)
        {
            host.RunFrames(1);
            var offset = Vector3.Distance(target.LocalPosition, rest);
            Assert.True(offset <= amount + 1e-5f, $"jitter {offset} beyond {amount}");
            if (offset > 0) shaking++;
        }

        return shaking;
    }

    /// <summary>
    /// The duration is capped first and then runs down at the decrease factor: 0.2 s at factor 0.5
    /// lasts 0.4 s, or 24 frames, and 5 s is cut to 2 s, or 120 frames.
    /// </summary>
    [Theory]
    // requested seconds, decrease factor → frames of shaking at 60 frames per second
    [InlineData(0.2f, 1f, 12)]
    [InlineData(0.2f, 0.5f, 24)]
    [InlineData(5f, 1f, 120)]
    public void A_shake_lasts_its_duration_over_the_decrease_factor_capped_at_two_seconds(float seconds, float decrease, int frames)
    {
        // A fixed seed makes the random jitter the same in every run.
        using var host = new HeadlessHost(options: new WorldOptions { Seed = 11 });
        var (shake, target) = Shaker(s => { s.shakeAmount = 0.3f; s.decreaseFactor = decrease; });
        Assert.Equal(new Vector3(1, 2, 3), shake.originalPos);

        shake.shakeDuration = seconds;
        var shaking = FramesShaking(host, target, shake.originalPos, 0.3f, 200);
        // The countdown subtracts fractions of a second in floats, so it may run out a frame early
        // or late.
        Assert.InRange(shaking, frames - 1, frames + 1);
        Assert.Equal(new Vector3(1, 2, 3), target.LocalPosition);
        Assert.Equal(0, shake.shakeDuration);
    }

    [Fact]
    public void Rig_shake_requests_add_up_and_an_empty_camTransform_shakes_the_own_transform()
    {
        using var host = new HeadlessHost(options: new WorldOptions { Seed = 2 });
        var cam = new SceneObject("cam");
        cam.Transform.LocalPosition = new Vector3(0, 1, 0);
        var shake = cam.Add<CameraShake>();
        Assert.Same(cam.Transform, shake.camTransform);
        var rig = new SceneObject("rig").Add<CameraController>(c => c.shake = shake);

        // Each request adds 0.2 s to what is left instead of restarting it, so two make 0.4 s,
        // about 24 frames. The amount is left at its default, which keeps the jitter within 0.05.
        rig.Shake();
        rig.Shake();
        Assert.Equal(0.4f, shake.shakeDuration, 5);
        var shaking = FramesShaking(host, cam.Transform, new Vector3(0, 1, 0), 0.05f, 60);
        Assert.InRange(shaking, 23, 25);
    }

    [Fact]
    public void While_idle_the_shake_holds_its_transform_at_rest()
    {
        using var host = new HeadlessHost();
        var (_, target) = Shaker();
        // The shake writes the rest position even when idle, so a move made by other code is
        // undone by the next frame; to shift the target for good, originalPos has to change too.
        target.LocalPosition = new Vector3(5, 5, 5);
        host.RunFrames(1);
        Assert.Equal(new Vector3(1, 2, 3), target.LocalPosition);
    }
}
