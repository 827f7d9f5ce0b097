using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Frostline.Engine;

/// <summary>Figures of a frame-rate measurement.</summary>
public sealed record FrameBenchResult(
    int Frames, int Width, int Height, double MedianMs, double P95Ms, double MeanDrawCalls, int Meshes, int UiCalls,
    double BareMedianMs, double SceneOnlyMedianMs, double BareSceneOnlyMedianMs, double AllocatedBytesPerFrame)
{
    public double Fps => MedianMs > 0 ? 1000 / MedianMs : 0;

    public double BareFps => BareMedianMs > 0 ? 1000 / BareMedianMs : 0;

    /// <summary>Our whole frame's rate over the bare loop's drawing the same meshes and the same canvas.</summary>
    public double Ratio => MedianMs > 0 ? BareMedianMs / MedianMs : 0;

    /// <summary>The same without the canvas on either side: the 3D pass alone.</summary>
    public double SceneOnlyRatio => SceneOnlyMedianMs > 0 ? BareSceneOnlyMedianMs / SceneOnlyMedianMs : 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"bench: {Frames} frames at {Width}x{Height}: engine median {MedianMs:0.00} ms ({Fps:0} fps), p95 {P95Ms:0.00} ms, " +
        $"{MeanDrawCalls:0.0} draw calls per frame, {AllocatedBytesPerFrame:0.###} B allocated per frame; " +
        $"bare raylib loop drawing the same {Meshes} meshes, the effects' quads and {UiCalls} canvas calls: median {BareMedianMs:0.00} ms ({BareFps:0} fps); " +
        $"engine/bare frame rate {Ratio:0.00}; without the canvas: engine {SceneOnlyMedianMs:0.00} ms, bare {BareSceneOnlyMedianMs:0.00} ms, ratio {SceneOnlyRatio:0.00}");
}

/// <summary>
/// Measures the frame rate of a running host in the window, then repeats the same frame with a bare raylib
/// loop: the same GPU meshes, shaders and matrices, the trails' and particles' recorded quads, and the canvas's
/// own recorded raylib calls, without game logic or engine. The difference is the engine's overhead. The
/// engine and bare frames run in alternating blocks, so a busy machine slows both alike. Run the window with
/// vsync off.
/// </summary>
public static class FrameBench
{
    private const int Blocks = 10;

    /// <summary>The fewest frames a measurement takes: one per block.</summary>
    public const int MinFrames = Blocks;

    public static FrameBenchResult Run(DesktopWindow window, EngineHost host, int frames, TextWriter? output = null)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, Blocks);
        window.Attach(host);
        var renderer = window.Backend;
        var clock = Stopwatch.StartNew();

        // Warm-up: scene loading, first uploads and the JIT stay out of the figures.
        for (var i = 0; i < 30; i++) host.Frame(1f / 60f);

        // One frame's drawing, as raylib calls, for the bare loop.
        var recording = new UiRecording();
        var quads = new QuadRecording();
        renderer.UiRecording = recording;
        renderer.QuadRecording = quads;
        host.Frame(1f / 60f);
        renderer.UiRecording = null;
        renderer.QuadRecording = null;
        var draws = renderer.SnapshotScreenDraws(out var view, out var projection);

        var perBlock = frames / Blocks;
        // Sized up front: a growing list would count as the frames' own allocation.
        var engine = new List<double>(frames);
        var bare = new List<double>(frames);
        var scene = new List<double>(frames);
        var bareScene = new List<double>(frames);
        double drawCalls = 0;
        long allocated = 0;
        var last = clock.Elapsed.TotalSeconds;
        for (var b = 0; b < Blocks; b++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < perBlock; i++)
            {
                var now = clock.Elapsed.TotalSeconds;
                var dt = (float)(now - last);
                last = now;
                FpsCounter.Of(host.World).Record(dt);
                var start = clock.Elapsed.TotalMilliseconds;
                host.Frame(dt);
                engine.Add(clock.Elapsed.TotalMilliseconds - start);
                drawCalls += renderer.DrawCalls;
            }

            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            BareFrames(draws, quads, view, projection, recording, renderer.UiFont, perBlock, clock, bare);
            WithoutCanvases(host, perBlock, clock, scene);
            BareFrames(draws, quads, view, projection, null, renderer.UiFont, perBlock, clock, bareScene);
            last = clock.Elapsed.TotalSeconds;
        }

        var sorted = engine.ToArray();
        Array.Sort(sorted);
        var result = new FrameBenchResult(engine.Count, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Median(sorted),
            sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))], drawCalls / engine.Count, draws.Count, recording.Operations,
            Median(bare), Median(scene), Median(bareScene), (double)allocated / engine.Count);
        output?.WriteLine(result.ToString());
        return result;
    }

    // The same frames with the canvases hidden: the like-for-like figure against the bare loop's 3D alone.
    private static void WithoutCanvases(EngineHost host, int frames, Stopwatch clock, List<double> times)
    {
        var hidden = new List<SceneObject>();
        foreach (var c in host.World.FindAll<Canvas>())
        {
            if (!c.SceneObject.ActiveSelf) continue;
            c.SceneObject.SetActive(false);
            hidden.Add(c.SceneObject);
        }

        for (var i = 0; i < frames; i++)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            host.Frame(1f / 60f);
            times.Add(clock.Elapsed.TotalMilliseconds - start);
        }

        foreach (var o in hidden) o.SetActive(true);
    }

    private static unsafe void BareFrames(List<RawDraw> draws, QuadRecording quads, Matrix4x4 view, Matrix4x4 projection, UiRecording? ui, Font font, int frames, Stopwatch clock, List<double> times)
    {
        for (var i = 0; i < frames; i++)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(160, 200, 240, 255));
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.SetCullFace(0);
            foreach (var d in draws)
            {
                if (d.Transparent) Rlgl.DisableDepthMask();
                d.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture;
                d.Material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
                Raylib.DrawMesh(d.Mesh, d.Material, d.Transform);
                if (d.Transparent) Rlgl.EnableDepthMask();
            }

            quads.Replay();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            ui?.Replay(font);
            Raylib.EndDrawing();
            times.Add(clock.Elapsed.TotalMilliseconds - start);
        }
    }

    /// <summary>The middle of <paramref name="times"/> (the mean of the two middle ones for an even count).</summary>
    internal static double Median(List<double> times)
    {
        var sorted = times.ToArray();
        Array.Sort(sorted);
        return Median(sorted);
    }

    private static double Median(double[] sorted) =>
        sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

/// <summary>One mesh draw as raylib sees it, for replaying without the engine.</summary>
internal readonly record struct RawDraw(RlMesh Mesh, Raylib_cs.Material Material, RlTexture Texture, Raylib_cs.Color Color, Matrix4x4 Transform, bool Transparent);
