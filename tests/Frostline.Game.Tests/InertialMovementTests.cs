/*
 * Checks InertialMovement, which turns sideways motion of a handle into yaw and roll and lets a
 * damped spring swing them back. Sway builds a body with a handle and the component, and a test
 * then moves the body, adds velocity or turns the handle before calling Step. Step runs frames
 * exactly one physics step long, 0.02 s, so velocities and angles can be calculated by hand.
 * Angles are in degrees and velocities in degrees per second.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class InertialMovementTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own world
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A sway on a handle under a root placed at <paramref name="at"/>; one frame runs, so its first frame has passed.</summary>
    private InertialMovement Sway(Vector3 at, out Transform handle, Quaternion? rest = null)
    {
        var root = new SceneObject("body");
        root.Transform.Position = at;
        // A lambda cannot capture an out parameter, so the handle goes through this local on its
        // way into the configuring callback.
        var h = new SceneObject("handle", root).Transform;
        h.LocalRotation = rest ?? Quaternion.Identity;
        handle = h;
        var sway = root.Add<InertialMovement>(m => m.handle = h);
        Step();
        return sway;
    }

    private void Step(int n = 1)
    {
        for (var i = 0; i < n; i++) host.World.RunFrame(Time.PhysicsStep);
    }

    [Fact]
    public void A_handle_that_does_not_move_stays_at_rest_wherever_it_stands()
    {
        var sway = Sway(new Vector3(7, 0, 3), out var handle);
        Step(50);
        Assert.Equal(0, sway.angVelocityY);
        Assert.Equal(0, sway.angVelocityZ);
        Assert.True(MathEx.Angle(Quaternion.Identity, handle.LocalRotation) < 1e-3f);
    }

    [Fact]
    public void A_sideways_step_of_one_unit_per_second_kicks_both_velocities_to_four_point_nine()
    {
        var sway = Sway(Vector3.Zero, out var handle);
        // 0.02 units within one step of 0.02 s make one unit per second.
        handle.Parent!.Position = new Vector3(0.02f, 0, 0);
        Step();

        Assert.Equal(4.9f, sway.angVelocityZ, 4);
        Assert.Equal(4.9f, sway.angVelocityY, 4);
        var euler = handle.LocalEulerAngles;
        // The new velocity already turns the handle in the same step: 4.9 × 0.02 = 0.098 degrees.
        Assert.Equal(0.098f, euler.Z, 3);
        Assert.Equal(0.098f, euler.Y, 3);
        Assert.Equal(0f, euler.X, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f)]
    public void Moving_along_z_or_y_never_twists_or_leans(float x, float y, float z)
    {
        var sway = Sway(Vector3.Zero, out var handle);
        for (var i = 0; i < 30; i++)
        {
            handle.Parent!.Position += new Vector3(x, y, z) * 0.1f;
            Step();
        }

        Assert.Equal(0, sway.angVelocityY);
        Assert.Equal(0, sway.angVelocityZ);
        Assert.True(MathEx.Angle(Quaternion.Identity, handle.LocalRotation) < 1e-3f);
    }

    [Fact]
    public void The_spring_swings_the_handle_back_to_rest_after_a_push()
    {
        var sway = Sway(Vector3.Zero, out var handle);
        sway.AddVelocityZ(60);
        sway.AddVelocityY(-40);
        // Half a second in, the handle must still be well away from rest, otherwise the later
        // check would pass without a swing to die out.
        Step(25);
        Assert.True(MathEx.Angle(Quaternion.Identity, handle.LocalRotation) > 5);
        Step(1500); // thirty seconds: the damped spring has died out
        Assert.True(MathEx.Angle(Quaternion.Identity, handle.LocalRotation) < 0.5f);
    }

    // Leaning (roll) or twisted (yaw) by 10 degrees, with spring 2 and damping 0.5.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_spring_and_the_damping_act_on_the_angle_measured_before_each_step(bool twisted)
    {
        var sway = Sway(Vector3.Zero, out var handle);
        sway.springConstant = 2;
        sway.damping = 0.5f;
        handle.LocalRotation = twisted ? MathEx.FromEuler(0, 10, 0) : MathEx.FromEuler(0, 0, 10);
        // Yaw and roll follow the same rule, so one test body serves both. Turning reads the axis
        // that was tilted, and Still the other one, which must not pick up any of the motion.
        float Turning() => twisted ? sway.angVelocityY : sway.angVelocityZ;
        float Still() => twisted ? sway.angVelocityZ : sway.angVelocityY;
        float Angle() => twisted ? handle.LocalEulerAngles.Y : handle.LocalEulerAngles.Z;

        // From rest: 0.02 × (−10 × 2) = −0.4 degrees per second, and a turn back of 0.008 degrees.
        Step();
        Assert.Equal(-0.4f, Turning(), 4);
        Assert.Equal(0f, Still(), 4);
        // The velocity is updated before the angle, so the first step already turns the handle: 10
        // − 0.4 × 0.02 = 9.992.
        Assert.Equal(9.992f, Angle(), 3);

        // Now damping slows the swing back: −0.4 + 0.02 × (−9.992 × 2 − 0.5 × −0.4).
        Step();
        // The spring gives −19.984 and the damping +0.2; their sum times 0.02 is −0.39568, which
        // is added to the −0.4 from before.
        Assert.Equal(-0.79568f, Turning(), 4);
    }

    [Fact]
    public void Any_pitch_is_cleared_on_the_first_step()
    {
        var sway = Sway(Vector3.Zero, out var handle, rest: MathEx.FromEuler(20, 0, 0));
        Step();
        Assert.Equal(0, handle.LocalEulerAngles.X, 3);
        _ = sway;
    }

    [Fact]
    public void Disabling_eases_the_handle_back_to_rest_and_a_quick_off_and_on_starts_two_eases()
    {
        var sway = Sway(Vector3.Zero, out var handle);
        Assert.Equal(0, host.World.Tweens.ActiveCount); // the first enabling starts nothing
        sway.AddVelocityZ(200);
        Step(10);
        var swayed = MathEx.Angle(Quaternion.Identity, handle.LocalRotation);
        Assert.True(swayed > 5);

        sway.Enabled = false;
        sway.Enabled = true;
        // Nothing was active before the off and on, so both eases come from them, and the second
        // does not end the first.
        Assert.Equal(2, host.World.Tweens.ActiveCount);

        // It is switched off again so that the spring does not work against the ease while the
        // angle returns to rest.
        sway.Enabled = false;
        host.RunFrames(30); // half a second of frames: the 0.3 s ease is done
        Assert.True(MathEx.Angle(Quaternion.Identity, handle.LocalRotation) < 0.01f);
        Assert.NotEqual(0, sway.angVelocityZ); // velocities are kept through a disable
    }
}
