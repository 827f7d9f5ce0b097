/*
 * Compares the scalar, vector and damping helpers and the curve length with fixed numbers, using
 * inputs where a swapped operand or a lost sign would show. Rows go straight into a helper. The
 * damping tests take a single 0.1 s step and check both the returned position and the velocity
 * changed through ref.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

/// <summary>Exact numbers of the scalar, vector and smoothing helpers away from the easy inputs (0, 1, the axes).</summary>
public sealed class MathNumberTests
{
    /// <summary>
    /// The ends may run downwards: 3 between 6 and 2 gives (3 - 6) / (2 - 6) = 0.75. Values outside
    /// clamp to 0 or 1, and equal ends give 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(2f, 6f, 3f, 0.25f)]
    [InlineData(6f, 2f, 3f, 0.75f)]
    [InlineData(-4f, -2f, -3.5f, 0.25f)]
    [InlineData(2f, 6f, 9f, 1f)]
    [InlineData(2f, 6f, -1f, 0f)]
    [InlineData(3f, 3f, 5f, 0f)]
    public void InverseLerp_places_the_value_between_the_ends(float a, float b, float value, float expected) =>
        Near(expected, MathEx.InverseLerp(a, b, value), 1e-6f);

    [Theory]
    [InlineData(5, 2, 8, 5)]
    [InlineData(1, 2, 8, 2)]
    [InlineData(9, 2, 8, 8)]
    [InlineData(2, 2, 8, 2)]
    [InlineData(8, 2, 8, 8)]
    public void Integer_clamp_keeps_values_in_range(int value, int min, int max, int expected) =>
        Assert.Equal(expected, MathEx.Clamp(value, min, max));

    /// <summary>
    /// The step has no sign of its own; the target gives the direction. From 9 a step of 2.5 would
    /// pass 10, so it stops there.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 2.5f, 2.5f)]
    [InlineData(10f, 0f, 2.5f, 7.5f)]
    [InlineData(9f, 10f, 2.5f, 10f)]
    public void MoveTowards_steps_by_its_largest_step(float current, float target, float step, float expected) =>
        Assert.Equal(expected, MathEx.MoveTowards(current, target, step));

    /// <summary>
    /// First row: the dot product is 1.5 and the lengths are √14 and √5.25, so the cosine is about
    /// 0.175, or 79.92 degrees.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, -2f, 1f, 0.5f, 79.92346f)]
    [InlineData(3f, -1f, 2f, 1f, 4f, -2f, 106.95412f)]
    public void The_angle_between_two_general_vectors(float ax, float ay, float az, float bx, float by, float bz, float degrees) =>
        Near(degrees, MathEx.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 1e-3f);

    [Fact]
    public void A_turn_about_no_axis_is_no_turn()
    {
        Assert.Equal(Quaternion.Identity, MathEx.AngleAxis(90f, Vector3.Zero));
        // The axis has length 5, so it must be normalised before the turn is built.
        Near(Vector3.UnitX, MathEx.Rotate(MathEx.AngleAxis(90f, new Vector3(0, 5, 0)), Vector3.UnitZ), 1e-5f);
    }

    [Fact]
    public void Looking_along_the_up_hint_itself_is_a_plain_pitch()
    {
        // Forward and hint are parallel, so their cross product gives no right axis; the result
        // must keep right on x.
        var q = MathEx.LookRotation(Vector3.UnitY, Vector3.UnitY);
        Near(Vector3.UnitY, MathEx.Rotate(q, Vector3.UnitZ), 1e-5f);
        Near(Vector3.UnitX, MathEx.Rotate(q, Vector3.UnitX), 1e-5f);
    }

    // Reference values of the critically damped spring, worked out by hand from its polynomial.
    [Theory]
    [InlineData(0f, 10f, 0f, 1f, float.PositiveInfinity, 0.17263406f, 3.2757886f)]
    [InlineData(0f, 10f, 0f, 0.5f, 2f, 0.06156156f, 1.0725011f)]       // held to 2 units a second
    [InlineData(5f, 5f, 10f, 0.5f, float.PositiveInfinity, 5.6703132f, 4.021879f)] // moving on from the target is no pass
    [InlineData(5f, 5f, -10f, 0.5f, float.PositiveInfinity, 4.3296868f, -4.021879f)]
    [InlineData(9.9f, 10f, 30f, 0.5f, float.PositiveInfinity, 10f, 0f)]  // about to pass: snaps and stops
    public void SmoothDamp_takes_one_tenth_of_a_second_step(float current, float target, float velocity, float smoothTime, float maxSpeed, float expected, float expectedVelocity)
    {
        var v = velocity;
        var output = MathEx.SmoothDamp(current, target, ref v, smoothTime, maxSpeed, 0.1f);
        // From rest the first row covers only 0.17 of 10 units yet already moves at 3.28 units a
        // second, so position and velocity need separate checks.
        Near(expected, output, 1e-4f);
        Near(expectedVelocity, v, 1e-4f);
    }

    [Fact]
    public void The_vector_SmoothDamp_steps_each_axis_like_the_scalar_one_and_lets_sideways_drift_run()
    {
        var v = Vector3.Zero;
        var output = MathEx.SmoothDamp(Vector3.Zero, new Vector3(10, -10, 0), ref v, 1f, 0.1f);
        Near(new Vector3(0.17263406f, -0.17263406f, 0), output, 1e-4f);
        Near(new Vector3(3.2757886f, -3.2757886f, 0), v, 1e-4f);

        // Starts on the target with sideways speed. It must drift off as in the scalar row with
        // the same numbers, not snap back.
        var drift = new Vector3(10, 0, 0);
        var at = new Vector3(5, 5, 5);
        Near(new Vector3(5.6703132f, 5, 5), MathEx.SmoothDamp(at, at, ref drift, 0.5f, 0.1f), 1e-4f);
    }

    [Fact]
    public void A_curve_is_as_long_as_its_keys_span()
    {
        Assert.Equal(0f, Curve.Constant(3f).Length);
        // Measured from the first key, not from time zero: 3 - 0.5 = 2.5.
        Assert.Equal(2.5f, new Curve(new CurveKey(0.5f, 0f), new CurveKey(1f, 2f), new CurveKey(3f, 1f)).Length);
    }
}
