/*
 * Each draw call appends one record to a shared list, in call order, and the shapes pile up until
 * Clear empties it.
 */
using System.Numerics;

namespace Frostline.Engine;

public enum DebugShapeKind { Line, WireSphere, WireBox }

/// <summary>
/// A and B depend on Kind: a line's two ends, a box's centre and size, or a sphere's centre and its
/// radius in each component, so radius 2 gives B = (2, 2, 2).
/// </summary>
public readonly record struct DebugShape(DebugShapeKind Kind, Vector3 A, Vector3 B, Color Color, Quaternion Rotation);

/// <summary>Authoring-view drawing: shapes collected each frame and drawn by the backend over the scene.</summary>
public sealed class DebugDraw
{
    private readonly List<DebugShape> shapes = [];

    public IReadOnlyList<DebugShape> Shapes => shapes;

    /// <summary>
    /// Copied into each shape as it is added; a change leaves earlier shapes alone, and Clear does
    /// not reset it.
    /// </summary>
    public Color Color { get; set; } = Color.White;

    public void Line(Vector3 from, Vector3 to) => shapes.Add(new DebugShape(DebugShapeKind.Line, from, to, Color, Quaternion.Identity));

    public void WireSphere(Vector3 centre, float radius) =>
        shapes.Add(new DebugShape(DebugShapeKind.WireSphere, centre, new Vector3(radius), Color, Quaternion.Identity));

    public void WireBox(Vector3 centre, Vector3 size) => WireBox(centre, size, Quaternion.Identity);

    public void WireBox(Vector3 centre, Vector3 size, Quaternion rotation) =>
        shapes.Add(new DebugShape(DebugShapeKind.WireBox, centre, size, Color, rotation));

    internal void Clear() => shapes.Clear();
}
