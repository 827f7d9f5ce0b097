using System.Numerics;

namespace Frostline.Engine;

/// <summary>A linear RGBA colour; channels are nominally 0…1 but may exceed that (e.g. for HDR tints).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1)
{
    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 1f, 0f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Interpolates every channel with t clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, MathEx.Clamp01(t));

    public static Color LerpUnclamped(Color a, Color b, float t) => new(
        MathEx.LerpUnclamped(a.R, b.R, t),
        MathEx.LerpUnclamped(a.G, b.G, t),
        MathEx.LerpUnclamped(a.B, b.B, t),
        MathEx.LerpUnclamped(a.A, b.A, t));

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (hex digits in either case).</summary>
    /// <exception cref="FormatException">The text is not in one of those forms.</exception>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.Length is not (7 or 9) || hex[0] != '#')
        {
            throw new FormatException($"Colour \"{hex}\" is not of the form #RRGGBB or #RRGGBBAA.");
        }

        var r = HexByte(hex, 1);
        var g = HexByte(hex, 3);
        var b = HexByte(hex, 5);
        var a = hex.Length == 9 ? HexByte(hex, 7) : (byte)255;
        return FromBytes(r, g, b, a);
    }

    /// <summary>Each channel clamped to 0…1 and rounded to the nearest of 0…255 (NaN gives 0).</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Channel-wise product: tints one colour by another.</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static byte ToByte(float channel) =>
        float.IsNaN(channel) ? (byte)0 : (byte)MathF.Round(MathEx.Clamp01(channel) * 255f);

    private static byte HexByte(string hex, int at) => (byte)((HexDigit(hex, at) << 4) | HexDigit(hex, at + 1));

    private static int HexDigit(string hex, int at)
    {
        var c = hex[at];
        if (c is >= '0' and <= '9') return c - '0';
        if (c is >= 'a' and <= 'f') return c - 'a' + 10;
        if (c is >= 'A' and <= 'F') return c - 'A' + 10;
        throw new FormatException($"Colour \"{hex}\" has '{c}' at position {at}, which is not a hex digit.");
    }
}
