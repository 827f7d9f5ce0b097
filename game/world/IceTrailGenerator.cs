using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Lays ice behind its object: while <see cref="currTrail"/> is set it inserts the object's position into the
/// trail whenever it has moved far enough, and rebuilds the trail every frame. The runner starts trails with
/// <see cref="GenerateNewTrail"/> and ends them by setting <see cref="currTrail"/> to none.
/// </summary>
public sealed class IceTrailGenerator : Component
{
    /// <summary>The trail being extended; none (or a destroyed trail) means idle.</summary>
    public IceTrail? currTrail;

    public float maxWidth = 1;

    /// <summary>Vertices per ring; at least 2.</summary>
    public int subdivisions = 4;

    // Never reset, so a new trail starts once the object is far enough from the previous trail's last point.
    private Vector3 lastInsertPos;

    public float minDistBetweenPoints = 0.01f;

    /// <summary>Degrees.</summary>
    public float angularOffset = 90;

    public Material? trailMat;
    public float lerpToMaxWidthTime = 0.4f;
    public Vector3 meshVerticesOffset;

    /// <summary>Cross-section, evaluated on [0, 1).</summary>
    public Curve radiusCurve = Curve.Constant(1);

    internal Vector3 LastInsertPos => lastInsertPos;

    /// <summary>The most points a new trail has room for from its start: longer than the shipped levels' trails.</summary>
    public const int MaxReservedPoints = 64;

    // Trails made before play, each with room for the longest reach, waiting to be started.
    private readonly Stack<IceTrail> spares = new();

    /// <summary>Trails made ahead and not started yet.</summary>
    public int SpareCount => spares.Count;

    /// <summary>
    /// Makes trails ahead (as the level loads), each with room for <see cref="MaxReservedPoints"/> points, so that
    /// starting one in play, and laying its points, allocates nothing. Inactive until started.
    /// </summary>
    public void PrepareTrails(int count)
    {
        for (var i = spares.Count; i < count; i++)
        {
            var trail = MakeTrail();
            trail.Reserve(MaxReservedPoints, subdivisions);
            trail.SceneObject.SetActive(false);
            spares.Push(trail);
        }
    }

    /// <summary>
    /// Starts a trail with room for the points of <paramref name="reach"/> units of travel (up to
    /// <see cref="MaxReservedPoints"/>), so laying them allocates nothing: one made ahead when there is one left, a
    /// new one otherwise; a longer trail grows its buffers as it goes.
    /// </summary>
    public IceTrail GenerateNewTrail(float reach = 0)
    {
        IceTrail? trail = null;
        while (trail == null && spares.Count > 0)
        {
            var spare = spares.Pop();
            if (spare.IsAlive) trail = spare;
        }

        if (trail != null) trail.SceneObject.SetActive(true);
        else trail = MakeTrail();
        currTrail = trail;
        trail.width = maxWidth;
        if (trailMat != null && trail.meshRenderer.Material != trailMat) trail.meshRenderer.Material = trailMat;
        if (reach > 0 && minDistBetweenPoints > 0) trail.Reserve((int)MathF.Min((reach / minDistBetweenPoints) + 2, MaxReservedPoints), subdivisions);
        return trail;
    }

    private static IceTrail MakeTrail() => new SceneObject("IceTrail").Add<IceTrail>();

    protected override void OnFrame()
    {
        if (currTrail is not { IsAlive: true } trail) return;
        InsertPoints();
        trail.UpdateTrail();
    }

    public void InsertPoints()
    {
        if (currTrail is not { IsAlive: true } trail) return;
        var p = Transform.Position;
        if (Vector3.Distance(p, lastInsertPos) < minDistBetweenPoints) return;
        trail.radiusCurve = radiusCurve;
        trail.angularOffset = angularOffset;
        trail.width = maxWidth;
        trail.lerpToMaxWidthTime = lerpToMaxWidthTime;
        trail.subdiv = subdivisions;
        trail.InsertPos(p);
        trail.meshVerticesOffset = meshVerticesOffset;
        lastInsertPos = p;
    }
}
