using System.Numerics;

namespace Frostline.Engine;

/// <summary>What a tween drives; one switch in the update instead of a delegate per tween.</summary>
internal enum TweenKind
{
    Position,
    LocalPosition,
    AnchoredPosition,
    AnchoredX,
    AnchoredY,
    Scale,
    Rotation,
    LocalRotation,
    Alpha,
    Value,
    Call,
}

/// <summary>
/// A handle of one running animation of a value towards an end value, made by <see cref="Tweens"/>. The setters
/// chain and may be called until the tween has finished. The start value is read when the tween begins running
/// (after its delay). The runner fills a finished tween's place for later tweens, so making one allocates
/// nothing; a handle knows the tween it was made for, and once that tween has finished it controls nothing:
/// it reads as finished (and, once its place is taken, with no time elapsed), and its setters and
/// <see cref="Kill"/> do nothing.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenState? state;
    private readonly int version;

    internal Tween(TweenState state)
    {
        this.state = state;
        version = state.Version;
    }

    // The state while it still holds this handle's tween (running or finished and not yet taken again).
    private TweenState? Own => state != null && state.Version == version ? state : null;

    // The state while this handle's tween runs.
    private TweenState? Live => Own is { IsActive: true } s ? s : null;

    /// <summary>Running, waiting out its delay or paused; false once it has completed or been killed.</summary>
    public bool IsActive => Live != null;

    public bool IsPaused => Live?.IsPaused ?? false;

    /// <summary>Seconds into the current leg (0…<see cref="Duration"/>); 0 during the delay.</summary>
    public float Elapsed => Own?.Elapsed ?? 0f;

    /// <summary>Seconds of one leg.</summary>
    public float Duration => Own?.Duration ?? 0f;

    public Tween Ease(Ease e)
    {
        Live?.Ease(e);
        return this;
    }

    /// <summary>Waits this many seconds before starting (and before reading the start value); no effect once started.</summary>
    public Tween After(float seconds)
    {
        Live?.After(seconds);
        return this;
    }

    /// <summary>Plays <paramref name="count"/> legs (−1: forever). Ping-pong legs alternate direction, so an even count ends at the start.</summary>
    public Tween Loop(int count, LoopKind kind = LoopKind.Restart)
    {
        Live?.Loop(count, kind);
        return this;
    }

    /// <summary>Ends the tween silently, with no completion callback, once <paramref name="o"/> has been destroyed.</summary>
    public Tween Bind(SceneObject o)
    {
        Live?.Bind(o);
        return this;
    }

    /// <summary>Tags the tween for <see cref="Tweens.Pause"/>, <see cref="Tweens.Resume"/> and <see cref="Tweens.Kill"/>.</summary>
    public Tween WithId(object id)
    {
        Live?.WithId(id);
        return this;
    }

    /// <summary>Adds a callback run after each update that moved the value.</summary>
    public Tween OnUpdate(Action action)
    {
        Live?.OnUpdate(action);
        return this;
    }

    /// <summary>Adds a callback run once when the last leg finishes (not when the tween is killed).</summary>
    public Tween OnComplete(Action action)
    {
        Live?.OnComplete(action);
        return this;
    }

    /// <summary>Runs on wall time, so it keeps going while the game is paused or slowed.</summary>
    public Tween Unscaled()
    {
        Live?.Unscaled();
        return this;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its
    /// completion callbacks (a delayed call runs its action).
    /// </summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    public bool Equals(Tween other) => state == other.state && version == other.version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(state, version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>
/// What a running tween holds. The runner keeps finished ones and fills them again for new tweens, so starting a
/// tween allocates nothing; <see cref="Version"/> tells a handle whether the tween it was made for is still here.
/// </summary>
internal sealed class TweenState
{
    private TweenRunner runner = null!;
    private TweenKind kind;

    // Exactly one target is set, matching the kind (none for Value and Call).
    private Transform? transform;
    private UiRect? rect;
    private Graphic? graphic;
    private Action<float>? valueSink;
    private Action? call;

    // Vector kinds use all of these; anchored kinds X and Y; scalar kinds X only.
    private Vector3 from;
    private Vector3 to;
    private Quaternion fromRotation;
    private Quaternion toRotation;

    private Ease ease = global::Frostline.Engine.Ease.OutQuad;
    private float delayLeft;
    private int loops = 1;
    private LoopKind loopKind;
    private long legsPlayed;
    private bool reversed;
    private bool started;
    private bool unscaled;
    private SceneObject? bound;
    private Action? onUpdate;
    private Action? onComplete;

    /// <summary>Raised each time the state is filled for a new tween: a handle of an older one no longer matches.</summary>
    public int Version { get; private set; }

    /// <summary>Running, waiting out its delay or paused; false once it has completed or been killed.</summary>
    public bool IsActive { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the current leg (0…<see cref="Duration"/>); 0 during the delay.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Seconds of one leg.</summary>
    public float Duration { get; private set; }

    internal object? Id { get; private set; }

    // ---------------------------------------------------------------- creation

    /// <summary>Fills the state for a new tween: every setting back to its default.</summary>
    internal static void CheckSeconds(float seconds)
    {
        if (!(seconds >= 0f) || float.IsPositiveInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A tween lasts a finite, non-negative number of seconds.");
        }
    }

    internal void Fill(TweenRunner owner, TweenKind what, float seconds)
    {
        Version++;
        runner = owner;
        kind = what;
        Duration = seconds;
        IsActive = true;
        IsPaused = false;
        Elapsed = 0f;
        Id = null;
        transform = null;
        rect = null;
        graphic = null;
        valueSink = null;
        call = null;
        from = default;
        to = default;
        fromRotation = default;
        toRotation = default;
        ease = global::Frostline.Engine.Ease.OutQuad;
        delayLeft = 0f;
        loops = 1;
        loopKind = LoopKind.Restart;
        legsPlayed = 0;
        reversed = false;
        started = false;
        unscaled = false;
        bound = null;
        onUpdate = null;
        onComplete = null;
    }

    /// <summary>Lets go of what the finished tween pointed at, so a pooled state keeps nothing alive.</summary>
    internal void Release()
    {
        transform = null;
        rect = null;
        graphic = null;
        valueSink = null;
        call = null;
        bound = null;
        onUpdate = null;
        onComplete = null;
        Id = null;
    }

    internal void SetTransform(Transform target, Vector3 end)
    {
        ArgumentNullException.ThrowIfNull(target);
        transform = target;
        to = end;
    }

    internal void SetRotation(Transform target, Quaternion end)
    {
        ArgumentNullException.ThrowIfNull(target);
        transform = target;
        toRotation = Quaternion.Normalize(end);
    }

    internal void SetRect(UiRect target, Vector2 end)
    {
        ArgumentNullException.ThrowIfNull(target);
        rect = target;
        to = new Vector3(end, 0f);
    }

    internal void SetGraphic(Graphic target, float end)
    {
        ArgumentNullException.ThrowIfNull(target);
        graphic = target;
        to = new Vector3(end, 0f, 0f);
    }

    internal void SetValue(float start, float end, Action<float> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        valueSink = sink;
        from = new Vector3(start, 0f, 0f);
        to = new Vector3(end, 0f, 0f);
    }

    internal void SetCall(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        call = action;
    }

    /// <summary>The scene object the target belongs to, which the tween is tied to.</summary>
    internal SceneObject? TargetObject => transform?.SceneObject ?? rect?.SceneObject ?? graphic?.SceneObject;

    // ---------------------------------------------------------------- settings

    public void Ease(Ease e)
    {
        if (!Enum.IsDefined(e)) throw new ArgumentOutOfRangeException(nameof(e), e, "Unknown ease.");
        ease = e;
    }

    /// <summary>Waits this many seconds before starting (and before reading the start value); no effect once started.</summary>
    public void After(float seconds)
    {
        if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay cannot be negative.");
        if (!started) delayLeft = seconds;
    }

    /// <summary>Plays <paramref name="count"/> legs (−1: forever). Ping-pong legs alternate direction, so an even count ends at the start.</summary>
    public void Loop(int count, LoopKind kind = LoopKind.Restart)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "Loop at least once, or −1 for endless.");
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown loop kind.");
        loops = count;
        loopKind = kind;
    }

    /// <summary>Ends the tween silently, with no completion callback, once <paramref name="o"/> has been destroyed.</summary>
    public void Bind(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        bound = o;
    }

    /// <summary>Tags the tween for <see cref="Tweens.Pause"/>, <see cref="Tweens.Resume"/> and <see cref="Tweens.Kill"/>.</summary>
    public void WithId(object id)
    {
        ArgumentNullException.ThrowIfNull(id);
        Id = id;
    }

    /// <summary>Adds a callback run after each update that moved the value.</summary>
    public void OnUpdate(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onUpdate += action;
    }

    /// <summary>Adds a callback run once when the last leg finishes (not when the tween is killed).</summary>
    public void OnComplete(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onComplete += action;
    }

    /// <summary>Runs on wall time, so it keeps going while the game is paused or slowed.</summary>
    public void Unscaled()
    {
        unscaled = true;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its
    /// completion callbacks (a delayed call runs its action).
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (!complete || !TargetAlive())
        {
            End();
            return;
        }

        if (!started) Begin();
        reversed = loopKind == LoopKind.PingPong && loops > 0 && loops % 2 == 0;
        Elapsed = Duration;
        Apply(reversed ? 0f : 1f);
        Complete();
    }

    internal void SetPaused(bool paused) => IsPaused = paused;

    // ---------------------------------------------------------------- running

    internal void Step(float delta, float realDelta)
    {
        if (!TargetAlive())
        {
            End();
            return;
        }

        if (IsPaused) return;

        var dt = unscaled ? realDelta : delta;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;

            // The part of this frame after the delay ran out counts towards the tween.
            dt = -delayLeft;
            delayLeft = 0f;
        }

        if (!started) Begin();

        var finished = Advance(dt);
        var progress = Duration > 0f ? Elapsed / Duration : 1f;
        Apply(reversed ? 1f - progress : progress);

        onUpdate?.Invoke();
        if (finished && IsActive) Complete();
    }

    /// <summary>Moves the clock on by dt, turning legs over; true when the last leg has finished.</summary>
    private bool Advance(float dt)
    {
        var time = Elapsed + dt;
        if (Duration <= 0f)
        {
            // Every leg is over at once; with an even number of ping-pong legs that is back at the start.
            reversed = loopKind == LoopKind.PingPong && loops > 0 && loops % 2 == 0;
            Elapsed = 0f;
            return true;
        }

        if (time < Duration)
        {
            Elapsed = time;
            return false;
        }

        var whole = MathF.Floor(time / Duration);
        var legs = whole >= 1f ? (long)MathF.Min(whole, 1e15f) : 1L;
        if (loops > 0 && legsPlayed + legs >= loops)
        {
            // Only the legs left to play turn over; the last one ends exactly at its far end.
            var turns = loops - legsPlayed - 1;
            if (loopKind == LoopKind.PingPong && turns % 2 == 1) reversed = !reversed;
            legsPlayed = loops;
            Elapsed = Duration;
            return true;
        }

        legsPlayed += legs;
        if (loopKind == LoopKind.PingPong && legs % 2 == 1) reversed = !reversed;
        time -= legs * Duration;
        Elapsed = time < 0f ? 0f : time >= Duration ? 0f : time;
        return false;
    }

    private void Begin()
    {
        started = true;
        switch (kind)
        {
            case TweenKind.Position:
                from = transform!.Position;
                break;
            case TweenKind.LocalPosition:
                from = transform!.LocalPosition;
                break;
            case TweenKind.Scale:
                from = transform!.LocalScale;
                break;
            case TweenKind.Rotation:
                fromRotation = transform!.Rotation;
                break;
            case TweenKind.LocalRotation:
                fromRotation = transform!.LocalRotation;
                break;
            case TweenKind.AnchoredPosition:
            case TweenKind.AnchoredX:
            case TweenKind.AnchoredY:
                from = new Vector3(rect!.AnchoredPosition, 0f);
                break;
            case TweenKind.Alpha:
                from = new Vector3(graphic!.Alpha, 0f, 0f);
                break;
            case TweenKind.Value:
            case TweenKind.Call:
                break;
        }
    }

    /// <summary>Writes the value at linear progress p (0 = start, 1 = end) through the ease.</summary>
    private void Apply(float p)
    {
        var e = Easing.Evaluate(ease, p);
        switch (kind)
        {
            case TweenKind.Position:
                transform!.Position = Lerp(from, to, e);
                break;
            case TweenKind.LocalPosition:
                transform!.LocalPosition = Lerp(from, to, e);
                break;
            case TweenKind.Scale:
                transform!.LocalScale = Lerp(from, to, e);
                break;
            case TweenKind.Rotation:
                transform!.Rotation = Slerp(fromRotation, toRotation, e);
                break;
            case TweenKind.LocalRotation:
                transform!.LocalRotation = Slerp(fromRotation, toRotation, e);
                break;
            case TweenKind.AnchoredPosition:
                rect!.AnchoredPosition = new Vector2(MathEx.LerpUnclamped(from.X, to.X, e), MathEx.LerpUnclamped(from.Y, to.Y, e));
                break;
            case TweenKind.AnchoredX:
                // Only the one axis: whatever else moves the other keeps it.
                rect!.AnchoredPosition = rect.AnchoredPosition with { X = MathEx.LerpUnclamped(from.X, to.X, e) };
                break;
            case TweenKind.AnchoredY:
                rect!.AnchoredPosition = rect.AnchoredPosition with { Y = MathEx.LerpUnclamped(from.Y, to.Y, e) };
                break;
            case TweenKind.Alpha:
                graphic!.Alpha = MathEx.LerpUnclamped(from.X, to.X, e);
                break;
            case TweenKind.Value:
                valueSink!(MathEx.LerpUnclamped(from.X, to.X, e));
                break;
            case TweenKind.Call:
                break;
        }
    }

    private bool TargetAlive()
    {
        if (bound is { IsAlive: false }) return false;
        if (transform != null) return transform.SceneObject.IsAlive;
        if (rect != null) return rect.IsAlive;
        if (graphic != null) return graphic.IsAlive;
        return true;
    }

    private void Complete()
    {
        // Finished before the callbacks run, so they see it gone and may start new tweens freely.
        End();
        call?.Invoke();
        onComplete?.Invoke();
    }

    private void End()
    {
        if (!IsActive) return;
        IsActive = false;
        runner.Ended();
    }

    // Unclamped, and exact at both ends (a * 1 + b * 0 is a).
    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => (a * (1f - t)) + (b * t);

    private static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        if (t == 0f) return a;
        if (t == 1f) return b;

        // The runtime's slerp extrapolates past 0 and 1, which back eases need.
        return SimMath.Slerp(a, b, t);
    }
}
