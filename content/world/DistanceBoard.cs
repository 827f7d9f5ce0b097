using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// The face of the yardstick, painted in code: pastel bands from cool to warm, a dark line between bands and
/// each band's distance (10, 20, …) in big digits, upright for a camera behind the runner. Row 0 of the
/// picture is the far end of the board.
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
    private static readonly Rgba32 Ink = new(45, 70, 125);

    // A 5 × 7 digit font, one string per row.
    private static readonly string[][] Digits =
    [
        [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
    ];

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

            Number(t, (b + 1) * MetresPerBand, top, bandRows);
        }

        t.Apply();
        return t;
    }

    private static void Number(Texture2D t, int value, int top, int rows)
    {
        var text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Cells as big as fit: the digits take at most 70 % of the width and 60 % of the band.
        var cell = Math.Max(1, Math.Min((int)(PixelsAcross * 0.7f / ((text.Length * 6) - 1)), (int)(rows * 0.6f / 7)));
        var width = ((text.Length * 6) - 1) * cell;
        var left = (PixelsAcross - width) / 2;
        var up = top + ((rows - (7 * cell)) / 2);
        for (var i = 0; i < text.Length; i++)
        {
            var glyph = Digits[text[i] - '0'];
            for (var gy = 0; gy < 7; gy++)
            {
                for (var gx = 0; gx < 5; gx++)
                {
                    if (glyph[gy][gx] != '#') continue;
                    for (var py = 0; py < cell; py++)
                    {
                        for (var px = 0; px < cell; px++) t.SetPixel(left + (((i * 6) + gx) * cell) + px, up + (gy * cell) + py, Ink);
                    }
                }
            }
        }
    }
}
