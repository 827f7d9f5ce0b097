using System.Numerics;

namespace Frostline.Engine;

/// <summary>Opaque static geometry of one material, layer and cell, merged into one world-space mesh.</summary>
public readonly record struct StaticBatch(Material Material, int Layer, Mesh Mesh, Bounds Bounds);

/// <summary>
/// Opaque static renderers merged by material, layer and a coarse grid cell into world-space meshes, so a
/// level costs a handful of draws while cells out of view can still be skipped.
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>World units per side of a batch's cell on the ground plane.</summary>
    internal const float CellSize = 48;

    private readonly Dictionary<(Material, int, int, int), Builder> building = [];
    private int version = -1;
    private World? world;

    public List<StaticBatch> Batches { get; } = [];

    /// <summary>Rebuilds the batches when the set of static renderers changed; returns whether it did.</summary>
    public bool Refresh(World w)
    {
        var registry = RenderRegistry.Of(w);
        if (w == world && registry.StaticVersion == version) return false;
        world = w;
        version = registry.StaticVersion;
        Batches.Clear();
        building.Clear();
        foreach (var r in registry.Renderers)
        {
            if (!r.Static || !r.Visible || r.Mesh is not { VertexCount: > 0 } mesh) continue;
            var m = r.Transform.LocalToWorld;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var center = mesh.Bounds.Transformed(m).Center;
            var cx = (int)MathF.Floor(center.X / CellSize);
            var cz = (int)MathF.Floor(center.Z / CellSize);
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = r.MaterialFor(s);
                if (material == null || material.IsTransparentQueue) continue;
                if (mesh.GetIndexCount(s) == 0) continue;
                var key = (material, r.SceneObject.Layer, cx, cz);
                if (!building.TryGetValue(key, out var b))
                {
                    b = new Builder();
                    building[key] = b;
                }

                b.Append(mesh, mesh.GetTriangleData(s), m, normalMatrix);
            }
        }

        foreach (var ((material, layer, _, _), b) in building)
        {
            var mesh = b.Build(material.Name);
            Batches.Add(new StaticBatch(material, layer, mesh, mesh.Bounds));
        }

        building.Clear();
        return true;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<Color> colors = [];
        private readonly List<int> indices = [];

        public void Append(Mesh mesh, ReadOnlySpan<int> tris, Matrix4x4 m, Matrix4x4 normalMatrix)
        {
            var start = positions.Count;
            var src = mesh.VertexData;
            var n = mesh.NormalData;
            var uv = mesh.UvData;
            var c = mesh.ColorData;
            for (var i = 0; i < src.Length; i++)
            {
                positions.Add(Vector3.Transform(src[i], m));
                var nn = n.Length == src.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
                var l = nn.Length();
                normals.Add(l > 1e-9f ? nn / l : Vector3.UnitY);
                uvs.Add(uv.Length == src.Length ? uv[i] : Vector2.Zero);
                colors.Add(c.Length == src.Length ? c[i] : Color.White);
            }

            // A mirroring scale turns the winding inside out; flip it back.
            var flip = m.GetDeterminant() < 0;
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                indices.Add(start + tris[i]);
                indices.Add(start + (flip ? tris[i + 2] : tris[i + 1]));
                indices.Add(start + (flip ? tris[i + 1] : tris[i + 2]));
            }
        }

        public Mesh Build(string name) => new($"static {name}")
        {
            Vertices = [.. positions],
            Normals = [.. normals],
            Uvs = [.. uvs],
            Colors = [.. colors],
            Triangles = [.. indices],
        };
    }
}
