using System.Numerics;

namespace Frostline.Engine;

/// <summary>How <see cref="Snapshot.Render"/> frames and lights an object.</summary>
public sealed record SnapshotSettings
{
    /// <summary>The direction the snapshot camera looks along (towards the object).</summary>
    public Vector3 ViewDirection { get; init; } = Vector3.Normalize(new Vector3(0.35f, -0.3f, -1f));

    /// <summary>Filled behind the object; transparent by default so the picture can sit on any button.</summary>
    public Color Background { get; init; } = Color.Clear;

    /// <summary>Empty space around the object, as a share of the picture's size on each side.</summary>
    public float Padding { get; init; } = 0.06f;

    /// <summary>The direction light travels.</summary>
    public Vector3 LightDirection { get; init; } = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f));

    public Color LightColor { get; init; } = new(1f, 0.97f, 0.92f);

    public Color AmbientSky { get; init; } = new(0.62f, 0.70f, 0.86f);

    public Color AmbientGround { get; init; } = new(0.42f, 0.48f, 0.62f);

    /// <summary>Leaves renderers out of the picture (effects, helpers); null draws every one.</summary>
    public Func<MeshRenderer, bool>? Include { get; init; }
}

/// <summary>Everything one snapshot draws, worked out by the engine; the device only draws it.</summary>
public sealed class SnapshotFrame
{
    /// <summary>Opaque parts first, then transparent ones from far to near.</summary>
    public List<DrawItem> Items { get; } = [];

    public Matrix4x4 View { get; internal set; }

    public Matrix4x4 Projection { get; internal set; }

    public Vector3 Eye { get; internal set; }

    public SnapshotSettings Settings { get; internal set; } = new();
}

/// <summary>A GPU that can draw a snapshot frame into a render target (the window's renderer).</summary>
public interface ISnapshotDevice
{
    void DrawSnapshot(SnapshotFrame frame, RenderTexture target);
}

/// <summary>
/// Draws one object's hierarchy — a live object or a template that is never in any scene — into a render
/// texture, framed to fill it: shop pictures of characters, icons. The window's GPU draws it when there is
/// one; otherwise a small software rasteriser paints the same picture on the CPU, so headless runs get
/// pictures too.
/// </summary>
public static class Snapshot
{
    /// <summary>Draws <paramref name="root"/> and its active descendants into <paramref name="target"/>.</summary>
    /// <returns>False when the object has nothing to draw (the target is then only cleared).</returns>
    public static bool Render(SceneObject root, RenderTexture target, SnapshotSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(target);
        var frame = Plan(root, (float)target.Width / target.Height, settings ?? new SnapshotSettings());
        if (frame == null)
        {
            target.Clear((settings ?? new SnapshotSettings()).Background);
            return false;
        }

        if (GraphicsDevice.Current is ISnapshotDevice device) device.DrawSnapshot(frame, target);
        else target.CopyFrom(SoftwareRaster.Draw(frame, target.Width, target.Height));
        return true;
    }

    /// <summary>The draw list and an orthographic view that fits the object; null when nothing would show.</summary>
    public static SnapshotFrame? Plan(SceneObject root, float aspect, SnapshotSettings settings)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(settings);
        var frame = new SnapshotFrame { Settings = settings };
        Collect(root.Transform, settings, frame.Items);
        if (frame.Items.Count == 0) return null;

        var direction = settings.ViewDirection.LengthSquared() > 1e-9f ? Vector3.Normalize(settings.ViewDirection) : Vector3.UnitZ;
        var up = MathF.Abs(Vector3.Dot(direction, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var bounds = default(Bounds);
        var first = true;
        foreach (var item in frame.Items)
        {
            var b = item.Mesh.Bounds.Transformed(item.World);
            bounds = first ? b : bounds.Encapsulate(b);
            first = false;
        }

        // Look at the box from far enough back, then fit the view to the box's corners as seen from there.
        var radius = MathF.Max(bounds.Extents.Length(), 1e-3f);
        var eye = bounds.Center - direction * (radius * 3);
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, bounds.Center, up);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var v = Vector3.Transform(corner, view);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        var fill = 1 - 2 * Math.Clamp(settings.Padding, 0, 0.45f);
        var halfHeight = MathF.Max((max.Y - min.Y) * 0.5f, (max.X - min.X) * 0.5f / aspect) / fill;
        halfHeight = MathF.Max(halfHeight, 1e-3f);
        var halfWidth = halfHeight * aspect;
        var centre = (min + max) * 0.5f;
        float near = min.Z - radius * 0.1f, far = max.Z + radius * 0.1f;
        frame.View = view;
        frame.Projection = new Matrix4x4(
            1 / halfWidth, 0, 0, 0,
            0, 1 / halfHeight, 0, 0,
            0, 0, 2 / (far - near), 0,
            -centre.X / halfWidth, -centre.Y / halfHeight, -(far + near) / (far - near), 1);
        frame.Eye = eye;

        var opaque = frame.Items.Where(i => !i.Material.IsTransparentQueue).ToList();
        var transparent = frame.Items.Where(i => i.Material.IsTransparentQueue)
            .Select(i => i with { Distance = Vector3.Dot(Vector3.Transform(i.Mesh.Bounds.Center, i.World) - eye, direction) })
            .OrderByDescending(i => i.Distance).ToList();
        frame.Items.Clear();
        frame.Items.AddRange(opaque);
        frame.Items.AddRange(transparent);
        return frame;
    }

    private static void Collect(Transform t, SnapshotSettings settings, List<DrawItem> items)
    {
        if (t.SceneObject.Get<MeshRenderer>() is { Enabled: true, Visible: true } r && (settings.Include?.Invoke(r) ?? true) && r.Mesh is { VertexCount: > 0 } mesh)
        {
            var world = t.LocalToWorld;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                if (mesh.GetTriangles(s).Length > 0 && r.MaterialFor(s) is { } m) items.Add(new DrawItem(r, mesh, s, m, world, 0));
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.ActiveSelf) Collect(child, settings, items);
        }
    }
}
