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

    // The mesh made with the trail, with the room reserved in it: a trail of fewer than two points shows none
    // but builds into this one again rather than into a new mesh.
    private Mesh? made;

    /// <summary>Vertices per ring.</summary>
    public int subdiv = 4;

    /// <summary>Degrees: where the first vertex of each ring sits.</summary>
    public float angularOffset = 90;

    public float lerpToMaxWidthTime = 0.4f;

    /// <summary>The cross-section: radius factor around the ring.</summary>
    public Curve radiusCurve = Curve.Constant(1);

    public Vector3 meshVerticesOffset;

    // The newest points still widening, oldest first: kept here rather than as a tween per point so that laying
    // ice allocates nothing. Each one has its index, start and target width and seconds grown so far.
    private int[] growingIdx = new int[16];
    private float[] growingFrom = new float[16];
    private float[] growingTo = new float[16];
    private float[] growingElapsed = new float[16];
    private float[] growingDuration = new float[16];
    private int growingCount;

    protected override void OnCreated()
    {
        meshFilter = SceneObject.Add<MeshHolder>();
        meshRenderer = SceneObject.Add<MeshRenderer>();
        mesh = new Mesh("IceTrail");
        mesh.IsDynamic = true;
        made = mesh;
        meshFilter.Mesh = mesh;
    }

    /// <summary>Room for <paramref name="points"/> points of rings of <paramref name="subdivisions"/> vertices.</summary>
    public void Reserve(int points, int subdivisions)
    {
        if (points <= 0) return;
        positions.Capacity = Math.Max(positions.Capacity, points);
        widths.Capacity = Math.Max(widths.Capacity, points);
        var s = Math.Max(subdivisions, MeshGenerator.MinSubdivisions);
        mesh?.Reserve(points * s, MeshGenerator.IndexCount(points, s));
    }

    public void InsertPos(Vector3 pos)
    {
        positions.Add(pos);
        widths.Add(width / 3);
        Grow(widths.Count - 1, width, lerpToMaxWidthTime);
        UpdateTrail();
    }

    private void Grow(int widthIdx, float targetWidth, float transitionTime)
    {
        if (growingCount == growingIdx.Length)
        {
            var size = growingCount * 2;
            Array.Resize(ref growingIdx, size);
            Array.Resize(ref growingFrom, size);
            Array.Resize(ref growingTo, size);
            Array.Resize(ref growingElapsed, size);
            Array.Resize(ref growingDuration, size);
        }

        growingIdx[growingCount] = widthIdx;
        growingFrom[growingCount] = widths[widthIdx];
        growingTo[growingCount] = targetWidth;
        growingElapsed[growingCount] = 0f;
        growingDuration[growingCount] = transitionTime;
        growingCount++;
    }

    // After the frame's tween update, so a width moves on the same frames, by the same scaled time, as a tween would.
    protected override void OnAfterFrame()
    {
        if (growingCount == 0) return;
        var dt = Time.Delta;
        var kept = 0;
        for (var i = 0; i < growingCount; i++)
        {
            var duration = growingDuration[i];
            var elapsed = MathF.Min(growingElapsed[i] + dt, duration);
            var progress = duration > 0f ? elapsed / duration : 1f;
            var idx = growingIdx[i];
            if (idx < widths.Count) widths[idx] = MathEx.LerpUnclamped(growingFrom[i], growingTo[i], Easing.Evaluate(Ease.OutQuad, progress));
            if (elapsed >= duration || idx >= widths.Count) continue;

            growingIdx[kept] = idx;
            growingFrom[kept] = growingFrom[i];
            growingTo[kept] = growingTo[i];
            growingElapsed[kept] = elapsed;
            growingDuration[kept] = duration;
            kept++;
        }

        growingCount = kept;
    }

    /// <summary>Tweens one width; the mesh shows it at the next rebuild. New points widen without a tween.</summary>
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
        mesh = MeshGenerator.GenerateMesh(positions, radiusCurve, widths, subdiv, meshVerticesOffset, angularOffset, mesh ?? made);
        meshFilter.Mesh = mesh;
    }
}
