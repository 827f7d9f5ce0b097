/*
 * Stores a painted frame as a list of operations, with the vertices of all quads in one shared
 * list. UiPainter writes to it alongside its own drawing calls, and Replay issues the same calls
 * in the same order. Textures are kept only as ids, so they must still be loaded at replay, and
 * the caller supplies the font.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Frostline.Engine;

/// <summary>
/// The raylib calls of one painted canvas frame, so a bare loop can repeat exactly that UI without the engine:
/// the measure of what our own layer costs on top of raylib.
/// </summary>
internal sealed class UiRecording
{
    private const int RlQuads = 0x0007;

    private readonly List<Op> ops = [];
    private readonly List<(Vector2 P, RlColor C, Vector2 Uv)> vertices = [];

    private enum Kind { Quads, Text, BlendOn, BlendOff }

    /// <summary>
    /// One record serves every kind: quads use Texture, First and Count, text uses the fields from
    /// Text onwards, and blend changes use only Kind.
    /// </summary>
    private readonly record struct Op(Kind Kind, uint Texture, int First, int Count, string? Text, Vector2 At, float Angle, float Size, float Spacing, RlColor Color);

    public int Operations => ops.Count;

    public void BeginQuads(uint texture) => ops.Add(new Op(Kind.Quads, texture, vertices.Count, 0, null, default, 0, 0, 0, default));

    public void Vertex(Vector2 p, RlColor c, Vector2 uv) => vertices.Add((p, c, uv));

    /// <summary>
    /// The count is unknown at BeginQuads, so it is filled in here from how far the vertex list has
    /// grown. Nothing else may be recorded in between, as the last operation is taken to be the
    /// open one.
    /// </summary>
    public void EndQuads()
    {
        var last = ops[^1];
        ops[^1] = last with { Count = vertices.Count - last.First };
    }

    public void Text(string text, Vector2 at, float angle, float size, float spacing, RlColor color) =>
        ops.Add(new Op(Kind.Text, 0, 0, 0, text, at, angle, size, spacing, color));

    public void Blend(bool premultiplied) => ops.Add(new Op(premultiplied ? Kind.BlendOn : Kind.BlendOff, 0, 0, 0, null, default, 0, 0, 0, default));

    /// <summary>Repeats the recorded frame with plain raylib calls.</summary>
    public void Replay(Font font)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        foreach (var op in ops)
        {
            switch (op.Kind)
            {
                case Kind.Quads:
                    Rlgl.SetTexture(op.Texture);
                    Rlgl.Begin(RlQuads);
                    for (var i = op.First; i < op.First + op.Count; i++)
                    {
                        // Room is checked every 8 vertices, or two quads, counted from the
                        // operation's own start so that a flush never splits a quad.
                        if ((i - op.First) % 8 == 0) Rlgl.CheckRenderBatchLimit(8);
                        var (p, c, uv) = vertices[i];
                        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                        Rlgl.TexCoord2f(uv.X, uv.Y);
                        Rlgl.Vertex2f(p.X, p.Y);
                    }

                    Rlgl.End();
                    break;
                case Kind.Text:
                    Raylib.DrawTextPro(font, op.Text!, op.At, Vector2.Zero, op.Angle, op.Size, op.Spacing, op.Color);
                    break;
                case Kind.BlendOn:
                    Rlgl.DrawRenderBatchActive();
                    Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                    break;
                case Kind.BlendOff:
                    Raylib.EndBlendMode();
                    break;
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }
}
