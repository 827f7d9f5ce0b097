using System.Numerics;

namespace Frostline.Engine;

public enum TrailAlignment
{
    /// <summary>The ribbon turns about its path to face the camera.</summary>
    FaceCamera,
    /// <summary>The ribbon lies flat, across the object's up direction (tracks on the ground).</summary>
    Flat,
}

/// <summary>
/// A ribbon left behind a moving object: a point is laid whenever the object has moved
/// <see cref="MinVertexDistance"/>, and each point fades and narrows over <see cref="Time"/> seconds.
/// </summary>
public sealed class TrailRenderer : Component
{
    private Vector3[] points = [];
    private float[] births = [];
    private int head;
    private int count;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 1;

    /// <summary>Whether new points are laid; the old ones fade out either way.</summary>
    public bool Emitting { get; set; } = true;

    public float StartWidth { get; set; } = 0.5f;

    public float EndWidth { get; set; }

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Colour from the newest point (0) to the oldest (1).</summary>
    public ColorGradient Colors { get; set; } = new(Color.White, Color.White.WithAlpha(0));

    public TrailAlignment Alignment { get; set; } = TrailAlignment.FaceCamera;

    /// <summary>Its texture and colour tint the ribbon; null draws plain vertex colours.</summary>
    public Material? Material { get; set; }

    /// <summary>The most points kept; the oldest go first.</summary>
    public int Capacity { get; set; } = 256;

    /// <summary>How many points are laid, the object's current position not counted.</summary>
    public int PointCount => count;

    /// <summary>A laid point, 0 the oldest, and its age as a fraction of <see cref="Time"/>.</summary>
    public (Vector3 Position, float Age) GetPoint(int i)
    {
        if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(i));
        var k = (head + i) % points.Length;
        return (points[k], Age(births[k]));
    }

    /// <summary>Forgets every point, so the trail starts afresh from where the object is.</summary>
    public void Clear()
    {
        count = 0;
        head = 0;
    }

    protected internal override void OnCreated()
    {
        var n = Math.Max(2, Capacity);
        points = new Vector3[n];
        births = new float[n];
        count = 0;
        head = 0;
        RenderRegistry.Of(SceneObject.World).Trails.Made();
    }

    protected internal override void OnDestroyed() => RenderRegistry.Of(SceneObject.World).Trails.Unmade();

    protected internal override void OnEnabled() => RenderRegistry.Add(RenderRegistry.Of(SceneObject.World).Trails, this);

    protected internal override void OnDisabled() => RenderRegistry.Of(SceneObject.World).Trails.Remove(this);

    internal override LateStage? EngineLateStage => LateStage.Trails;

    /// <summary>Samples after every per-frame update, so the newest point is where the object ended this frame.</summary>
    internal override void OnLateStep()
    {
        var now = SceneObject.World.Time.Now;
        while (count > 0 && now - births[head] >= Time)
        {
            head = (head + 1) % points.Length;
            count--;
        }

        if (!Emitting) return;
        var p = Transform.Position;
        if (count > 0 && Vector3.DistanceSquared(points[(head + count - 1) % points.Length], p) < MinVertexDistance * MinVertexDistance) return;
        if (count == points.Length)
        {
            head = (head + 1) % points.Length;
            count--;
        }

        var at = (head + count) % points.Length;
        points[at] = p;
        births[at] = now;
        count++;
    }

    private float Age(float birth) => Time <= 0 ? 1 : MathEx.Clamp01((SceneObject.World.Time.Now - birth) / Time);

    /// <summary>
    /// Fills two vertices per point (oldest first; the object's position is the newest while emitting) for a
    /// triangle strip seen from <paramref name="eye"/>; returns the vertex count (0 when there is nothing to draw).
    /// </summary>
    internal int BuildStrip(Vector3 eye, ref Vector3[] positions, ref Color[] colors)
    {
        var n = count + (Emitting ? 1 : 0);
        if (n < 2) return 0;
        if (positions.Length < n * 2)
        {
            positions = new Vector3[n * 4];
            colors = new Color[n * 4];
        }

        var tint = Material?.Color ?? Color.White;
        var up = Transform.Up;
        for (var i = 0; i < n; i++)
        {
            Vector3 p;
            float age;
            if (i < count)
            {
                var k = (head + i) % points.Length;
                p = points[k];
                age = Age(births[k]);
            }
            else
            {
                p = Transform.Position;
                age = 0;
            }

            var prev = i > 0 ? PointAt(i - 1) : p;
            var next = i < n - 1 ? PointAt(i + 1) : p;
            var along = next - prev;
            if (along.LengthSquared() < 1e-12f) along = Transform.Forward;
            var normal = Alignment == TrailAlignment.Flat ? up : eye - p;
            var side = Vector3.Cross(normal, along);
            var l = side.Length();
            side = l > 1e-9f ? side / l : Transform.Right;
            var half = MathEx.LerpUnclamped(StartWidth, EndWidth, age) * 0.5f;
            positions[i * 2] = p - side * half;
            positions[i * 2 + 1] = p + side * half;
            var c = Colors.Evaluate(age) * tint;
            colors[i * 2] = c;
            colors[i * 2 + 1] = c;
        }

        return n * 2;

        Vector3 PointAt(int i) => i < count ? points[(head + i) % points.Length] : Transform.Position;
    }
}
