using System.Numerics;

namespace Frostline.Engine;

/// <summary>What a <see cref="SplineWalker"/> does at the end of its path.</summary>
public enum WalkerEnd
{
    /// <summary>Stays at the end, reports <see cref="SplineWalker.Finished"/> once.</summary>
    Stop,

    /// <summary>Goes on from the start (round a closed path, or with a jump back on an open one).</summary>
    Loop,
}

// The authored values keep the content's own lower-camel names.
#pragma warning disable IDE1006

/// <summary>
/// Moves its object along a <see cref="BezierPath"/> at constant speed by arc length, turned along the
/// path's direction with world up as up, every frame while enabled. Disabling it stops the object where it
/// is; enabling it again walks on from there. The walk starts at <see cref="startOffset"/> on the first
/// frame it moves, so content may set the path and the values in any order after creating it.
/// </summary>
public sealed class SplineWalker : Component
{
    /// <summary>World units per second along the path; negative walks it backwards.</summary>
    public float speed = 1;

    /// <summary>Distance along the path where the walk starts.</summary>
    public float startOffset;

    public WalkerEnd endBehaviour = WalkerEnd.Stop;

    private BezierPath? path;
    private bool started;

    /// <summary>The path walked; setting it starts the walk afresh.</summary>
    public BezierPath? Path
    {
        get => path;
        set
        {
            path = value;
            started = false;
            ReachedEnd = false;
        }
    }

    /// <summary>How far along the path the object is.</summary>
    public float Distance { get; private set; }

    /// <summary>A stopping walker has arrived at its end.</summary>
    public bool ReachedEnd { get; private set; }

    /// <summary>Raised once when a stopping walker arrives at its end.</summary>
    public event Action? Finished;

    /// <summary>Puts the object back at <see cref="startOffset"/> and walks on from there.</summary>
    public void Restart()
    {
        started = false;
        ReachedEnd = false;
        if (path != null) Begin(path);
    }

    protected internal override void OnFrame()
    {
        if (path == null || ReachedEnd) return;
        if (!started) Begin(path);
        else Walk(path, speed * SceneObject.World.Time.Delta);
    }

    private void Begin(BezierPath p)
    {
        started = true;
        Distance = endBehaviour == WalkerEnd.Loop ? MathEx.Repeat(startOffset, p.Length) : MathEx.Clamp(startOffset, 0, p.Length);
        Walk(p, 0);
    }

    private void Walk(BezierPath p, float step)
    {
        var d = Distance + step;
        var arrived = false;
        if (endBehaviour == WalkerEnd.Loop && p.Length > 0)
        {
            d = MathEx.Repeat(d, p.Length);
        }
        else if (step > 0 && d >= p.Length)
        {
            d = p.Length;
            arrived = true;
        }
        else if (step < 0 && d <= 0)
        {
            d = 0;
            arrived = true;
        }

        Distance = MathEx.Clamp(d, 0, p.Length);
        Transform.Position = p.PointAt(Distance);
        var direction = p.TangentAt(Distance);
        if (speed < 0) direction = -direction;
        Transform.Rotation = MathEx.LookRotation(direction, Vector3.UnitY);

        if (arrived)
        {
            ReachedEnd = true;
            Finished?.Invoke();
        }
    }
}
