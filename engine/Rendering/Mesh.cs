using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Frostline.Engine;

/// <summary>
/// Triangles for drawing. Triangles are clockwise when seen from their front (the world is left-handed), so a
/// face's normal is cross(b − a, c − a). A mesh may hold several submeshes, one per material slot of its renderer.
/// <para>
/// Two ways to fill it. Authored meshes assign arrays (<see cref="Vertices"/>, <see cref="Triangles"/>, …),
/// which the mesh keeps without copying; after editing one in place call <see cref="MarkChanged"/>. Meshes
/// rebuilt every frame (ice trails) use the span setters (<see cref="SetVertices"/>, <see cref="SetTriangles"/>,
/// <see cref="RecalculateNormals"/>), which copy into buffers the mesh keeps and only grows, so a rebuild
/// allocates nothing; the mesh also notes which range really changed, so a dynamic mesh uploads only that.
/// </para>
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color[] colors = [];
    private int vertexCount, normalCount, uvCount, colorCount;
    private SubMesh[] submeshes = [new()];
    private Bounds bounds;
    private bool boundsStale;
    private ChangedRange vertexChanges, indexChanges;

    // Normals kept between rebuilds (see RecalculateNormals): the sums of faces [0, settledFaces), which
    // reference vertices up to settledTop, and a scratch for the other faces, all zero between calls.
    private Vector128<float>[] settledSums = [];
    private Vector128<float>[] tailSums = [];
    private int settledFaces;
    private int settledTop = -1;
    private bool settledValid;
    private bool normalsCurrent;
    private int movedSinceSettled = int.MaxValue, reindexedSinceSettled = int.MaxValue;
    private int movedSinceNormals, reindexedSinceNormals;
    private int[] lastTail = [];
    private int lastTailCount;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Raised by every change; the backend re-uploads a mesh whose version it has not seen.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// A mesh rebuilt often (trails): its GPU buffers are kept, grow by doubling and are updated in place over
    /// the range that changed, instead of being recreated on each change.
    /// </summary>
    public bool IsDynamic { get; set; }

    public int VertexCount => vertexCount;

    // ------------------------------------------------------------ authored arrays

    /// <summary>The positions as an array of exactly <see cref="VertexCount"/> (kept, not copied, when set).</summary>
    public Vector3[] Vertices
    {
        get => Exact(ref vertices, vertexCount);
        set
        {
            vertices = value ?? [];
            vertexCount = vertices.Length;
            boundsStale = true;
            ForgetSettled();
            AllVerticesChanged();
        }
    }

    /// <summary>One per vertex, or empty (the backend then uses up-facing normals).</summary>
    public Vector3[] Normals
    {
        get => Exact(ref normals, normalCount);
        set
        {
            normals = value ?? [];
            normalCount = normals.Length;
            normalsCurrent = false;
            AllVerticesChanged();
        }
    }

    /// <summary>One per vertex, or empty.</summary>
    public Vector2[] Uvs
    {
        get => Exact(ref uvs, uvCount);
        set
        {
            uvs = value ?? [];
            uvCount = uvs.Length;
            AllVerticesChanged();
        }
    }

    /// <summary>One per vertex, or empty (white).</summary>
    public Color[] Colors
    {
        get => Exact(ref colors, colorCount);
        set
        {
            colors = value ?? [];
            colorCount = colors.Length;
            AllVerticesChanged();
        }
    }

    /// <summary>
    /// The indices of all submeshes, three per triangle. Setting them makes a single submesh and keeps the array.
    /// </summary>
    /// <exception cref="ArgumentException">An index is negative or not below <see cref="VertexCount"/>, or the count is not a multiple of 3.</exception>
    public int[] Triangles
    {
        get
        {
            if (submeshes.Length == 1) return GetTriangles(0);
            var all = new int[TotalIndexCount];
            var at = 0;
            foreach (var s in submeshes)
            {
                s.View.CopyTo(all.AsSpan(at));
                at += s.Count;
            }

            return all;
        }
        set
        {
            var tris = value ?? [];
            Check(tris, tris.Length);
            submeshes = [new SubMesh { Indices = tris, Count = tris.Length, CheckedAgainst = vertexCount }];
            ForgetSettled();
            AllIndicesChanged();
        }
    }

    public int SubMeshCount
    {
        get => submeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            if (value == submeshes.Length) return;
            var resized = new SubMesh[value];
            for (var i = 0; i < value; i++) resized[i] = i < submeshes.Length ? submeshes[i] : new SubMesh();
            submeshes = resized;
            ForgetSettled();
            AllIndicesChanged();
        }
    }

    public int TotalIndexCount
    {
        get
        {
            var n = 0;
            foreach (var s in submeshes) n += s.Count;
            return n;
        }
    }

    /// <summary>A submesh's indices as an array of exactly their count.</summary>
    public int[] GetTriangles(int submesh)
    {
        var s = submeshes[submesh];
        return Exact(ref s.Indices, s.Count);
    }

    // ------------------------------------------------------------ rebuilt in place

    /// <summary>The positions, without copying.</summary>
    public ReadOnlySpan<Vector3> VertexData => vertices.AsSpan(0, vertexCount);

    /// <summary>The normals, one per vertex or empty.</summary>
    public ReadOnlySpan<Vector3> NormalData => normalCount == vertexCount ? normals.AsSpan(0, normalCount) : [];

    /// <summary>The uvs, one per vertex or empty.</summary>
    public ReadOnlySpan<Vector2> UvData => uvCount == vertexCount ? uvs.AsSpan(0, uvCount) : [];

    /// <summary>The colours, one per vertex or empty.</summary>
    public ReadOnlySpan<Color> ColorData => colorCount == vertexCount ? colors.AsSpan(0, colorCount) : [];

    public ReadOnlySpan<int> GetTriangleData(int submesh) => submeshes[submesh].View;

    public int GetIndexCount(int submesh) => submeshes[submesh].Count;

    /// <summary>Copies the positions into the mesh's own buffer (grown by doubling, never shrunk).</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions) => SetVertices(positions, 0);

    /// <summary>
    /// As <see cref="SetVertices(ReadOnlySpan{Vector3})"/> for a caller that knows its first <paramref name="keptBefore"/>
    /// positions are the ones the mesh holds already: only the rest is compared and copied.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions, int keptBefore)
    {
        var changedFrom = CopyAfter(positions, ref vertices, ref vertexCount, keptBefore);
        movedSinceSettled = Math.Min(movedSinceSettled, changedFrom);
        movedSinceNormals = Math.Min(movedSinceNormals, changedFrom);
        boundsStale = true;
        VerticesChanged(changedFrom, positions.Length);
    }

    /// <summary>Copies the normals into the mesh's own buffer; give one per vertex, or none.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> values) => SetNormals(values, 0);

    /// <summary>Copies the normals after the first <paramref name="keptBefore"/>, which the mesh holds already.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> values, int keptBefore)
    {
        normalsCurrent = false;
        VerticesChanged(CopyAfter(values, ref normals, ref normalCount, keptBefore), values.Length);
    }

    /// <summary>Copies the uvs into the mesh's own buffer; give one per vertex, or none.</summary>
    public void SetUvs(ReadOnlySpan<Vector2> values) => SetUvs(values, 0);

    /// <summary>Copies the uvs after the first <paramref name="keptBefore"/>, which the mesh holds already.</summary>
    public void SetUvs(ReadOnlySpan<Vector2> values, int keptBefore) => VerticesChanged(CopyAfter(values, ref uvs, ref uvCount, keptBefore), values.Length);

    /// <summary>Copies the colours into the mesh's own buffer; give one per vertex, or none.</summary>
    public void SetColors(ReadOnlySpan<Color> values) => VerticesChanged(CopyAfter(values, ref colors, ref colorCount, 0), values.Length);

    /// <summary>
    /// Makes room for <paramref name="vertexCapacity"/> positions, normals and uvs and for
    /// <paramref name="indexCapacity"/> indices of the first submesh, keeping what the mesh holds, so a mesh
    /// that grows up to them (a trail) allocates once, here, rather than at each doubling on the way.
    /// </summary>
    public void Reserve(int vertexCapacity, int indexCapacity)
    {
        if (vertices.Length < vertexCapacity) vertices = GrowInto(vertices, vertexCount, vertexCapacity);
        if (normals.Length < vertexCapacity) normals = GrowInto(normals, normalCount, vertexCapacity);
        if (uvs.Length < vertexCapacity) uvs = GrowInto(uvs, uvCount, vertexCapacity);
        var s = submeshes[0];
        if (s.Indices.Length < indexCapacity) s.Indices = GrowInto(s.Indices, s.Count, indexCapacity);
    }

    /// <summary>
    /// Copies a submesh's indices into its own buffer, adding submeshes up to it if needed. Set the vertices first:
    /// the indices are checked against the vertices the mesh has now.
    /// </summary>
    /// <exception cref="ArgumentException">As for <see cref="Triangles"/>.</exception>
    public void SetTriangles(ReadOnlySpan<int> triangles, int submesh) => SetTriangles(triangles, submesh, 0);

    /// <summary>
    /// As <see cref="SetTriangles(ReadOnlySpan{int}, int)"/> for a caller that knows its first
    /// <paramref name="keptBefore"/> indices are the ones the submesh holds already: only the rest is compared,
    /// checked and copied.
    /// </summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int submesh, int keptBefore)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(submesh);
        if (submesh >= submeshes.Length) SubMeshCount = submesh + 1;
        var s = submeshes[submesh];
        // A rebuild that keeps most indices (a trail growing at its head) checks only the ones that differ,
        // as long as the vertices have not shrunk since the kept ones were checked.
        var same = SamePrefix(triangles, s.View, keptBefore);
        Check(vertexCount >= s.CheckedAgainst ? triangles[(same - same % 3)..] : triangles, triangles.Length);
        s.CheckedAgainst = vertexCount;
        var changedFrom = Copy(triangles, ref s.Indices, ref s.Count, same);
        reindexedSinceSettled = Math.Min(reindexedSinceSettled, changedFrom);
        reindexedSinceNormals = Math.Min(reindexedSinceNormals, changedFrom);
        if (submeshes.Length > 1) AllIndicesChanged();
        else IndicesChanged(changedFrom, triangles.Length);
    }

    /// <summary>
    /// Smooth normals into the mesh's own buffer: each vertex gets the area-weighted sum of its faces' normals.
    /// A mesh of one submesh rebuilt at one end (a trail growing at its head) keeps the sums of the faces
    /// that have stopped changing, so a rebuild sums only the faces near the change.
    /// </summary>
    public void RecalculateNormals()
    {
        var count = vertexCount;
        foreach (var sub in submeshes) CheckBeforeUse(sub, count);
        if (normals.Length < count) normals = GrowInto(normals, normalCount, GrowCapacity(normals.Length, count));
        if (submeshes.Length == 1) SettledNormals(count);
        else AllNormals(count);
        normalCount = count;
        movedSinceNormals = int.MaxValue;
        reindexedSinceNormals = int.MaxValue;
    }

    private void CheckBeforeUse(SubMesh sub, int count)
    {
        if (sub.CheckedAgainst <= count || sub.Count == 0) return;
        if (sub.View.IndexOfAnyExceptInRange(0, count - 1) >= 0)
            throw new InvalidOperationException($"Mesh '{Name}': its triangles point past its {count} vertices; set the vertices before the triangles.");
        sub.CheckedAgainst = count;
    }

    private void AllNormals(int count)
    {
        settledValid = false;
        Ensure(ref tailSums, count);
        var sums = tailSums.AsSpan(0, count);
        foreach (var sub in submeshes) AddFaces(sub.View, 0, sub.Count / 3, tailSums);
        var changed = new ChangedRange(0, 0);
        for (var v = 0; v < count; v++) Normalize(v, sums[v], ref changed);
        sums.Clear();
        normalsCurrent = true;
        VerticesChanged(changed.From, changed.To);
    }

    private void SettledNormals(int count)
    {
        var tris = submeshes[0].View;
        var faces = tris.Length / 3;
        // The settled sums still hold when none of their faces was re-indexed and none of their vertices moved.
        var reuse = settledValid && normalsCurrent && settledFaces <= faces && settledFaces * 3 <= reindexedSinceSettled
            && settledTop < movedSinceSettled && settledTop < count;
        Ensure(ref settledSums, count);
        Ensure(ref tailSums, count);
        if (!reuse)
        {
            settledSums.AsSpan().Clear();
            settledFaces = 0;
            settledTop = -1;
        }

        // Faces settle while they lie well before this rebuild's change (as far before it as the change reaches
        // past it), so the next rebuild, changing about the same place, leaves them alone.
        var moved = Math.Clamp(movedSinceNormals, 0, count);
        var reindexed = Math.Clamp(reindexedSinceNormals, 0, tris.Length);
        var vertexLimit = 2 * moved - count;
        var indexLimit = 2 * reindexed - tris.Length;
        var firstNew = settledFaces;
        var oldTop = settledTop;
        var f = settledFaces;
        var top = settledTop;
        while (f < faces && 3 * (f + 1) <= indexLimit)
        {
            var highest = Math.Max(tris[3 * f], Math.Max(tris[3 * f + 1], tris[3 * f + 2]));
            if (Math.Max(top, highest) >= vertexLimit) break;
            top = Math.Max(top, highest);
            f++;
        }

        AddFaces(tris, settledFaces, f, settledSums);
        settledFaces = f;
        settledTop = top;
        AddFaces(tris, f, faces, tailSums);

        // Only vertices whose sums could have changed are normalised again.
        var changed = new ChangedRange(0, 0);
        if (!reuse)
        {
            for (var v = 0; v < count; v++) Normalize(v, settledSums[v] + tailSums[v], ref changed);
        }
        else
        {
            // The vertices of the faces summed now, of the faces summed last time (they may have lost one),
            // and every vertex past the settled ones.
            for (var i = 3 * firstNew; i < 3 * faces; i++) Normalize(tris[i], settledSums[tris[i]] + tailSums[tris[i]], ref changed);
            foreach (var v in lastTail.AsSpan(0, lastTailCount))
            {
                if (v < count) Normalize(v, settledSums[v] + tailSums[v], ref changed);
            }

            for (var v = oldTop + 1; v < count; v++) Normalize(v, settledSums[v] + tailSums[v], ref changed);
        }

        for (var i = 3 * f; i < 3 * faces; i++) tailSums[tris[i]] = default;
        lastTailCount = 3 * (faces - f);
        if (lastTail.Length < lastTailCount) lastTail = new int[GrowCapacity(lastTail.Length, lastTailCount)];
        tris[(3 * f)..].CopyTo(lastTail);
        settledValid = true;
        normalsCurrent = true;
        movedSinceSettled = int.MaxValue;
        reindexedSinceSettled = int.MaxValue;
        VerticesChanged(changed.From, changed.To);
    }

    private void Normalize(int v, Vector128<float> sum, ref ChangedRange changed)
    {
        var s = sum.AsVector3();
        var l = s.LengthSquared();
        var n = l > 1e-24f ? s * (1 / MathF.Sqrt(l)) : Vector3.UnitY;
        // An unchanged normal need not be uploaded again.
        if (normals[v] == n) return;
        normals[v] = n;
        changed = changed.Including(v, v + 1);
    }

    private static void Ensure(ref Vector128<float>[] buffer, int count)
    {
        if (buffer.Length < count) buffer = GrowInto(buffer, buffer.Length, GrowCapacity(buffer.Length, count));
    }

    // Adds the normals of faces [from, to) to their vertices' sums. The indices were checked against the
    // vertices, so the loop reads without bounds checks; 16-byte lanes, because a 12-byte vector stored and
    // read again at once (shared vertices) stalls the pipeline.
    private void AddFaces(ReadOnlySpan<int> tris, int from, int to, Vector128<float>[] sums)
    {
        if (from >= to) return;
        ref var p0 = ref MemoryMarshal.GetArrayDataReference(vertices);
        ref var s0 = ref MemoryMarshal.GetArrayDataReference(sums);
        ref var t0 = ref MemoryMarshal.GetReference(tris);
        for (var i = 3 * from; i < 3 * to; i += 3)
        {
            var a = Unsafe.Add(ref t0, i);
            var b = Unsafe.Add(ref t0, i + 1);
            var c = Unsafe.Add(ref t0, i + 2);
            var pa = Unsafe.Add(ref p0, a).AsVector128Unsafe();
            var u = Unsafe.Add(ref p0, b).AsVector128Unsafe() - pa;
            var v = Unsafe.Add(ref p0, c).AsVector128Unsafe() - pa;
            // cross(u, v) = u.yzx·v.zxy − u.zxy·v.yzx (the fourth lane is never read)
            var face = Vector128.Shuffle(u, Vector128.Create(1, 2, 0, 3)) * Vector128.Shuffle(v, Vector128.Create(2, 0, 1, 3))
                - Vector128.Shuffle(u, Vector128.Create(2, 0, 1, 3)) * Vector128.Shuffle(v, Vector128.Create(1, 2, 0, 3));
            Unsafe.Add(ref s0, a) += face;
            Unsafe.Add(ref s0, b) += face;
            Unsafe.Add(ref s0, c) += face;
        }
    }

    // ------------------------------------------------------------ bounds, clearing, changes

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    /// <remarks>
    /// A template's mesh is shared by worlds on several threads (level trials side by side): the bounds are
    /// published only once computed, and a reader that finds them fresh sees them whole.
    /// </remarks>
    public Bounds Bounds
    {
        get
        {
            if (Volatile.Read(ref boundsStale)) RecalculateBounds();
            return bounds;
        }
        set
        {
            bounds = value;
            Volatile.Write(ref boundsStale, false);
        }
    }

    public void RecalculateBounds()
    {
        var v = VertexData;
        var computed = default(Bounds);
        if (v.Length > 0)
        {
            var lo = v[0].AsVector128Unsafe();
            var hi = lo;
            foreach (var p in v)
            {
                var q = p.AsVector128Unsafe();
                lo = Vector128.MinNative(lo, q);
                hi = Vector128.MaxNative(hi, q);
            }

            computed = Bounds.FromMinMax(lo.AsVector3(), hi.AsVector3());
        }

        // Two threads computing at once write the same box; the flag goes last, so nobody reads half of one.
        bounds = computed;
        Volatile.Write(ref boundsStale, false);
    }

    /// <summary>Empties the mesh, keeping its buffers for the next rebuild; it stays dynamic if it was.</summary>
    public void Clear()
    {
        vertexCount = normalCount = uvCount = colorCount = 0;
        foreach (var s in submeshes) s.Count = 0;
        if (submeshes.Length > 1) submeshes = [submeshes[0]];
        bounds = default;
        boundsStale = false;
        ForgetSettled();
        AllVerticesChanged();
        AllIndicesChanged();
    }

    /// <summary>Tells the mesh its arrays were edited in place.</summary>
    public void MarkChanged()
    {
        boundsStale = true;
        foreach (var sub in submeshes) sub.CheckedAgainst = int.MaxValue; // edited indices are checked again before use
        ForgetSettled();
        normalsCurrent = false;
        AllVerticesChanged();
        AllIndicesChanged();
    }

    /// <summary>
    /// The vertices and indices changed since the backend last took the changes (it then uploads only those
    /// ranges of a dynamic mesh); taking them resets both.
    /// </summary>
    internal (ChangedRange Vertices, ChangedRange Indices) TakeChanges()
    {
        var result = (vertexChanges, indexChanges);
        vertexChanges = default;
        indexChanges = default;
        return result;
    }

    private void VerticesChanged(int from, int to)
    {
        vertexChanges = vertexChanges.Including(from, to);
        Version++;
    }

    private void IndicesChanged(int from, int to)
    {
        indexChanges = indexChanges.Including(from, to);
        Version++;
    }

    private void AllVerticesChanged() => VerticesChanged(0, int.MaxValue);

    // The next normals are summed from nothing, and none of the current ones is trusted to stay.
    private void ForgetSettled()
    {
        settledValid = false;
        movedSinceNormals = 0;
        reindexedSinceNormals = 0;
    }

    private void AllIndicesChanged() => IndicesChanged(0, int.MaxValue);

    /// <summary>
    /// The buffer size for a mesh that now needs <paramref name="needed"/> elements: the current size while it
    /// fits, else doubled until it does (a GPU buffer cannot grow in place either).
    /// </summary>
    internal static int GrowCapacity(int current, int needed, int limit = int.MaxValue)
    {
        if (needed <= current) return current;
        var cap = Math.Max(16, current);
        while (cap < needed) cap = cap > int.MaxValue / 2 ? int.MaxValue : cap * 2;
        return Math.Min(cap, Math.Max(needed, limit));
    }

    // Copies into a kept buffer; returns the first element that differs from what was there (the rest is the
    // same, so a trail growing at its head reports only the head as changed).
    private static int CopyAfter<T>(ReadOnlySpan<T> source, ref T[] buffer, ref int count, int keptBefore) where T : unmanaged =>
        Copy(source, ref buffer, ref count, SamePrefix(source, buffer.AsSpan(0, count), keptBefore));

    // Compared as bytes: one vectorised pass, and a bit-for-bit match is what an upload may skip. The first
    // keptBefore elements are the caller's word that they match; debug builds hold it to that.
    private static int SamePrefix<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b, int keptBefore) where T : unmanaged
    {
        var kept = Math.Clamp(keptBefore, 0, Math.Min(a.Length, b.Length));
        Debug.Assert(MemoryMarshal.AsBytes(a[..kept]).SequenceEqual(MemoryMarshal.AsBytes(b[..kept])), "kept elements differ from the mesh's");
        return kept + (MemoryMarshal.AsBytes(a[kept..]).CommonPrefixLength(MemoryMarshal.AsBytes(b[kept..])) / Unsafe.SizeOf<T>());
    }

    private static int Copy<T>(ReadOnlySpan<T> source, ref T[] buffer, ref int count, int same) where T : unmanaged
    {
        if (buffer.Length < source.Length) buffer = GrowInto(buffer, count, GrowCapacity(buffer.Length, source.Length));
        source[same..].CopyTo(buffer.AsSpan(same));
        var from = source.Length == count && same == count ? source.Length : same;
        count = source.Length;
        return from;
    }

    private static T[] GrowInto<T>(T[] old, int keep, int capacity)
    {
        var grown = new T[capacity];
        old.AsSpan(0, Math.Min(keep, old.Length)).CopyTo(grown);
        return grown;
    }

    private static T[] Exact<T>(ref T[] buffer, int count)
    {
        // Trim once, so edits made through the returned array are the mesh's own.
        if (buffer.Length != count) buffer = buffer[..count];
        return buffer;
    }

    private void Check(ReadOnlySpan<int> tris, int total)
    {
        if (total % 3 != 0) throw new ArgumentException($"Mesh '{Name}': {total} indices is not a whole number of triangles.");
        if (tris.Length == 0) return;
        // One vectorised pass instead of a test per index.
        var bad = vertexCount == 0 ? 0 : tris.IndexOfAnyExceptInRange(0, vertexCount - 1);
        if (bad >= 0) throw new ArgumentException($"Mesh '{Name}': index {tris[bad]} is outside its {vertexCount} vertices.");
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TotalIndexCount / 3} triangles)";

    private sealed class SubMesh
    {
        public int[] Indices = [];
        public int Count;

        /// <summary>The vertex count the kept indices were checked against.</summary>
        public int CheckedAgainst;

        public ReadOnlySpan<int> View => Indices.AsSpan(0, Count);
    }
}

/// <summary>A half-open range of elements [From, To) that changed; empty when From ≥ To.</summary>
internal readonly record struct ChangedRange(int From, int To)
{
    public bool IsEmpty => From >= To;

    public ChangedRange Including(int from, int to)
    {
        if (from >= to) return this;
        return IsEmpty ? new ChangedRange(from, to) : new ChangedRange(Math.Min(From, from), Math.Max(To, to));
    }

    /// <summary>This range within [0, count).</summary>
    public ChangedRange Within(int count) => new(Math.Min(From, count), Math.Min(To, count));
}
