/*
 * Drives iterators as routines that pause at each yield and continue on a later scheduler pass.
 * Advance runs one step, then files the routine in the waiting or end-of-frame list according to
 * the value it yielded. The resume methods take routines off those lists, test whether their wait
 * is over and call Advance again. Stopping only clears a flag on the routine; a queued entry
 * leaves its list when a later pass reaches it.
 */
using System.Collections;

namespace Frostline.Engine;

/// <summary>Something a routine can yield to wait on until it is satisfied.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>What a routine can yield besides <c>null</c> (the next frame).</summary>
public static class Wait
{
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    /// <summary>Game seconds: paused game time pauses the wait.</summary>
    public static object Seconds(float seconds) => new SecondsWait(seconds, Real: false);

    /// <summary>Wall seconds, unaffected by the time scale.</summary>
    public static object RealSeconds(float seconds) => new SecondsWait(seconds, Real: true);

    public static IRoutineWait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class EndOfFrameMarker;

    /// <summary>
    /// Holds a length, not a deadline: Advance adds the current clock when the value is yielded, so
    /// one instance can be yielded repeatedly.
    /// </summary>
    internal sealed record SecondsWait(float Duration, bool Real);

    private sealed class UntilWait(Func<bool> condition) : IRoutineWait
    {
        public bool KeepWaiting => !condition();
    }
}

/// <summary>A frame routine: a sequence of steps that suspends itself and resumes on a later frame.</summary>
public sealed class Routine : IRoutineWait
{
    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }

    internal IEnumerator Steps { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// Lets one routine yield another: the wait ends when that one finishes or is stopped.
    /// </summary>
    bool IRoutineWait.KeepWaiting => IsRunning;

    internal WaitKind Kind { get; set; }

    internal int ResumeFrame { get; set; }

    internal float ResumeTime { get; set; }

    internal IRoutineWait? Condition { get; set; }

    public void Stop() => IsRunning = false;

    internal enum WaitKind { Frame, GameTime, RealTime, Condition, EndOfFrame }
}

/// <summary>Runs the world's routines at their places in the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private List<Routine> waiting = [];
    /// <summary>
    /// Swapped with the main list for each pass, so steps that queue routines add to one list while
    /// the other is being enumerated.
    /// </summary>
    private List<Routine> waitingSpare = [];
    private List<Routine> endOfFrame = [];
    private List<Routine> endOfFrameSpare = [];

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>
    /// Counts queued entries, so a stopped routine still counts until a pass drops it.
    /// </summary>
    public int RunningCount => waiting.Count + endOfFrame.Count;

    internal Routine Start(Component owner, IEnumerator steps)
    {
        if (!owner.SceneObject.IsLiveAndActive || !owner.IsAlive)
        {
            throw new InvalidOperationException($"A routine cannot start on '{owner.SceneObject.Name}': it is not active.");
        }

        var routine = new Routine(owner, steps);
        // The first step runs here, before the caller receives the routine, which may therefore
        // already have finished.
        Advance(routine);
        return routine;
    }

    internal void StopAllOf(Component owner)
    {
        foreach (var r in waiting) if (r.Owner == owner) r.Stop();
        foreach (var r in endOfFrame) if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOn(SceneObject o)
    {
        foreach (var r in waiting) if (r.Owner.SceneObject == o) r.Stop();
        foreach (var r in endOfFrame) if (r.Owner.SceneObject == o) r.Stop();
    }

    internal void ResumeFrameAndTimed()
    {
        if (waiting.Count == 0) return;
        (waiting, waitingSpare) = (waitingSpare, waiting);
        var time = world.Time;
        foreach (var r in waitingSpare)
        {
            if (!r.IsRunning) continue;
            // Timed waits need both the frame and the clock. Yielding Seconds(0) during frame 7
            // sets ResumeFrame to 8, so it cannot resume within frame 7. Condition waits have no
            // such frame limit.
            var ready = r.Kind switch
            {
                Routine.WaitKind.Frame => time.Frame >= r.ResumeFrame,
                Routine.WaitKind.GameTime => time.Frame >= r.ResumeFrame && time.Now >= r.ResumeTime,
                Routine.WaitKind.RealTime => time.Frame >= r.ResumeFrame && time.RealNow >= r.ResumeTime,
                Routine.WaitKind.Condition => r.Condition is not { KeepWaiting: true },
                _ => true,
            };
            if (ready) Advance(r);
            else waiting.Add(r);
        }

        waitingSpare.Clear();
    }

    /// <summary>Routines that yielded <paramref name="load"/> resume as soon as it completes, before the new
    /// scene's first frame, so they see it exactly as it was built.</summary>
    internal void ResumeWaitingOn(SceneLoad load)
    {
        List<Routine>? ready = null;
        // Walking backwards keeps RemoveAt from shifting unvisited entries, and inserting at the
        // front restores queue order: if A and C match in [A, B, C], ready becomes [A, C].
        for (var i = waiting.Count - 1; i >= 0; i--)
        {
            var r = waiting[i];
            if (r.Kind != Routine.WaitKind.Condition || !ReferenceEquals(r.Condition, load)) continue;
            waiting.RemoveAt(i);
            (ready ??= []).Insert(0, r);
        }

        if (ready == null) return;
        foreach (var r in ready)
        {
            // Checked just before each resume because an earlier routine in this batch may have
            // stopped this one.
            if (r.IsRunning) Advance(r);
        }
    }

    internal void ResumeEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        (endOfFrame, endOfFrameSpare) = (endOfFrameSpare, endOfFrame);
        // A step that yields EndOfFrame again lands in the swapped-in list and waits for the next
        // call, so this loop ends.
        foreach (var r in endOfFrameSpare)
        {
            if (r.IsRunning) Advance(r);
        }

        endOfFrameSpare.Clear();
    }

    private void Advance(Routine r)
    {
        if (!r.Steps.MoveNext())
        {
            // Clearing the flag also releases any routine waiting on this one.
            r.Stop();
            return;
        }

        // The step may have stopped its own routine; whatever it yielded is then ignored and
        // nothing is queued.
        if (!r.IsRunning) return;
        var time = world.Time;
        switch (r.Steps.Current)
        {
            case null:
                r.Kind = Routine.WaitKind.Frame;
                // Inside frame 7 this is 8; between frames it is the frame about to begin.
                r.ResumeFrame = time.NextFrame;
                waiting.Add(r);
                break;
            case Wait.EndOfFrameMarker:
                r.Kind = Routine.WaitKind.EndOfFrame;
                endOfFrame.Add(r);
                break;
            case Wait.SecondsWait s:
                r.Kind = s.Real ? Routine.WaitKind.RealTime : Routine.WaitKind.GameTime;
                r.ResumeTime = (s.Real ? time.RealNow : time.Now) + s.Duration;
                r.ResumeFrame = time.NextFrame;
                waiting.Add(r);
                break;
            case IEnumerator nested:
                r.Kind = Routine.WaitKind.Condition;
                // The nested steps start at once under the same owner. If they queue in the
                // waiting list, they sit ahead of the parent, which can then resume in the very
                // pass that finishes them.
                r.Condition = Start(r.Owner, nested);
                waiting.Add(r);
                break;
            case IRoutineWait condition:
                r.Kind = Routine.WaitKind.Condition;
                r.Condition = condition;
                waiting.Add(r);
                break;
            default:
                throw new InvalidOperationException($"A routine on '{r.Owner.SceneObject.Name}' yielded {r.Steps.Current}, which is not a wait.");
        }
    }
}
