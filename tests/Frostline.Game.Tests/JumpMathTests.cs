/*
 * Checks the ballistic solution of PlayerController.LaunchVelocity, which turns a start, an end,
 * an angle and a gravity into a launch velocity and a flight time. It is called directly, so no
 * host or world is needed. Solvable jumps are compared with hand-calculated values, and unsolvable
 * ones must give zero for both results.
 */
using System.Numerics;

namespace Frostline.Game.Tests;

public sealed class JumpMathTests
{
    [Theory]
    [InlineData(5f, 7.0036f, 4.9523f, 1.0096f)]
    [InlineData(10f, 9.9045f, 7.0036f, 1.4278f)]
    [InlineData(2.5f, 4.9523f, 3.5018f, 0.7139f)]
    public void A_level_jump_at_45_degrees_flies_the_textbook_arc(float dist, float speed, float each, float flight)
    {
        // On level ground at 45 degrees the speed is √(g · dist): √(9.81 · 5) = 7.0036. Each
        // component is that over √2, 4.9523, and the time is 2 · 4.9523 / 9.81 = 1.0096.
        var v = PlayerController.LaunchVelocity(Vector3.Zero, new Vector3(0, 0, dist), 45, -9.81f, out var t);

        Assert.Equal(speed, v.Length(), 3);
        Assert.Equal(each, v.Y, 3);
        Assert.Equal(each, v.Z, 3);
        Assert.Equal(0, v.X, 4);
        Assert.Equal(flight, t, 3);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(-1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(0.6f, 0, 0.8f)]
    [InlineData(-0.6f, 0, -0.8f)]
    public void The_horizontal_part_points_along_the_jump_whichever_way_it_faces(float x, float y, float z)
    {
        var dir = new Vector3(x, y, z);
        var start = new Vector3(3, 1.5f, -2);
        // Each dir has length 1, so the jump is always 5 long and the row for 5 above supplies the
        // expected numbers.
        var v = PlayerController.LaunchVelocity(start, start + (dir * 5), 45, -9.81f, out var t);

        var flat = new Vector3(v.X, 0, v.Z);
        Assert.Equal(4.9523f, flat.Length(), 3);
        Assert.True(Vector3.Distance(dir, Vector3.Normalize(flat)) < 1e-4f, $"{flat} is not along {dir}");
        Assert.Equal(1.0096f, t, 3);
    }

    [Fact]
    public void A_jump_of_no_length_has_no_velocity_and_no_flight_time_rather_than_a_nan()
    {
        var start = new Vector3(1, 2, 3);
        var v = PlayerController.LaunchVelocity(start, start, 45, -9.81f, out var t);
        Assert.Equal(Vector3.Zero, v);
        Assert.Equal(0, t);
    }

    [Fact]
    public void An_end_point_too_high_for_the_angle_gives_no_launch()
    {
        // A 45 degree line has risen only 5 after 5 ahead, so no speed can reach a height of 6.
        var v = PlayerController.LaunchVelocity(Vector3.Zero, new Vector3(0, 6, 5), 45, -9.81f, out var t);
        Assert.Equal(Vector3.Zero, v);
        Assert.Equal(0, t);
        Assert.True(float.IsFinite(t));
    }
}
