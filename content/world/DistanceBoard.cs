using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// The face of the yardstick: a picture painted in code of pastel bands from cool to warm with a dark line
/// between bands (row 0 of the picture is the far end of the board), and over it each band's distance (10,
/// 20, …) as geometry, in strokes of even width: the numbers stay sharp however near the camera comes, and
/// stand upright for a camera behind the runner (their tops toward the far end).
/// </summary>
public static class DistanceBoard
{
    public const int PixelsAcross = 96;

    /// <summary>
    /// The tallest picture, whatever the board's shape: a long narrow board is stretched along its length
    /// instead of growing a picture of hundreds of megabytes. The shipped boards stay below it.
    /// </summary>
    public const int MaxPixelsAlong = 2048;

    /// <summary>Metres each band stands for.</summary>
    public const int MetresPerBand = 10;

    // Deeper than they look: the sun and the sky's light brighten the board by about a third.
    private static readonly Color Near = new(0.48f, 0.72f, 0.95f);
    private static readonly Color Middle = new(0.95f, 0.78f, 0.38f);
    private static readonly Color Far = new(0.95f, 0.52f, 0.52f);
    private static readonly Rgba32 Line = new(40, 60, 110);

    /// <summary>The numbers' colour.</summary>
    public static readonly Color Ink = new(0.18f, 0.27f, 0.5f);

    /// <summary>The board's picture for <paramref name="bands"/> bands on a board of the given size (units).</summary>
    public static Texture2D Paint(int bands, float width, float length)
    {
        bands = Math.Clamp(bands, 1, MaxPixelsAlong / 8);
        // In doubles and bounded before the cast: a width near 0 makes the ratio huge or infinite.
        var wanted = Math.Round((double)length / bands * PixelsAcross / width);
        var bandRows = double.IsNaN(wanted) ? 8 : (int)Math.Clamp(wanted, 8, MaxPixelsAlong / bands);
        var t = new Texture2D(PixelsAcross, bandRows * bands) { Name = "DistanceBoard" };
        for (var b = 0; b < bands; b++)
        {
            // Band 0 is the nearest, at the bottom of the picture.
            var top = (bands - 1 - b) * bandRows;
            var along = bands == 1 ? 0 : (float)b / (bands - 1);
            var colour = along < 0.5f ? Color.Lerp(Near, Middle, along * 2) : Color.Lerp(Middle, Far, (along - 0.5f) * 2);
            if (b % 2 == 1) colour = Color.Lerp(colour, Color.White, 0.3f);
            var fill = Rgba32.FromColor(colour);
            for (var y = top; y < top + bandRows; y++)
            {
                for (var x = 0; x < PixelsAcross; x++) t.SetPixel(x, y, fill);
            }

            // The line at the far edge of each band but the last.
            if (b < bands - 1)
            {
                for (var y = top; y < top + Math.Max(2, bandRows / 24); y++)
                {
                    for (var x = 0; x < PixelsAcross; x++) t.SetPixel(x, y, Line);
                }
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>A digit's height over its width, and its strokes' width, in digit heights.</summary>
    public const float DigitAspect = 0.6f;

    public const float StrokeWidth = 0.13f;

    /// <summary>
    /// The numbers of <paramref name="bands"/> bands on a board <paramref name="width"/> across and
    /// <paramref name="length"/> long, as one flat mesh in the board's plane (y 0, the board centred on the
    /// origin, its near end at −z): each in the middle of its band, as big as 60 % of the band and 70 % of the width allow.
    /// </summary>
    public static Mesh Numbers(int bands, float width, float length)
    {
        bands = Math.Clamp(bands, 1, MaxPixelsAlong / 8);
        var sketch = new MeshSketch();
        var band = length / bands;
        for (var b = 0; b < bands; b++)
        {
            var text = ((b + 1) * MetresPerBand).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var gap = 0.25f * DigitAspect;
            var across = (text.Length * DigitAspect) + ((text.Length - 1) * gap);
            var height = MathF.Min(band * 0.6f, width * 0.7f / across);
            var left = -across * height / 2;
            var middle = -(length / 2) + ((b + 0.5f) * band);
            for (var i = 0; i < text.Length; i++)
            {
                var origin = new Vector2(left + (i * (DigitAspect + gap) * height), middle - (height / 2));
                foreach (var stroke in Glyph(text[i] - '0')) Stroke(sketch, stroke, origin, height);
            }
        }

        return sketch.Build("DistanceNumbers");
    }

    /// <summary>A stroke along the points (x right, y up, in digit heights) with round ends and joints, lying on the board (y 0) facing up.</summary>
    private static void Stroke(MeshSketch sketch, Vector2[] points, Vector2 origin, float height)
    {
        var half = StrokeWidth * height / 2;
        Vector3 At(Vector2 p) => new(origin.X + (p.X * height), 0, origin.Y + (p.Y * height));
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = At(points[i]);
            var b = At(points[i + 1]);
            var along = b - a;
            if (along.LengthSquared() < 1e-12f) continue;
            var side = Vector3.Normalize(new Vector3(-along.Z, 0, along.X)) * half;
            Flat(sketch, a - side, b - side, b + side);
            Flat(sketch, a - side, b + side, a + side);
        }

        // Discs at the ends and joints round the caps and fill the corners.
        for (var i = 0; i < points.Length; i++) Disc(sketch, At(points[i]), half);
    }

    private static void Disc(MeshSketch sketch, Vector3 centre, float radius)
    {
        const int sides = 12;
        for (var k = 0; k < sides; k++)
        {
            var (s0, c0) = SimMath.SinCos(2 * MathF.PI * k / sides);
            var (s1, c1) = SimMath.SinCos(2 * MathF.PI * (k + 1) / sides);
            Flat(sketch, centre, centre + new Vector3(c0 * radius, 0, s0 * radius), centre + new Vector3(c1 * radius, 0, s1 * radius));
        }
    }

    private static void Flat(MeshSketch sketch, Vector3 a, Vector3 b, Vector3 c) =>
        sketch.Tri(sketch.Add(a, Vector3.UnitY, Color.White), sketch.Add(b, Vector3.UnitY, Color.White), sketch.Add(c, Vector3.UnitY, Color.White));

    // The digits in strokes, in a box DigitAspect wide and 1 tall (origin bottom left).
    private static Vector2[][] Glyph(int digit) => digit switch
    {
        0 => [Arc(0.3f, 0.5f, 0.235f, 0.435f, 0, 360)],
        1 => [[new(0.33f, 0.05f), new(0.33f, 0.95f), new(0.12f, 0.78f)]],
        2 => [Arc(0.3f, 0.7f, 0.235f, 0.245f, 165, -35).Concat(new Vector2[] { new(0.065f, 0.065f), new(0.54f, 0.065f) }).ToArray()],
        3 => [Arc(0.29f, 0.745f, 0.215f, 0.205f, 155, -90), Arc(0.29f, 0.28f, 0.25f, 0.24f, 90, -155)],
        4 => [[new(0.41f, 0.95f), new(0.06f, 0.34f), new(0.56f, 0.34f)], [new(0.42f, 0.62f), new(0.42f, 0.05f)]],
        5 => [new Vector2[] { new(0.52f, 0.935f), new(0.12f, 0.935f), new(0.1f, 0.54f) }.Concat(Arc(0.3f, 0.3f, 0.245f, 0.26f, 125, -150)).ToArray()],
        6 => [Arc(0.3f, 0.29f, 0.235f, 0.245f, 0, 360), Arc(0.6f, 0.32f, 0.535f, 0.62f, 180, 108)],
        7 => [[new(0.06f, 0.935f), new(0.54f, 0.935f), new(0.22f, 0.05f)]],
        8 => [Arc(0.3f, 0.755f, 0.195f, 0.18f, 0, 360), Arc(0.3f, 0.29f, 0.245f, 0.245f, 0, 360)],
        _ => Glyph(6).Select(s => s.Select(p => new Vector2(DigitAspect - p.X, 1 - p.Y)).ToArray()).ToArray(),
    };

    /// <summary>Points along an elliptical arc from one angle to another (degrees, anticlockwise from +x; a smaller end goes clockwise).</summary>
    private static Vector2[] Arc(float cx, float cy, float rx, float ry, float from, float to)
    {
        var steps = Math.Max(4, (int)(MathF.Abs(to - from) / 10));
        var points = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var (sin, cos) = SimMath.SinCos((from + ((to - from) * i / steps)) * MathF.PI / 180);
            points[i] = new Vector2(cx + (rx * cos), cy + (ry * sin));
        }

        return points;
    }
}
