using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// One ice path: its points (world space, oldest first), a width per point that grows from a third to the full
/// width, and the tube mesh rebuilt from them in place. Its object stays at the world origin.
/// </summary>
public sealed class IceTrail : Component
{
    public List<Vector3> positions = [];
    public List<float> widths = [];

    /// <summary>The full width that new points grow to.</summary>
    public float width;

    public MeshRenderer meshRenderer = null!;
    public MeshHolder meshFilter = null!;
    public Mesh? mesh;

    /// <summary>Vertices per ring.</summary>
    public int subdiv = 4;

    /// <summary>Degrees: where the first vertex of each ring sits.</summary>
    public float angularOffset = 90;

    public float lerpToMaxWidthTime = 0.4f;

    /// <summary>The cross-section: radius factor around the ring.</summary>
    public Curve radiusCurve = Curve.Constant(1);

    public Vector3 meshVerticesOffset;

    protected override void OnCreated()
    {
        meshFilter = SceneObject.Add<MeshHolder>();
        meshRenderer = SceneObject.Add<MeshRenderer>();
        mesh = new Mesh("IceTrail");
        mesh.IsDynamic = true;
        meshFilter.Mesh = mesh;
    }

    public void InsertPos(Vector3 pos)
    {
        positions.Add(pos);
        widths.Add(width / 3);
        LerpWidthTo(widths.Count - 1, width, lerpToMaxWidthTime);
        UpdateTrail();
    }

    /// <summary>Tweens one width; the mesh shows it at the next rebuild.</summary>
    public Tween LerpWidthTo(int widthIdx, float targetWidth, float transitionTime) =>
        Tweens.Value(widths[widthIdx], targetWidth, transitionTime, v => widths[widthIdx] = v).Bind(SceneObject);

    /// <summary>Takes <paramref name="newPositions"/> itself as the points; the widths stay as they are.</summary>
    public void SetPositions(List<Vector3> newPositions)
    {
        positions = newPositions;
        UpdateTrail();
    }

    public void UpdateTrail()
    {
        mesh = MeshGenerator.GenerateMesh(positions, radiusCurve, widths, subdiv, meshVerticesOffset, angularOffset, mesh);
        meshFilter.Mesh = mesh;
    }
}
