/*
 * Turns meshes, textures and render textures into raylib objects and keeps them between frames.
 * BeginFrame advances the frame counter that PartsOf and TextureOf stamp on the entries they hand
 * out, and its periodic scan frees those whose stamp is old. PartsOf compares versions, checks the
 * indices, then either updates one dynamic part in place or rebuilds the mesh through NewPart,
 * with SplitInto cutting up what does not fit a single part. Render targets stay outside the scan
 * and live until Release, a size change or Dispose. The calls reach OpenGL, so the window's
 * context must be current.
 */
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
    /// <summary>
    /// With 65535 vertices the highest index is 65534, which still fits a 16-bit index.
    /// </summary>
    private const int MaxPartVertices = 65535;
    /// <summary>
    /// Counted in BeginFrame calls, not seconds. The scan runs on multiples of 120: an entry last
    /// used at frame 100 survives frame 960 (860 frames idle) and goes at frame 1080 (980 idle).
    /// </summary>
    private const int EvictAfterFrames = 900;

    /// <summary>
    /// Keyed by object identity, so editing a mesh's contents does not lose its entry; the version
    /// tells whether the copy is stale.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Entries already stripped of their GPU buffers, waiting for reuse by PartsOf.
    /// </summary>
    private readonly Stack<GpuMesh> freeMeshes = new();
    private readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> evictMeshes = [];
    private readonly List<Texture2D> evictTextures = [];
    /// <summary>
    /// Scratch for SplitInto: mesh vertex number to its number in the part being built, or -1 when
    /// that part lacks it. Flush relies on it too, so the two must agree on when it is reset.
    /// </summary>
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

        // Removal is a second pass over the collected keys, so the dictionary is not changed while
        // it is being enumerated.
        foreach (var m in evictMeshes)
        {
            // Kept for the next mesh that comes along (the next level's ice trails), lists and all.
            var g = meshes[m];
            g.Free();
            // A recycled entry must not match its next mesh's version by chance; Free has also
            // cleared Uploaded, and either one forces an upload.
            g.Version = -1;
            freeMeshes.Push(g);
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
            g = freeMeshes.Count > 0 ? freeMeshes.Pop() : new GpuMesh();
            meshes[mesh] = g;
        }

        g.LastUsed = frame;
        if (g.Version != mesh.Version || !g.Uploaded)
        {
            if (!IndicesFit(mesh))
            {
                // Triangles left pointing past shrunk vertices would read outside the GPU buffers.
                g.Free();
                // Recording the version for a rejected mesh avoids repeating the index scan on
                // each draw; the next version is checked afresh. As Parts is now empty, that
                // upload takes the full path and does not need the changes dropped here.
                g.Version = mesh.Version;
                g.Uploaded = true;
                mesh.TakeChanges();
                return EmptyParts;
            }

            Upload(mesh, g);
            g.Version = mesh.Version;
            g.Uploaded = true;
            UploadsThisFrame++;
        }

        return submesh < g.Parts.Count ? g.Parts[submesh] : EmptyParts;
    }

    /// <summary>
    /// Shared by all cache instances as the "nothing to draw" answer, so it must stay empty.
    /// </summary>
    private static readonly List<RlMesh> EmptyParts = [];

    /// <summary>
    /// Checks triangle indices against the current vertex count: with 10 vertices, 0 to 9 pass,
    /// while 10 or -1 rejects the whole mesh, not just that submesh.
    /// </summary>
    private static bool IndicesFit(Mesh mesh)
    {
        var last = mesh.VertexCount - 1;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangleData(s);
            if (tris.Length > 0 && tris.IndexOfAnyExceptInRange(0, last) >= 0) return false;
        }

        return true;
    }

    private void Upload(Mesh mesh, GpuMesh g)
    {
        var count = mesh.VertexCount;
        // One submesh whose vertices fit 16-bit indices maps to one part with the mesh's own
        // numbering, so no remapping is needed. That is also what makes updating a range in place
        // possible.
        var fast = mesh.SubMeshCount == 1 && count <= MaxPartVertices;
        var (changedVertices, changedIndices) = mesh.TakeChanges();
        var layout = Layout.Of(mesh);
        if (fast && mesh.IsDynamic && g.Parts.Count == 1 && g.Parts[0].Count == 1)
        {
            // Both capacities must suffice, since the part's CPU arrays and GPU buffers were
            // allocated to them; otherwise control falls through to the full upload below.
            var indices = mesh.GetTriangleData(0);
            if (count <= g.VertexCapacity && indices.Length <= g.IndexCapacity)
            {
                // Only what changed goes up; an attribute that appeared or vanished goes up whole.
                if (layout != g.Layout) changedVertices = new ChangedRange(0, count);
                var part = g.Parts[0][0];
                var v = changedVertices.Within(count);
                var i = changedIndices.Within(indices.Length);
                if (!v.IsEmpty)
                {
                    FillVertices(ref part, mesh, null, v.From, v.To);
                    UpdateVertexBuffers(part, v.From, v.To);
                }

                if (!i.IsEmpty)
                {
                    FillIndices(ref part, indices, i.From, i.To);
                    // Slot 6 is the index buffer. The pointer advances in indices but size and
                    // offset are in bytes: indices 6 to 9 (end excluded) send 6 bytes at offset
                    // 12.
                    Raylib.UpdateMeshBuffer(part, 6, part.Indices + i.From, (i.To - i.From) * sizeof(ushort), i.From * sizeof(ushort));
                }

                // The counts limit what is drawn, so after a mesh shrinks, the old data beyond
                // them stays in the buffers undrawn.
                part.VertexCount = count;
                part.TriangleCount = indices.Length / 3;
                // The part is a struct copied out of the list, so the new counts are lost unless
                // it is written back.
                g.Parts[0][0] = part;
                g.Layout = layout;
                return;
            }
        }

        // Read before Free, which sets both to zero; Grow needs the old sizes to enlarge from.
        var oldVertices = g.VertexCapacity;
        var oldIndices = g.IndexCapacity;
        g.Free();
        g.Layout = layout;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var parts = g.NewPartList();
            g.Parts.Add(parts);
            var tris = mesh.GetTriangleData(s);
            if (tris.Length == 0) continue;
            if (fast)
            {
                // A dynamic mesh gets spare room so later growth can stay on the in-place path; a
                // static one gets exactly what it uses.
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
    private void SplitInto(List<RlMesh> parts, Mesh mesh, ReadOnlySpan<int> tris)
    {
        if (remap.Length < mesh.VertexCount) remap = new int[mesh.VertexCount];
        Array.Fill(remap, -1, 0, mesh.VertexCount);
        var used = new List<int>();
        var local = new List<int>();
        for (var i = 0; i < tris.Length; i += 3)
        {
            // A triangle may add three new vertices, so the room is checked before it starts and
            // it is never cut in two. At 65532 used vertices it still fits (65535); at 65533 a new
            // part begins.
            if (used.Count + 3 > MaxPartVertices) Flush(parts, mesh, used, local);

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

        Flush(parts, mesh, used, local);
    }

    private void Flush(List<RlMesh> parts, Mesh mesh, List<int> used, List<int> local)
    {
        if (local.Count == 0) return;
        var map = used.ToArray();
        parts.Add(NewPart(mesh, [.. local], map, map.Length, map.Length, local.Count, false));
        // Resets just the entries this part touched, which is cheaper than refilling the array for
        // the whole mesh and lets the next part number from zero.
        foreach (var v in used) remap[v] = -1;
        used.Clear();
        local.Clear();
    }

    private static RlMesh NewPart(Mesh mesh, ReadOnlySpan<int> indices, int[]? map, int count, int vertexCapacity, int indexCapacity, bool dynamic)
    {
        // Raylib counts triangles, so the index capacity is rounded up: 7 indices reserve 3
        // triangles, or 9 indices.
        var part = new RlMesh(vertexCapacity, (indexCapacity + 2) / 3);
        part.AllocVertices();
        part.AllocNormals();
        part.AllocTexCoords();
        part.AllocColors();
        part.AllocIndices();
        // Unused capacity is zeroed so no stray triangle is ever drawn from it.
        new Span<float>(part.Vertices, vertexCapacity * 3).Clear();
        new Span<ushort>(part.Indices, part.TriangleCount * 3).Clear();
        FillVertices(ref part, mesh, map, 0, count);
        FillIndices(ref part, indices, 0, indices.Length);
        var drawTriangles = indices.Length / 3;
        // UploadMesh sizes the GPU buffers from the part's counts, which still hold the full
        // capacity here. Lowering them to the drawn amounts before this call would leave no spare
        // room on the GPU.
        Raylib.UploadMesh(ref part, dynamic);
        part.VertexCount = count;
        part.TriangleCount = drawTriangles;
        return part;
    }

    // Writes vertices [from, to) of the part (through the map when the part is a compacted piece of the mesh).
    private static void FillVertices(ref RlMesh part, Mesh mesh, int[]? map, int from, int to)
    {
        var positions = mesh.VertexData;
        var normals = mesh.NormalData;
        var uvs = mesh.UvData;
        var colors = mesh.ColorData;
        // The spans end at to, so slices starting at from cover just the requested range. Missing
        // normals become straight up, missing texture coordinates zero and missing colours white.
        var v = new Span<Vector3>(part.Vertices, to);
        var n = new Span<Vector3>(part.Normals, to);
        var t = new Span<Vector2>(part.TexCoords, to);
        var c = new Span<uint>(part.Colors, to);
        if (map == null)
        {
            positions[from..to].CopyTo(v[from..]);
            if (normals.IsEmpty) n[from..].Fill(Vector3.UnitY);
            else normals[from..to].CopyTo(n[from..]);
            if (uvs.IsEmpty) t[from..].Clear();
            else uvs[from..to].CopyTo(t[from..]);
        }
        else
        {
            for (var i = from; i < to; i++)
            {
                var src = map[i];
                v[i] = positions[src];
                n[i] = normals.IsEmpty ? Vector3.UnitY : normals[src];
                t[i] = uvs.IsEmpty ? Vector2.Zero : uvs[src];
            }
        }

        if (colors.IsEmpty)
        {
            c[from..].Fill(0xFFFFFFFFu);
            return;
        }

        var bytes = (byte*)part.Colors;
        for (var i = from; i < to; i++)
        {
            var (r, gr, b, a) = colors[map == null ? i : map[i]].ToBytes();
            var at = bytes + i * 4;
            at[0] = r;
            at[1] = gr;
            at[2] = b;
            at[3] = a;
        }
    }

    private static void FillIndices(ref RlMesh part, ReadOnlySpan<int> indices, int from, int to)
    {
        var ix = part.Indices;
        // The narrowing cast loses nothing: IndicesFit has bounded the indices of an unsplit mesh,
        // and split parts carry renumbered ones.
        for (var i = from; i < to; i++) ix[i] = (ushort)indices[i];
    }

    /// <summary>
    /// Sends [from, to) of the four attributes; FillVertices must have written that range first.
    /// Pointers advance in elements, sizes and offsets in bytes: vertices 10 to 12 send 24 bytes of
    /// positions at offset 120, and 8 bytes of colours at offset 40.
    /// </summary>
    private static void UpdateVertexBuffers(RlMesh part, int from, int to)
    {
        var n = to - from;
        Raylib.UpdateMeshBuffer(part, 0, part.Vertices + from * 3, n * 3 * sizeof(float), from * 3 * sizeof(float));
        Raylib.UpdateMeshBuffer(part, 1, part.TexCoords + from * 2, n * 2 * sizeof(float), from * 2 * sizeof(float));
        Raylib.UpdateMeshBuffer(part, 2, part.Normals + from * 3, n * 3 * sizeof(float), from * 3 * sizeof(float));
        Raylib.UpdateMeshBuffer(part, 3, part.Colors + from * 4, n * 4, from * 4);
    }

    /// <summary>Which optional attributes a mesh has; a change of them re-sends every vertex.</summary>
    private readonly record struct Layout(bool Normals, bool Uvs, bool Colors)
    {
        public static Layout Of(Mesh m) => new(!m.NormalData.IsEmpty, !m.UvData.IsEmpty, !m.ColorData.IsEmpty);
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
                // A changed filter also counts as stale, and goes through the same upload as
                // changed pixels.
                if (g.Version != t.Version || g.Texture.Width != t.Width || g.Texture.Height != t.Height || g.Filter != t.Filter)
                {
                    Upload(t, g);
                    UploadsThisFrame++;
                }

                return g.Texture;
            }
            case RenderTexture r:
                return TargetOf(r).Texture;
            // Null lands here too, so an untextured draw gets the caller's fallback.
            default:
                return fallback;
        }
    }

    private static void Upload(Texture2D t, GpuTexture g)
    {
        fixed (Rgba32* p = t.Pixels)
        {
            // At an unchanged size the pixels are replaced under the same texture id; a new size
            // needs a new texture, and the old id is then no longer valid.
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
        // On a miss rt is the default with Id 0 and there is nothing to unload; a nonzero Id means
        // the cached target has the wrong size. Its picture goes with it, so the new target must
        // be drawn again.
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
        foreach (var g in meshes.Values) g.Free(keepLists: false);
        meshes.Clear();
        // These entries gave up their GPU buffers when they were evicted, so dropping the
        // references is enough.
        freeMeshes.Clear();
        foreach (var g in textures.Values) Raylib.UnloadTexture(g.Texture);
        textures.Clear();
        foreach (var rt in targets.Values) Raylib.UnloadRenderTexture(rt);
        targets.Clear();
    }

    private sealed class GpuMesh
    {
        /// <summary>
        /// Outer index is the submesh, inner the 16-bit part; a submesh without triangles keeps an
        /// empty list so the numbering holds.
        /// </summary>
        public readonly List<List<RlMesh>> Parts = [];
        public int Version = -1;
        public bool Uploaded;
        public int LastUsed;
        public int VertexCapacity;
        public int IndexCapacity;
        public Layout Layout;

        // Lists of parts kept from a full upload for the next one: a dynamic mesh that empties and fills
        // again (a trail) is uploaded whole each time, and a new list there is garbage every few frames.
        private readonly List<List<RlMesh>> spare = [];

        public List<RlMesh> NewPartList()
        {
            if (spare.Count == 0) return [];
            var list = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            return list;
        }

        /// <summary>
        /// Unloads the parts and zeroes the capacities but leaves Version alone; the cleared
        /// Uploaded flag is what makes PartsOf upload again. Lists are emptied before they become
        /// spare, so NewPartList can hand them out as new.
        /// </summary>
        public void Free(bool keepLists = true)
        {
            foreach (var list in Parts)
            {
                foreach (var p in list) Raylib.UnloadMesh(p);
                list.Clear();
                if (keepLists) spare.Add(list);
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
