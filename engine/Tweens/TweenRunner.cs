using System.Numerics;

namespace Frostline.Engine;

/// <summary>
/// The tweens and delayed calls of one world, advanced once a frame after the per-frame steps.
/// <see cref="Tweens"/> is the usual way in; this is the same API on an explicit world.
/// </summary>
public sealed class TweenRunner
{
    private readonly World world;

    // Ready up front: the tweens of a level's events (a diamond's flight, a bump, the finish) start without allocating.
    private const int PooledAtStart = 32;

    // Finished tweens stay in place until the end of an update and are compacted out then, so
    // callbacks may start, kill or cancel tweens while the list is being walked.
    private readonly List<TweenState> tweens = new(64);

    // Finished tweens' states, filled again for new tweens.
    private readonly Stack<TweenState> pool = new(64);
    private bool updating;

    internal TweenRunner(World world)
    {
        this.world = world;
        for (var i = 0; i < PooledAtStart; i++) pool.Push(new TweenState());
    }

    /// <summary>Tweens and delayed calls that have not completed or been killed, paused ones included.</summary>
    public int ActiveCount { get; private set; }

    // ---------------------------------------------------------------- making tweens

    public Tween Position(Transform t, Vector3 to, float seconds) => ForTransform(TweenKind.Position, t, to, seconds);

    public Tween LocalPosition(Transform t, Vector3 to, float seconds) => ForTransform(TweenKind.LocalPosition, t, to, seconds);

    public Tween AnchoredPosition(UiRect r, Vector2 to, float seconds) => ForRect(TweenKind.AnchoredPosition, r, to, seconds);

    public Tween AnchoredX(UiRect r, float to, float seconds) => ForRect(TweenKind.AnchoredX, r, new Vector2(to, 0f), seconds);

    public Tween AnchoredY(UiRect r, float to, float seconds) => ForRect(TweenKind.AnchoredY, r, new Vector2(0f, to), seconds);

    /// <summary>Tweens the local scale.</summary>
    public Tween Scale(Transform t, Vector3 to, float seconds) => ForTransform(TweenKind.Scale, t, to, seconds);

    /// <summary>Turns the world rotation along the shorter arc.</summary>
    public Tween Rotation(Transform t, Quaternion to, float seconds) => ForRotation(TweenKind.Rotation, t, to, seconds);

    /// <summary>Turns the world rotation to the Euler angles in degrees, along the shorter arc (so not by whole turns).</summary>
    public Tween Rotation(Transform t, Vector3 eulerDegrees, float seconds) =>
        Rotation(t, MathEx.FromEuler(eulerDegrees), seconds);

    public Tween LocalRotation(Transform t, Quaternion to, float seconds) => ForRotation(TweenKind.LocalRotation, t, to, seconds);

    public Tween LocalRotation(Transform t, Vector3 eulerDegrees, float seconds) =>
        LocalRotation(t, MathEx.FromEuler(eulerDegrees), seconds);

    public Tween Alpha(Graphic g, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(g);
        var s = Take(TweenKind.Alpha, seconds);
        s.SetGraphic(g, to);
        return Add(s);
    }

    /// <summary>
    /// Feeds <paramref name="onUpdate"/> the eased value from <paramref name="from"/> to <paramref name="to"/> each
    /// update. A callback made once and kept (not a new lambda each time) keeps starting the tween free of garbage.
    /// </summary>
    public Tween Value(float from, float to, float seconds, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var s = Take(TweenKind.Value, seconds);
        s.SetValue(from, to, onUpdate);
        return Add(s);
    }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="seconds"/> from now (never within this call).</summary>
    public Tween Delay(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var s = Take(TweenKind.Call, seconds);
        s.SetCall(action);
        return Add(s);
    }

    private Tween ForTransform(TweenKind kind, Transform t, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(t);
        var s = Take(kind, seconds);
        s.SetTransform(t, to);
        return Add(s);
    }

    private Tween ForRotation(TweenKind kind, Transform t, Quaternion to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(t);
        var s = Take(kind, seconds);
        s.SetRotation(t, to);
        return Add(s);
    }

    private Tween ForRect(TweenKind kind, UiRect r, Vector2 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(r);
        var s = Take(kind, seconds);
        s.SetRect(r, to);
        return Add(s);
    }

    // ---------------------------------------------------------------- control by id

    /// <returns>How many tweens were paused.</returns>
    public int Pause(object id) => SetPaused(id, paused: true);

    /// <returns>How many tweens were resumed.</returns>
    public int Resume(object id) => SetPaused(id, paused: false);

    /// <summary>Ends the tweens with this id without their completion callbacks.</summary>
    /// <returns>How many tweens were killed.</returns>
    public int Kill(object id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var killed = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || !Equals(t.Id, id)) continue;
            t.Kill();
            killed++;
        }

        if (!updating) Compact();
        return killed;
    }

    /// <summary>Ends every tween and delayed call without completion callbacks.</summary>
    public void CancelAll()
    {
        for (var i = 0; i < tweens.Count; i++) tweens[i].Kill();
        if (!updating) Compact();
    }

    private int SetPaused(object id, bool paused)
    {
        ArgumentNullException.ThrowIfNull(id);
        var changed = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.IsPaused == paused || !Equals(t.Id, id)) continue;
            t.SetPaused(paused);
            changed++;
        }

        return changed;
    }

    // ---------------------------------------------------------------- the frame

    internal void Update(float delta, float realDelta)
    {
        if (tweens.Count == 0) return;
        updating = true;
        try
        {
            // Tweens started by callbacks during this pass land past count and get their first update next frame.
            var count = tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var t = tweens[i];
                if (t.IsActive) t.Step(delta, realDelta);
            }
        }
        finally
        {
            updating = false;
            Compact();
        }
    }

    internal void Ended() => ActiveCount--;

    private TweenState Take(TweenKind kind, float seconds)
    {
        TweenState.CheckSeconds(seconds);
        var s = pool.Count > 0 ? pool.Pop() : new TweenState();
        s.Fill(this, kind, seconds);
        return s;
    }

    private Tween Add(TweenState t)
    {
        if (t.TargetObject is { } o && o.World != world)
        {
            t.Release();
            pool.Push(t);
            throw new InvalidOperationException($"'{o.Name}' belongs to another world than this tween runner.");
        }

        tweens.Add(t);
        ActiveCount++;
        return new Tween(t);
    }

    private void Compact()
    {
        var write = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive)
            {
                tweens[write++] = t;
            }
            else
            {
                t.Release();
                pool.Push(t);
            }
        }

        if (write < tweens.Count) tweens.RemoveRange(write, tweens.Count - write);
    }
}
