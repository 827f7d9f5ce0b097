using System.Numerics;

namespace Frostline.Engine;

/// <summary>
/// The simulation's trigonometry, exponential and logarithm: the same bits on every system. The runtime's
/// <see cref="MathF.Sin"/> and friends come from each system's C library, whose last bits differ between
/// Windows, Linux and macOS and between x64 and ARM64; a run replayed on another machine would drift apart.
/// These use only IEEE additions, multiplications, divisions and square roots (exact by the standard, on every
/// machine): a range reduction and the classic minimax polynomials, evaluated in double.
/// </summary>
/// <remarks>
/// Accuracy, measured against the runtime's functions (SimMathTests): the double sin, cos, atan, atan2, exp and
/// log are within 1 ulp of them, tan, asin and acos within 2; the float functions are the double ones rounded
/// once, within 1 ulp of the runtime's float functions (which they match to the bit in 93–99 % of inputs). In
/// an angle of a few radians that is 2e-7 of a radian at most: nothing a player could see. Beyond |x| = 2^19·π/2 the reduction of
/// sin and cos loses accuracy slowly (an absolute error near |x|·1e-16), still the same on every machine.
/// The compiler keeps the runtime's functions out of simulation code (BannedSymbols.Simulation.txt).
/// </remarks>
public static class SimMath
{
    // ---- float: each computed in double and rounded once ----

    public static float Sin(float x) => (float)Sin((double)x);

    public static float Cos(float x) => (float)Cos((double)x);

    public static (float Sin, float Cos) SinCos(float x)
    {
        var (s, c) = SinCos((double)x);
        return ((float)s, (float)c);
    }

    public static float Tan(float x) => (float)Tan((double)x);

    public static float Asin(float x) => (float)Asin((double)x);

    public static float Acos(float x) => (float)Acos((double)x);

    public static float Atan(float x) => (float)Atan((double)x);

    public static float Atan2(float y, float x) => (float)Atan2((double)y, x);

    public static float Exp(float x) => (float)Exp((double)x);

    public static float Log(float x) => (float)Log((double)x);

    /// <summary>x to the power y, with the C library's rules for zeros, infinities and negative bases.</summary>
    public static float Pow(float x, float y)
    {
        if (y == 0 || x == 1) return 1;
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        var integer = MathF.Floor(y) == y;
        // An odd integer power keeps the base's sign (finite |y| below 2^24 can be odd; above, every float is even).
        var odd = integer && MathF.Abs(y) < 16777216f && ((long)y & 1) != 0;
        if (x == 0)
        {
            var zero = y > 0 ? 0f : float.PositiveInfinity;
            return odd && float.IsNegative(x) ? -zero : zero;
        }

        if (x < 0 && !integer) return float.NaN;
        var r = (float)Exp(y * Log(Math.Abs((double)x)));
        return x < 0 && odd ? -r : r;
    }

    // ---- double ----

    // π/2 in three pieces of 33 bits and the tails after the first two, so n·piece is exact for |n| < 2^20.
    private const double InvPio2 = 6.36619772367581382433e-01;
    private const double Pio2Part1 = 1.57079632673412561417e+00;
    private const double Pio2Part2 = 6.07710050630396597660e-11;
    private const double Pio2Part2Tail = 2.02226624879595063154e-21;
    private const double Pi = 3.14159265358979311600e+00;
    private const double PiTail = 1.22464679914735317720e-16;
    private const double HalfPi = 1.57079632679489655800e+00;

    public static double Sin(double x)
    {
        if (Math.Abs(x) < 7.450580596923828e-09) return x; // 2^-27: sin x = x to the bit, −0 kept
        var n = Reduce(x, out var r, out var tail);
        return (n & 3) switch
        {
            0 => SinKernel(r, tail),
            1 => CosKernel(r, tail),
            2 => -SinKernel(r, tail),
            _ => -CosKernel(r, tail),
        };
    }

    public static double Cos(double x)
    {
        var n = Reduce(x, out var r, out var tail);
        return (n & 3) switch
        {
            0 => CosKernel(r, tail),
            1 => -SinKernel(r, tail),
            2 => -CosKernel(r, tail),
            _ => SinKernel(r, tail),
        };
    }

    public static (double Sin, double Cos) SinCos(double x)
    {
        if (Math.Abs(x) < 7.450580596923828e-09) return (x, 1);
        var n = Reduce(x, out var r, out var tail);
        var s = SinKernel(r, tail);
        var c = CosKernel(r, tail);
        return (n & 3) switch
        {
            0 => (s, c),
            1 => (c, -s),
            2 => (-s, -c),
            _ => (-c, s),
        };
    }

    public static double Tan(double x)
    {
        var (s, c) = SinCos(x);
        return s / c;
    }

    /// <summary>
    /// x − n·π/2 as r + tail with |r| ≲ π/4; returns n (only its low two bits matter). NaN and infinities give NaN.
    /// </summary>
    private static long Reduce(double x, out double r, out double tail)
    {
        if (!double.IsFinite(x))
        {
            r = double.NaN;
            tail = 0;
            return 0;
        }

        var n = Math.Round(x * InvPio2);
        // x − n·part1 is exact, n·part2 is exact; the error of the second subtraction goes into the tail.
        var a = x - (n * Pio2Part1);
        var w = n * Pio2Part2;
        r = a - w;
        tail = (a - r) - w - (n * Pio2Part2Tail);
        var sum = r + tail;
        tail = tail - (sum - r);
        r = sum;
        // n beyond what a long holds only happens where the result means nothing; its parity is then 0.
        return Math.Abs(n) < 9.2e18 ? (long)n : 0;
    }

    // sin(x + y) on |x| ≤ π/4, y the tail of x; the polynomial is fdlibm's (error below 2^-58).
    private static double SinKernel(double x, double y)
    {
        const double s1 = -1.66666666666666324348e-01, s2 = 8.33333333332248946124e-03, s3 = -1.98412698298579493134e-04;
        const double s4 = 2.75573137070700676789e-06, s5 = -2.50507602534068634195e-08, s6 = 1.58969099521155010221e-10;
        var z = x * x;
        var v = z * x;
        var r = s2 + (z * (s3 + (z * (s4 + (z * (s5 + (z * s6)))))));
        return x - (((z * ((0.5 * y) - (v * r))) - y) - (v * s1));
    }

    // cos(x + y) on |x| ≤ π/4.
    private static double CosKernel(double x, double y)
    {
        const double c1 = 4.16666666666666019037e-02, c2 = -1.38888888888741095749e-03, c3 = 2.48015872894767294178e-05;
        const double c4 = -2.75573143513906633035e-07, c5 = 2.08757232129817482790e-09, c6 = -1.13596475577881948265e-11;
        var z = x * x;
        var r = z * (c1 + (z * (c2 + (z * (c3 + (z * (c4 + (z * (c5 + (z * c6))))))))));
        var hz = 0.5 * z;
        var w = 1.0 - hz;
        return w + (((1.0 - w) - hz) + ((z * r) - (x * y)));
    }

    public static double Atan(double x)
    {
        if (double.IsNaN(x)) return x;
        var negative = x < 0;
        var ax = Math.Abs(x);
        if (ax >= 7.378697629483821e19) return negative ? -HalfPi - 6.123233995736766e-17 : HalfPi + 6.123233995736766e-17; // 2^66
        if (ax < 7.450580596923828e-09) return x;

        // atan(x) = atan(c) + atan((x − c) / (1 + x·c)) about c = 0, ½, 1, 3/2 or ∞.
        int id;
        double t;
        if (ax < 0.4375)
        {
            id = -1;
            t = ax;
        }
        else if (ax < 0.6875)
        {
            id = 0;
            t = ((2.0 * ax) - 1.0) / (2.0 + ax);
        }
        else if (ax < 1.1875)
        {
            id = 1;
            t = (ax - 1.0) / (ax + 1.0);
        }
        else if (ax < 2.4375)
        {
            id = 2;
            t = (ax - 1.5) / (1.0 + (1.5 * ax));
        }
        else
        {
            id = 3;
            t = -1.0 / ax;
        }

        const double a0 = 3.33333333333329318027e-01, a1 = -1.99999999998764832476e-01, a2 = 1.42857142725034663711e-01;
        const double a3 = -1.11111104054623557880e-01, a4 = 9.09088713343650656196e-02, a5 = -7.69187620504482999495e-02;
        const double a6 = 6.66107313738753120669e-02, a7 = -5.83357013379057348645e-02, a8 = 4.97687799461593236017e-02;
        const double a9 = -3.65315727442169155270e-02, a10 = 1.62858201153657823623e-02;
        var z = t * t;
        var w = z * z;
        var s1 = z * (a0 + (w * (a2 + (w * (a4 + (w * (a6 + (w * (a8 + (w * a10))))))))));
        var s2 = w * (a1 + (w * (a3 + (w * (a5 + (w * (a7 + (w * a9))))))));
        if (id < 0)
        {
            var small = t - (t * (s1 + s2));
            return negative ? -small : small;
        }

        var (hi, lo) = id switch
        {
            0 => (4.63647609000806093515e-01, 2.26987774529616870924e-17),
            1 => (7.85398163397448278999e-01, 3.06161699786838301793e-17),
            2 => (9.82793723247329054082e-01, 1.39033110312309984516e-17),
            _ => (1.57079632679489655800e+00, 6.12323399573676603587e-17),
        };
        var result = hi - (((t * (s1 + s2)) - lo) - t);
        return negative ? -result : result;
    }

    /// <summary>The angle of (x, y) in (−π, π], with the C library's rules for zeros and infinities.</summary>
    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (y == 0)
        {
            // ±0 to the right (or at +0) keeps its sign; to the left it is ±π.
            if (x > 0 || (x == 0 && !double.IsNegative(x))) return y;
            return double.IsNegative(y) ? -Pi : Pi;
        }

        if (x == 0) return y < 0 ? -HalfPi : HalfPi;
        if (double.IsInfinity(x))
        {
            if (double.IsInfinity(y))
            {
                var corner = x > 0 ? Pi / 4 : 3 * Pi / 4;
                return y < 0 ? -corner : corner;
            }

            if (x > 0) return y < 0 ? -0.0 : 0.0;
            return y < 0 ? -Pi : Pi;
        }

        if (double.IsInfinity(y)) return y < 0 ? -HalfPi : HalfPi;

        var a = Atan(Math.Abs(y / x));
        if (x < 0) a = Pi - (a - PiTail);
        return y < 0 ? -a : a;
    }

    public static double Asin(double x)
    {
        if (!(Math.Abs(x) <= 1)) return double.NaN;
        return Atan2(x, Math.Sqrt((1 - x) * (1 + x)));
    }

    public static double Acos(double x)
    {
        if (!(Math.Abs(x) <= 1)) return double.NaN;
        return Atan2(Math.Sqrt((1 - x) * (1 + x)), x);
    }

    private const double Ln2Hi = 6.93147180369123816490e-01;
    private const double Ln2Lo = 1.90821492927058770002e-10;

    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return x;
        if (x > 709.782712893383973096) return double.PositiveInfinity;
        if (x < -745.13321910194110842) return 0;
        if (Math.Abs(x) < 3.725290298461914e-09) return 1 + x; // 2^-28

        // x = k·ln 2 + r, |r| ≤ ln 2 / 2; k·Ln2Hi is exact.
        var k = Math.Round(x * 1.44269504088896338700e+00);
        var hi = x - (k * Ln2Hi);
        var lo = k * Ln2Lo;
        var r = hi - lo;

        const double p1 = 1.66666666666666019037e-01, p2 = -2.77777777770155933842e-03, p3 = 6.61375632143793436117e-05;
        const double p4 = -1.65339022054652515390e-06, p5 = 4.13813679705723846039e-08;
        var t = r * r;
        var c = r - (t * (p1 + (t * (p2 + (t * (p3 + (t * (p4 + (t * p5)))))))));
        var y = 1.0 - ((lo - ((r * c) / (2.0 - c))) - hi);
        return TimesPowerOfTwo(y, (int)k);
    }

    public static double Log(double x)
    {
        if (double.IsNaN(x) || x < 0) return double.NaN;
        if (x == 0) return double.NegativeInfinity;
        if (double.IsPositiveInfinity(x)) return x;

        var k = 0;
        if (x < 2.2250738585072014e-308)
        {
            // A subnormal: scale it into the normal range first (exact).
            x *= 18014398509481984.0; // 2^54
            k = -54;
        }

        // x = 2^k · m with m in [√2/2, √2).
        var bits = BitConverter.DoubleToInt64Bits(x);
        k += (int)((bits >> 52) & 0x7ff) - 1023;
        var m = BitConverter.Int64BitsToDouble((bits & 0x000fffffffffffffL) | 0x3ff0000000000000L);
        if (m > 1.4142135623730951)
        {
            m *= 0.5;
            k++;
        }

        const double lg1 = 6.666666666666735130e-01, lg2 = 3.999999999940941908e-01, lg3 = 2.857142874366239149e-01;
        const double lg4 = 2.222219843214978396e-01, lg5 = 1.818357216161805012e-01, lg6 = 1.531383769920937332e-01;
        const double lg7 = 1.479819860511658591e-01;
        var f = m - 1.0;
        var s = f / (2.0 + f);
        var z = s * s;
        var w = z * z;
        var t1 = w * (lg2 + (w * (lg4 + (w * lg6))));
        var t2 = z * (lg1 + (w * (lg3 + (w * (lg5 + (w * lg7))))));
        var rest = t2 + t1;
        var hfsq = 0.5 * f * f;
        double dk = k;
        return (dk * Ln2Hi) - ((hfsq - ((s * (hfsq + rest)) + (dk * Ln2Lo))) - f);
    }

    /// <summary>y · 2^k for y near 1, exactly (up to the rounding into the subnormals).</summary>
    private static double TimesPowerOfTwo(double y, int k)
    {
        if (k > 1023)
        {
            y *= PowerOfTwo(1023);
            k -= 1023;
        }
        else if (k < -1022)
        {
            y *= PowerOfTwo(-969);
            k += 969;
        }

        return y * PowerOfTwo(k);
    }

    private static double PowerOfTwo(int k) => BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);

    // ---- rotations built from angles ----

    /// <summary>The rotation by <paramref name="radians"/> about the unit <paramref name="axis"/>.</summary>
    public static Quaternion AxisAngle(Vector3 axis, float radians)
    {
        var (s, c) = SinCos(radians * 0.5f);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>
    /// Spherical interpolation from a to b along the shorter arc, t unclamped; nearly equal rotations are
    /// blended linearly. The same rule as the runtime's, on our functions.
    /// </summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        var cos = (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z) + (a.W * b.W);
        var flip = cos < 0;
        if (flip) cos = -cos;
        float wa, wb;
        if (cos > 1f - 1e-6f)
        {
            wa = 1f - t;
            wb = t;
        }
        else
        {
            var omega = Acos(cos);
            var inverseSin = 1f / Sin(omega);
            wa = Sin((1f - t) * omega) * inverseSin;
            wb = Sin(t * omega) * inverseSin;
        }

        if (flip) wb = -wb;
        return new Quaternion((wa * a.X) + (wb * b.X), (wa * a.Y) + (wb * b.Y), (wa * a.Z) + (wb * b.Z), (wa * a.W) + (wb * b.W));
    }

    // ---- vectors and matrices, in a fixed order of plain operations ----
    //
    // The runtime's vector code fuses multiply-adds where the processor has them (x64 with FMA, ARM64) and
    // not elsewhere, and inverts a matrix by one method on x64 and another on ARM64: its last bits depend on
    // the machine. These are the same everywhere. (Sums, products and square roots of single vectors, such as
    // Vector3.Dot, Length, Normalize, Cross and quaternion products, measured the same on every machine.)

    /// <summary>a + (b − a)·t as a·(1 − t) + b·t, so exact at t = 0 and t = 1; t unclamped.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        var s = 1f - t;
        return new Vector3((a.X * s) + (b.X * t), (a.Y * s) + (b.Y * t), (a.Z * s) + (b.Z * t));
    }

    /// <inheritdoc cref="Lerp(Vector3, Vector3, float)"/>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t)
    {
        var s = 1f - t;
        return new Vector2((a.X * s) + (b.X * t), (a.Y * s) + (b.Y * t));
    }

    /// <inheritdoc cref="Lerp(Vector3, Vector3, float)"/>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t)
    {
        var s = 1f - t;
        return new Vector4((a.X * s) + (b.X * t), (a.Y * s) + (b.Y * t), (a.Z * s) + (b.Z * t), (a.W * s) + (b.W * t));
    }

    /// <summary>The blend of two rotations along the shorter way, normalised (the runtime's rule, in a fixed order).</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        var s = 1f - t;
        var dot = (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z) + (a.W * b.W);
        var u = dot >= 0 ? t : -t;
        return Quaternion.Normalize(new Quaternion((a.X * s) + (b.X * u), (a.Y * s) + (b.Y * u), (a.Z * s) + (b.Z * u), (a.W * s) + (b.W * u)));
    }

    /// <summary>The point <paramref name="v"/> (w = 1) through <paramref name="m"/> (row vectors, as System.Numerics).</summary>
    public static Vector3 TransformPoint(Vector3 v, in Matrix4x4 m) => new(
        (v.X * m.M11) + (v.Y * m.M21) + (v.Z * m.M31) + m.M41,
        (v.X * m.M12) + (v.Y * m.M22) + (v.Z * m.M32) + m.M42,
        (v.X * m.M13) + (v.Y * m.M23) + (v.Z * m.M33) + m.M43);

    /// <summary><paramref name="v"/> through <paramref name="m"/>, all four components.</summary>
    public static Vector4 Transform(Vector4 v, in Matrix4x4 m) => new(
        (v.X * m.M11) + (v.Y * m.M21) + (v.Z * m.M31) + (v.W * m.M41),
        (v.X * m.M12) + (v.Y * m.M22) + (v.Z * m.M32) + (v.W * m.M42),
        (v.X * m.M13) + (v.Y * m.M23) + (v.Z * m.M33) + (v.W * m.M43),
        (v.X * m.M14) + (v.Y * m.M24) + (v.Z * m.M34) + (v.W * m.M44));

    /// <summary>The direction <paramref name="v"/> (w = 0) through <paramref name="m"/>: rotation and scale, no translation.</summary>
    public static Vector3 TransformNormal(Vector3 v, in Matrix4x4 m) => new(
        (v.X * m.M11) + (v.Y * m.M21) + (v.Z * m.M31),
        (v.X * m.M12) + (v.Y * m.M22) + (v.Z * m.M32),
        (v.X * m.M13) + (v.Y * m.M23) + (v.Z * m.M33));

    /// <summary>The matrix product a·b: a first, then b (as System.Numerics' operator).</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        (a.M11 * b.M11) + (a.M12 * b.M21) + (a.M13 * b.M31) + (a.M14 * b.M41),
        (a.M11 * b.M12) + (a.M12 * b.M22) + (a.M13 * b.M32) + (a.M14 * b.M42),
        (a.M11 * b.M13) + (a.M12 * b.M23) + (a.M13 * b.M33) + (a.M14 * b.M43),
        (a.M11 * b.M14) + (a.M12 * b.M24) + (a.M13 * b.M34) + (a.M14 * b.M44),
        (a.M21 * b.M11) + (a.M22 * b.M21) + (a.M23 * b.M31) + (a.M24 * b.M41),
        (a.M21 * b.M12) + (a.M22 * b.M22) + (a.M23 * b.M32) + (a.M24 * b.M42),
        (a.M21 * b.M13) + (a.M22 * b.M23) + (a.M23 * b.M33) + (a.M24 * b.M43),
        (a.M21 * b.M14) + (a.M22 * b.M24) + (a.M23 * b.M34) + (a.M24 * b.M44),
        (a.M31 * b.M11) + (a.M32 * b.M21) + (a.M33 * b.M31) + (a.M34 * b.M41),
        (a.M31 * b.M12) + (a.M32 * b.M22) + (a.M33 * b.M32) + (a.M34 * b.M42),
        (a.M31 * b.M13) + (a.M32 * b.M23) + (a.M33 * b.M33) + (a.M34 * b.M43),
        (a.M31 * b.M14) + (a.M32 * b.M24) + (a.M33 * b.M34) + (a.M34 * b.M44),
        (a.M41 * b.M11) + (a.M42 * b.M21) + (a.M43 * b.M31) + (a.M44 * b.M41),
        (a.M41 * b.M12) + (a.M42 * b.M22) + (a.M43 * b.M32) + (a.M44 * b.M42),
        (a.M41 * b.M13) + (a.M42 * b.M23) + (a.M43 * b.M33) + (a.M44 * b.M43),
        (a.M41 * b.M14) + (a.M42 * b.M24) + (a.M43 * b.M34) + (a.M44 * b.M44));

    /// <summary>
    /// The inverse of <paramref name="m"/> by cofactors; false (and NaN everywhere) when it has none, as the
    /// runtime's Invert.
    /// </summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        float a = m.M11, b = m.M12, c = m.M13, d = m.M14;
        float e = m.M21, f = m.M22, g = m.M23, h = m.M24;
        float i = m.M31, j = m.M32, k = m.M33, l = m.M34;
        float mm = m.M41, n = m.M42, o = m.M43, p = m.M44;

        float kpLo = (k * p) - (l * o), jpLn = (j * p) - (l * n), joKn = (j * o) - (k * n);
        float ipLm = (i * p) - (l * mm), ioKm = (i * o) - (k * mm), inJm = (i * n) - (j * mm);
        var a11 = (f * kpLo) - (g * jpLn) + (h * joKn);
        var a12 = -((e * kpLo) - (g * ipLm) + (h * ioKm));
        var a13 = (e * jpLn) - (f * ipLm) + (h * inJm);
        var a14 = -((e * joKn) - (f * ioKm) + (g * inJm));
        var det = (a * a11) + (b * a12) + (c * a13) + (d * a14);
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }

        var inv = 1f / det;
        float gpHo = (g * p) - (h * o), fpHn = (f * p) - (h * n), foGn = (f * o) - (g * n);
        float epHm = (e * p) - (h * mm), eoGm = (e * o) - (g * mm), enFm = (e * n) - (f * mm);
        float glHk = (g * l) - (h * k), flHj = (f * l) - (h * j), fkGj = (f * k) - (g * j);
        float elHi = (e * l) - (h * i), ekGi = (e * k) - (g * i), ejFi = (e * j) - (f * i);
        result = new Matrix4x4(
            a11 * inv,
            -((b * kpLo) - (c * jpLn) + (d * joKn)) * inv,
            ((b * gpHo) - (c * fpHn) + (d * foGn)) * inv,
            -((b * glHk) - (c * flHj) + (d * fkGj)) * inv,
            a12 * inv,
            ((a * kpLo) - (c * ipLm) + (d * ioKm)) * inv,
            -((a * gpHo) - (c * epHm) + (d * eoGm)) * inv,
            ((a * glHk) - (c * elHi) + (d * ekGi)) * inv,
            a13 * inv,
            -((a * jpLn) - (b * ipLm) + (d * inJm)) * inv,
            ((a * fpHn) - (b * epHm) + (d * enFm)) * inv,
            -((a * flHj) - (b * elHi) + (d * ejFi)) * inv,
            a14 * inv,
            ((a * joKn) - (b * ioKm) + (c * inJm)) * inv,
            -((a * foGn) - (b * eoGm) + (c * enFm)) * inv,
            ((a * fkGj) - (b * ekGi) + (c * ejFi)) * inv);
        return true;
    }
}
