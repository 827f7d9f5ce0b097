using System.Numerics;
using Frostline.Engine;
using Xunit;

namespace Frostline.Tests;

/// <summary>
/// The one approximate-equality check of the test projects (imported everywhere as <c>Near</c>): float, vector,
/// rotation and rectangle, each failing with both values in the message.
/// </summary>
public static class Approx
{
    public const float DefaultTolerance = 1e-4f;

    public static void Near(float expected, float actual, float tolerance = DefaultTolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = DefaultTolerance) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = DefaultTolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    /// <summary>Rotations within <paramref name="degrees"/> of each other (q and −q are the same rotation).</summary>
    public static void Near(Quaternion expected, Quaternion actual, float degrees) =>
        Assert.True(MathEx.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({MathEx.Angle(expected, actual)}°)");

    /// <summary>Rectangles whose corners and sizes agree within <paramref name="tolerance"/>.</summary>
    public static void Near(RectF expected, RectF actual, float tolerance = 0.01f) =>
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance &&
            MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual} (tolerance {tolerance})");

    /// <summary>For collection asserts: floats equal within <paramref name="tolerance"/>.</summary>
    public static IEqualityComparer<float> Floats(float tolerance = DefaultTolerance) => new FloatComparer(tolerance);

    private sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        public int GetHashCode(float value) => 0;
    }
}
