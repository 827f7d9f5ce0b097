using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Frostline.Engine;

/// <summary>
/// GPU copies of the model's meshes and textures, made on first draw and refreshed when their version
/// changes. Dynamic meshes keep their buffers and update them in place, doubling them when they outgrow
/// them (raylib's buffer update cannot grow a buffer). Raylib indices are 16-bit, so bigger meshes are
/// split into parts. Entries unused for a while are freed; the CPU data stays, so they can come back.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int MaxPartVertices = 65535;
    private const int EvictAfterFrames = 900;

    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> evictMeshes = [];
    private readonly List<Texture2D> evictTextures = [];
    private int[] remap = [];
    private int frame;

    public int UploadsThisFrame { get; private set; }

    public void BeginFrame()
    {
        frame++;
        UploadsThisFrame = 0;
        if (frame % 120 != 0) return;
        foreach (var (m, g) in meshes)
        {
            if (frame - g.LastUsed > EvictAfterFrames) evictMeshes.Add(m);
        }

        foreach (var m in evictMeshes)
        {
            meshes[m].Free();
            meshes.Remove(m);
        }

        evictMeshes.Clear();
        foreach (var (t, g) in textures)
        {
            if (frame - g.LastUsed > EvictAfterFrames) evictTextures.Add(t);
        }

        foreach (var t in evictTextures)
        {
            Raylib.UnloadTexture(textures[t].Texture);
            textures.Remove(t);
        }

        evictTextures.Clear();
    }

    /// <summary>The GPU parts of one submesh, uploaded or refreshed as needed.</summary>
    public List<RlMesh> PartsOf(Mesh mesh, int submesh)
    {
        if (!meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh();
            meshes[mesh] = g;
        }

        g.LastUsed = frame;
        if (g.Version != mesh.Version || !g.Uploaded)
        {
            Upload(mesh, g);
            g.Version = mesh.Version;
            g.Uploaded = true;
            UploadsThisFrame++;
        }

        return submesh < g.Parts.Count ? g.Parts[submesh] : EmptyParts;
    }

    private static readonly List<RlMesh> EmptyParts = [];

    private void Upload(Mesh mesh, GpuMesh g)
    {
        var count = mesh.VertexCount;
        var fast = mesh.SubMeshCount == 1 && count <= MaxPartVertices;
        if (fast && mesh.IsDynamic && g.Parts.Count == 1 && g.Parts[0].Count == 1)
        {
            var indices = mesh.GetTriangles(0);
            if (count <= g.VertexCapacity && indices.Length <= g.IndexCapacity)
            {
                var part = g.Parts[0][0];
                Fill(ref part, mesh, indices, null, count);
                UpdateBuffers(part, count, indices.Length);
                part.VertexCount = count;
                part.TriangleCount = indices.Length / 3;
                g.Parts[0][0] = part;
                return;
            }
        }

        var oldVertices = g.VertexCapacity;
        var oldIndices = g.IndexCapacity;
        g.Free();
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var parts = new List<RlMesh>();
            g.Parts.Add(parts);
            var tris = mesh.GetTriangles(s);
            if (tris.Length == 0) continue;
            if (fast)
            {
                var vcap = mesh.IsDynamic ? Grow(oldVertices, count, MaxPartVertices) : count;
                var icap = mesh.IsDynamic ? Grow(oldIndices, tris.Length, int.MaxValue) : tris.Length;
                parts.Add(NewPart(mesh, tris, null, count, vcap, icap, mesh.IsDynamic));
                g.VertexCapacity = vcap;
                g.IndexCapacity = icap;
                continue;
            }

            SplitInto(parts, mesh, tris);
        }
    }

    private static int Grow(int current, int needed, int limit) => Mesh.GrowCapacity(current, needed, limit);

    // Compacts the vertices each run of triangles uses, starting a new part before 16-bit indices run out.
    private void SplitInto(List<RlMesh> parts, Mesh mesh, int[] tris)
    {
        if (remap.Length < mesh.VertexCount) remap = new int[mesh.VertexCount];
        Array.Fill(remap, -1, 0, mesh.VertexCount);
        var used = new List<int>();
        var local = new List<int>();
        for (var i = 0; i < tris.Length; i += 3)
        {
            if (used.Count + 3 > MaxPartVertices)
            {
                Flush();
            }

            for (var k = 0; k < 3; k++)
            {
                var v = tris[i + k];
                if (remap[v] < 0)
                {
                    remap[v] = used.Count;
                    used.Add(v);
                }

                local.Add(remap[v]);
            }
        }

        Flush();

        void Flush()
        {
            if (local.Count == 0) return;
            var map = used.ToArray();
            parts.Add(NewPart(mesh, [.. local], map, map.Length, map.Length, local.Count, false));
            foreach (var v in used) remap[v] = -1;
            used.Clear();
            local.Clear();
        }
    }

    private static RlMesh NewPart(Mesh mesh, int[] indices, int[]? map, int count, int vertexCapacity, int indexCapacity, bool dynamic)
    {
        var part = new RlMesh(vertexCapacity, (indexCapacity + 2) / 3);
        part.AllocVertices();
        part.AllocNormals();
        part.AllocTexCoords();
        part.AllocColors();
        part.AllocIndices();
        // Unused capacity is zeroed so no stray triangle is ever drawn from it.
        new Span<float>(part.Vertices, vertexCapacity * 3).Clear();
        new Span<ushort>(part.Indices, part.TriangleCount * 3).Clear();
        Fill(ref part, mesh, indices, map, count);
        var drawTriangles = indices.Length / 3;
        Raylib.UploadMesh(ref part, dynamic);
        part.VertexCount = count;
        part.TriangleCount = drawTriangles;
        return part;
    }

    private static void Fill(ref RlMesh part, Mesh mesh, int[] indices, int[]? map, int count)
    {
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var hasNormals = normals.Length == positions.Length;
        var hasUvs = uvs.Length == positions.Length;
        var hasColors = colors.Length == positions.Length;
        var v = part.Vertices;
        var n = part.Normals;
        var t = part.TexCoords;
        var c = part.Colors;
        for (var i = 0; i < count; i++)
        {
            var src = map == null ? i : map[i];
            var p = positions[src];
            v[i * 3] = p.X;
            v[i * 3 + 1] = p.Y;
            v[i * 3 + 2] = p.Z;
            var nn = hasNormals ? normals[src] : Vector3.UnitY;
            n[i * 3] = nn.X;
            n[i * 3 + 1] = nn.Y;
            n[i * 3 + 2] = nn.Z;
            var uv = hasUvs ? uvs[src] : Vector2.Zero;
            t[i * 2] = uv.X;
            t[i * 2 + 1] = uv.Y;
            if (hasColors)
            {
                var (r, g, b, a) = colors[src].ToBytes();
                c[i * 4] = r;
                c[i * 4 + 1] = g;
                c[i * 4 + 2] = b;
                c[i * 4 + 3] = a;
            }
            else
            {
                *(uint*)(c + i * 4) = 0xFFFFFFFFu;
            }
        }

        var ix = part.Indices;
        for (var i = 0; i < indices.Length; i++) ix[i] = (ushort)indices[i];
    }

    private static void UpdateBuffers(RlMesh part, int vertexCount, int indexCount)
    {
        Raylib.UpdateMeshBuffer(part, 0, part.Vertices, vertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(part, 1, part.TexCoords, vertexCount * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(part, 2, part.Normals, vertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(part, 3, part.Colors, vertexCount * 4, 0);
        Raylib.UpdateMeshBuffer(part, 6, part.Indices, indexCount * sizeof(ushort), 0);
    }

    // ------------------------------------------------------------ textures

    public RlTexture TextureOf(Texture? texture, RlTexture fallback)
    {
        switch (texture)
        {
            case Texture2D t:
            {
                if (!textures.TryGetValue(t, out var g))
                {
                    g = new GpuTexture { Version = -1 };
                    textures[t] = g;
                }

                g.LastUsed = frame;
                if (g.Version != t.Version || g.Texture.Width != t.Width || g.Texture.Height != t.Height || g.Filter != t.Filter)
                {
                    Upload(t, g);
                    UploadsThisFrame++;
                }

                return g.Texture;
            }
            case RenderTexture r:
                return TargetOf(r).Texture;
            default:
                return fallback;
        }
    }

    private static void Upload(Texture2D t, GpuTexture g)
    {
        fixed (Rgba32* p = t.Pixels)
        {
            if (g.Texture.Id != 0 && g.Texture.Width == t.Width && g.Texture.Height == t.Height)
            {
                Rlgl.UpdateTexture(g.Texture.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
                var id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                g.Texture = new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }

        Raylib.SetTextureFilter(g.Texture, t.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(g.Texture, TextureWrap.Clamp);
        g.Filter = t.Filter;
        g.Version = t.Version;
    }

    public RenderTexture2D TargetOf(RenderTexture r)
    {
        if (targets.TryGetValue(r, out var rt) && rt.Texture.Width == r.Width && rt.Texture.Height == r.Height) return rt;
        if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
        rt = Raylib.LoadRenderTexture(r.Width, r.Height);
        Raylib.SetTextureFilter(rt.Texture, r.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        targets[r] = rt;
        return rt;
    }

    public void Release(RenderTexture r)
    {
        if (targets.Remove(r, out var rt)) Raylib.UnloadRenderTexture(rt);
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) g.Free();
        meshes.Clear();
        foreach (var g in textures.Values) Raylib.UnloadTexture(g.Texture);
        textures.Clear();
        foreach (var rt in targets.Values) Raylib.UnloadRenderTexture(rt);
        targets.Clear();
    }

    private sealed class GpuMesh
    {
        public readonly List<List<RlMesh>> Parts = [];
        public int Version = -1;
        public bool Uploaded;
        public int LastUsed;
        public int VertexCapacity;
        public int IndexCapacity;

        public void Free()
        {
            foreach (var list in Parts)
            {
                foreach (var p in list) Raylib.UnloadMesh(p);
            }

            Parts.Clear();
            Uploaded = false;
            VertexCapacity = 0;
            IndexCapacity = 0;
        }
    }

    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public int Version;
        public int LastUsed;
        public TextureFilter Filter;
    }
}
