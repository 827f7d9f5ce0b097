using System.Numerics;
using System.Runtime.CompilerServices;

namespace Frostline.Engine;

/// <summary>
/// One mesh part to draw: a renderer's submesh with its material and world matrix. <see cref="Look"/> numbers the
/// material's look apart from its colour within one frame plan: equal numbers can share an instanced draw.
/// </summary>
public readonly record struct DrawItem(MeshRenderer? Renderer, Mesh Mesh, int SubMesh, Material Material, Matrix4x4 World, float Distance, int Look = 0);

/// <summary>
/// A run of draw items that differ only in their world matrix and their materials' colours: <see cref="Count"/>
/// items from <see cref="Start"/>.
/// </summary>
public readonly record struct DrawRun(int Start, int Count);

/// <summary>One camera's share of a frame, in the order the backend draws it.</summary>
public sealed class CameraPass
{
    public Camera Camera { get; internal set; } = null!;

    /// <summary>The base camera whose image an overlay draws on; null for a base camera.</summary>
    public Camera? Base { get; internal set; }

    public bool ClearsColor { get; internal set; }

    public bool ClearsDepth { get; internal set; }

    public Matrix4x4 View { get; internal set; }

    public Matrix4x4 Projection { get; internal set; }

    public Vector3 Eye { get; internal set; }

    /// <summary>Opaque parts by queue, then material, then mesh, then near to far.</summary>
    public List<DrawItem> Opaque { get; } = [];

    /// <summary>
    /// Consecutive <see cref="Opaque"/> parts that share mesh, submesh and the look of their materials (all but
    /// the colour), so the backend can draw each run as one instanced draw with a colour for each part: the
    /// balls, hats, scarves and arms of every runner, bones, diamonds.
    /// </summary>
    public List<DrawRun> OpaqueRuns { get; } = [];

    /// <summary>Transparent parts from far to near.</summary>
    public List<DrawItem> Transparent { get; } = [];

    /// <summary>Runs of <see cref="Transparent"/> parts next to each other in that order, found as for <see cref="OpaqueRuns"/>.</summary>
    public List<DrawRun> TransparentRuns { get; } = [];

    public List<TrailRenderer> Trails { get; } = [];

    public List<ParticleSystem> Particles { get; } = [];

    /// <summary>The merged static batches this camera sees, when the plan merges static geometry.</summary>
    public List<StaticBatch> Statics { get; } = [];

    /// <summary>
    /// Where <see cref="Statics"/> are drawn among <see cref="Opaque"/>: before the part at this index, the first
    /// queued after the ordinary opaque ones (the sea, the sky), whose many pixels the depth test then spares
    /// wherever the track already covers them. <see cref="Opaque"/>'s count when there is none.
    /// </summary>
    public int StaticsBefore { get; internal set; }

    /// <summary>Where this pass stops drawing: the camera's far plane, or the fog's end when that is nearer.</summary>
    public float Far { get; internal set; }

    internal Frustum Frustum { get; set; }
}

/// <summary>
/// Works out what a frame draws, without drawing: the camera passes (base cameras by depth, each followed
/// by its overlays), what each camera sees (active, enabled, in its culling mask and inside its view) in
/// drawing order, and the canvases. The backend draws from it; tests read it headless.
/// </summary>
public sealed class FramePlan
{
    private static readonly Material FallbackMaterial = new("lit", "Fallback");

    // A little past the fog's end, so the last fogged pixels are not cut off.
    private const float FogMargin = 1.05f;
    private readonly List<CameraPass> pool = [];
    private readonly List<Camera> bases = [];
    private readonly StaticBatches statics = new();

    // Numbers for the looks of the materials seen; started afresh when it grows past any one scene's needs.
    private const int MostLooks = 1024;
    private Dictionary<Material.Look, int> looks = [];
    private int used;
    private ShownWorld? shown;
    private float showingAspect = 1;

    /// <summary>The passes of the last build, in drawing order; passes into render targets come first.</summary>
    public List<CameraPass> Passes { get; } = [];

    public List<Canvas> Canvases { get; } = [];

    /// <summary>
    /// Draws opaque static renderers merged by material into spatial chunks (<see cref="CameraPass.Statics"/>)
    /// instead of one by one.
    /// </summary>
    public bool MergeStatics { get; set; }

    public void Build(World world)
    {
        // A world shown in this one's frame lends its cameras and what they see; the canvases stay this world's.
        shown = world.Shown;
        var source = shown?.Source ?? world;
        showingAspect = world.Input.ScreenHeight <= 0 ? 1 : (float)world.Input.ScreenWidth / world.Input.ScreenHeight;
        var registry = RenderRegistry.Of(source);
        if (MergeStatics) statics.Refresh(source);
        Passes.Clear();
        used = 0;
        bases.Clear();
        foreach (var c in registry.Cameras)
        {
            if (!c.IsOverlay) bases.Add(c);
        }

        // Targets first so the screen can show what they hold this frame; then by depth (stable).
        for (var i = 1; i < bases.Count; i++)
        {
            var c = bases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, bases[j]))
            {
                bases[j + 1] = bases[j];
                j--;
            }

            bases[j + 1] = c;
        }

        foreach (var b in bases) AddStack(registry, b);
        Canvas.Ordered(world, Canvases);
    }

    /// <summary>Builds the passes of one camera's stack only (drawing into a target on demand).</summary>
    public void BuildStack(Camera camera)
    {
        shown = null;
        Passes.Clear();
        used = 0;
        Canvases.Clear();
        AddStack(RenderRegistry.Of(camera.SceneObject.World), camera);
    }

    private static bool Before(Camera a, Camera b)
    {
        var at = a.Target != null;
        var bt = b.Target != null;
        if (at != bt) return at;
        return a.Depth < b.Depth;
    }

    private void AddStack(RenderRegistry registry, Camera camera)
    {
        var pass = Fill(registry, camera, null, camera.Target);
        pass.ClearsColor = camera.ClearFlags == CameraClear.Color;
        pass.ClearsDepth = camera.ClearFlags != CameraClear.Nothing;
        foreach (var overlay in camera.Overlays)
        {
            if (overlay == null || overlay == camera || !overlay.IsActiveAndEnabled) continue;
            var o = Fill(registry, overlay, camera, camera.Target);
            o.ClearsColor = false;
            o.ClearsDepth = overlay.ClearFlags != CameraClear.Nothing;
        }
    }

    private CameraPass Fill(RenderRegistry registry, Camera camera, Camera? baseCamera, RenderTexture? target)
    {
        if (used == pool.Count) pool.Add(new CameraPass());
        var pass = pool[used++];
        pass.Camera = camera;
        pass.Base = baseCamera;
        pass.Opaque.Clear();
        pass.Transparent.Clear();
        pass.Trails.Clear();
        pass.Particles.Clear();
        pass.Statics.Clear();
        pass.OpaqueRuns.Clear();
        pass.TransparentRuns.Clear();

        // Past the fog's end everything is fog, so nothing there is drawn.
        var atmosphere = registry.Atmosphere;
        pass.Far = atmosphere.FogEnabled && !camera.Orthographic && atmosphere.FogEnd > camera.Near
            ? MathF.Min(camera.Far, atmosphere.FogEnd * FogMargin)
            : camera.Far;
        var aspect = target != null ? (float)target.Width / target.Height : shown != null ? showingAspect : (baseCamera ?? camera).Aspect;
        var forward = camera.Transform.Forward;
        if (shown is { Eye: { } eye } && target == null && camera.CompareTag(Camera.PrimaryTag))
        {
            // The watcher's own view: drawn from there, while the camera itself stays where its world put it.
            forward = Vector3.Transform(Vector3.UnitZ, shown.Look);
            pass.View = Matrix4x4.CreateLookAtLeftHanded(eye, eye + forward, Vector3.Transform(Vector3.UnitY, shown.Look));
            pass.Eye = eye;
        }
        else
        {
            pass.View = camera.ViewMatrix;
            pass.Eye = camera.Transform.Position;
        }

        pass.Projection = camera.ProjectionFor(aspect, pass.Far);
        pass.Frustum = new Frustum(pass.View * pass.Projection);
        Passes.Add(pass);

        var mask = camera.CullingMask;
        foreach (var r in registry.Renderers)
        {
            if (!r.Visible || !mask.Contains(r.SceneObject.Layer)) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var world = r.Transform.LocalToWorld;
            var bounds = mesh.Bounds.Transformed(world);
            if (!pass.Frustum.Intersects(bounds)) continue;
            var distance = Vector3.Dot(bounds.Center - pass.Eye, forward);
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                if (mesh.GetIndexCount(s) == 0) continue;
                var material = r.MaterialFor(s) ?? FallbackMaterial;
                if (material.IsTransparentQueue) pass.Transparent.Add(new DrawItem(r, mesh, s, material, world, distance, LookOf(material)));
                else if (!(MergeStatics && r.Static)) pass.Opaque.Add(new DrawItem(r, mesh, s, material, world, distance, LookOf(material)));
            }
        }

        if (MergeStatics)
        {
            foreach (var b in statics.Batches)
            {
                if (mask.Contains(b.Layer) && pass.Frustum.Intersects(b.Bounds)) pass.Statics.Add(b);
            }
        }

        pass.Opaque.Sort(OpaqueOrder);
        pass.Transparent.Sort(TransparentOrder);
        FindRuns(pass.Opaque, pass.OpaqueRuns);
        FindRuns(pass.Transparent, pass.TransparentRuns);
        var before = 0;
        while (before < pass.Opaque.Count && pass.Opaque[before].Material.RenderQueue <= Material.OpaqueQueue) before++;
        pass.StaticsBefore = before;

        foreach (var t in registry.Trails)
        {
            if (mask.Contains(t.SceneObject.Layer) && (t.PointCount > 0 || t.Emitting)) pass.Trails.Add(t);
        }

        foreach (var p in registry.Particles)
        {
            if (mask.Contains(p.SceneObject.Layer) && p.ParticleCount > 0) pass.Particles.Add(p);
        }

        return pass;
    }

    /// <summary>The number of <paramref name="m"/>'s look in this plan, worked out again only after it changed.</summary>
    private int LookOf(Material m)
    {
        var version = m.LookVersion;
        if (m.Note is { } note && note.Table == looks && note.Version == version) return note.Id;
        var look = new Material.Look(m);
        if (!looks.TryGetValue(look, out var id))
        {
            // A fresh table makes every material look itself up again, so none keeps an old number.
            if (looks.Count >= MostLooks) looks = [];
            id = looks.Count + 1;
            looks.Add(look, id);
        }

        m.Note = new Material.LookNote(looks, version, id);
        return id;
    }

    internal static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
    {
        var q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
        if (q != 0) return q;
        var s = string.CompareOrdinal(a.Material.ShaderName, b.Material.ShaderName);
        if (s != 0) return s;
        var m = a.Look.CompareTo(b.Look);
        if (m != 0) return m;
        var h = RuntimeHelpers.GetHashCode(a.Mesh).CompareTo(RuntimeHelpers.GetHashCode(b.Mesh));
        if (h != 0) return h;
        var sub = a.SubMesh.CompareTo(b.SubMesh);
        if (sub != 0) return sub;
        var mirrored = (a.World.GetDeterminant() < 0).CompareTo(b.World.GetDeterminant() < 0);
        return mirrored != 0 ? mirrored : a.Distance.CompareTo(b.Distance);
    };

    // A mirrored matrix flips the winding, so it cannot share an instanced draw with unmirrored ones.
    private static void FindRuns(List<DrawItem> items, List<DrawRun> runs)
    {
        var start = 0;
        for (var i = 1; i <= items.Count; i++)
        {
            if (i < items.Count && SameDraw(items[start], items[i])) continue;
            runs.Add(new DrawRun(start, i - start));
            start = i;
        }
    }

    private static bool SameDraw(in DrawItem a, in DrawItem b) =>
        a.Mesh == b.Mesh && a.SubMesh == b.SubMesh && a.Look == b.Look && a.Look != 0 && a.World.GetDeterminant() < 0 == b.World.GetDeterminant() < 0;

    internal static readonly Comparison<DrawItem> TransparentOrder = static (a, b) =>
    {
        var q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
        return q != 0 ? q : b.Distance.CompareTo(a.Distance);
    };
}

/// <summary>The six planes of a view, from a view-projection matrix with OpenGL's depth range.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 p0, p1, p2, p3, p4, p5;

    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p0 = c4 + c1;
        p1 = c4 - c1;
        p2 = c4 + c2;
        p3 = c4 - c2;
        p4 = c4 + c3;
        p5 = c4 - c3;
    }

    public bool Intersects(Bounds b) =>
        Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);

    private static bool Inside(Vector4 p, Bounds b)
    {
        var min = b.Min;
        var max = b.Max;
        var x = p.X >= 0 ? max.X : min.X;
        var y = p.Y >= 0 ? max.Y : min.Y;
        var z = p.Z >= 0 ? max.Z : min.Z;
        return p.X * x + p.Y * y + p.Z * z + p.W >= 0;
    }
}

/// <summary>A frame renderer that only works out the plan: for headless runs and tests.</summary>
public sealed class RecordingRenderer : IFrameRenderer
{
    public FramePlan LastFrame { get; } = new();

    /// <summary>What the canvases would paint, measured with a fixed-width stand-in font.</summary>
    public UiDrawPlan LastUi { get; } = new();

    public int FramesRendered { get; private set; }

    public void Render(World world)
    {
        LastFrame.Build(world);
        LastUi.Build(LastFrame.Canvases);
        FramesRendered++;
    }
}
