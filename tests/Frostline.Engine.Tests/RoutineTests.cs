/*
 * Pins down at which point of a frame a routine resumes and what ends it. HeadlessHost runs frames
 * on demand, Runner logs its frame and after-frame steps, and Steps logs each stretch between
 * waits. They write to one journal, so the order of its lines is the order of execution. Some
 * tests run one frame and then clear the journal, which leaves only the lines that matter to them.
 */
using System.Collections;

namespace Frostline.Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    public void Dispose() => host.Dispose();

    private sealed class Runner : Component
    {
        public List<string> journal = null!;

        protected internal override void OnFrame() => journal.Add($"frame {Time.Frame}");

        protected internal override void OnAfterFrame() => journal.Add($"after {Time.Frame}");
    }

    /// <summary>
    /// The journal is handed over in the Add callback, since OnFrame would fail on the null field
    /// if a frame ran before it was set.
    /// </summary>
    private Runner MakeRunner(string name = "runner") => new SceneObject(name).Add<Runner>(r => r.journal = journal);

    /// <summary>
    /// An iterator, so nothing is logged until StartRoutine advances it to its first yield. With n
    /// waits it logs n + 1 lines, each with the frame number at which that step ran.
    /// </summary>
    private IEnumerator Steps(params object?[] waits)
    {
        journal.Add($"step 0 @{Time.Frame}");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            journal.Add($"step {i + 1} @{Time.Frame}");
        }
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_later_steps_resume_between_frame_and_after_frame()
    {
        var runner = MakeRunner();
        // This frame has number 0, and the counter has already moved on when the call returns.
        // Code between frames therefore reads 1, the same number the next frame logs.
        host.RunFrames(1);
        journal.Clear();

        runner.StartRoutine(Steps(null, null));
        Assert.Equal(["step 0 @1"], journal);

        host.RunFrames(2);
        Assert.Equal(["step 0 @1", "frame 1", "step 1 @1", "after 1", "frame 2", "step 2 @2", "after 2"], journal);
    }

    [Fact]
    public void A_routine_started_during_a_frame_resumes_on_the_next_frame_not_the_same_one()
    {
        // The cast makes the params array hold one null. A bare null would be passed as the array
        // itself, and reading its Length would throw.
        var starter = new SceneObject("s").Add<StartsInFrame>(s => s.start = c => c.StartRoutine(Steps((object?)null)));
        host.RunFrames(1);
        // Routines resume after OnFrame, yet this one, started inside OnFrame, has to skip the
        // resume point of its own frame 0.
        Assert.Equal(["step 0 @0"], journal);
        host.RunFrames(1);
        Assert.Equal(["step 0 @0", "step 1 @1"], journal);
        Assert.NotNull(starter);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_after_frame_step()
    {
        var runner = MakeRunner();
        host.RunFrames(1);
        journal.Clear();
        // Started before frame 1 runs, so the first wait ends within that same frame, but behind
        // its "after 1" line. A null wait would have resumed ahead of it.
        runner.StartRoutine(Steps(Wait.EndOfFrame, Wait.EndOfFrame));
        host.RunFrames(2);
        Assert.Equal(["step 0 @1", "frame 1", "after 1", "step 1 @1", "frame 2", "after 2", "step 2 @2"], journal);
    }

    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        var runner = MakeRunner();
        host.World.Time.Scale = 0.5f;
        // Both routines start before any frame has run, so the frame numbers read below are also
        // the number of frames waited.
        var game = runner.StartRoutine(Steps(Wait.Seconds(0.5f)));
        var real = runner.StartRoutine(Steps(Wait.RealSeconds(0.5f)));

        host.RunUntil(() => !real.IsRunning, 100);
        var realFrame = host.World.Time.Frame;
        Assert.True(game.IsRunning);
        host.RunUntil(() => !game.IsRunning, 100);
        var gameFrame = host.World.Time.Frame;

        Assert.InRange(realFrame, 30, 32);   // 0.5 s of 1/60 s frames
        Assert.InRange(gameFrame, 60, 62);   // twice as long at half speed
    }

    [Fact]
    public void Routines_keep_running_while_their_component_is_disabled_but_end_with_deactivation_or_destruction()
    {
        var a = MakeRunner("a");
        var b = MakeRunner("b");
        var c = MakeRunner("c");
        var ra = a.StartRoutine(Forever());
        var rb = b.StartRoutine(Forever());
        var rc = c.StartRoutine(Forever());

        // Disables only the component; its object stays active, and that is what keeps the routine
        // alive.
        a.Enabled = false;
        b.SceneObject.SetActive(false);
        c.SceneObject.Destroy();
        host.RunFrames(3);

        Assert.True(ra.IsRunning);
        Assert.False(rb.IsRunning);
        Assert.False(rc.IsRunning);

        b.SceneObject.SetActive(true);
        host.RunFrames(1);
        Assert.False(rb.IsRunning); // reactivation does not revive it
    }

    [Fact]
    public void StopRoutine_ends_a_routine_and_a_yielded_routine_is_waited_for()
    {
        var runner = MakeRunner();
        var stopped = runner.StartRoutine(Forever());
        runner.StopRoutine(stopped);
        // Stopping takes effect at once, with no frame in between.
        Assert.False(stopped.IsRunning);

        var outer = runner.StartRoutine(Outer());
        host.RunUntil(() => !outer.IsRunning, 20);
        // The runner also logs its own frame lines, so they are filtered out before comparing.
        Assert.Equal(["inner 1", "inner 2", "outer after inner"], journal.Where(l => !l.StartsWith("frame", StringComparison.Ordinal) && !l.StartsWith("after", StringComparison.Ordinal)));

        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine, and this one goes on only after
            // Inner has passed its last step.
            yield return Inner();
            journal.Add("outer after inner");
        }

        IEnumerator Inner()
        {
            journal.Add("inner 1");
            yield return null;
            journal.Add("inner 2");
        }
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused()
    {
        var runner = MakeRunner();
        runner.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => runner.StartRoutine(Forever()));
    }

    /// <summary>
    /// Has no end of its own, so when IsRunning turns false, something outside the routine ended
    /// it.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    private sealed class StartsInFrame : Component
    {
        public Action<Component> start = null!;
        private bool started;

        protected internal override void OnFrame()
        {
            // OnFrame runs every frame; without this flag a new routine would start each time and
            // log another "step 0".
            if (started) return;
            started = true;
            start(this);
        }
    }
}
