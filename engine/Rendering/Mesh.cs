using System.Numerics;

namespace Frostline.Engine;

/// <summary>
/// Triangles for drawing. The mesh keeps the arrays it is given (no copies): after changing one in place,
/// assign it again or call <see cref="MarkChanged"/> so the next frame uploads it. Triangles are clockwise
/// when seen from their front (the world is left-handed), so a face's normal is cross(b − a, c − a).
/// A mesh may hold several submeshes, one per material slot of its renderer.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color[] colors = [];
    private int[][] submeshes = [[]];
    private Bounds bounds;
    private bool boundsStale;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Raised by every change; the backend re-uploads a mesh whose version it has not seen.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// A mesh rebuilt often (trails): its GPU buffers are updated in place and grow by doubling,
    /// instead of being recreated on each change.
    /// </summary>
    public bool IsDynamic { get; set; }

    public void MarkDynamic() => IsDynamic = true;

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            boundsStale = true;
            Changed();
        }
    }

    /// <summary>One per vertex, or empty (the backend then uses up-facing normals).</summary>
    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? []; Changed(); }
    }

    /// <summary>One per vertex, or empty.</summary>
    public Vector2[] Uvs
    {
        get => uvs;
        set { uvs = value ?? []; Changed(); }
    }

    /// <summary>One per vertex, or empty (white).</summary>
    public Color[] Colors
    {
        get => colors;
        set { colors = value ?? []; Changed(); }
    }

    public int SubMeshCount
    {
        get => submeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            if (value == submeshes.Length) return;
            var resized = new int[value][];
            for (var i = 0; i < value; i++) resized[i] = i < submeshes.Length ? submeshes[i] : [];
            submeshes = resized;
            Changed();
        }
    }

    /// <summary>
    /// The indices of all submeshes, three per triangle. Setting them makes a single submesh.
    /// </summary>
    /// <exception cref="ArgumentException">An index is negative or not below <see cref="VertexCount"/>, or the count is not a multiple of 3.</exception>
    public int[] Triangles
    {
        get
        {
            if (submeshes.Length == 1) return submeshes[0];
            var all = new int[TotalIndexCount];
            var at = 0;
            foreach (var s in submeshes)
            {
                s.CopyTo(all, at);
                at += s.Length;
            }

            return all;
        }
        set
        {
            var tris = value ?? [];
            Check(tris);
            submeshes = [tris];
            Changed();
        }
    }

    public int TotalIndexCount
    {
        get
        {
            var n = 0;
            foreach (var s in submeshes) n += s.Length;
            return n;
        }
    }

    public int[] GetTriangles(int submesh) => submeshes[submesh];

    /// <exception cref="ArgumentException">As for <see cref="Triangles"/>.</exception>
    public void SetTriangles(int[] triangles, int submesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(submesh);
        var tris = triangles ?? [];
        Check(tris);
        if (submesh >= submeshes.Length) SubMeshCount = submesh + 1;
        submeshes[submesh] = tris;
        Changed();
    }

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsStale) RecalculateBounds();
            return bounds;
        }
        set
        {
            bounds = value;
            boundsStale = false;
        }
    }

    public void RecalculateBounds()
    {
        boundsStale = false;
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }

        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var n = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(n);
        foreach (var tris in submeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }

        for (var i = 0; i < n.Length; i++)
        {
            var l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }

        Normals = n;
    }

    /// <summary>Empties the mesh; it stays dynamic if it was.</summary>
    public void Clear()
    {
        vertices = [];
        normals = [];
        uvs = [];
        colors = [];
        submeshes = [[]];
        bounds = default;
        boundsStale = false;
        Changed();
    }

    /// <summary>Tells the mesh its arrays were edited in place.</summary>
    public void MarkChanged()
    {
        boundsStale = true;
        Changed();
    }

    private void Changed() => Version++;

    /// <summary>
    /// The buffer size for a dynamic mesh that now needs <paramref name="needed"/> elements: the current size
    /// while it fits, else doubled until it does (the backend cannot grow a GPU buffer in place).
    /// </summary>
    internal static int GrowCapacity(int current, int needed, int limit = int.MaxValue)
    {
        if (needed <= current) return current;
        var cap = Math.Max(16, current);
        while (cap < needed) cap = cap > int.MaxValue / 2 ? int.MaxValue : cap * 2;
        return Math.Min(cap, Math.Max(needed, limit));
    }

    private void Check(int[] tris)
    {
        if (tris.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': {tris.Length} indices is not a whole number of triangles.");
        var count = vertices.Length;
        foreach (var i in tris)
        {
            if ((uint)i >= (uint)count)
                throw new ArgumentException($"Mesh '{Name}': index {i} is outside its {count} vertices.");
        }
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TotalIndexCount / 3} triangles)";
}
