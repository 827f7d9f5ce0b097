/*
 * Paints a planned snapshot into a new CPU texture. Draw takes the item list, matrices and
 * settings that Snapshot.Plan prepared, projects each mesh's vertices to pixel coordinates, then
 * fills its triangles into float colour and depth buffers shared by all items. Shade supplies the
 * light, per vertex or per face, and Edge supplies the signed areas behind coverage and
 * interpolation. The list must hold opaque items first and transparent ones from far to near,
 * because blended pixels test depth but do not write it.
 */
using System.Numerics;

namespace Frostline.Engine;

/// <summary>
/// Paints a snapshot frame on the CPU: depth-tested triangles with the lit shader's soft light (wrapped,
/// smoothed diffuse and a sky-to-ground ambient), material colour, vertex colours and readable textures. It stands in for
/// the GPU where there is none, so it aims to look alike, not to match pixel for pixel.
/// </summary>
internal static class SoftwareRaster
{
    /// <summary>
    /// Width and height should have the aspect ratio given to Plan, or the picture comes out
    /// stretched.
    /// </summary>
    public static Texture2D Draw(SnapshotFrame frame, int width, int height)
    {
        var image = new Texture2D(width, height) { Name = "Snapshot" };
        var colour = new Vector4[width * height];
        var depth = new float[width * height];
        // Infinity lets the first opaque fragment at any pixel pass the depth test.
        Array.Fill(depth, float.PositiveInfinity);
        var s = frame.Settings;
        Array.Fill(colour, s.Background.ToVector4());
        var viewProjection = frame.View * frame.Projection;
        var toLight = Vector3.Normalize(-s.LightDirection);
        var lightColour = V3(s.LightColor);
        var sky = V3(s.AmbientSky);
        var ground = V3(s.AmbientGround);
        var view = Vector3.Normalize(s.ViewDirection);

        foreach (var item in frame.Items)
        {
            var mesh = item.Mesh;
            var m = item.Material;
            var positions = mesh.Vertices;
            var normals = mesh.Normals;
            var colours = mesh.Colors;
            var uvs = mesh.Uvs;
            var texture = m.Texture as Texture2D;
            var lit = m.ShaderName != "unlit";
            var blend = m.IsTransparentQueue;
            var mvp = item.World * viewProjection;
            Matrix4x4.Invert(item.World, out var inverse);
            // The inverse transpose keeps normals perpendicular to their surface under non-uniform
            // scale.
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var tint = m.Color.ToVector4();

            var hasNormals = normals.Length == positions.Length;
            var projected = new Vector3[positions.Length];
            // Light is worked out at the vertices and blended across each triangle: at picture sizes the
            // difference from per-pixel light does not show, and the pixel loop stays cheap.
            var light = new Vector3[hasNormals ? positions.Length : 0];
            for (var v = 0; v < positions.Length; v++)
            {
                var clip = Vector4.Transform(new Vector4(positions[v], 1), mvp);
                var w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
                // Maps -1…1 to pixels and flips Y, since row 0 is the top: clip Y of 1 lands on 0,
                // and -1 on height. Z stays in -1…1.
                projected[v] = new Vector3((clip.X / w * 0.5f + 0.5f) * width, (0.5f - clip.Y / w * 0.5f) * height, clip.Z / w);
                if (hasNormals) light[v] = lit ? Shade(Vector3.TransformNormal(normals[v], normalMatrix), toLight, lightColour, sky, ground) : Vector3.One;
            }

            var triangles = mesh.GetTriangles(item.SubMesh);
            // Culling goes by normals, not winding, so a mirroring scale does not hide the wrong
            // side; a mesh without normals keeps both sides.
            var cull = !blend && !m.DoubleSided && hasNormals;
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                int i0 = triangles[t], i1 = triangles[t + 1], i2 = triangles[t + 2];
                if (cull && Vector3.Dot(Vector3.TransformNormal(normals[i0] + normals[i1] + normals[i2], normalMatrix), view) > 0) continue;
                Vector3 a = projected[i0], b = projected[i1], c = projected[i2];
                var area = Edge(a, b, c);
                if (MathF.Abs(area) < 1e-9f) continue;
                // Dividing by the signed area makes weights inside the triangle positive for
                // either winding.
                var inverseArea = 1 / area;

                // Without vertex normals the whole triangle gets one light value, from its
                // geometric normal.
                var faceLight = hasNormals || !lit
                    ? Vector3.One
                    : Shade(Vector3.TransformNormal(Vector3.Cross(positions[i1] - positions[i0], positions[i2] - positions[i0]), normalMatrix), toLight, lightColour, sky, ground);
                // The box is clipped to the image; a triangle wholly outside yields an empty
                // range.
                int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
                int maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
                int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
                int maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
                // Barycentric weights step by a constant from one pixel to the next.
                var dw0 = -(c.Y - b.Y) * inverseArea;
                // For a (0,0), b (4,0), c (0,4) the area term is 16, so each pixel to the right
                // changes w0 by -0.25 and w1 by +0.25.
                var dw1 = -(a.Y - c.Y) * inverseArea;
                for (var y = minY; y <= maxY; y++)
                {
                    var start = new Vector3(minX + 0.5f, y + 0.5f, 0);
                    // Starting afresh on each row, at the pixel centre, keeps rounding from the
                    // steps from building up down the triangle.
                    var w0 = Edge(b, c, start) * inverseArea;
                    var w1 = Edge(c, a, start) * inverseArea;
                    for (var x = minX; x <= maxX; x++, w0 += dw0, w1 += dw1)
                    {
                        var w2 = 1 - w0 - w1;
                        if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                        // Plain linear interpolation suffices because Plan's projection is
                        // orthographic.
                        var z = a.Z * w0 + b.Z * w1 + c.Z * w2;
                        if (z < -1 || z > 1) continue;
                        var index = y * width + x;
                        // At equal depth the opaque surface drawn first stays.
                        if (z >= depth[index]) continue;

                        var baseColour = tint;
                        if (colours.Length == positions.Length) baseColour *= colours[i0].ToVector4() * w0 + colours[i1].ToVector4() * w1 + colours[i2].ToVector4() * w2;
                        if (texture != null && uvs.Length == positions.Length)
                        {
                            var uv = uvs[i0] * w0 + uvs[i1] * w1 + uvs[i2] * w2;
                            baseColour *= texture.Sample(uv.X, uv.Y).ToVector4();
                        }

                        var rgb = new Vector3(baseColour.X, baseColour.Y, baseColour.Z);
                        // Light scales only the colour; alpha is left alone.
                        rgb *= hasNormals ? light[i0] * w0 + light[i1] * w1 + light[i2] * w2 : faceLight;

                        var shaded = new Vector4(Vector3.Clamp(rgb, Vector3.Zero, Vector3.One), Math.Clamp(baseColour.W, 0, 1));
                        if (blend)
                        {
                            var under = colour[index];
                            var alpha = shaded.W;
                            // Coverage accumulates: alpha 0.5 over 0.5 gives 0.75.
                            colour[index] = new Vector4(Vector3.Lerp(new Vector3(under.X, under.Y, under.Z), new Vector3(shaded.X, shaded.Y, shaded.Z), alpha), alpha + under.W * (1 - alpha));
                        }
                        else
                        {
                            // Opaque items ignore the alpha of their tint and texture.
                            colour[index] = shaded with { W = 1 };
                            depth[index] = z;
                        }
                    }
                }
            }
        }

        var pixels = image.Pixels;
        for (var i = 0; i < pixels.Length; i++) pixels[i] = Rgba32.FromColor(new Color(colour[i].X, colour[i].Y, colour[i].Z, colour[i].W));
        image.Apply();
        return image;
    }

    /// <summary>The lit shader's light on a surface facing <paramref name="normal"/>: smoothed wrapped diffuse plus sky-to-ground ambient.</summary>
    private static Vector3 Shade(Vector3 normal, Vector3 toLight, Vector3 lightColour, Vector3 sky, Vector3 ground)
    {
        // A normal too short to normalise counts as facing up.
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        // Light wraps past the edge: a surface side-on to it gets 0.25, smoothed to about 0.16,
        // and zero comes only at a dot product of -1/3.
        var diffuse = Math.Clamp(Vector3.Dot(n, toLight) * 0.75f + 0.25f, 0, 1);
        diffuse = diffuse * diffuse * (3 - 2 * diffuse);
        // The sum can exceed one; Draw clamps after multiplying by the material colour.
        return Vector3.Lerp(ground, sky, n.Y * 0.5f + 0.5f) + lightColour * diffuse * 0.72f;
    }

    /// <summary>
    /// Twice the signed area of a, b, p in the XY plane; zero when they lie on one line.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static Vector3 V3(Color c) => new(c.R, c.G, c.B);
}
