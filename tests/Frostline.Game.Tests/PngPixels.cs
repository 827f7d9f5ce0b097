/*
 * Turns a PNG file into a flat RGBA array. Read walks the chunks, takes size and channel count
 * from IHDR and joins the IDAT bodies, which form one compressed stream. It then inflates that
 * stream and undoes the row filters from the top down, since a row can depend on the decoded row
 * above it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Frostline.Game.Tests;

/// <summary>Reads the 8-bit RGB or RGBA, non-interlaced PNGs the window's screenshots are.</summary>
internal static class PngPixels
{
    /// <summary>Width, height and the pixels as RGBA bytes, row 0 at the top.</summary>
    public static (int Width, int Height, byte[] Rgba) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        int width = 0, height = 0, channels = 0;
        using var packed = new MemoryStream();
        // The chunks start after the 8-byte PNG signature.
        for (var at = 8; at < data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("only RGB or RGBA PNGs") };
            }
            else if (type == "IDAT") packed.Write(body);

            // The 12 covers length, type and CRC, 4 bytes each: a 13-byte IHDR at 8 puts the next
            // chunk at 33.
            at += 12 + length;
        }

        // Writing left the position at the end; without the rewind the inflater would read
        // nothing.
        packed.Position = 0;
        using var inflate = new ZLibStream(packed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        var rows = raw.ToArray();
        var stride = width * channels;
        var current = new byte[stride];
        // Stays all zero for row 0, which has no row above it.
        var previous = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Each row is a filter byte followed by stride bytes: with a stride of 6, rows start
            // at 0, 7 and 14.
            var filter = rows[y * (stride + 1)];
            Array.Copy(rows, (y * (stride + 1)) + 1, current, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                int left = i >= channels ? current[i - channels] : 0, up = previous[i], corner = i >= channels ? previous[i - channels] : 0;
                // The cast wraps modulo 256 as PNG filters require: 200 + 100 gives 44.
                current[i] = (byte)(current[i] + filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, corner),
                    _ => 0,
                });
            }

            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                rgba[o] = current[x * channels];
                rgba[o + 1] = current[(x * channels) + 1];
                rgba[o + 2] = current[(x * channels) + 2];
                rgba[o + 3] = channels == 4 ? current[(x * channels) + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return (width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b. For a 10, b 20, c 12, p is 18 and the distances are 8, 2 and 6, so
        // b is taken.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
