/*
 * Compares SimMath with the runtime's Math, MathF and System.Numerics on seeded random inputs, so
 * a failing input comes up again on the next run. Scalar results are measured in ulps by the Ulps
 * helpers, rotations, vectors and matrices by an absolute tolerance. Two tables go further and
 * compare bits: one for special values, one for fixed results that must not move. The last test is
 * about a text file instead: it parses the simulation's ban list and looks up each listed method
 * by reflection.
 */
using System.Numerics;
using System.Reflection;

namespace Frostline.Engine.Tests;

/// <summary>
/// The simulation's own functions: as accurate as the runtime's (within an ulp or two of them over the ranges
/// the game uses, and beyond), the C library's rules at zeros, infinities and NaN, and bits that never change.
/// </summary>
public sealed class SimMathTests
{
    /// <summary>
    /// Gives the error as a multiple of the gap between |theirs| and the next double above it. Near
    /// 1 that gap is 2^-52, so a result off by 2^-51 counts as 2. Equals treats two NaNs as equal,
    /// which a plain == would not, so matching NaNs give 0; it also takes 0 and -0 as equal, so
    /// zero signs are left to the edge case table.
    /// </summary>
    private static double Ulps(double ours, double theirs)
    {
        if (ours.Equals(theirs)) return 0;
        var step = Math.BitIncrement(Math.Abs(theirs)) - Math.Abs(theirs);
        return Math.Abs(ours - theirs) / step;
    }

    private static double Ulps(float ours, float theirs)
    {
        if (ours.Equals(theirs)) return 0;
        // The gap is that between floats, 2^-23 just above 1, but the subtraction is done in
        // double so that it is not itself rounded to float.
        var step = (double)MathF.BitIncrement(MathF.Abs(theirs)) - MathF.Abs(theirs);
        return Math.Abs((double)ours - theirs) / step;
    }

    // Inputs spread over a range, by a seeded generator: uniform, or uniform in magnitude (exponent) for "wide".
    private static IEnumerable<double> Inputs(double from, double to, bool wide = false, int count = 20000)
    {
        var random = new Random(17);
        for (var i = 0; i < count; i++)
        {
            var u = random.NextDouble();
            // For wide inputs the bounds are natural exponents: from -40 to 40, u = 0.5 gives e^0
            // = 1, with a random sign. Otherwise they are the values themselves: from -10 to 10, u
            // = 0.75 gives 5.
            yield return wide ? Math.Exp(from + ((to - from) * u)) * (random.Next(2) == 0 ? -1 : 1) : from + ((to - from) * u);
        }
    }

    /// <summary>
    /// Columns: function, lower and upper bound, whether the bounds are exponents, and the ulps
    /// allowed. The two exp ranges separate normal results from those near the bottom of double,
    /// which are mostly subnormal and have fewer bits. The narrow log range lies around 1, where
    /// the result passes through zero and a small absolute error is a large relative one.
    /// </summary>
    public static TheoryData<string, double, double, bool, double> DoubleCases => new()
    {
        { "sin", -10, 10, false, 1 },
        { "sin", -800000, 800000, false, 1 },
        { "cos", -10, 10, false, 1 },
        { "cos", -800000, 800000, false, 1 },
        { "tan", -10, 10, false, 2 },
        { "atan", -40, 40, true, 1 },
        { "asin", -1, 1, false, 2 },
        { "acos", -1, 1, false, 2 },
        { "exp", -708, 709, false, 1 },
        { "exp", -745, -708, false, 1 },
        { "log", -700, 700, true, 1 },
        { "log", 0.999, 1.001, false, 1 },
    };

    [Theory]
    [MemberData(nameof(DoubleCases))]
    public void A_double_function_is_within_an_ulp_or_two_of_the_runtimes(string function, double from, double to, bool wide, double ulps)
    {
        (Func<double, double> ours, Func<double, double> theirs) = function switch
        {
            "sin" => (SimMath.Sin, Math.Sin),
            "cos" => (SimMath.Cos, Math.Cos),
            "tan" => (SimMath.Tan, Math.Tan),
            "atan" => (SimMath.Atan, Math.Atan),
            "asin" => (SimMath.Asin, Math.Asin),
            "acos" => (SimMath.Acos, (Func<double, double>)Math.Acos),
            "exp" => (SimMath.Exp, Math.Exp),
            _ => ((Func<double, double>)SimMath.Log, (Func<double, double>)Math.Log),
        };
        var inputs = Inputs(from, to, wide);
        // Wide inputs carry a random sign, and a negative one would only compare NaN with NaN, so
        // log gets the magnitudes.
        if (function == "log") inputs = inputs.Select(Math.Abs);
        // Tuples compare by their first item, so Max finds the largest error and brings along the
        // input that caused it for the message.
        var (worst, at) = inputs.Select(x => (Ulps(ours(x), theirs(x)), x)).Max();
        Assert.True(worst <= ulps, $"{function}({at:R}) is {worst} ulp from the runtime's");
    }

    [Fact]
    public void Atan2_is_within_an_ulp_of_the_runtimes_in_every_quadrant()
    {
        var random = new Random(5);
        for (var i = 0; i < 20000; i++)
        {
            // The first factor picks the sign and the second a scale from e^-20 to e^19. As x and
            // y are drawn separately, all four quadrants occur, with ratios from tiny to huge.
            var y = (random.NextDouble() - 0.5) * Math.Exp(random.Next(-20, 20));
            var x = (random.NextDouble() - 0.5) * Math.Exp(random.Next(-20, 20));
            Assert.True(Ulps(SimMath.Atan2(y, x), Math.Atan2(y, x)) <= 1, $"atan2({y:R}, {x:R})");
        }
    }

    [Fact]
    public void The_float_functions_are_within_an_ulp_of_the_runtimes()
    {
        var random = new Random(3);
        for (var i = 0; i < 20000; i++)
        {
            var x = (random.NextSingle() - 0.5f) * 20;
            var y = (random.NextSingle() - 0.5f) * 20;
            var u = random.NextSingle();
            // Maps u from 0…1 to -1…1, the domain of asin and acos. The other arguments are fitted
            // in a similar way: x * 0.15 stays within ±1.5, just short of tan's pole at π/2, and
            // log and pow get a base that is not negative.
            var unit = (u * 2) - 1;
            var checks = new (string, float, float)[]
            {
                ("sin", SimMath.Sin(x), MathF.Sin(x)),
                ("cos", SimMath.Cos(x), MathF.Cos(x)),
                ("sincos.sin", SimMath.SinCos(x).Sin, MathF.Sin(x)),
                ("sincos.cos", SimMath.SinCos(x).Cos, MathF.Cos(x)),
                ("tan", SimMath.Tan(x * 0.15f), MathF.Tan(x * 0.15f)),
                ("atan", SimMath.Atan(x), MathF.Atan(x)),
                ("atan2", SimMath.Atan2(y, x), MathF.Atan2(y, x)),
                ("asin", SimMath.Asin(unit), MathF.Asin(unit)),
                ("acos", SimMath.Acos(unit), MathF.Acos(unit)),
                ("exp", SimMath.Exp(x), MathF.Exp(x)),
                ("log", SimMath.Log(u * 100), MathF.Log(u * 100)),
                ("pow", SimMath.Pow(u * 4, y), MathF.Pow(u * 4, y)),
            };
            foreach (var (name, ours, theirs) in checks) Assert.True(Ulps(ours, theirs) <= 1, $"{name} at x {x:R}, y {y:R}, u {u:R}: {ours:R} against {theirs:R}");
        }
    }

    /// <summary>
    /// Columns: function, x, y and the expected result; y is NaN for functions of one argument,
    /// which ignore it. For atan2 the first number is the y coordinate. Some rows sit just past a
    /// limit: 1.0000001f is the next float above 1, e^89 is about 4.5e38 and exceeds the largest
    /// float, and e^-110 is below half of the smallest one. In the last row 1e10 is an even
    /// integer, so the infinity is positive.
    /// </summary>
    public static TheoryData<string, float, float, float> EdgeCases => new()
    {
        { "sin", -0f, float.NaN, -0f },
        { "sin", float.PositiveInfinity, float.NaN, float.NaN },
        { "cos", float.NaN, float.NaN, float.NaN },
        { "cos", 0f, float.NaN, 1f },
        { "tan", -0f, float.NaN, -0f },
        { "atan", float.NegativeInfinity, float.NaN, -MathF.PI / 2 },
        { "atan2", 0f, -0f, MathF.PI },
        { "atan2", -0f, -0f, -MathF.PI },
        { "atan2", -0f, 0f, -0f },
        { "atan2", 0f, 1f, 0f },
        { "atan2", 2f, 0f, MathF.PI / 2 },
        { "atan2", -2f, -0f, -MathF.PI / 2 },
        { "atan2", float.PositiveInfinity, float.NegativeInfinity, 3 * MathF.PI / 4 },
        { "atan2", -1f, float.PositiveInfinity, -0f },
        { "atan2", 1f, float.NegativeInfinity, MathF.PI },
        { "atan2", float.NaN, 1f, float.NaN },
        { "asin", 1f, float.NaN, MathF.PI / 2 },
        { "asin", 1.0000001f, float.NaN, float.NaN },
        { "acos", -1f, float.NaN, MathF.PI },
        { "acos", 1f, float.NaN, 0f },
        { "exp", 0f, float.NaN, 1f },
        { "exp", 89f, float.NaN, float.PositiveInfinity },
        { "exp", -110f, float.NaN, 0f },
        { "exp", float.NegativeInfinity, float.NaN, 0f },
        { "log", 1f, float.NaN, 0f },
        { "log", 0f, float.NaN, float.NegativeInfinity },
        { "log", -1f, float.NaN, float.NaN },
        { "log", float.PositiveInfinity, float.NaN, float.PositiveInfinity },
        { "pow", -2f, 3f, -8f },
        { "pow", -2f, 0.5f, float.NaN },
        { "pow", 0f, -1f, float.PositiveInfinity },
        { "pow", -0f, -3f, float.NegativeInfinity },
        { "pow", -0f, 3f, -0f },
        { "pow", float.NaN, 0f, 1f },
        { "pow", 1f, float.NaN, 1f },
        { "pow", 2f, 10f, 1024f },
        { "pow", 0.5f, float.PositiveInfinity, 0f },
        { "pow", float.PositiveInfinity, -1f, 0f },
        { "pow", -3f, 1e10f, float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Zeros_infinities_and_nan_follow_the_c_librarys_rules(string function, float x, float y, float expected)
    {
        // The results are compared as bits further down, so a NaN has to carry the same bits as
        // float.NaN, not just be some NaN. A name without an arm of its own goes to Pow.
        var actual = function switch
        {
            "sin" => SimMath.Sin(x),
            "cos" => SimMath.Cos(x),
            "tan" => SimMath.Tan(x),
            "atan" => SimMath.Atan(x),
            "atan2" => SimMath.Atan2(x, y),
            "asin" => SimMath.Asin(x),
            "acos" => SimMath.Acos(x),
            "exp" => SimMath.Exp(x),
            "log" => SimMath.Log(x),
            _ => SimMath.Pow(x, y),
        };
        // To the bit: the sign of a zero matters (atan2 of it gives ±π).
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(actual));
    }

    /// <summary>Recordings replay on these bits: a change here changes every run, on every machine alike.</summary>
    [Theory]
    [InlineData("sin", 0.5f, 0x3EF57744)]
    [InlineData("sin", 3.534841f, unchecked((int)0xBEC43198))]
    [InlineData("sin", 1000.25f, 0x3F70B812)]
    [InlineData("cos", 2f, unchecked((int)0xBED51133))]
    [InlineData("tan", 1.2f, 0x40249E23)]
    [InlineData("atan2", 1f, 0x4034784B)]
    [InlineData("asin", 0.3f, 0x3E9C00AD)]
    [InlineData("acos", -0.7f, 0x4016280A)]
    [InlineData("exp", 1.5f, 0x408F69FF)]
    [InlineData("log", 7f, 0x3FF91395)]
    [InlineData("pow", 0.9f, 0x3F44B80D)]
    public void The_functions_give_the_bits_they_always_gave(string function, float x, int bits)
    {
        // The table holds one argument, so the second is fixed here: atan2 gets -3 as its x
        // coordinate and pow the exponent 2.5. Changing either invalidates the recorded bits.
        var actual = function switch
        {
            "sin" => SimMath.Sin(x),
            "cos" => SimMath.Cos(x),
            "tan" => SimMath.Tan(x),
            "atan2" => SimMath.Atan2(x, -3f),
            "asin" => SimMath.Asin(x),
            "acos" => SimMath.Acos(x),
            "exp" => SimMath.Exp(x),
            "log" => SimMath.Log(x),
            _ => SimMath.Pow(x, 2.5f),
        };
        // No tolerance: a result one ulp away, which the accuracy tests above would accept, fails
        // here.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(actual));
    }

    [Fact]
    public void Rotations_from_angles_match_the_runtimes_and_slerp_keeps_its_ends_and_the_short_way()
    {
        var random = new Random(9);
        for (var i = 0; i < 2000; i++)
        {
            var axis = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            // Angles run from -10 to 10 radians, more than a full turn either way.
            var angle = (random.NextSingle() - 0.5f) * 20;
            var a = SimMath.AxisAngle(axis, angle);
            var expected = Quaternion.CreateFromAxisAngle(axis, angle);
            // Compares the four components, so the sign has to agree too: q and -q are the same
            // rotation but would fail here.
            Assert.True(Vector4.Distance(new Vector4(expected.X, expected.Y, expected.Z, expected.W), new Vector4(a.X, a.Y, a.Z, a.W)) < 1e-6f, $"{a} against {expected}");

            var b = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 6);
            // Runs from -0.2 to 1.2, so the comparison also covers t beyond both ends, where slerp
            // extrapolates.
            var t = (random.NextSingle() * 1.4f) - 0.2f;
            var ours = SimMath.Slerp(a, b, t);
            var theirs = Quaternion.Slerp(a, b, t);
            Assert.True(Vector4.Distance(new Vector4(theirs.X, theirs.Y, theirs.Z, theirs.W), new Vector4(ours.X, ours.Y, ours.Z, ours.W)) < 1e-5f, $"slerp {ours} against {theirs}");
        }

        // The dot product of these two is cos 0.15 * cos 1, about 0.53. It is positive, so "to" is
        // already on the short side, while -to gives -0.53 and forces Slerp to turn the sign
        // round.
        var from = SimMath.AxisAngle(Vector3.UnitY, 0.3f);
        var to = SimMath.AxisAngle(Vector3.UnitX, 2f);
        // At t = 0 the start has to come back exactly; the other end is only required to be close.
        Assert.Equal(from, SimMath.Slerp(from, to, 0));
        Near(to, SimMath.Slerp(from, to, 1), 1e-4f);
        // −to is the same rotation: the way from 'from' is still the short one, through the same middle.
        Near(SimMath.Slerp(from, to, 0.5f), SimMath.Slerp(from, -to, 0.5f), 1e-4f);
        // Halfway along the short path is half the angle between the two; the long way round would
        // give a larger one.
        Near(MathEx.Angle(from, to) / 2, MathEx.Angle(from, SimMath.Slerp(from, -to, 0.5f)), 1e-3f);
    }

    /// <summary>
    /// Scales lie between 0.5 and 1.5, so the determinant is at least 0.125 and the matrix can
    /// always be inverted, which the caller relies on. With row vectors the product applies scale
    /// first, then rotation, then translation.
    /// </summary>
    private static Matrix4x4 SomeMatrix(Random random)
    {
        float F() => (random.NextSingle() - 0.5f) * 8;
        var turn = Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));
        return Matrix4x4.CreateScale(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 0.5f + random.NextSingle())
            * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(F(), F(), F());
    }

    private static void NearMatrix(Matrix4x4 expected, Matrix4x4 actual, float tolerance)
    {
        for (var r = 0; r < 4; r++)
        {
            // The tolerance is absolute and applies to each element. A NaN fails, since a
            // comparison with it is false.
            for (var c = 0; c < 4; c++) Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) <= tolerance, $"[{r},{c}] {actual[r, c]} against {expected[r, c]}");
        }
    }

    /// <summary>
    /// The matrix and blend operations in a fixed order of plain arithmetic (the runtime's round otherwise on
    /// processors with and without FMA, and invert otherwise on x64 and ARM64) agree with the runtime's.
    /// </summary>
    [Fact]
    public void Products_transforms_inverses_and_blends_match_the_runtimes()
    {
        var random = new Random(21);
        for (var i = 0; i < 2000; i++)
        {
            var a = SomeMatrix(random);
            var b = SomeMatrix(random);
            var v = new Vector3(random.NextSingle() * 10, random.NextSingle() * -10, random.NextSingle() * 3);
            // Runs from -0.25 to 1.25, so the blends are compared outside their two ends as well.
            var t = (random.NextSingle() * 1.5f) - 0.25f;
            NearMatrix(a * b, SimMath.Multiply(a, b), 1e-4f);
            Near(Vector3.Transform(v, a), SimMath.TransformPoint(v, a), 1e-4f);
            // Unlike the point above, a normal ignores the matrix's translation; the Vector4 below
            // takes it in proportion to its w.
            Near(Vector3.TransformNormal(v, a), SimMath.TransformNormal(v, a), 1e-4f);
            var w = new Vector4(v, random.NextSingle());
            Assert.True(Vector4.Distance(Vector4.Transform(w, a), SimMath.Transform(w, a)) < 1e-4f);
            Assert.True(SimMath.Invert(a, out var inverse));
            Matrix4x4.Invert(a, out var theirs);
            NearMatrix(theirs, inverse, 1e-4f);
            // A check that does not depend on the runtime's inverse: the matrix times its inverse
            // has to give the identity.
            NearMatrix(Matrix4x4.Identity, SimMath.Multiply(a, inverse), 1e-4f);
            Near(Vector3.Lerp(v, -v, t), SimMath.Lerp(v, -v, t), 1e-5f);
            var q = Quaternion.Normalize(new Quaternion(v, 1));
            // Quaternion.Lerp normalises its result, so agreement here means that SimMath's
            // returns a unit quaternion as well.
            Near(Quaternion.Lerp(Quaternion.Identity, q, t), SimMath.Lerp(Quaternion.Identity, q, t), 1e-3f);
        }

        // Exact at both ends, and a flat matrix has no inverse.
        var p = new Vector3(1.1f, -2.2f, 3.3f);
        var o = new Vector3(-7.7f, 0.1f, 9.9f);
        // Equality is exact on purpose. The short form p + (o - p) * t can miss o by a rounding
        // error at t = 1, so a rewrite to it could fail here.
        Assert.Equal((p, o), (SimMath.Lerp(p, o, 0), SimMath.Lerp(p, o, 1)));
        // A zero scale on Y makes the determinant 0. Invert then has to return false and fill the
        // result with NaN, so that using it by mistake shows.
        Assert.False(SimMath.Invert(Matrix4x4.CreateScale(1, 0, 1), out var none));
        Assert.True(float.IsNaN(none.M11));
    }

    /// <summary>A typing slip in the ban list would silently ban nothing: every line names a real method.</summary>
    [Fact]
    public void Every_line_of_the_simulations_ban_list_names_a_method_that_exists()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "BannedSymbols.Simulation.txt"))) folder = folder.Parent;
        // The search climbs from the test's output folder towards the root and ends with null if
        // no parent holds the list.
        Assert.NotNull(folder);
        var lines = File.ReadAllLines(Path.Combine(folder.FullName, "BannedSymbols.Simulation.txt")).Where(l => l.StartsWith("M:", StringComparison.Ordinal)).ToList();
        // Guards against a hollow pass: with an empty or wrongly filtered list the loop below
        // would check nothing.
        Assert.Contains(lines, l => l.StartsWith("M:System.MathF.Sin(System.Single);", StringComparison.Ordinal));
        foreach (var line in lines)
        {
            // A line has the form M:Type.Method(parameters);message. The range cuts off the "M:"
            // and everything from the semicolon on.
            var id = line[2..line.IndexOf(';', StringComparison.Ordinal)];
            var open = id.IndexOf('(', StringComparison.Ordinal);
            // Searches backwards from the bracket, so dots in the parameter types are not found.
            // For System.MathF.Sin(System.Single) the bracket is at 16 and the dot at 12, which
            // gives the type System.MathF and the method Sin.
            var dot = id.LastIndexOf('.', open);
            // Assembly.GetType searches one assembly, so the one with Vector3 is tried first and
            // then the one with Math.
            var type = typeof(Vector3).Assembly.GetType(id[..dot]) ?? typeof(Math).Assembly.GetType(id[..dot]);
            Assert.True(type != null, $"{line}: no type {id[..dot]}");
            var parameters = id[(open + 1)..^1].Split(',').Select(p =>
            {
                // A trailing @ marks a parameter passed by reference, such as an out result. It is
                // removed to look up the type and then put back as a by-ref type, without which
                // the overload would not match.
                var name = p.TrimEnd('@');
                var t = typeof(Vector3).Assembly.GetType(name) ?? typeof(Math).Assembly.GetType(name);
                Assert.True(t != null, $"{line}: no type {name}");
                return p.EndsWith('@') ? t.MakeByRefType() : t;
            }).ToArray();
            // Matches name and parameter types together, so a listed overload that does not exist
            // fails even when the method has others. Only public static methods are found.
            Assert.True(type.GetMethod(id[(dot + 1)..open], BindingFlags.Public | BindingFlags.Static, parameters) != null, $"{line}: no such method");
        }
    }
}
