using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frostline.Engine;

namespace Frostline.Bench;

/// <summary>
/// An ice trail's per-frame rebuild: a 2,000-point tube of 4 sides (8,000 vertices, 47,988 indices) laid out
/// ring by ring, handed to the mesh through its span setters, normals recalculated. The trail grows at its
/// head, so each rebuild widens the newest rings as the game does; the mesh then sums again only the faces
/// near the head. <see cref="FromNothing"/> is the same rebuild with nothing kept between rebuilds.
/// </summary>
[MemoryDiagnoser]
public class MeshRebuildBenchmark
{
    private const int Points = 2000;
    private const int Sides = 4;

    private readonly Vector3[] points = new Vector3[Points];
    private readonly float[] widths = new float[Points];
    private readonly Vector2[] ring = new Vector2[Sides];
    private readonly Vector3[] vertices = new Vector3[Points * Sides];
    private readonly int[] indices = new int[6 * Points * Sides - 12];
    private readonly Mesh mesh = new("ice trail") { IsDynamic = true };
    private readonly Mesh headMesh = new("ice trail head") { IsDynamic = true };
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Points; i++)
        {
            points[i] = new Vector3(MathF.Sin(i * 0.01f) * 4, 0, i * 0.1f);
            widths[i] = 1;
        }

        for (var k = 0; k < Sides; k++)
        {
            var (s, c) = MathF.SinCos(MathF.PI / 2 + MathF.Tau * k / Sides);
            ring[k] = new Vector2(c, s * 0.2f);
        }

        Rebuild();
        headMesh.SetVertices(vertices);
        headMesh.SetTriangles(indices, 0);
        headMesh.RecalculateNormals();
    }

    /// <summary>Laying out the rings and indices, then the mesh setters and normals: the whole rebuild.</summary>
    [Benchmark]
    public Mesh Rebuild()
    {
        // The newest points are still widening.
        frame++;
        for (var i = Points - 20; i < Points; i++) widths[i] = 0.5f + 0.5f * MathF.Abs(MathF.Sin((frame + i) * 0.05f));
        for (var i = 0; i < Points; i++)
        {
            var p = points[i];
            var w = widths[i];
            for (var k = 0; k < Sides; k++) vertices[i * Sides + k] = new Vector3(p.X + ring[k].X * w, p.Y + ring[k].Y * w, p.Z);
        }

        var at = 0;
        for (var i = 0; i + 1 < Points; i++)
        {
            for (var k = 0; k < Sides; k++)
            {
                int a = i * Sides + k, b = i * Sides + (k + 1) % Sides;
                indices[at++] = a;
                indices[at++] = b;
                indices[at++] = a + Sides;
                indices[at++] = b;
                indices[at++] = b + Sides;
                indices[at++] = a + Sides;
            }
        }

        var last = (Points - 1) * Sides;
        for (var k = 1; k + 1 < Sides; k++)
        {
            indices[at++] = 0;
            indices[at++] = k + 1;
            indices[at++] = k;
        }

        for (var k = 1; k + 1 < Sides; k++)
        {
            indices[at++] = last;
            indices[at++] = last + k;
            indices[at++] = last + k + 1;
        }

        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices.AsSpan(0, at), 0);
        mesh.RecalculateNormals();
        _ = mesh.Bounds; // the frame plan culls with it
        return mesh;
    }

    /// <summary>
    /// The same rebuild as a caller that knows what changed does it (as the game's trail does): only the widening
    /// rings are laid out again, the indices stay, and the setters are told how much the mesh holds already.
    /// </summary>
    [Benchmark]
    public Mesh RebuildHead()
    {
        frame++;
        const int First = Points - 20;
        for (var i = First; i < Points; i++)
        {
            widths[i] = 0.5f + 0.5f * MathF.Abs(MathF.Sin((frame + i) * 0.05f));
            var p = points[i];
            var w = widths[i];
            for (var k = 0; k < Sides; k++) vertices[i * Sides + k] = new Vector3(p.X + ring[k].X * w, p.Y + ring[k].Y * w, p.Z);
        }

        headMesh.SetVertices(vertices, First * Sides);
        headMesh.SetTriangles(indices, 0, indices.Length);
        headMesh.RecalculateNormals();
        _ = headMesh.Bounds;
        return headMesh;
    }

    /// <summary>The rebuild into a fresh mesh each time: every normal summed from nothing.</summary>
    [Benchmark]
    public Mesh FromNothing()
    {
        var fresh = new Mesh("fresh");
        fresh.SetVertices(vertices);
        fresh.SetTriangles(indices, 0);
        fresh.RecalculateNormals();
        _ = fresh.Bounds;
        return fresh;
    }

    /// <summary>The mesh's own share: copying into its buffers, index checks, change ranges and normals.</summary>
    [Benchmark]
    public Mesh SettersAndNormals()
    {
        frame++;
        vertices[^1].X = frame * 1e-3f;
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateNormals();
        return mesh;
    }
}
