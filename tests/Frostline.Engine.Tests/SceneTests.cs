/*
 * Checks the order in which a scene load destroys, builds and creates objects, and when a waiting
 * routine learns that the load is done. The shared host defines two scenes whose builder makes two
 * objects that refer to each other, and their probes write to one journal. Start loads scene 0, so
 * tests call it first, and those that look at a later load then clear the journal.
 */
namespace Frostline.Engine.Tests;

public sealed class SceneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the list exists by the time a builder
    /// writes to it.
    /// </summary>
    private readonly List<string> journal = [];
    private readonly HeadlessHost host;

    public SceneTests()
    {
        host = new HeadlessHost(w =>
        {
            w.Scenes.Define(0, "First", () => Build("first"));
            w.Scenes.Define(1, "Second", () => Build("second"));
        });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Both objects are made before either probe, because each probe needs the other object. The
    /// "built" line comes last, so a creation step that ran too early would appear above it.
    /// </summary>
    private void Build(string name)
    {
        var a = new SceneObject(name + " a");
        var b = new SceneObject(name + " b");
        a.Add<Probe>(p => { p.journal = journal; p.other = b; });
        b.Add<Probe>(p => { p.journal = journal; p.other = a; });
        journal.Add($"{name} built");
    }

    private sealed class Probe : Component
    {
        public List<string> journal = null!;
        /// <summary>
        /// Set in the Add callback. OnCreated reads its name, so a creation step that ran before
        /// the callback would fail on null.
        /// </summary>
        public SceneObject other = null!;

        // Every object of the scene exists (and has its authored values) before any creation step.
        protected internal override void OnCreated() => journal.Add($"{Name} created, sees {other.Name}");

        protected internal override void OnDestroyed() => journal.Add($"{Name} destroyed");
    }

    [Fact]
    public void Objects_built_during_a_load_run_their_creation_steps_only_once_the_scene_is_complete()
    {
        host.Start();
        Assert.Equal(["first built", "first a created, sees first b", "first b created, sees first a"], journal);
        Assert.Equal("First", Scenes.Active!.Name);
    }

    [Fact]
    public void A_synchronous_load_replaces_everything_not_kept()
    {
        host.Start();
        var kept = new SceneObject("kept");
        kept.KeepAcrossLoads();
        // Only the parent is marked as kept; the child survives because it hangs below it.
        var keptChild = new SceneObject("kept child", kept);
        // Made outside a scene builder, but the load still removes it like any other object that
        // isn't kept.
        var dropped = new SceneObject("dropped");
        journal.Clear();

        Scenes.Load("Second");

        // The whole sequence happens inside the Load call, with no frame run: old objects go
        // first, then the builder runs, then the creation steps.
        Assert.Equal(["first a destroyed", "first b destroyed", "second built", "second a created, sees second b", "second b created, sees second a"], journal);
        Assert.True(kept.IsAlive);
        Assert.True(keptChild.IsAlive);
        Assert.False(dropped.IsAlive);
        Assert.Equal(1, Scenes.Active!.BuildIndex);
    }

    [Fact]
    public void An_asynchronous_load_is_done_only_at_the_end_of_a_frame_with_the_new_scene_created()
    {
        host.Start();
        journal.Clear();
        var load = Scenes.LoadAsync(1);
        Assert.False(load.IsDone);
        // The call only requests the load. An empty journal shows that nothing has been destroyed
        // or built so far.
        Assert.Empty(journal);

        host.RunFrames(1);
        Assert.True(load.IsDone);
        Assert.Contains("second b created, sees second a", journal);
        Assert.Equal("Second", Scenes.Active!.Name);
    }

    private sealed class FirstFrameProbe : Component
    {
        public List<string> journal = null!;

        protected internal override void OnFirstFrame() => journal.Add($"{Name} first frame");
    }

    private sealed class Loader : Component
    {
        public List<string> journal = null!;

        public System.Collections.IEnumerator LoadAndWait(bool pollEachFrame)
        {
            var load = Scenes.LoadAsync(1);
            if (pollEachFrame)
            {
                while (!load.IsDone) yield return null;
            }
            else
            {
                // Yielding the load itself resumes the routine as soon as the load completes at
                // the end of a frame. The polling branch looks again only at the next frame's
                // routine step, after that frame's first-frame steps have run.
                yield return load;
            }

            journal.Add("loader resumed");
        }
    }

    /// <summary>
    /// The two cases expect opposite orders: waiting on the load object resumes ahead of the new
    /// scene's first frame, while polling resumes behind it.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "loader resumed", "second a first frame" })]
    [InlineData(true, new[] { "second a first frame", "loader resumed" })]
    public void A_routine_waiting_on_a_load_resumes_when_it_completes_before_the_new_scene_s_first_frame(bool pollEachFrame, string[] expected)
    {
        using var h = new HeadlessHost(w =>
        {
            w.Scenes.Define(0, "First", () => { });
            w.Scenes.Define(1, "Second", () => new SceneObject("second a").Add<FirstFrameProbe>(p => p.journal = journal));
        });
        h.Start();
        var keeper = new SceneObject("keeper");
        // Without this the load would destroy the object and end the very routine that waits for
        // it.
        keeper.KeepAcrossLoads();
        var loader = keeper.Add<Loader>(l => l.journal = journal);
        loader.StartRoutine(loader.LoadAndWait(pollEachFrame));

        h.RunFrames(3);
        Assert.Equal(expected, journal.Where(e => e is "loader resumed" or "second a first frame"));
    }

    /// <summary>
    /// Only 0 and 1 are defined, so the cases lie on either side of the valid indices.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void Loading_an_undefined_scene_names_the_index(int index)
    {
        host.Start();
        var e = Assert.Throws<ArgumentException>(() => Scenes.Load(index));
        // The invariant culture keeps the minus sign of -1 the same whatever the machine's
        // settings are.
        Assert.Contains(index.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message);
    }
}
