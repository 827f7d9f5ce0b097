using System.Numerics;
using Raylib_cs;

namespace Frostline.Engine;

/// <summary>
/// The trails' and particles' quads of one frame as raylib received them, so the bare loop of
/// <see cref="FrameBench"/> draws them too: without them the engine would be charged for the effects as if
/// they were overhead.
/// </summary>
internal sealed class QuadRecording
{
    private const int RlQuads = 0x0007;

    private readonly List<(uint Texture, int First, int Count)> runs = [];
    private readonly List<(Vector3 P, (byte R, byte G, byte B, byte A) C, Vector2 Uv)> vertices = [];

    public int Runs => runs.Count;

    public void Begin(uint texture) => runs.Add((texture, vertices.Count, 0));

    public void Vertex(Vector3 p, (byte, byte, byte, byte) c, Vector2 uv) => vertices.Add((p, c, uv));

    public void End()
    {
        var last = runs[^1];
        runs[^1] = last with { Count = vertices.Count - last.First };
    }

    /// <summary>Draws the recorded quads as the renderer does: blended over the scene, without writing depth, both faces.</summary>
    public void Replay()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var (texture, first, count) in runs)
        {
            Rlgl.SetTexture(texture);
            Rlgl.Begin(RlQuads);
            for (var i = first; i < first + count; i++)
            {
                if ((i - first) % 4 == 0) Rlgl.CheckRenderBatchLimit(4);
                var (p, (r, g, b, a), uv) = vertices[i];
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }
}
