using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Frostline.Engine;

/// <summary>
/// Draws a world's frame with raylib: each base camera and its overlays (opaque parts, then transparent ones
/// back to front, trails and particles), authoring debug shapes, then the canvases. The world is
/// left-handed, so the camera's own matrices are loaded and clockwise faces are kept.
/// </summary>
internal sealed unsafe partial class DesktopRenderer : IFrameRenderer, IGraphicsDevice, IDisposable
{
    /// <summary>
    /// Primitive modes for Rlgl.Begin: lines take two vertices each and quads four, the numbers
    /// passed to CheckRenderBatchLimit below.
    /// </summary>
    private const int RlLines = 0x0001;
    private const int RlQuads = 0x0007;

    private readonly GpuCache gpu = new();
    private readonly FramePlan plan = new() { MergeStatics = true };
    private readonly FramePlan stackPlan = new();
    private readonly Dictionary<string, GpuShader?> shaders = [];
    private readonly Dictionary<string, GpuShader?> instancedShaders = [];
    private Matrix4x4[] instanceMatrices = new Matrix4x4[64];
    private readonly UiPainter ui;
    private readonly UiDrawPlan uiPlan = new();
    private readonly RlTexture white;
    private readonly Texture2D softDot;
    private Vector3[] stripPositions = new Vector3[64];
    private Engine.Color[] stripColors = new Engine.Color[64];
    private World? world;
    private int passStamp;
    private DepthClears depthClears;
    private FrameLighting lighting;

    public DesktopRenderer()
    {
        white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        softDot = ProceduralTextures.SoftDot(64);
        ui = new UiPainter(gpu, white);
        uiPlan.Measure = ui;
        shaders["lit"] = Compile("lit", Shaders.Vertex, Shaders.Lit);
    }

    // Below this many copies, separate draws cost no more than the instance buffer raylib builds per call.
    private const int MinInstances = 2;

    /// <summary>
    /// Draws runs of the same mesh and material look (colours aside) as one instanced draw. The environment
    /// variable FROSTLINE_NO_INSTANCING=1 turns it off, to compare the picture with every part drawn on its own.
    /// </summary>
    public bool Instancing { get; set; } = Environment.GetEnvironmentVariable("FROSTLINE_NO_INSTANCING") != "1";

    /// <summary>Draw authoring debug shapes (F1 toggles it in authoring mode).</summary>
    public bool DebugDrawing { get; set; } = true;

    /// <summary>When set, the next frame is written to this PNG (full path) before it is shown.</summary>
    public string? CapturePath { get; set; }

    /// <summary>
    /// Null until a first capture, then the result of the latest one; frames without a capture
    /// leave it as it was.
    /// </summary>
    public bool? LastCaptureSucceeded { get; private set; }

    /// <summary>
    /// Counts one per mesh part, instanced run, trail, particle system and debug batch, plus what
    /// the canvas painter reports. Render resets it, so RenderCamera calls made between frames add
    /// to the old total.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Counts mesh triangles only, with an instanced part multiplied by its copies; trails,
    /// particles, debug lines and canvases are not added.
    /// </summary>
    public int Triangles { get; private set; }

    public bool FontLoaded => ui.FontLoaded;

    /// <summary>Draws text in this TTF from now on (null: the built-in font), with exactly these characters; the fallback font gives those it lacks.</summary>
    public void UseFont(string? path, string? fallbackPath = null, string characters = "")
    {
        ui.UseFont(path, fallbackPath, characters);
        uiPlan.ForgetLayouts();
    }

    internal FontAtlas? UiAtlas => ui.Atlas;

    /// <summary>The font file in use, or null when none was found.</summary>
    public string? FontPath { get; private set; }

    private (string? Main, string? Fallback, int Version)? fontBuiltFor;

    /// <summary>
    /// Builds the font again when the content names other files or asks for other characters (a new language);
    /// checked before each frame is drawn, so the frame that shows new words has their glyphs.
    /// </summary>
    internal void KeepFont(PresentationSettings look)
    {
        var wanted = (look.FontFile, look.FallbackFontFile, look.FontVersion);
        if (fontBuiltFor == wanted) return;
        fontBuiltFor = wanted;
        FontPath = look.FontFile is { Length: > 0 } file ? DesktopWindow.FindFont(file) : null;
        var fallback = look.FallbackFontFile is { Length: > 0 } other ? DesktopWindow.FindFont(other) : null;
        UseFont(FontPath, fallback, look.Characters);
    }

    /// <summary>What the canvases painted in the last frame.</summary>
    internal UiDrawPlan UiPlan => uiPlan;

    /// <summary>While set, the trails' and particles' quads are recorded as they are drawn (for the bare loop).</summary>
    internal QuadRecording? QuadRecording { get; set; }

    /// <summary>While set, the canvas painter writes its raylib calls here too (for the bare benchmark loop).</summary>
    internal UiRecording? UiRecording
    {
        get => ui.Recording;
        set => ui.Recording = value;
    }

    internal Font UiFont => ui.Font;

    public void Render(World w)
    {
        world = w;
        KeepFont(Presentation.Of(w));
        gpu.BeginFrame();
        DrawCalls = 0;
        Triangles = 0;
        plan.Build(w);

        Raylib.BeginDrawing();
        if (plan.Passes.Count == 0 || plan.Passes[0].Camera.Target != null) Raylib.ClearBackground(new RlColor(20, 24, 32, 255));
        DrawPasses(plan, w.Shown?.Source ?? w);
        if (w.IsAuthoring && DebugDrawing && w.Debug.Shapes.Count > 0) DrawDebug(w);
        uiPlan.Build(plan.Canvases);
        DrawCalls += ui.Draw(uiPlan);

        if (CapturePath is { } path)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            LastCaptureSucceeded = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            CapturePath = null;
        }

        Raylib.EndDrawing();
        FpsCounter.Of(w).DrawCalls = DrawCalls;
    }

    private void DrawPasses(FramePlan frame, World w)
    {
        RenderTexture? current = null;
        var inTarget = false;
        foreach (var pass in frame.Passes)
        {
            var target = (pass.Base ?? pass.Camera).Target;
            if (!inTarget || target != current)
            {
                if (inTarget && current != null) Raylib.EndTextureMode();
                current = target;
                inTarget = true;
                depthClears.NewTarget();
                if (target != null)
                {
                    Raylib.BeginTextureMode(gpu.TargetOf(target));
                    target.GpuNewer = true;
                }
            }

            DrawPass(pass, w);
        }

        if (inTarget && current != null) Raylib.EndTextureMode();
    }

    private void DrawPass(CameraPass pass, World w)
    {
        if (pass.ClearsColor) Raylib.ClearBackground(ToRl(pass.Camera.ClearColor));
        if (depthClears.Before(pass)) ClearDepth();

        Begin3D(pass);
        passStamp++;
        lighting = LightingFor(w, pass);

        // A run shares one material, so it never straddles the place of the statics.
        var staticsDrawn = false;
        foreach (var run in pass.OpaqueRuns)
        {
            if (!staticsDrawn && run.Start >= pass.StaticsBefore)
            {
                DrawStatics(pass);
                staticsDrawn = true;
            }

            if (run.Count >= MinInstances && Instancing && DrawInstanced(pass.Opaque, run)) continue;
            for (var i = run.Start; i < run.Start + run.Count; i++) DrawItem(pass.Opaque[i]);
        }

        if (!staticsDrawn) DrawStatics(pass);

        if (pass.Transparent.Count > 0 || pass.Trails.Count > 0 || pass.Particles.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            // Far to near, each run in that order: an instanced draw blends its copies one after another too.
            foreach (var run in pass.TransparentRuns)
            {
                if (run.Count >= MinInstances && Instancing && DrawInstanced(pass.Transparent, run)) continue;
                for (var i = run.Start; i < run.Start + run.Count; i++) DrawItem(pass.Transparent[i]);
            }

            Rlgl.DisableBackfaceCulling();
            foreach (var t in pass.Trails) DrawTrail(t, pass.Eye);
            foreach (var p in pass.Particles) DrawParticles(p, pass);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }

        End3D();
    }

    private void DrawStatics(CameraPass pass)
    {
        foreach (var b in pass.Statics) DrawItem(new DrawItem(null, b.Mesh, 0, b.Material, Matrix4x4.Identity, 0));
    }

    private static void ClearDepth()
    {
        // glClear honours the colour mask, so this clears depth alone.
        Rlgl.DrawRenderBatchActive();
        // Anything queued was flushed first, since it belongs under the old depth. The mask must
        // be opened again afterwards, or later drawing would leave no colour.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private static void Begin3D(CameraPass pass)
    {
        // This camera is a placeholder: BeginMode3D is called for its matrix stack and depth test,
        // and the next two calls replace its matrices. They are transposed because System.Numerics
        // keeps translation in the last row and raylib in the last column.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
        Rlgl.SetCullFace(0);
    }

    private static void End3D()
    {
        // Queued geometry must be drawn while this pass's matrices and cull face still hold; after
        // that raylib's usual back-face culling returns for 2D drawing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    private static FrameLighting LightingFor(World w, CameraPass pass)
    {
        var registry = RenderRegistry.Of(w);
        var atmosphere = registry.Atmosphere;
        // Direction and colour used when the world has no registered light.
        var dir = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
        var color = new Vector3(0.95f);
        // Only the first registered light counts, as the loop breaks after it.
        foreach (var light in registry.Lights)
        {
            var d = light.Direction;
            // A direction of almost zero length would normalise to NaN, so the default direction
            // stays while the light's colour is still used.
            if (d.LengthSquared() > 1e-9f) dir = Vector3.Normalize(d);
            color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            break;
        }

        // The fog vector packs start, end and an on/off flag of 1 or 0 into one value.
        return new FrameLighting(
            dir, color, V3(atmosphere.AmbientSky), V3(atmosphere.AmbientGround), V3(atmosphere.FogColor),
            new Vector3(atmosphere.FogStart, atmosphere.FogEnd, atmosphere.FogEnabled ? 1 : 0), pass.Eye, w.Time.RealNow);
    }

    private GpuShader ShaderFor(string name)
    {
        // No lambda here: a capture would allocate on every draw, not just on the first lookup.
        if (!shaders.TryGetValue(name, out var s)) s = CompileNamed(name);
        return s ?? shaders["lit"]!;
    }

    private GpuShader? CompileNamed(string name)
    {
        var s = name switch
        {
            "unlit" => Compile(name, Shaders.Vertex, Shaders.Unlit),
            "water" => Compile(name, Shaders.Vertex, Shaders.Water),
            "ice" => Compile(name, Shaders.Vertex, Shaders.Ice),
            "sky" => Compile(name, Shaders.Vertex, Shaders.Sky),
            "sea" => Compile(name, Shaders.SeaVertex, Shaders.Sea),
            "seafar" => Compile(name, Shaders.SeaFarVertex, Shaders.SeaFar),
            "scenery" => Compile(name, Shaders.SceneryVertex, Shaders.SeaFar),
            CashWallShader.Name => Compile(name, Shaders.Vertex, CashWallShader.Fragment),
            _ when ShaderLibrary.TryGet(name, out var src) => Compile(name, src.Vertex, src.Fragment),
            _ => null,
        };
        if (s == null && name != "lit") world?.Log.Write(LogKind.Error, $"Shader \"{name}\" is unknown or did not compile; drawing with \"lit\".");
        shaders[name] = s;
        return s;
    }

    private static GpuShader? Compile(string name, string vertex, string fragment)
    {
        var s = new GpuShader(name, vertex, fragment);
        StartupTrace.Mark("shader compiled: " + name);
        if (s.Valid) return s;
        s.Unload();
        return null;
    }

    private void DrawItem(in DrawItem item)
    {
        var parts = gpu.PartsOf(item.Mesh, item.SubMesh);
        // Leaves before Bind, so there is no culling state to undo.
        if (parts.Count == 0) return;
        var material = item.Material;
        var shader = ShaderFor(material.ShaderName);
        var mirrored = Bind(shader, material, item.World);
        var transform = Matrix4x4.Transpose(item.World);
        foreach (var part in parts)
        {
            Raylib.DrawMesh(part, shader.Material, transform);
            DrawCalls++;
            Triangles += part.TriangleCount;
        }

        Unbind(material, mirrored);
    }

    /// <summary>Readies a shader for one material and sets the culling its faces need; returns whether the
    /// transform mirrors, for <see cref="Unbind"/>.</summary>
    private bool Bind(GpuShader shader, Material material, Matrix4x4 world)
    {
        if (shader.Stamp != passStamp)
        {
            shader.SetFrame(lighting);
            shader.Stamp = passStamp;
        }

        shader.SetValues(material);
        shader.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu.TextureOf(material.Texture, white);
        shader.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material.Color);
        // A negative determinant means an odd number of flipped axes, which reverses the winding:
        // scale (-1, 1, 1) gives -1 and needs the other cull face, while (-1, -1, 1) gives 1 and
        // does not.
        var mirrored = world.GetDeterminant() < 0;
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(1);
        return mirrored;
    }

    /// <summary>
    /// Must test the same conditions in the same order as Bind, so that culling returns to what
    /// Begin3D set.
    /// </summary>
    private static void Unbind(Material material, bool mirrored)
    {
        if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(0);
    }

    private bool DrawInstanced(List<DrawItem> items, DrawRun run)
    {
        var first = items[run.Start];
        var material = first.Material;
        var shader = InstancedShaderFor(material.ShaderName);
        if (shader == null) return false;
        var parts = gpu.PartsOf(first.Mesh, first.SubMesh);
        if (parts.Count != 1) return false;
        if (instanceMatrices.Length < run.Count) instanceMatrices = new Matrix4x4[Mesh.GrowCapacity(instanceMatrices.Length, run.Count)];
        // Each copy in its own material's colour: the materials of a run differ in nothing else.
        for (var i = 0; i < run.Count; i++)
        {
            ref readonly var item = ref CollectionsMarshal.AsSpan(items)[run.Start + i];
            instanceMatrices[i] = Shaders.PackTint(item.World, ToRl(item.Material.Color));
        }

        // A run never mixes mirrored and unmirrored matrices.
        var mirrored = Bind(shader, material, first.World);
        var part = parts[0];
        Raylib.DrawMeshInstanced(part, shader.Material, instanceMatrices, run.Count);
        DrawCalls++;
        Triangles += part.TriangleCount * run.Count;
        Unbind(material, mirrored);
        return true;
    }

    // The built-in shaders share one vertex stage, so each has an instanced twin; content shaders draw one by one.
    private GpuShader? InstancedShaderFor(string name)
    {
        if (instancedShaders.TryGetValue(name, out var s)) return s;
        var fragment = name switch
        {
            "lit" => Shaders.Lit,
            "unlit" => Shaders.Unlit,
            "water" => Shaders.Water,
            "ice" => Shaders.Ice,
            CashWallShader.Name => CashWallShader.Fragment,
            _ => null,
        };
        s = fragment == null ? null : Compile(name, Shaders.InstancedVertex, Shaders.InstancedFragment(fragment));
        if (s != null)
        {
            // Raylib feeds the instance matrices to the attribute whose location sits in the model-matrix slot.
            var location = Raylib.GetShaderLocationAttrib(s.Shader, "instanceTransform");
            if (location >= 0) s.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = location;
            else
            {
                s.Unload();
                s = null;
            }
        }

        instancedShaders[name] = s;
        return s;
    }

    private void DrawTrail(TrailRenderer trail, Vector3 eye)
    {
        var n = trail.BuildStrip(eye, ref stripPositions, ref stripColors);
        if (n < 4) return;
        var texture = gpu.TextureOf(trail.Material?.Texture, white);
        Rlgl.SetTexture(texture.Id);
        QuadRecording?.Begin(texture.Id);
        Rlgl.Begin(RlQuads);
        var segments = n / 2 - 1;
        for (var i = 0; i < segments; i++)
        {
            Rlgl.CheckRenderBatchLimit(4);
            var u0 = (float)i / segments;
            var u1 = (float)(i + 1) / segments;
            Vertex(stripPositions[i * 2], stripColors[i * 2], u0, 0);
            Vertex(stripPositions[i * 2 + 1], stripColors[i * 2 + 1], u0, 1);
            Vertex(stripPositions[i * 2 + 3], stripColors[i * 2 + 3], u1, 1);
            Vertex(stripPositions[i * 2 + 2], stripColors[i * 2 + 2], u1, 0);
        }

        Rlgl.End();
        QuadRecording?.End();
        Rlgl.SetTexture(0);
        DrawCalls++;
    }

    private void DrawParticles(ParticleSystem system, CameraPass pass)
    {
        // Looked up through the cache on every draw: a handle kept here would outlive the cache freeing a texture
        // no particle used for a while, and the next burst would sample a deleted texture (black squares).
        var texture = gpu.TextureOf(system.Material?.Texture ?? softDot, white);
        var tint = system.Material?.Color ?? Engine.Color.White;
        // Camera-facing quads from the view's own axes (raylib's billboards come out mirrored here).
        var camera = pass.Camera.Transform;
        var right = camera.Right;
        var up = camera.Up;
        var local = system.Space == SimulationSpace.Local;
        var m = system.Transform.LocalToWorld;
        var scale = local ? system.Transform.LossyScale.X : 1;
        Rlgl.SetTexture(texture.Id);
        QuadRecording?.Begin(texture.Id);
        Rlgl.Begin(RlQuads);
        foreach (ref readonly var p in system.Particles)
        {
            var c = system.CurrentColor(p) * tint;
            if (c.A <= 0.002f) continue;
            var centre = local ? Vector3.Transform(p.Position, m) : p.Position;
            var half = system.CurrentSize(p) * scale * 0.5f;
            var r = right;
            var u = up;
            if (p.Rotation != 0)
            {
                var (s, co) = MathF.SinCos(p.Rotation * MathEx.Deg2Rad);
                r = right * co + up * s;
                u = up * co - right * s;
            }

            r *= half;
            u *= half;
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(centre - r - u, c, 0, 1);
            Vertex(centre + r - u, c, 1, 1);
            Vertex(centre + r + u, c, 1, 0);
            Vertex(centre - r + u, c, 0, 0);
        }

        Rlgl.End();
        QuadRecording?.End();
        Rlgl.SetTexture(0);
        DrawCalls++;
    }

    private void Vertex(Vector3 p, Engine.Color c, float u, float v)
    {
        var (r, g, b, a) = c.ToBytes();
        QuadRecording?.Vertex(p, (r, g, b, a), new Vector2(u, v));
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawDebug(World w)
    {
        CameraPass? screen = null;
        foreach (var p in plan.Passes)
        {
            if ((p.Base ?? p.Camera).Target == null)
            {
                screen = p;
                break;
            }
        }

        if (screen == null) return;
        // Over everything, as when the canvas's overlay cleared depth before them.
        if (depthClears.TakeOwed()) ClearDepth();
        Begin3D(screen);
        Rlgl.Begin(RlLines);
        foreach (var s in w.Debug.Shapes)
        {
            var (r, g, b, a) = s.Color.ToBytes();
            switch (s.Kind)
            {
                case DebugShapeKind.Line:
                    Line(s.A, s.B, r, g, b, a);
                    break;
                case DebugShapeKind.WireSphere:
                    Circle(s.A, Vector3.UnitX, Vector3.UnitY, s.B.X, r, g, b, a);
                    Circle(s.A, Vector3.UnitX, Vector3.UnitZ, s.B.X, r, g, b, a);
                    Circle(s.A, Vector3.UnitY, Vector3.UnitZ, s.B.X, r, g, b, a);
                    break;
                case DebugShapeKind.WireBox:
                    Box(s.A, s.B * 0.5f, s.Rotation, r, g, b, a);
                    break;
            }
        }

        Rlgl.End();
        End3D();
        DrawCalls++;
    }

    private static void Line(Vector3 a, Vector3 b, byte r, byte g, byte bl, byte al)
    {
        Rlgl.CheckRenderBatchLimit(2);
        Rlgl.Color4ub(r, g, bl, al);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
    }

    private static void Circle(Vector3 c, Vector3 u, Vector3 v, float radius, byte r, byte g, byte b, byte a)
    {
        const int n = 24;
        var prev = c + u * radius;
        // Runs up to and including n so that the last line, at a full turn, closes the circle. The
        // axes u and v must be perpendicular unit vectors for it to be round.
        for (var i = 1; i <= n; i++)
        {
            var (s, co) = MathF.SinCos(MathF.Tau * i / n);
            var p = c + (u * co + v * s) * radius;
            Line(prev, p, r, g, b, a);
            prev = p;
        }
    }

    private static void Box(Vector3 c, Vector3 h, Quaternion q, byte r, byte g, byte b, byte a)
    {
        Span<Vector3> k = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i pick the signs of x, y and z: i = 5 (binary 101) gives +X,
            // -Y, +Z.
            var o = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            k[i] = c + Vector3.Transform(o, q);
        }

        for (var i = 0; i < 8; i++)
        {
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                // Corners that differ in one bit share an edge. Drawing only from the corner where
                // the bit is clear gives the 12 edges once each; corner 0 connects to 1, 2 and 4.
                if ((i & bit) == 0) Line(k[i], k[i | bit], r, g, b, a);
            }
        }
    }

    /// <summary>The mesh draws of the last frame's first screen camera, as raylib calls, for the bare benchmark loop.</summary>
    internal List<RawDraw> SnapshotScreenDraws(out Matrix4x4 view, out Matrix4x4 projection)
    {
        var draws = new List<RawDraw>();
        view = Matrix4x4.Identity;
        projection = Matrix4x4.Identity;
        CameraPass? screen = null;
        foreach (var p in plan.Passes)
        {
            if ((p.Base ?? p.Camera).Target == null)
            {
                screen = p;
                break;
            }
        }

        if (screen == null) return draws;
        view = screen.View;
        projection = screen.Projection;
        void Add(in DrawItem item)
        {
            var shader = ShaderFor(item.Material.ShaderName);
            foreach (var part in gpu.PartsOf(item.Mesh, item.SubMesh))
                draws.Add(new RawDraw(part, shader.Material, gpu.TextureOf(item.Material.Texture, white), ToRl(item.Material.Color), Matrix4x4.Transpose(item.World), item.Material.IsTransparentQueue));
        }

        // In the order the frame draws them.
        for (var i = 0; i <= screen.Opaque.Count; i++)
        {
            if (i == screen.StaticsBefore)
            {
                foreach (var b in screen.Statics) Add(new DrawItem(null, b.Mesh, 0, b.Material, Matrix4x4.Identity, 0));
            }

            if (i < screen.Opaque.Count) Add(screen.Opaque[i]);
        }

        foreach (var item in screen.Transparent) Add(item);
        return draws;
    }

    // ------------------------------------------------------------ on-demand GPU work

    public void RenderCamera(Camera camera)
    {
        // A camera without a target has nowhere to draw outside a frame, so the call does nothing.
        if (camera.Target == null) return;
        var w = camera.SceneObject.World;
        world = w;
        stackPlan.BuildStack(camera);
        DrawPasses(stackPlan, w);
    }

    public void Copy(Texture source, RenderTexture target)
    {
        var rt = gpu.TargetOf(target);
        var texture = gpu.TextureOf(source, white);
        // Render textures are stored bottom row first; the negative source height below makes
        // raylib flip them while drawing. The source is stretched to the target's size.
        var flip = source is RenderTexture;
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.SetBlendFactors(1, 0, 0x8006); // a plain copy, alpha included: source × 1 + destination × 0
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, source.Width, flip ? -source.Height : source.Height),
            new Rectangle(0, 0, target.Width, target.Height), Vector2.Zero, 0, RlColor.White);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    public void Clear(RenderTexture target, Engine.Color color)
    {
        Raylib.BeginTextureMode(gpu.TargetOf(target));
        Raylib.ClearBackground(ToRl(color));
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Writes rows of source.Width pixels with no padding, so the span must hold width times
    /// height. For an image 4 rows high, output row 0 comes from image row 3.
    /// </summary>
    public void ReadPixels(RenderTexture source, Span<Rgba32> into)
    {
        var image = Raylib.LoadImageFromTexture(gpu.TargetOf(source).Texture);
        try
        {
            var w = source.Width;
            var h = source.Height;
            // This span looks into the image's unmanaged memory and is valid only until
            // UnloadImage, so the rows are copied out inside the try.
            var data = new ReadOnlySpan<Rgba32>(image.Data, image.Width * image.Height);
            // Render targets come back bottom row first.
            for (var y = 0; y < h && y < image.Height; y++) data.Slice((image.Height - 1 - y) * image.Width, Math.Min(w, image.Width)).CopyTo(into.Slice(y * w));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Release(RenderTexture target) => gpu.Release(target);

    public void Dispose()
    {
        // The painter was built on the GPU cache, so it goes first and the cache last. Null shader
        // entries are failed compiles with nothing to unload.
        ui.Dispose();
        foreach (var s in shaders.Values) s?.Unload();
        shaders.Clear();
        foreach (var s in instancedShaders.Values) s?.Unload();
        instancedShaders.Clear();
        gpu.Dispose();
    }

    private static Vector3 V3(Engine.Color c) => new(c.R, c.G, c.B);

    internal static RlColor ToRl(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
