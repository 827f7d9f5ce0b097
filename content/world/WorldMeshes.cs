using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>The meshes of the frozen world, made in code.</summary>
public static class WorldMeshes
{
    private static readonly Color CloudTop = new(1f, 1f, 1f);
    private static readonly Color CloudBase = new(0.86f, 0.92f, 0.99f);
    private static readonly Color SnowTop = new(0.98f, 0.99f, 1f);
    private static readonly Color SnowSide = new(0.82f, 0.90f, 1f);
    private static readonly Color IceSide = new(0.70f, 0.90f, 0.98f);
    private static readonly Color IceDeep = new(0.55f, 0.83f, 0.95f);

    /// <summary>
    /// The inside of a sphere coloured by elevation, from a little below the horizon (where the sea meets it)
    /// up: the horizon colour there, the zenith colour overhead. It stops short of the sea below, which would
    /// only hide it; the camera's clear colour is the horizon colour, so no gap shows. Low clouds ring the
    /// horizon, mostly ahead.
    /// </summary>
    public static Mesh SkyDome(float radius, Color horizon, Color zenith)
    {
        var s = new MeshSketch();
        float[] elevations = [-6, 0, 2, 5, 9, 14, 22, 35, 55, 90];
        const int segments = 24;
        var row = segments + 1;
        foreach (var e in elevations)
        {
            var colour = Color.Lerp(horizon, zenith, SimMath.Pow(Math.Clamp(e / 40, 0, 1), 0.7f));
            var (sin, cos) = SimMath.SinCos(e * MathEx.Deg2Rad);
            for (var j = 0; j <= segments; j++)
            {
                var (sa, ca) = SimMath.SinCos(2 * MathF.PI * j / segments);
                var d = new Vector3(cos * sa, sin, cos * ca);
                s.Add(d * radius, -d, colour);
            }
        }

        for (var i = 0; i < elevations.Length - 1; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var a = i * row + j;
                s.Tri(a, a + 1, a + row + 1);
                s.Tri(a, a + row + 1, a + row);
            }
        }

        Clouds(s, radius * 0.93f);
        return s.Build("SkyDome");
    }

    // Each cloud is a few flattened puffs, low over the horizon: the game's cameras look down, so only the
    // first ten degrees or so of sky are ever seen.
    private static void Clouds(MeshSketch s, float distance)
    {
        var random = new RandomSource(7);
        const int clouds = 11;
        for (var c = 0; c < clouds; c++)
        {
            // Most ahead of the runner, a few elsewhere for the turning win camera.
            var azimuth = c < 8 ? -70 + (140f * c / 7) + random.Range(-6f, 6f) : random.Range(100f, 260f);
            var elevation = random.Range(2.5f, 7.5f);
            var (sa, ca) = SimMath.SinCos(azimuth * MathEx.Deg2Rad);
            var (se, ce) = SimMath.SinCos(elevation * MathEx.Deg2Rad);
            var centre = new Vector3(ce * sa, se, ce * ca) * distance;
            var across = new Vector3(ca, 0, -sa);
            var puffs = random.Range(3, 6);
            var width = random.Range(10f, 18f);
            for (var p = 0; p < puffs; p++)
            {
                var t = puffs == 1 ? 0 : ((float)p / (puffs - 1)) - 0.5f;
                var size = width * random.Range(0.35f, 0.55f) * (1 - (MathF.Abs(t) * 0.8f));
                var at = centre + (across * (t * width * 1.3f)) + new Vector3(0, random.Range(-0.5f, 1.5f), 0);
                Ellipsoid(s, at, new Vector3(size, size * 0.45f, size * 0.6f), across);
            }
        }
    }

    private static void Ellipsoid(MeshSketch s, Vector3 centre, Vector3 radii, Vector3 across)
    {
        const int segments = 10;
        const int rings = 5;
        var start = s.VertexCount;
        var forward = Vector3.Cross(across, Vector3.UnitY);
        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI * i / rings;
            var (sp, cp) = SimMath.SinCos(phi);
            for (var j = 0; j <= segments; j++)
            {
                var (st, ct) = SimMath.SinCos(2 * MathF.PI * j / segments);
                var n = new Vector3(sp * ct, cp, sp * st);
                var p = centre + (across * (n.X * radii.X)) + (Vector3.UnitY * (n.Y * radii.Y)) + (forward * (n.Z * radii.Z));
                var normal = Vector3.Normalize((across * n.X) + (Vector3.UnitY * n.Y) + (forward * n.Z));
                s.Add(p, normal, Color.Lerp(CloudBase, CloudTop, Math.Clamp((n.Y * 0.5f) + 0.6f, 0, 1)));
            }
        }

        var row = segments + 1;
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var a = start + (i * row) + j;
                s.Tri(a, a + 1, a + row + 1);
                s.Tri(a, a + row + 1, a + row);
            }
        }
    }

    /// <summary>
    /// A flat disc (or, from <paramref name="from"/> above 0, a ring) facing up, in rings that widen outwards,
    /// the first <paramref name="firstRing"/> across: the sea's shaders work out fog and the view direction
    /// per vertex, so the rings are close where the camera looks down near by and far apart where everything
    /// is fog. Rings of the same radius and segments from two calls meet without a crack.
    /// </summary>
    public static Mesh RingedDisc(float from, float to, float firstRing, float growth, int segments)
    {
        var s = new MeshSketch();
        var centre = from <= 0;
        if (centre) s.Add(Vector3.Zero, Vector3.UnitY, Color.White);
        var first = centre ? 1 : 0;
        var (r, step) = centre ? (firstRing, firstRing) : (from, firstRing);
        for (var ring = 0; ; ring++)
        {
            for (var j = 0; j < segments; j++)
            {
                var (sa, ca) = SimMath.SinCos(2 * MathF.PI * j / segments);
                s.Add(new Vector3(sa, 0, ca) * MathF.Min(r, to), Vector3.UnitY, Color.White);
            }

            var start = first + (ring * segments);
            for (var j = 0; j < segments; j++)
            {
                var k = (j + 1) % segments;
                if (ring == 0)
                {
                    if (centre) s.Tri(0, start + j, start + k);
                    continue;
                }

                var inner = start - segments;
                s.Tri(inner + j, start + j, start + k);
                s.Tri(inner + j, start + k, inner + k);
            }

            if (r >= to) break;
            step *= growth;
            r += step;
        }

        return s.Build("RingedDisc");
    }

    /// <summary>A flat disc facing up, centred on the origin.</summary>
    public static Mesh Disc(float radius, int segments)
    {
        var s = new MeshSketch();
        var centre = s.Add(Vector3.Zero, Vector3.UnitY, Color.White);
        for (var j = 0; j <= segments; j++)
        {
            var (sa, ca) = SimMath.SinCos(2 * MathF.PI * j / segments);
            s.Add(new Vector3(sa, 0, ca) * radius, Vector3.UnitY, Color.White);
        }

        for (var j = 0; j < segments; j++) s.Tri(centre, centre + 1 + j, centre + 2 + j);
        return s.Build("Disc");
    }

    /// <summary>
    /// Ice floes near the track, icebergs further out and snowy hills at the back, along the whole track and
    /// past its end, in one mesh. Nothing comes within <paramref name="corridor"/> of the track's axis while
    /// beside the track; past its end icebergs may stand ahead of it.
    /// </summary>
    public static Mesh Scenery(float trackEnd, float corridor, float waterLevel, int seed)
    {
        var s = new MeshSketch();
        var random = new RandomSource(seed);
        var side = 1;

        // Floes: low slabs of sea ice close by.
        for (var z = -12f; z < trackEnd + 70; z += random.Range(6f, 11f))
        {
            side = -side;
            var radius = random.Range(1.4f, 3.6f);
            var x = side * (corridor + (radius * 1.1f) + random.Range(0.5f, 18f));
            Floe(s, random, new Vector3(x, waterLevel, z), radius);
        }

        // Icebergs: tall and faceted, bigger the further out they stand.
        for (var z = -5f; z < trackEnd + 150; z += random.Range(7f, 13f))
        {
            side = -side;
            var far = random.Value();
            var x = side * (corridor + 6 + (far * 60));
            Iceberg(s, random, new Vector3(x, waterLevel, z), 2.5f + (far * 6), 3 + (far * 10) + random.Range(0f, 4f));
        }

        // Past the end of the track the way ahead is free: a field of icebergs behind the yardstick.
        for (var i = 0; i < 9; i++)
        {
            var at = new Vector3(random.Range(-45f, 45f), waterLevel, trackEnd + random.Range(30f, 110f));
            Iceberg(s, random, at, random.Range(4f, 9f), random.Range(6f, 16f));
        }

        // Hills: broad snowy mounds on the far sides and across the far end.
        for (var z = 10f; z < trackEnd + 160; z += random.Range(18f, 30f))
        {
            side = -side;
            var x = side * random.Range(corridor + 70, corridor + 130);
            Hill(s, random, new Vector3(x, waterLevel, z), random.Range(22f, 40f), random.Range(9f, 20f));
        }

        for (var x = -130f; x <= 130; x += random.Range(30f, 45f))
        {
            Hill(s, random, new Vector3(x, waterLevel, trackEnd + random.Range(120f, 150f)), random.Range(25f, 40f), random.Range(10f, 22f));
        }

        return s.Build("Scenery");
    }

    private static void Floe(MeshSketch s, RandomSource random, Vector3 at, float radius)
    {
        var n = random.Range(5, 8);
        var top = at + new Vector3(0, 0.14f, 0);
        var bottom = at + new Vector3(0, -0.3f, 0);
        var rim = new Vector3[n];
        var turn = random.Range(0f, MathF.PI);
        for (var k = 0; k < n; k++)
        {
            var (sa, ca) = SimMath.SinCos(turn + (2 * MathF.PI * k / n));
            rim[k] = new Vector3(sa, 0, ca) * (radius * random.Range(0.7f, 1.1f));
        }

        for (var k = 0; k < n; k++)
        {
            var a = rim[k];
            var b = rim[(k + 1) % n];
            s.Facet(top, top + a, top + b, bottom, SnowTop);
            s.Facet(top + a, bottom + (a * 0.9f), top + b, at, IceSide);
            s.Facet(top + b, bottom + (a * 0.9f), bottom + (b * 0.9f), at, IceSide);
        }
    }

    private static void Iceberg(MeshSketch s, RandomSource random, Vector3 at, float radius, float height)
    {
        var n = random.Range(6, 9);
        // Rings from below the water to the shoulder, then a peak off centre.
        float[] heights = [-1.5f, height * 0.35f, height * 0.75f];
        float[] widths = [1.05f, 0.85f, 0.45f];
        var rings = new Vector3[heights.Length][];
        var turn = random.Range(0f, MathF.PI);
        for (var r = 0; r < heights.Length; r++)
        {
            rings[r] = new Vector3[n];
            for (var k = 0; k < n; k++)
            {
                var (sa, ca) = SimMath.SinCos(turn + (2 * MathF.PI * (k + (r * 0.5f)) / n));
                var reach = radius * widths[r] * random.Range(0.75f, 1.15f);
                rings[r][k] = at + new Vector3(sa * reach, heights[r] * random.Range(0.85f, 1.1f), ca * reach);
            }
        }

        var peak = at + new Vector3(random.Range(-0.3f, 0.3f) * radius, height, random.Range(-0.3f, 0.3f) * radius);
        var inside = at + new Vector3(0, height * 0.3f, 0);
        for (var r = 0; r < heights.Length - 1; r++)
        {
            var colour = r == 0 ? IceDeep : IceSide;
            for (var k = 0; k < n; k++)
            {
                var a = rings[r][k];
                var b = rings[r][(k + 1) % n];
                var c = rings[r + 1][k];
                var d = rings[r + 1][(k + 1) % n];
                s.Facet(a, b, c, inside, colour);
                s.Facet(b, d, c, inside, r == 1 ? SnowSide : colour);
            }
        }

        var top = rings[^1];
        for (var k = 0; k < n; k++) s.Facet(top[k], top[(k + 1) % n], peak, inside, SnowTop);
    }

    private static void Hill(MeshSketch s, RandomSource random, Vector3 at, float radius, float height)
    {
        const int n = 9;
        float[] heights = [-1f, height * 0.45f, height * 0.85f];
        float[] widths = [1f, 0.7f, 0.35f];
        var rings = new Vector3[heights.Length][];
        for (var r = 0; r < heights.Length; r++)
        {
            rings[r] = new Vector3[n];
            for (var k = 0; k < n; k++)
            {
                var (sa, ca) = SimMath.SinCos(2 * MathF.PI * k / n);
                var reach = radius * widths[r] * random.Range(0.85f, 1.1f);
                rings[r][k] = at + new Vector3(sa * reach, heights[r], ca * reach * 0.7f);
            }
        }

        var peak = at + new Vector3(0, height, 0);
        var inside = at + new Vector3(0, height * 0.2f, 0);
        for (var r = 0; r < heights.Length - 1; r++)
        {
            for (var k = 0; k < n; k++)
            {
                var a = rings[r][k];
                var b = rings[r][(k + 1) % n];
                var c = rings[r + 1][k];
                var d = rings[r + 1][(k + 1) % n];
                s.Facet(a, b, c, inside, r == 0 ? SnowSide : SnowTop);
                s.Facet(b, d, c, inside, SnowTop);
            }
        }

        var top = rings[^1];
        for (var k = 0; k < n; k++) s.Facet(top[k], top[(k + 1) % n], peak, inside, SnowTop);
    }
}
