/*
 * Pins down the numeric behaviour of the engine's math helpers, its key-framed Curve and its Color
 * type. Angles are in degrees, with z forward, x right and y up, and the tests fix the turning
 * sense and the order of the Euler axes that the rotation functions must share. Results are
 * compared exactly where an end value, a clamp or a fallback must be hit to the bit, and within a
 * tolerance elsewhere. Rotations and angles go through helpers of their own, since one rotation
 * has two quaternions and one angle has many values.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

public class MathTests
{
    private static readonly Vector3 Forward = Vector3.UnitZ;
    private static readonly Vector3 Right = Vector3.UnitX;
    private static readonly Vector3 Up = Vector3.UnitY;

    // q and -q are the same rotation.
    private static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-5f)
    {
        // Abs makes q and -q equal, and normalizing takes out length. The dot is the cosine of
        // half the angle between the two, so the default tolerance of 1e-5 lets through about 0.5
        // degrees. A NaN fails the comparison below.
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(1f - dot <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Compares around the circle: -70 and 290 differ by a whole turn and count as equal, as do
    /// 359.9999 and 0.
    /// </summary>
    private static void SameAngle(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(MathEx.DeltaAngle(expected, actual)) <= tolerance, $"expected {expected}°, got {actual}°");

    private static void InEulerRange(Vector3 euler)
    {
        foreach (var a in new[] { euler.X, euler.Y, euler.Z })
        {
            // 360 itself is refused because it must come back as 0. NaN matches neither bound and
            // fails as well.
            Assert.True(a is >= 0f and < 360f, $"{euler} has an angle outside [0, 360)");
        }
    }

    // ---- Scalars ----

    [Theory]
    [InlineData(10f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(720f, 360f, 0f)]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-0.5f, 1f, 0.5f)]
    public void Repeat_wraps_into_the_length(float t, float length, float expected) => Near(expected, MathEx.Repeat(t, length), 1e-4f);

    /// <summary>
    /// The result lies above -180 and up to 180, so an exact half turn is +180 whichever way it is
    /// asked for. From 10 to 350 the plain difference of 340 loses a turn and becomes -20.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 10f)]
    [InlineData(10f, 0f, -10f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, 30f, 30f)]
    [InlineData(-10f, 0f, 10f)]
    public void DeltaAngle_goes_the_short_way(float current, float target, float expected) =>
        Near(expected, MathEx.DeltaAngle(current, target), 1e-4f);

    /// <summary>
    /// Wrapping such a difference through 0 to 360 would lose it: floats near 360 are about 3e-5
    /// apart, so 360 - 1e-6 rounds to 360.
    /// </summary>
    [Fact]
    public void DeltaAngle_keeps_a_difference_of_a_hair_below_zero_to_the_bit() =>
        Assert.Equal(-1e-6f, MathEx.DeltaAngle(0f, -1e-6f));

    /// <summary>
    /// Unlike DeltaAngle, both -180 and 180 are left as they are, and -540 ends at -180 while 540
    /// ends at 180. For example, -1000 plus three turns is 80. The comparison has no tolerance, so
    /// the wrapping may not add rounding error.
    /// </summary>
    [Theory]
    [InlineData(-1e-6f, -1e-6f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    [InlineData(180.5f, -179.5f)]
    [InlineData(-181f, 179f)]
    [InlineData(539.5f, 179.5f)]
    [InlineData(540f, 180f)]
    [InlineData(-540f, -180f)]
    [InlineData(900.5f, -179.5f)]
    [InlineData(-1000f, 80f)]
    public void WrapDegrees_brings_an_angle_within_half_a_turn_by_whole_turns_exactly(float degrees, float expected) =>
        Assert.Equal(expected, MathEx.WrapDegrees(degrees));

    /// <summary>
    /// Height is ignored: (1, 5, 1) has the flat part (1, 1) and gives 45. Straight back gives 180,
    /// and directions to the left are negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, -90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(1f, 5f, 1f, 45f)]
    [InlineData(-2f, -3f, 2f, -45f)]
    public void Heading_is_degrees_from_z_towards_x_of_the_flat_part(float x, float y, float z, float expected) =>
        Near(expected, MathEx.Heading(new Vector3(x, y, z)), 1e-4f);

    [Fact]
    public void Repeat_stays_below_length_for_values_just_under_zero()
    {
        // In float, -1e-7 + 360 rounds to exactly 360, which would break the rule that the result
        // stays below the length.
        Assert.InRange(MathEx.Repeat(-1e-7f, 360f), 0f, 359.999f);
        // A length of zero gives 0 instead of the NaN a division would lead to.
        Assert.Equal(0f, MathEx.Repeat(5f, 0f));
    }

    /// <summary>
    /// From 350 to 10 the short way is +20, so halfway is 360, the same angle as 0. A plain lerp
    /// would give 180.
    /// </summary>
    [Fact]
    public void LerpAngle_crosses_zero_rather_than_going_round_the_long_way() =>
        SameAngle(0f, MathEx.LerpAngle(350f, 10f, 0.5f), 1e-4f);

    /// <summary>
    /// With length 2 the pattern repeats after 4: 2.5 is on the way back at 1.5, and -1 is the same
    /// place as 3, which gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2.5f, 1.5f)]
    [InlineData(4f, 0f)]
    [InlineData(-1f, 1f)]
    public void PingPong_bounces_between_zero_and_length(float t, float expected) => Near(expected, MathEx.PingPong(t, 2f), 1e-5f);

    [Fact]
    public void Lerp_clamps_and_hits_its_ends_exactly()
    {
        // Computing a + (b - a) * t can miss b by a rounding error, so the end value is compared
        // exactly.
        Assert.Equal(0.3f, MathEx.Lerp(0.1f, 0.3f, 1f));
        Assert.Equal(0.3f, MathEx.Lerp(0.1f, 0.3f, 5f));
        Assert.Equal(0.1f, MathEx.Lerp(0.1f, 0.3f, -5f));
        Near(0.5f, MathEx.LerpUnclamped(0.1f, 0.3f, 2f), 1e-5f);
        // Equal ends leave no range to divide by, and the answer is then 0.
        Assert.Equal(0f, MathEx.InverseLerp(2f, 2f, 7f));
        Assert.Equal(1f, MathEx.InverseLerp(2f, 4f, 9f));
    }

    [Fact]
    public void MoveTowards_stops_at_the_target()
    {
        // A full step would reach 3.5, so it stops at 3. In the next case the target is far away
        // and the full step of 1 is taken downwards.
        Assert.Equal(3f, MathEx.MoveTowards(2.5f, 3f, 1f));
        Assert.Equal(1.5f, MathEx.MoveTowards(2.5f, -3f, 1f));
    }

    // ---- Euler angles: z, then x, then y ----

    [Fact]
    public void Yaw_of_ninety_turns_forward_to_the_right() => Near(Right, MathEx.Rotate(MathEx.FromEuler(0f, 90f, 0f), Forward), 1e-5f);

    /// <summary>
    /// Positive pitch looks down, so looking straight up is a pitch of -90, as the LookRotation
    /// cases below expect.
    /// </summary>
    [Fact]
    public void Pitch_of_ninety_turns_forward_down() => Near(-Up, MathEx.Rotate(MathEx.FromEuler(90f, 0f, 0f), Forward), 1e-5f);

    [Fact]
    public void Roll_of_ninety_turns_right_to_up() => Near(Up, MathEx.Rotate(MathEx.FromEuler(0f, 0f, 90f), Right), 1e-5f);

    [Fact]
    public void AngleAxis_about_up_turns_forward_to_the_right() => Near(Right, MathEx.Rotate(MathEx.AngleAxis(90f, Up), Forward), 1e-5f);

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-70f, 200f, 15f)]
    [InlineData(10f, -120f, -80f)]
    public void Euler_applies_Z_then_X_then_Y(float x, float y, float z)
    {
        var q = MathEx.FromEuler(x, y, z);
        // In a quaternion product the right-hand factor acts first, so this turns about z, then x,
        // then y.
        var byProduct = MathEx.AngleAxis(y, Up) * MathEx.AngleAxis(x, Right) * MathEx.AngleAxis(z, Forward);
        SameRotation(byProduct, q);

        // The same order, one world-axis turn at a time.
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        // Rotates the vector itself three times, so this check does not depend on the
        // multiplication order used above.
        var stepwise = MathEx.Rotate(MathEx.AngleAxis(y, Up), MathEx.Rotate(MathEx.AngleAxis(x, Right), MathEx.Rotate(MathEx.AngleAxis(z, Forward), v)));
        Near(stepwise, MathEx.Rotate(q, v), 1e-5f);
    }

    [Fact]
    public void Yaw_then_pitch_looks_right_and_down()
    {
        // Pitch before yaw: the nose drops, then the whole thing turns right.
        var f = MathEx.Rotate(MathEx.FromEuler(45f, 90f, 0f), Forward);
        // Pitch takes forward to (0, -0.707, 0.707), then yaw carries the z part over to x. Yaw
        // first would leave forward on the x axis, which pitch does not move.
        Near(Vector3.Normalize(new Vector3(1f, -1f, 0f)), f, 1e-5f);
    }

    /// <summary>
    /// The pitches here, read as signed angles, stay strictly between -90 and 90, such as 271 for
    /// -89. Only there do the three angles come back as the same triple.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 5f, 270f)]
    [InlineData(45f, 180f, 90f)]
    [InlineData(300f, 359.5f, 1f)]
    [InlineData(89f, 10f, 20f)]
    [InlineData(271f, 200f, 100f)]
    [InlineData(0.25f, 0f, 359.75f)]
    public void Euler_round_trips_for_ordinary_angles(float x, float y, float z)
    {
        var euler = MathEx.ToEuler(MathEx.FromEuler(x, y, z));
        InEulerRange(euler);
        SameAngle(x, euler.X);
        SameAngle(y, euler.Y);
        SameAngle(z, euler.Z);
    }

    [Fact]
    public void Euler_angles_outside_the_circle_come_back_wrapped()
    {
        var euler = MathEx.ToEuler(MathEx.FromEuler(370f, 740f, -30f));
        // Compared as plain numbers, not around the circle, so the wrapping into 0 to 360 is
        // itself checked.
        Near(new Vector3(10f, 20f, 330f), euler, 1e-3f);
    }

    [Theory]
    [InlineData(120f, 30f, 40f)]
    [InlineData(180f, 0f, 0f)]
    [InlineData(-135f, 70f, -10f)]
    public void Pitch_past_vertical_comes_back_as_an_equivalent_triple(float x, float y, float z)
    {
        var q = MathEx.FromEuler(x, y, z);
        var euler = MathEx.ToEuler(q);
        InEulerRange(euler);
        // A pitch of 120 cannot be returned, so (120, 30, 40) has to come back as its equal (60,
        // 210, 220). The angles differ from the input, which is why the rotation is compared
        // instead.
        Assert.True(euler.X <= 90f || euler.X >= 270f, $"pitch {euler.X} is past vertical");
        SameRotation(q, MathEx.FromEuler(euler));
    }

    /// <summary>
    /// At pitch 90 yaw and roll turn about the same line and only their difference counts: 30 - 20
    /// = 10. At -90 it is their sum: 30 + 20 = 50.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 20f, 90f, 10f)]
    [InlineData(-90f, 30f, 20f, 270f, 50f)]
    [InlineData(90f, 0f, 0f, 90f, 0f)]
    [InlineData(270f, 100f, -30f, 270f, 70f)]
    public void At_the_poles_roll_folds_into_yaw(float x, float y, float z, float expectedX, float expectedY)
    {
        var q = MathEx.FromEuler(x, y, z);
        var euler = MathEx.ToEuler(q);
        InEulerRange(euler);
        SameAngle(expectedX, euler.X, 1e-2f);
        SameAngle(expectedY, euler.Y, 1e-2f);
        // Roll is exactly zero at a pole, since the yaw has taken up the whole turn.
        Assert.Equal(0f, euler.Z);
        SameRotation(q, MathEx.FromEuler(euler));
    }

    [Fact]
    public void Near_the_poles_every_result_is_finite_and_gives_the_same_rotation()
    {
        foreach (var pole in new[] { 90f, -90f })
        {
            // Sweeps 0.1 degrees to either side of the pole in steps of 0.001, across the region
            // where rounding in the sine of the pitch matters most.
            for (var offset = -0.1f; offset <= 0.1f; offset += 0.001f)
            {
                var q = MathEx.FromEuler(pole + offset, 37f, -58f);
                var euler = MathEx.ToEuler(q);
                Assert.True(float.IsFinite(euler.X) && float.IsFinite(euler.Y) && float.IsFinite(euler.Z), $"{euler} at {pole + offset}");
                InEulerRange(euler);
                // Ten times stricter than the default, about 0.16 degrees, so folding roll into
                // yaw too far from the pole would show.
                SameRotation(q, MathEx.FromEuler(euler), 1e-6f);
            }
        }
    }

    [Fact]
    public void ToEuler_ignores_the_quaternions_length_and_sign()
    {
        var q = MathEx.FromEuler(10f, 20f, 30f);
        Near(MathEx.ToEuler(q), MathEx.ToEuler(q * 3f), 1e-3f);
        Near(MathEx.ToEuler(q), MathEx.ToEuler(-q), 1e-3f);
        // The default quaternion is all zeros and has no direction; it must give zero angles, not
        // NaN.
        Assert.Equal(Vector3.Zero, MathEx.ToEuler(default));
    }

    // ---- LookRotation ----

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 90f, 0f)]
    [InlineData(-1f, 0f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 180f, 0f)]
    [InlineData(0f, -1f, 1f, 45f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]
    public void LookRotation_matches_the_yaw_and_pitch_of_its_direction(float fx, float fy, float fz, float x, float y, float z) =>
        SameRotation(MathEx.FromEuler(x, y, z), MathEx.LookRotation(new Vector3(fx, fy, fz)));

    /// <summary>
    /// Neither the directions nor the hints need to be unit length or square to each other.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, 0f, 1f, 0f)]
    [InlineData(-4f, -1f, 0.5f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 1f, 0f)]
    [InlineData(2f, 0f, 2f, 0f, 0f, -1f)]
    [InlineData(0.3f, 0.999f, 0f, 0f, 1f, 0f)]
    // Looking back over the shoulder and with hints that turn the basis over: every branch of the basis conversion.
    [InlineData(-3f, 1f, -2f, 0f, 1f, 0f)]
    [InlineData(0.5f, 2f, -3f, -1f, 0.2f, 0.3f)]
    [InlineData(1f, -2f, -3f, 0.3f, -1f, 0.2f)]
    [InlineData(-2f, 0.5f, 1f, 0.2f, -1f, -0.4f)]
    public void LookRotation_points_forward_with_up_as_close_as_it_can(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var forward = new Vector3(fx, fy, fz);
        var hint = new Vector3(ux, uy, uz);
        var q = MathEx.LookRotation(forward, hint);

        Near(1f, q.Length(), 1e-5f);
        var f = MathEx.Rotate(q, Forward);
        var u = MathEx.Rotate(q, Up);
        var r = MathEx.Rotate(q, Right);
        Near(Vector3.Normalize(forward), f, 1e-5f);
        // Closest to the hint: up lies in the plane of forward and the hint, on the hint's side, so right is square to the hint.
        Near(0f, Vector3.Dot(r, hint), 1e-5f);
        // Right being square to the hint would also hold with up pointing the opposite way, so the
        // sign needs a check of its own.
        Assert.True(Vector3.Dot(u, hint) > 0f, $"up {u} leans away from {hint}");
    }

    /// <summary>
    /// A zero vector cannot be normalized, so there is no direction to look in and the result is no
    /// rotation.
    /// </summary>
    [Fact]
    public void LookRotation_of_zero_is_identity() => Assert.Equal(Quaternion.Identity, MathEx.LookRotation(Vector3.Zero, Up));

    /// <summary>
    /// When forward is parallel or opposite to the hint, or the hint is zero, their cross product
    /// vanishes and gives no right axis. The rotation then comes from the direction alone, with
    /// zero roll: straight up is pitch -90, and straight back is yaw 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f, -90f, 0f)]
    [InlineData(0f, -5f, 0f, 0f, 1f, 0f, 90f, 0f)]
    [InlineData(0f, 0f, 2f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, -2f, 0f, 0f, 3f, 0f, 180f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 0f, 90f)]
    [InlineData(0f, 1f, 0f, 0f, 0f, 0f, -90f, 0f)]
    public void LookRotation_along_up_falls_back_to_plain_pitch_and_yaw(float fx, float fy, float fz, float ux, float uy, float uz, float x, float y)
    {
        var forward = new Vector3(fx, fy, fz);
        var q = MathEx.LookRotation(forward, new Vector3(ux, uy, uz));
        Assert.False(float.IsNaN(q.X) || float.IsNaN(q.Y) || float.IsNaN(q.Z) || float.IsNaN(q.W), $"{q}");
        Near(Vector3.Normalize(forward), MathEx.Rotate(q, Forward), 1e-5f);
        SameRotation(MathEx.FromEuler(x, y, 0f), q);
    }

    // ---- Angles between vectors and rotations ----

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, -1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, 1f, 0f, 1f, 0f, -45f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 0f, 1f, 0f, 180f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 90f)]
    public void SignedAngle_takes_its_sign_from_the_axis(float ax, float ay, float az, float bx, float by, float bz, float nx, float ny, float nz, float expected) =>
        Near(expected, MathEx.SignedAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz), new Vector3(nx, ny, nz)), 1e-4f);

    /// <summary>
    /// Ties the sign of SignedAngle to yaw: a positive yaw must measure as a positive angle about
    /// up.
    /// </summary>
    [Fact]
    public void SignedAngle_of_a_yaw_agrees_with_euler()
    {
        var turned = MathEx.Rotate(MathEx.FromEuler(0f, 30f, 0f), Forward);
        Near(30f, MathEx.SignedAngle(Forward, turned, Up), 1e-4f);
    }

    [Fact]
    public void Angle_is_zero_for_zero_vectors_and_exact_for_tiny_angles()
    {
        // A zero vector has no direction, so the angle is defined as 0 instead of coming from a
        // division by zero length.
        Assert.Equal(0f, MathEx.Angle(Vector3.Zero, Right));
        Assert.Equal(0f, MathEx.Angle(Vector3.Zero, Vector3.Zero));
        Near(180f, MathEx.Angle(Right, -3f * Right), 1e-5f);
        // acos of a dot this close to 1 would give 0.
        Near(1e-4f * MathEx.Rad2Deg, MathEx.Angle(Right, new Vector3(1f, 1e-4f, 0f)), 1e-8f);
    }

    [Fact]
    public void Angle_between_rotations_is_the_shortest_turn()
    {
        // The axis is not unit length, so AngleAxis has to normalize it for the angle to come out
        // as 30.
        Near(30f, MathEx.Angle(Quaternion.Identity, MathEx.AngleAxis(30f, new Vector3(1f, 2f, 3f))), 1e-4f);
        // A turn of 270 is the same as 90 the other way. Likewise q and -q below are 0 apart.
        Near(90f, MathEx.Angle(Quaternion.Identity, MathEx.AngleAxis(270f, Up)), 1e-4f);
        var q = MathEx.FromEuler(10f, 20f, 30f);
        Near(0f, MathEx.Angle(q, -q), 1e-4f);
        Near(45f, MathEx.Angle(q, MathEx.AngleAxis(45f, Right) * q), 1e-3f);
    }

    [Fact]
    public void RotateTowards_steps_by_at_most_the_limit()
    {
        var target = MathEx.AngleAxis(90f, Up);
        var step = MathEx.RotateTowards(Quaternion.Identity, target, 30f);
        Near(30f, MathEx.Angle(Quaternion.Identity, step), 1e-3f);
        // 30 done and 60 left add up to the whole 90, so the step lies on the direct path. A limit
        // of 500 must stop at the target instead of passing it.
        Near(60f, MathEx.Angle(step, target), 1e-3f);
        SameRotation(target, MathEx.RotateTowards(Quaternion.Identity, target, 500f));
    }

    // ---- Vectors ----

    [Fact]
    public void ClampMagnitude_shortens_only_long_vectors()
    {
        Near(new Vector3(0.6f, 0.8f, 0f), MathEx.ClampMagnitude(new Vector3(3f, 4f, 0f), 1f), 1e-5f);
        // Exact equality, because a vector within the limit must come back untouched rather than
        // be rescaled.
        Assert.Equal(new Vector3(0.3f, 0.4f, 0f), MathEx.ClampMagnitude(new Vector3(0.3f, 0.4f, 0f), 1f));
    }

    [Fact]
    public void ProjectOnPlane_removes_the_normal_part()
    {
        // The normal has length 4, so the projection must divide by its squared length: 5 * 4 / 16
        // * 4 removes exactly 5 from y.
        Near(new Vector3(2f, 0f, 3f), MathEx.ProjectOnPlane(new Vector3(2f, 5f, 3f), new Vector3(0f, 4f, 0f)), 1e-5f);
        // A zero normal describes no plane, and the vector is then returned as it is.
        Assert.Equal(new Vector3(2f, 5f, 3f), MathEx.ProjectOnPlane(new Vector3(2f, 5f, 3f), Vector3.Zero));
    }

    // ---- SmoothDamp ----

    [Theory]
    [InlineData(0f, 10f, 0.3f)]
    [InlineData(5f, -20f, 1f)]
    [InlineData(-1f, -0.5f, 0.05f)]
    public void SmoothDamp_arrives_without_overshoot_and_stops(float from, float to, float smoothTime)
    {
        var current = from;
        var velocity = 0f;
        // Turns both checks in the loop the right way round for rising and falling targets alike.
        var direction = MathF.Sign(to - from);
        // 600 frames are 10 seconds, at least ten times the longest smoothTime used here. The
        // velocity passed by ref carries the motion from one call to the next.
        for (var i = 0; i < 600; i++)
        {
            var next = MathEx.SmoothDamp(current, to, ref velocity, smoothTime, 1f / 60f);
            Assert.True((next - current) * direction >= 0f, $"step {i} moved backwards");
            Assert.True((to - next) * direction >= 0f, $"step {i} passed the target: {next}");
            current = next;
        }

        Near(to, current, 1e-4f);
        Near(0f, velocity, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_that_would_swing_past_snaps_to_the_target_and_stops()
    {
        // Thrown at the target fast enough to pass it within the frame.
        var velocity = 100f;
        // At speed 100 one frame covers about 1.67, past the target at 1. Both the position and
        // the stored velocity have to be reset, or the next call would carry on beyond it.
        Assert.Equal(1f, MathEx.SmoothDamp(0f, 1f, ref velocity, 0.5f, 1f / 60f));
        Assert.Equal(0f, velocity);

        var v = new Vector3(0f, 0f, -100f);
        Assert.Equal(-Forward, MathEx.SmoothDamp(Vector3.Zero, -Forward, ref v, 0.5f, 1f / 60f));
        Assert.Equal(Vector3.Zero, v);
    }

    [Fact]
    public void SmoothDamp_gets_most_of_the_way_in_about_the_smooth_time()
    {
        var current = 0f;
        var velocity = 0f;
        for (var i = 0; i < 60; i++) current = MathEx.SmoothDamp(current, 1f, ref velocity, 1f, 1f / 60f);
        // A critically damped spring with omega = 2 covers 1 - 3e^-2 ≈ 0.59 of the way in one smoothTime.
        Near(0.594f, current, 0.01f);
    }

    [Fact]
    public void SmoothDamp_respects_max_speed()
    {
        const float dt = 1f / 60f;
        const float maxSpeed = 5f;
        var current = 0f;
        var velocity = 0f;
        var fastest = 0f;
        // 30 seconds: 100 units at speed 5 take at least 20, which leaves time to slow down and
        // settle.
        for (var i = 0; i < 60 * 30; i++)
        {
            var next = MathEx.SmoothDamp(current, 100f, ref velocity, 1f, maxSpeed, dt);
            // Speed is measured from the actual movement, not read from the velocity the function
            // stores.
            var speed = (next - current) / dt;
            Assert.True(speed <= maxSpeed * 1.001f, $"step {i} moved at {speed}");
            fastest = MathF.Max(fastest, speed);
            current = next;
        }

        // It cruises near the limit rather than merely being slow, and still arrives.
        Assert.True(fastest > maxSpeed * 0.95f, $"top speed only {fastest}");
        Near(100f, current, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_vector_moves_straight_under_its_speed_limit_and_arrives()
    {
        const float dt = 1f / 60f;
        var target = new Vector3(3f, -4f, 12f);
        var direction = Vector3.Normalize(target);
        var current = Vector3.Zero;
        var velocity = Vector3.Zero;
        // The target is 13 units away, at least 6.5 seconds at speed 2, so 20 seconds are ample.
        for (var i = 0; i < 60 * 20; i++)
        {
            var next = MathEx.SmoothDamp(current, target, ref velocity, 0.5f, 2f, dt);
            Assert.True(Vector3.Distance(next, current) / dt <= 2f * 1.001f, $"step {i} too fast");
            Assert.True(Vector3.Dot(target - next, direction) >= -1e-5f, $"step {i} passed the target");
            // The path starts at zero and direction has unit length, so this is the distance from
            // the straight line. Limiting each axis separately would bend the path and fail here.
            Near(0f, Vector3.Cross(next, direction).Length(), 1e-4f);
            current = next;
        }

        Near(target, current, 1e-4f);
        Near(Vector3.Zero, velocity, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_handles_zero_times()
    {
        // smoothTime 0 is floored rather than dividing by zero: all but arrived in one frame.
        var velocity = 0f;
        Near(4f, MathEx.SmoothDamp(1f, 4f, ref velocity, 0f, 1f / 60f), 1e-3f);
        Assert.True(float.IsFinite(velocity));

        velocity = 2f;
        // With no time passed, position and velocity must both stay put. Deriving the velocity
        // from movement over time would be 0 / 0.
        Assert.Equal(1f, MathEx.SmoothDamp(1f, 4f, ref velocity, 0.3f, 0f));
        Assert.Equal(2f, velocity);
    }

    // ---- Curve ----

    [Theory]
    [InlineData(0f, 2f, 4f, 10f)]
    [InlineData(-3f, 5f, 7f, -15f)]
    [InlineData(10f, 1f, 0.5f, 3f)]
    public void Linear_curve_is_a_straight_line(float t0, float v0, float t1, float v1)
    {
        var curve = Curve.Linear(t0, v0, t1, v1);
        // 0.125 is exact in binary, so the sum reaches 1 exactly and the end point is tested too.
        // In the third case the start time is later than the end time, and the line must still
        // hold.
        for (var s = 0f; s <= 1f; s += 0.125f)
        {
            var t = t0 + ((t1 - t0) * s);
            Near(v0 + ((v1 - v0) * s), curve.Evaluate(t), 1e-4f);
        }
    }

    [Fact]
    public void Ease_in_out_is_the_average_at_the_midpoint_and_flat_at_the_ends()
    {
        var curve = Curve.EaseInOut(1f, 2f, 3f, 6f);
        Near(4f, curve.Evaluate(2f), 1e-5f);
        // smoothstep(0.25) = 0.15625
        Near(2f + (4f * 0.15625f), curve.Evaluate(1.5f), 1e-5f);
        // Measures the slope over 0.001 s. That is 0.0005 of the segment, where the curve rises
        // about 3e-6, giving a slope near 0.003 and within the limit.
        Near(0f, (curve.Evaluate(1.001f) - curve.Evaluate(1f)) / 0.001f, 0.01f);
        Near(0f, (curve.Evaluate(3f) - curve.Evaluate(2.999f)) / 0.001f, 0.01f);
    }

    [Fact]
    public void Tangents_are_slopes_per_unit_of_time()
    {
        // A 4 s segment: the tangent must be scaled by the duration for the curve to leave at slope 3 and arrive at slope -1.
        var curve = new Curve(new CurveKey(0f, 0f, 0f, 3f), new CurveKey(4f, 1f, -1f, 0f));
        const float h = 1e-3f;
        // The third value of a key is the slope on arriving at it and the fourth the slope on
        // leaving, so the first key supplies the 3 and the second the -1.
        Near(3f, (curve.Evaluate(h) - curve.Evaluate(0f)) / h, 0.01f);
        Near(-1f, (curve.Evaluate(4f) - curve.Evaluate(4f - h)) / h, 0.01f);
    }

    [Fact]
    public void Evaluate_allocates_nothing()
    {
        var curve = new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 2f, 1f, 1f), new CurveKey(3f, -1f), new CurveKey(4f, 0f));
        // One call before counting starts, so that one-time work on first use is not measured.
        var sum = curve.Evaluate(0.5f);
        // The counter covers only this thread, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Times run from 0 to 4.995, through the three segments and past the last key at 4.
        for (var i = 0; i < 1000; i++) sum += curve.Evaluate(i * 0.005f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(float.IsFinite(sum));
    }

    [Fact]
    public void Curve_holds_its_end_values_outside_its_keys()
    {
        var curve = Curve.Linear(1f, 5f, 2f, 7f);
        // No extrapolation: however far outside, the value is exactly that of the nearest end key.
        Assert.Equal(5f, curve.Evaluate(-100f));
        Assert.Equal(5f, curve.Evaluate(1f));
        Assert.Equal(7f, curve.Evaluate(2f));
        Assert.Equal(7f, curve.Evaluate(1e9f));
    }

    [Fact]
    public void Curve_with_one_key_is_constant_and_with_none_is_zero()
    {
        // The key has slopes of 5, but with no second key there is no segment for them to act on.
        var one = new Curve(new CurveKey(3f, 8f, 5f, 5f));
        Assert.Equal(8f, one.Evaluate(-1f));
        Assert.Equal(8f, one.Evaluate(3f));
        Assert.Equal(8f, one.Evaluate(10f));
        // Length is the span from first to last key, not the last key's time, which is 3 here.
        Assert.Equal(0f, one.Length);
        Assert.Equal(2.5f, Curve.Constant(2.5f).Evaluate(42f));
        Assert.Equal(0f, new Curve().Evaluate(1f));
    }

    [Fact]
    public void Curve_keeps_keys_in_time_order()
    {
        var curve = new Curve(new CurveKey(2f, 20f), new CurveKey(0f, 0f), new CurveKey(1f, 10f));
        // AddKey returns the index at which the key ends up in time order: 0.5 goes between 0 and
        // 1, and 3 goes last.
        Assert.Equal(1, curve.AddKey(new CurveKey(0.5f, 5f)));
        Assert.Equal(4, curve.AddKey(new CurveKey(3f, 30f)));
        Assert.Equal(new[] { 0f, 0.5f, 1f, 2f, 3f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(3f, curve.Length);
        Assert.Equal(10f, curve.Evaluate(1f));
        Near(15f, curve.Evaluate(1.5f), 1e-5f);
    }

    [Fact]
    public void Keys_at_the_same_time_make_a_step()
    {
        // Keys with equal times must stay in the order given. The value approaches the first of
        // them from the left, and from that time on the later one holds.
        var curve = new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 0f), new CurveKey(1f, 5f), new CurveKey(2f, 5f));
        Assert.Equal(0f, curve.Evaluate(0.999f));
        Assert.Equal(5f, curve.Evaluate(1f));
        Assert.Equal(5f, curve.Evaluate(1.5f));
    }

    [Fact]
    public void Curve_rejects_keys_without_a_finite_time()
    {
        // A NaN time has no place in an ordering, and an infinite one gives a segment no usable
        // duration. The constructor and AddKey both have to refuse them.
        Assert.Throws<ArgumentException>(() => new Curve(new CurveKey(float.NaN, 1f)));
        Assert.Throws<ArgumentException>(() => Curve.Constant(0f).AddKey(new CurveKey(float.PositiveInfinity, 1f)));
    }

    // ---- Color ----

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.2f, 51)]
    [InlineData(0.25f, 64)]
    [InlineData(0.5f, 128)]
    [InlineData(0.002f, 1)]
    [InlineData(0.0019f, 0)]
    [InlineData(1.5f, 255)]
    [InlineData(-0.3f, 0)]
    [InlineData(float.NaN, 0)]
    public void ToBytes_rounds_and_clamps_each_channel(float channel, byte expected)
    {
        // The channel is scaled by 255 and rounded to nearest, with halves going up: 0.25 is 63.75
        // and gives 64, 0.5 is 127.5 and gives 128, 0.0019 is 0.48 and gives 0. NaN has to end as
        // 0.
        var (r, g, b, a) = new Color(channel, channel, channel, channel).ToBytes();
        Assert.Equal(expected, r);
        Assert.Equal(expected, g);
        Assert.Equal(expected, b);
        Assert.Equal(expected, a);
    }

    [Fact]
    public void Bytes_round_trip()
    {
        // The counter is an int because a byte would wrap from 255 to 0 and never end the loop.
        for (var i = 0; i < 256; i++)
        {
            var v = (byte)i;
            // Green runs opposite to red and blue, so a mix-up with either would show. Leaving out
            // alpha means 255.
            Assert.Equal((v, (byte)(255 - i), v, (byte)255), Color.FromBytes(v, (byte)(255 - i), v).ToBytes());
        }
    }

    /// <summary>
    /// Six digits mean full alpha; with eight, alpha is the last pair. Upper and lower case read
    /// alike.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("#000000", 0, 0, 0, 255)]
    public void FromHex_reads_each_pair(string hex, int r, int g, int b, int a) =>
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), Color.FromHex(hex).ToBytes());

    /// <summary>
    /// Only # followed by exactly 6 or 8 hex digits is accepted. Blanks and a plus sign are refused
    /// too, even though the text has the right length, so they must not be skipped as a lenient
    /// number parser might.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("FF8000")]
    [InlineData("#FF800")]
    [InlineData("#FF80000")]
    [InlineData("#FF8000FF0")]
    [InlineData("#GG8000")]
    [InlineData("#FF 000")]
    [InlineData(" #FF8000")]
    [InlineData("#+F8000")]
    public void FromHex_rejects_bad_text_by_quoting_it(string hex)
    {
        var error = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains($"\"{hex}\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Color_lerp_clamps_unless_asked_not_to()
    {
        // A t of 3 counts as 1 here, while LerpUnclamped at 2 goes on to channel values of 2.
        // Alpha stays 1 because both ends have it.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(new Color(2f, 2f, 2f, 1f), Color.LerpUnclamped(Color.Black, Color.White, 2f));
        // Multiplication goes channel by channel and includes alpha: 0.5 * 0.5 = 0.25. WithAlpha
        // replaces only the alpha.
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.25f), Color.Red.WithAlpha(0.5f) * Color.Gray.WithAlpha(0.5f));
    }
}
