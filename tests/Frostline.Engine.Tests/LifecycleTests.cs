/*
 * Checks in what order, and in which frame, components get their creation, enabling, first-frame,
 * per-frame, after-frame, physics and destruction steps, and how frame time is clamped and split
 * into physics steps. A test builds scene objects, adds small probe components that write to a
 * shared journal, moves time on with the headless host, and compares the journal with the expected
 * sequence. Clearing the journal between phases limits a comparison to the steps since then, so
 * where the clearing stands is part of what is tested.
 */
using Frostline.Engine;

namespace Frostline.Engine.Tests;

/// <summary>Writes each step it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Has to be filled by the callback given to Add. OnCreated already writes here, so the
    /// callback must run before the creation step.
    /// </summary>
    public List<string> journal = null!;
    public string label = "";
    /// <summary>
    /// Off by default, because the number of physics steps in a frame depends on accumulated time
    /// and would clutter journals that are about other steps.
    /// </summary>
    public bool recordPhysics;

    private void Note(string step) => journal.Add($"{label}.{step}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnPhysicsStep()
    {
        if (recordPhysics) Note("physics");
    }
    protected internal override void OnDestroyed() => Note("destroyed");
}

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the test class for each test case, so host and journal start
    /// fresh and Dispose ends that case's host.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Adds a Recorder wired to this test's journal. Enabled is set inside the callback, before the
    /// creation step, so a component asked for as disabled does not journal an enabled step first.
    /// </summary>
    private Recorder Record(SceneObject o, string label, bool enabled = true, bool physics = false) =>
        o.Add<Recorder>(r => { r.journal = journal; r.label = label; r.Enabled = enabled; r.recordPhysics = physics; });

    [Fact]
    public void Creation_steps_run_inside_the_adding_call_and_the_frame_follows_the_phase_order()
    {
        var o = new SceneObject("a");
        Record(o, "a", physics: true);
        Assert.Equal(["a.created", "a.enabled"], journal);

        journal.Clear();
        host.RunFrames(2); // 2 × 1/60 s: the first frame has no whole physics step yet, the second has one

        // The first three entries are frame one. In frame two about 0.033 s has built up, so one
        // 0.02 s step runs, and it comes before the per-frame step.
        Assert.Equal(["a.first", "a.frame", "a.after", "a.physics", "a.frame", "a.after"], journal);
    }

    [Fact]
    public void After_frame_steps_run_stage_by_stage_whatever_order_the_components_were_made_in()
    {
        var o = new SceneObject("staged");
        foreach (var (label, stage) in new[] { ("rest1", AfterFrameStage.Rest), ("follow", AfterFrameStage.FollowsCamera), ("frame", AfterFrameStage.FramesCamera), ("rest2", AfterFrameStage.Rest), ("move", AfterFrameStage.MovesCamera) })
            o.Add<Staged>(s => { s.journal = journal; s.label = label; s.stage = stage; });

        host.RunFrames(1);

        // The stages run as MovesCamera, FramesCamera, FollowsCamera, Rest. Within one stage
        // creation order decides, which is why rest1 comes before rest2.
        Assert.Equal(["move", "frame", "follow", "rest1", "rest2"], journal);
    }

    [Fact]
    public void Components_waiting_for_their_first_frame_are_off_the_frame_path_and_get_it_in_creation_order()
    {
        // A thousand created and put away, as unplayed level objects were: deactivated objects and disabled components.
        var shelved = Enumerable.Range(0, 500).Select(i => new SceneObject("s" + i)).ToList();
        foreach (var o in shelved) Record(o, o.Name);
        // Select is lazy, so ToList is what creates these components here, after the shelved ones.
        // The order expected further down relies on that.
        var disabled = Enumerable.Range(0, 500).Select(i => Record(new SceneObject("d" + i), "d" + i, enabled: false)).ToList();
        // These were enabled and due a first frame. Deactivating them before any frame has run
        // must take them off the due list again.
        foreach (var o in shelved) o.SetActive(false);
        host.RunFrames(1);
        Assert.Equal(0, host.World.FirstFramesDue);
        host.RunFrames(1);
        Assert.Equal(0, host.World.FirstFramesDue);

        // In one frame a new component is made, then two of the waiting ones wake: the oldest goes first.
        Record(new SceneObject("late"), "late");
        disabled[3].Enabled = true;
        shelved[7].SetActive(true);
        // The three are late, d3 and s7. The other 998 still wait without being counted.
        Assert.Equal(3, host.World.FirstFramesDue);
        journal.Clear();
        host.RunFrames(1);

        // They woke as late, d3, s7 but run by age: the shelved components were made first, then
        // the disabled ones, then late.
        Assert.Equal(["s7.first", "d3.first", "late.first"], journal.Where(step => step.EndsWith(".first", StringComparison.Ordinal)));
        Assert.Equal(0, host.World.FirstFramesDue);
        // Put away and woken again, a started component does not get a second first frame.
        shelved[7].SetActive(false);
        shelved[7].SetActive(true);
        journal.Clear();
        host.RunFrames(1);
        Assert.DoesNotContain("s7.first", journal);
    }

    [Fact]
    public void A_first_frame_that_wakes_a_waiting_component_and_makes_a_new_one_gives_each_one_first_frame_the_next_frame()
    {
        // Made first but disabled, so it is older than the waker and still owed a first frame when
        // the waker enables it.
        var early = Record(new SceneObject("early"), "early", enabled: false);
        host.RunFrames(1);
        var waker = new SceneObject("waker");
        waker.Add<Waker>(w =>
        {
            w.journal = journal;
            w.wake = () =>
            {
                early.Enabled = true;
                Record(new SceneObject("born"), "born");
            };
        });
        Record(new SceneObject("after"), "after");
        // Drops the creation and enabling entries made while setting up, leaving those of the
        // coming frame.
        journal.Clear();

        // The pass that wakes them goes on over the rest as it was.
        host.RunFrames(1);
        Assert.Equal(["waker.first", "early.enabled", "born.created", "born.enabled", "after.first"], journal.Where(step => !step.EndsWith(".frame", StringComparison.Ordinal) && !step.EndsWith(".after", StringComparison.Ordinal)));

        // Next frame, oldest first; nobody gets a second first frame.
        journal.Clear();
        // Runs two frames rather than one, so that a repeated first frame would show up in the
        // journal.
        host.RunFrames(2);
        Assert.Equal(["early.first", "born.first"], journal.Where(step => step.EndsWith(".first", StringComparison.Ordinal)));
        Assert.Equal(0, host.World.FirstFramesDue);
    }

    [Fact]
    public void Inactive_objects_get_no_calls_until_activated_and_then_their_creation_runs()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        // The child's own flag is untouched; it is inactive through its parent. Adding a component
        // to it then holds back even the creation step, unlike a disabled component on an active
        // object, which is created at once.
        parent.SetActive(false);
        Record(child, "c");
        host.RunFrames(3);
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["c.created", "c.enabled"], journal);
        journal.Clear();
        host.RunFrames(1);
        Assert.Equal(["c.first", "c.frame", "c.after"], journal);

        journal.Clear();
        parent.SetActive(false);
        // The disabled step runs inside SetActive, with no frame in between.
        Assert.Equal(["c.disabled"], journal);
    }

    [Fact]
    public void A_disabled_component_gets_creation_but_no_first_frame_until_it_is_enabled()
    {
        var o = new SceneObject("a");
        var r = Record(o, "a", enabled: false);
        host.RunFrames(2);
        // Being disabled holds back the enabled step and the first frame, but not creation,
        // because the object itself is active.
        Assert.Equal(["a.created"], journal);

        journal.Clear();
        r.Enabled = true;
        host.RunFrames(1);
        Assert.Equal(["a.enabled", "a.first", "a.frame", "a.after"], journal);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_then_the_object_is_dead()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        Record(parent, "p");
        Record(child, "c");
        host.RunFrames(1);
        journal.Clear();

        // Destroy only schedules the removal: the object stays alive and no step runs until a
        // frame passes.
        parent.Destroy();
        Assert.True(parent.IsAlive);
        Assert.Empty(journal);

        host.RunFrames(1);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        // Both objects still get their last frame and after-frame steps. Then the disabled steps
        // run for parent and child, and only after those the destroyed steps, parent first in each
        // pair.
        Assert.Equal(["p.frame", "c.frame", "p.after", "c.after", "p.disabled", "c.disabled", "p.destroyed", "c.destroyed"], journal);
        Assert.DoesNotContain(parent, host.World.Objects);

        journal.Clear();
        host.RunFrames(1);
        Assert.Empty(journal);
    }

    [Fact]
    public void A_component_destroyed_alone_before_its_first_frame_leaves_its_object_and_gets_no_frame_step()
    {
        var o = new SceneObject("o");
        var r = Record(o, "a");
        r.Destroy();
        host.RunFrames(1);
        Assert.False(r.IsAlive);
        Assert.True(o.IsAlive);
        Assert.Null(o.Get<Recorder>());
        // It is enabled, so it gets a disabled step before the destroyed one, but it leaves
        // without a first frame or any per-frame step.
        Assert.Equal(["a.created", "a.enabled", "a.disabled", "a.destroyed"], journal);
    }

    [Fact]
    public void A_duplicate_manager_that_destroys_its_object_while_created_never_starts_nor_do_its_neighbours()
    {
        var first = new SceneObject("first");
        first.Add<Manager>(m => m.journal = journal);
        Record(first, "first");
        var second = new SceneObject("second");
        second.Add<Manager>(m => m.journal = journal);
        // The object is already marked for destruction here, yet still alive, so the added
        // component gets its creation step but is not enabled.
        Record(second, "second");
        host.RunFrames(2);

        // The second manager and the plain component beside it get their creation step only.
        Assert.Equal(
            ["manager.created", "first.created", "first.enabled", "manager.created", "manager.duplicate", "second.created",
             "manager.first", "first.first", "first.frame", "first.after", "second.destroyed",
             "first.frame", "first.after"],
            journal);
        Assert.False(second.IsAlive);
        Assert.Same(first.Get<Manager>(), Manager.instance);
        // The slot is static and outlives this test instance, so it is emptied by hand.
        Manager.instance = null;
    }

    [Fact]
    public void A_component_deactivated_while_created_waits_for_its_first_frame_until_it_is_active_again()
    {
        var o = new SceneObject("o");
        // Its creation step switches the object off, so the Recorder added next lands on an
        // inactive object and is not created yet.
        o.Add<Deactivator>();
        Record(o, "a");
        host.RunFrames(2);
        Assert.Empty(journal);

        o.SetActive(true);
        host.RunFrames(1);
        // The Deactivator's creation step must not run again on reactivation. If it did, the
        // object would be off once more and these frame steps would be missing.
        Assert.Equal(["a.created", "a.enabled", "a.first", "a.frame", "a.after"], journal);
    }

    [Fact]
    public void Objects_added_during_a_frame_get_their_first_frame_before_their_first_per_frame_call()
    {
        var spawner = new SceneObject("spawner");
        spawner.Add<Spawner>(s => s.spawn = () => Record(new SceneObject("late"), "late"));
        host.RunFrames(1);
        // The new object is created and enabled inside the spawning frame, but gets neither a
        // first frame nor an after-frame step until the next one.
        Assert.Equal(["late.created", "late.enabled"], journal);

        journal.Clear();
        host.RunFrames(1);
        Assert.Equal(["late.first", "late.frame", "late.after"], journal);
    }

    [Theory]
    [InlineData(0.05f, 2, 0.01f)]
    [InlineData(1.0f, 5, 0.0f)]     // a hitch counts as 0.1 s of game time: five steps and no backlog
    [InlineData(0.019f, 0, 0.019f)]
    public void Physics_steps_follow_the_clamped_frame_time(float frame, int steps, float leftover)
    {
        host.FrameTime = frame;
        host.RunFrames(1);
        // For 0.05 s, two steps of 0.02 s give a physics time of 0.04 and leave 0.01 in the
        // accumulator. At 0.019 s no step fits and the whole time is carried over.
        Assert.Equal(steps * TimeState.PhysicsStep, host.World.Time.PhysicsTime, 4);
        Assert.Equal(leftover, host.World.Time.Accumulator, 4);
    }

    [Fact]
    public void Time_delta_reads_the_physics_step_inside_a_physics_step()
    {
        var o = new SceneObject("o");
        var counter = o.Add<PhysicsCounter>();
        host.FrameTime = 0.05f;
        host.RunFrames(2);
        Assert.All(counter.deltas, d => Assert.Equal(0.02f, d));
        // Once the frame is over, Delta reads the frame time again, so the physics value must be
        // put back after the steps.
        Assert.Equal(0.05f, host.World.Time.Delta, 5);
    }

    [Theory]
    [InlineData(0.25f, 1f)]
    [InlineData(0.25f, 0f)]
    [InlineData(1f / 60f, 1f)]
    public void Only_game_time_is_clamped_and_real_time_follows_the_clock(float frame, float scale)
    {
        host.FrameTime = frame;
        host.World.Time.Scale = scale;
        host.RunFrames(4);
        var time = host.World.Time;
        // With 0.25 s frames at scale 1, Delta is cut to 0.1 while RealDelta stays 0.25. After
        // four frames Now is 0.4 and RealNow is 1.0. At scale 0 game time stands still and real
        // time still reaches 1.0.
        Assert.Equal(MathF.Min(frame, TimeState.MaxDelta) * scale, time.Delta, 6);
        Assert.Equal(frame, time.RealDelta, 6);
        Assert.Equal(4 * frame, time.RealNow, 5);
        Assert.Equal(4 * MathF.Min(frame, TimeState.MaxDelta) * scale, time.Now, 5);
    }

    /// <summary>Claims a class-wide slot like the game's managers: a second one destroys its own object.</summary>
    private sealed class Staged : Component
    {
        public List<string> journal = null!;
        public string label = "";
        public AfterFrameStage stage;

        /// <summary>
        /// Takes its value from the field set in the Add callback, so one class can stand in any
        /// stage.
        /// </summary>
        protected internal override AfterFrameStage AfterFrameStage => stage;

        protected internal override void OnAfterFrame() => journal.Add(label);
    }

    private sealed class Manager : Component
    {
        /// <summary>
        /// Shared by all Manager instances; the first one created claims it and later ones find it
        /// taken.
        /// </summary>
        public static Manager? instance;
        public List<string> journal = null!;

        protected internal override void OnCreated()
        {
            journal.Add("manager.created");
            // A holder that has been destroyed does not count, so a new manager may take over its
            // slot.
            if (instance is { IsAlive: true } && instance != this)
            {
                journal.Add("manager.duplicate");
                SceneObject.Destroy();
                // Destroy does not end this method. Without the return, the duplicate would go on
                // and overwrite the slot.
                return;
            }

            instance = this;
        }

        protected internal override void OnEnabled() { }

        protected internal override void OnFirstFrame() => journal.Add("manager.first");

        protected internal override void OnFrame() { }
    }

    private sealed class Deactivator : Component
    {
        protected internal override void OnCreated() => SceneObject.SetActive(false);
    }

    /// <summary>Runs <see cref="wake"/> in its first frame, and notes that it did.</summary>
    private sealed class Waker : Component
    {
        public Action wake = null!;
        public List<string> journal = null!;

        protected internal override void OnFirstFrame()
        {
            journal.Add("waker.first");
            wake();
        }
    }

    private sealed class Spawner : Component
    {
        public Action spawn = null!;
        private bool done;

        protected internal override void OnFrame()
        {
            if (done) return;
            // Without this latch the second frame would spawn another object, and its creation
            // entries would end up in the expected journal.
            done = true;
            spawn();
        }
    }

    private sealed class PhysicsCounter : Component
    {
        public int steps;
        public List<float> deltas = [];

        protected internal override void OnPhysicsStep()
        {
            steps++;
            // Read inside the step, because Delta has the physics value only while physics steps
            // run.
            deltas.Add(Time.Delta);
        }
    }
}
