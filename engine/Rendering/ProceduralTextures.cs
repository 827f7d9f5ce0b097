using System.Numerics;

namespace Frostline.Engine;

/// <summary>Small pictures made in code: particle dots, blob shadows, rings.</summary>
public static class ProceduralTextures
{
    /// <summary>A white dot whose alpha falls off smoothly to the edge (particles, glows).</summary>
    public static Texture2D SoftDot(int size = 64) => Radial(size, static d => 1 - SmoothStep(0.15f, 1f, d), "SoftDot");

    /// <summary>A dark blob that fades out: the soft shadow under a character.</summary>
    public static Texture2D BlobShadow(int size = 64) => Radial(size, static d => 0.6f * (1 - SmoothStep(0.35f, 1f, d)), "BlobShadow", black: true);

    /// <summary>A filled white circle with an antialiased edge.</summary>
    public static Texture2D Circle(int size = 128) => Radial(size, d => Math.Clamp((1 - d) * size * 0.5f, 0, 1), "Circle");

    private static Texture2D Radial(int size, Func<float, float> alpha, string name, bool black = false)
    {
        var t = new Texture2D(size, size) { Name = name };
        var px = t.Pixels;
        var c = (size - 1) * 0.5f;
        var rgb = black ? (byte)0 : (byte)255;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = new Vector2(x - c, y - c).Length() / (size * 0.5f);
                var a = Math.Clamp(alpha(d), 0, 1);
                px[y * size + x] = new Rgba32(rgb, rgb, rgb, (byte)MathF.Round(a * 255));
            }
        }

        t.Apply();
        return t;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
