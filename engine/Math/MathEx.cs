using System.Numerics;

namespace Frostline.Engine;

/// <summary>
/// Scalar, angle, rotation and vector helpers in the world's conventions: left-handed, y up, z forward,
/// angles in degrees, Euler angles applied z first, then x, then y.
/// </summary>
public static class MathEx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    // Below this cos(pitch) the yaw and roll axes coincide to float precision, so ToEuler puts all of it in yaw.
    private const double GimbalCos = 1e-4;

    // sin² of the angle between forward and up under which LookRotation treats them as parallel.
    private const float ParallelSinSq = 1e-10f;

    // ---- Scalars ----

    /// <summary>Limits <paramref name="value"/> to [min, max]; never throws (unlike Math.Clamp) and lets NaN through.</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    public static int Clamp(int value, int min, int max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>Interpolates with t clamped to [0, 1]; exact at both ends.</summary>
    public static float Lerp(float a, float b, float t) => LerpUnclamped(a, b, Clamp01(t));

    // This form (the runtime's float.Lerp) returns a at t = 0 and b at t = 1 exactly.
    public static float LerpUnclamped(float a, float b, float t) => (a * (1f - t)) + (b * t);

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to [0, 1]; 0 when a == b.</summary>
    public static float InverseLerp(float a, float b, float value) =>
        a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Steps current towards target by at most maxDelta without passing it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        var delta = target - current;
        if (MathF.Abs(delta) <= maxDelta) return target;
        return current + (MathF.Sign(delta) * maxDelta);
    }

    /// <summary>Wraps t into [0, length); length must be positive (0 is returned otherwise).</summary>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f)) return 0f;
        var r = t - (MathF.Floor(t / length) * length);
        // Rounding can land exactly on length (or a hair below 0) for t just under a multiple of it.
        if (r >= length || r < 0f) return 0f;
        return r;
    }

    /// <summary>Bounces t between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        if (!(length > 0f)) return 0f;
        var r = Repeat(t, length * 2f);
        return length - MathF.Abs(r - length);
    }

    /// <summary>
    /// <paramref name="degrees"/> brought into [−180, 180] by whole turns, exactly: up to a turn and a half
    /// either way it only adds or takes one turn, which rounds nothing, and ±180 stay as given.
    /// </summary>
    public static float WrapDegrees(float degrees)
    {
        if (degrees > 540 || degrees < -540) degrees %= 360;
        if (degrees > 180) degrees -= 360;
        else if (degrees < -180) degrees += 360;
        return degrees;
    }

    /// <summary>The shortest signed difference from current to target, in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        var delta = WrapDegrees(target - current);
        return delta == -180f ? 180f : delta;
    }

    /// <summary>
    /// The heading of <paramref name="direction"/> in degrees: from +z to its flat part, positive towards +x
    /// (the way a rightward drag turns a runner); 0 for a direction with no flat part.
    /// </summary>
    public static float Heading(Vector3 direction) => SimMath.Atan2(direction.X, direction.Z) * Rad2Deg;

    /// <summary>Interpolates between two angles along the shorter way round; t is clamped.</summary>
    public static float LerpAngle(float a, float b, float t) => a + (DeltaAngle(a, b) * Clamp01(t));

    /// <summary>Equality up to a relative tolerance of 1e-6 (absolute near zero).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    // ---- Rotations ----

    /// <summary>Rotation by Euler angles in degrees: z first, then x, then y (qY * qX * qZ).</summary>
    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z)
    {
        // Half angles in double so large inputs (e.g. 720 + 30) keep their precision.
        double hx = x * (Math.PI / 360.0), hy = y * (Math.PI / 360.0), hz = z * (Math.PI / 360.0);
        double sx = SimMath.Sin(hx), cx = SimMath.Cos(hx);
        double sy = SimMath.Sin(hy), cy = SimMath.Cos(hy);
        double sz = SimMath.Sin(hz), cz = SimMath.Cos(hz);
        // Expanded qY * qX * qZ.
        return new Quaternion(
            (float)((cy * sx * cz) + (sy * cx * sz)),
            (float)((sy * cx * cz) - (cy * sx * sz)),
            (float)((cy * cx * sz) - (sy * sx * cz)),
            (float)((cy * cx * cz) + (sy * sx * sz)));
    }

    /// <summary>
    /// Euler angles (degrees, each in [0, 360)) that <see cref="FromEuler(Vector3)"/> turns back into q.
    /// x comes out in [0, 90] or [270, 360). At the x = ±90° poles yaw and roll turn about the same axis,
    /// so there z is 0 and y carries the whole turn.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        var lengthSq = (x * x) + (y * y) + (z * z) + (w * w);
        if (!(lengthSq > 0)) return Vector3.Zero;
        var inv = 1.0 / Math.Sqrt(lengthSq);
        x *= inv; y *= inv; z *= inv; w *= inv;

        // Rotation matrix entries (column vectors): forward = column 2, right = column 0, up = column 1.
        var m02 = 2 * ((x * z) + (y * w));
        var m12 = 2 * ((y * z) - (x * w));
        var m22 = 1 - (2 * ((x * x) + (y * y)));
        var m10 = 2 * ((x * y) + (z * w));
        var m11 = 1 - (2 * ((x * x) + (z * z)));

        // forward = (cos x sin y, -sin x, cos x cos y); atan2 keeps x accurate next to the poles where asin is not.
        var cosX = Math.Sqrt((m02 * m02) + (m22 * m22));
        var pitch = SimMath.Atan2(-m12, cosX);
        double yaw, roll;
        if (cosX < GimbalCos)
        {
            // right = (cos y, 0, -sin y) once z is taken as 0.
            var m00 = 1 - (2 * ((y * y) + (z * z)));
            var m20 = 2 * ((x * z) - (y * w));
            yaw = SimMath.Atan2(-m20, m00);
            roll = 0;
        }
        else
        {
            yaw = SimMath.Atan2(m02, m22);
            // right.y = sin z cos x, up.y = cos z cos x.
            roll = SimMath.Atan2(m10, m11);
        }

        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap360(pitch * toDeg), Wrap360(yaw * toDeg), Wrap360(roll * toDeg));
    }

    private static float Wrap360(double degrees)
    {
        var r = degrees % 360.0;
        if (r < 0) r += 360.0;
        var f = (float)r;
        // -0, and values a hair under 360 that round up to it in float, both mean 0.
        return f is >= 360f or 0f ? 0f : f;
    }

    /// <summary>Rotation by <paramref name="degrees"/> about <paramref name="axis"/> (any length; zero gives identity).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var lengthSq = axis.LengthSquared();
        if (!(lengthSq > 0f)) return Quaternion.Identity;
        return SimMath.AxisAngle(axis / MathF.Sqrt(lengthSq), degrees * Deg2Rad);
    }

    /// <summary><see cref="LookRotation(Vector3, Vector3)"/> with up = +y.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// The rotation that turns (0,0,1) to <paramref name="forward"/> and (0,1,0) as close to <paramref name="up"/> as possible.
    /// Zero forward gives identity. When up is zero or parallel to forward, the result is the smallest
    /// rotation taking (0,0,1) to forward (so looking straight up or down is a pure pitch).
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var forwardSq = forward.LengthSquared();
        if (!(forwardSq > 0f) || !float.IsFinite(forwardSq)) return Quaternion.Identity;
        var f = forward / MathF.Sqrt(forwardSq);

        var upSq = up.LengthSquared();
        var right = Vector3.Cross(up, f);
        var rightSq = right.LengthSquared();
        if (!(upSq > 0f) || !(rightSq > ParallelSinSq * upSq)) return FromToForward(f);

        right /= MathF.Sqrt(rightSq);
        var u = Vector3.Cross(f, right);
        return FromBasis(right, u, f);
    }

    // Shortest arc from (0,0,1) to the unit vector f; straight back is a half turn about y so up stays up.
    private static Quaternion FromToForward(Vector3 f)
    {
        var dot = f.Z;
        if (dot < -0.999999f) return new Quaternion(0f, 1f, 0f, 0f);
        // cross((0,0,1), f) = (-f.y, f.x, 0).
        return Quaternion.Normalize(new Quaternion(-f.Y, f.X, 0f, 1f + dot));
    }

    // Quaternion of the orthonormal basis whose columns are the images of x, y and z (Shepperd's method).
    private static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.X, m01 = u.X, m02 = f.X;
        float m10 = r.Y, m11 = u.Y, m12 = f.Y;
        float m20 = r.Z, m21 = u.Z, m22 = f.Z;
        var trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }

        return Quaternion.Normalize(q);
    }

    /// <summary>Rotates from towards to by at most maxDegrees (the shorter way), without passing to.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle == 0f) return to;
        var t = MathF.Min(1f, maxDegrees / angle);
        return Quaternion.Normalize(SimMath.Slerp(from, to, t));
    }

    /// <summary>The angle in degrees (0…180) of the rotation that takes a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        if (!(a.LengthSquared() > 0f) || !(b.LengthSquared() > 0f)) return 0f;
        var d = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        // atan2 stays accurate for tiny angles, where acos of a dot near 1 does not.
        var sinHalf = new Vector3(d.X, d.Y, d.Z).Length();
        return 2f * SimMath.Atan2(sinHalf, MathF.Abs(d.W)) * Rad2Deg;
    }

    /// <summary>Applies the rotation to a vector.</summary>
    public static Vector3 Rotate(Quaternion rotation, Vector3 v) => Vector3.Transform(v, rotation);

    // ---- Vectors ----

    /// <summary>The unsigned angle between two vectors in degrees (0…180); 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // In double, and via atan2 of |cross| and dot, so nearly parallel vectors keep their small angle.
        double ax = from.X, ay = from.Y, az = from.Z, bx = to.X, by = to.Y, bz = to.Z;
        double cx = (ay * bz) - (az * by), cy = (az * bx) - (ax * bz), cz = (ax * by) - (ay * bx);
        var cross = Math.Sqrt((cx * cx) + (cy * cy) + (cz * cz));
        var dot = (ax * bx) + (ay * by) + (az * bz);
        return (float)(SimMath.Atan2(cross, dot) * (180.0 / Math.PI));
    }

    /// <summary>
    /// The angle between from and to (as <see cref="Angle(Vector3, Vector3)"/>, not projected onto a plane),
    /// negative when cross(from, to) points away from axis. SignedAngle(forward, right, up) = +90.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>v shortened to at most maxLength (a non-positive maxLength gives zero).</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        if (!(maxLength > 0f)) return Vector3.Zero;
        var lengthSq = v.LengthSquared();
        if (lengthSq <= maxLength * maxLength) return v;
        return v * (maxLength / MathF.Sqrt(lengthSq));
    }

    /// <summary>v with its component along normal removed (normal need not be unit; zero leaves v as is).</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        var normalSq = normal.LengthSquared();
        if (!(normalSq > 0f)) return v;
        return v - (normal * (Vector3.Dot(v, normal) / normalSq));
    }

    // ---- Smoothing ----

    /// <summary>Follows target with a critically damped spring that takes roughly smoothTime to arrive, never overshooting.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>
    /// Follows target with a critically damped spring (Game Programming Gems 4, 1.10) that takes roughly
    /// smoothTime to arrive, moving no faster than maxSpeed, never overshooting. velocity is the caller's state.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));

        var originalTarget = target;
        var maxChange = MathF.Max(0f, maxSpeed) * smoothTime;
        var change = Clamp(current - target, -maxChange, maxChange);
        target = current - change;

        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);

        // Reaching or passing the target snaps to it and stops, so the spring never swings back.
        var before = originalTarget - current;
        var after = output - originalTarget;
        if ((before > 0f && after >= 0f) || (before < 0f && after <= 0f))
        {
            output = originalTarget;
            velocity = 0f;
        }

        return output;
    }

    /// <summary>The vector form of <see cref="SmoothDamp(float, float, ref float, float, float)"/>.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>The vector form of <see cref="SmoothDamp(float, float, ref float, float, float, float)"/>; maxSpeed limits the speed's magnitude.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));

        var originalTarget = target;
        var maxChange = MathF.Max(0f, maxSpeed) * smoothTime;
        var change = ClampMagnitude(current - target, maxChange);
        target = current - change;

        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);

        // Past the target along the way we came: snap and stop (sideways drift is not a pass).
        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = Vector3.Zero;
        }

        return output;
    }
}
