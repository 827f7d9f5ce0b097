using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Frostline.Engine;

/// <summary>Figures of a frame-rate measurement.</summary>
public sealed record FrameBenchResult(
    int Frames, int Width, int Height, double MedianMs, double P95Ms, double MeanDrawCalls, int Meshes, double BareMedianMs, double SceneOnlyMedianMs)
{
    public double Fps => MedianMs > 0 ? 1000 / MedianMs : 0;

    public double BareFps => BareMedianMs > 0 ? 1000 / BareMedianMs : 0;

    /// <summary>Our whole frame's rate (canvas included) over the bare loop's.</summary>
    public double Ratio => MedianMs > 0 ? BareMedianMs / MedianMs : 0;

    /// <summary>Our frame rate with the canvases hidden over the bare loop's: the engine's own overhead (1 = none).</summary>
    public double SceneOnlyRatio => SceneOnlyMedianMs > 0 ? BareMedianMs / SceneOnlyMedianMs : 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"bench: {Frames} frames at {Width}x{Height}: engine median {MedianMs:0.00} ms ({Fps:0} fps), p95 {P95Ms:0.00} ms, " +
        $"{MeanDrawCalls:0.0} draw calls per frame; without the canvas {SceneOnlyMedianMs:0.00} ms; " +
        $"bare raylib loop drawing the same {Meshes} meshes: median {BareMedianMs:0.00} ms ({BareFps:0} fps); " +
        $"engine/bare frame rate {Ratio:0.00} (without the canvas {SceneOnlyRatio:0.00})");
}

/// <summary>
/// Measures the frame rate of a running host in the window, then draws the same meshes of its last frame
/// with a bare raylib loop (same GPU meshes, shaders and matrices; no game logic, no canvas), so the
/// difference is the engine's overhead. Run the window with vsync off.
/// </summary>
public static class FrameBench
{
    public static FrameBenchResult Run(DesktopWindow window, EngineHost host, int frames, TextWriter? output = null)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        window.Attach(host);
        var renderer = window.Backend;
        var clock = Stopwatch.StartNew();
        var times = new double[frames];
        double drawCalls = 0;

        // Warm-up: scene loading, first uploads and the JIT stay out of the figures.
        for (var i = 0; i < 30; i++) host.Frame(1f / 60f);
        var last = clock.Elapsed.TotalSeconds;
        for (var i = 0; i < frames; i++)
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)(now - last);
            last = now;
            FpsCounter.Of(host.World).Record(dt);
            var start = clock.Elapsed.TotalMilliseconds;
            host.Frame(dt);
            times[i] = clock.Elapsed.TotalMilliseconds - start;
            drawCalls += renderer.DrawCalls;
        }

        var (meshes, bare) = BareLoop(renderer, frames, clock);
        var sceneOnly = WithoutCanvases(host, frames, clock);
        Array.Sort(times);
        var result = new FrameBenchResult(frames, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Median(times),
            times[Math.Min(times.Length - 1, (int)(times.Length * 0.95))], drawCalls / frames, meshes, bare, sceneOnly);
        output?.WriteLine(result.ToString());
        return result;
    }

    // The same frames with the canvases hidden: the like-for-like figure against the bare loop.
    private static double WithoutCanvases(EngineHost host, int frames, Stopwatch clock)
    {
        var hidden = new List<SceneObject>();
        foreach (var c in host.World.FindAll<Canvas>())
        {
            if (!c.SceneObject.ActiveSelf) continue;
            c.SceneObject.SetActive(false);
            hidden.Add(c.SceneObject);
        }

        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            host.Frame(1f / 60f);
            times[i] = clock.Elapsed.TotalMilliseconds - start;
        }

        foreach (var o in hidden) o.SetActive(true);
        Array.Sort(times);
        return Median(times);
    }

    private static unsafe (int Meshes, double MedianMs) BareLoop(DesktopRenderer renderer, int frames, Stopwatch clock)
    {
        var draws = renderer.SnapshotScreenDraws(out var view, out var projection);
        var times = new double[frames];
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

            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            times[i] = clock.Elapsed.TotalMilliseconds - start;
        }

        Array.Sort(times);
        return (draws.Count, Median(times));
    }

    private static double Median(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

/// <summary>One mesh draw as raylib sees it, for replaying without the engine.</summary>
internal readonly record struct RawDraw(RlMesh Mesh, Raylib_cs.Material Material, RlTexture Texture, Raylib_cs.Color Color, Matrix4x4 Transform, bool Transparent);
