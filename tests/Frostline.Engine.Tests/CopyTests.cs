/*
 * Pins down what SceneObject.CopyOf does with a hierarchy: which references follow the copy, which
 * stay shared, what running state is dropped, and in what order the copies' steps run. Each test
 * builds its sources in the world of its own HeadlessHost, copies them, then compares source and
 * copy. Three small components serve as probes: Wiring has a field for each shape of reference,
 * Marker is something to point at outside the hierarchy, and Busy holds running handles and writes
 * its steps to a shared Journal.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

public sealed class CopyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so objects and templates of one test
    /// do not reach the next. The tests make objects without naming a world; this host's frames are
    /// what run them.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Wiring : Component
    {
        public SceneObject? target;
        public Transform? transformRef;
        public Wiring? peer;
        public Component? outside;
        public SceneObject[] array = [];
        public List<Transform> list = [];
        public List<int> numbers = [];
        public Stack<Transform> stack = new();
        public Queue<SceneObject> queue = new();
        public HashSet<Component> set = [];
        public event Action? Changed;
        public int createdCount;
        public Vector3 seenPositionAtCreation;

        /// <summary>
        /// An event can be compared with null only inside the class that declares it, so the tests
        /// ask through this property.
        /// </summary>
        public bool HasSubscribers => Changed != null;

        protected internal override void OnCreated()
        {
            createdCount++;
            // Kept from the moment of creation, so a test can tell an object that was placed
            // before its creation step from one that was moved afterwards.
            seenPositionAtCreation = Transform.Position;
        }
    }

    private sealed class Marker : Component;

    /// <summary>Not a list, so copies share it rather than getting their own.</summary>
    private sealed class Journal
    {
        public readonly List<string> Lines = [];
    }

    /// <summary>Holds running state as game components do: a routine, a tween, a private id, and a peer.</summary>
    private sealed class Busy : Component
    {
        /// <summary>
        /// Has to be set in the callback given to Add, because OnCreated already writes to it. A
        /// copy carries the same Journal, which is how the lines of source and copy end up in one
        /// ordered list.
        /// </summary>
        public Journal journal = null!;
        public Busy? peer;
        public Routine? routine;
        public Tween? tween;
        public int ticks;
        private int id;

        public int Id => id;

        protected internal override void OnCreated() => journal.Lines.Add($"created {Name}");

        protected internal override void OnFirstFrame()
        {
            // Assigned only while zero. A copy that kept its source's 7 would look the same after
            // its first frame, so the test reads Id once before any frame (0) and once after (7).
            if (id == 0) id = 7;
            routine = StartRoutine(Tick());
            tween = Tweens.Value(0, 1, 10, _ => { });
        }

        protected internal override void ResetAfterCopy()
        {
            journal.Lines.Add($"reset {Name}, peer on {peer?.Name ?? "none"}");
            id = 0;
        }

        private System.Collections.IEnumerator Tick()
        {
            while (true)
            {
                // Resumes once per frame, so ticks counts the frames in which the routine was
                // still alive.
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_copy_of_a_running_component_drops_its_sources_handles_and_resets_before_its_creation_step()
    {
        var journal = new Journal();
        var source = new SceneObject("a");
        var child = new SceneObject("b", source);
        var busy = source.Add<Busy>(b => b.journal = journal);
        child.Add<Busy>(b => { b.journal = journal; b.peer = busy; });
        // The first frame has to run before copying, or the source would have no routine, tween or
        // id for the copy to drop. Clearing the journal then removes the sources' own "created"
        // lines.
        host.RunFrames(2);
        journal.Lines.Clear();

        var copy = SceneObject.CopyOf(source);
        var copied = copy.Get<Busy>()!;
        // References are remapped first, then every copy resets, then the creation steps run.
        Assert.Equal(["reset a, peer on none", "reset b, peer on a", "created a", "created b"], journal.Lines);
        // The copies have the same names as their sources, so "peer on a" in the journal shows
        // only that a peer was set. This check shows that it is the copied one.
        Assert.Same(copied, copy.Transform.GetChild(0).SceneObject.Get<Busy>()!.peer);
        Assert.Null(copied.routine);
        Assert.Null(copied.tween);
        Assert.Equal(0, copied.Id);

        // Stopping "its" routine and killing "its" tween cannot touch the source's.
        copied.StopRoutine(copied.routine);
        copied.tween?.Kill();
        // Read after the two calls above, so the three further ticks prove that the source's
        // routine outlived them.
        var ticks = busy.ticks;
        host.RunFrames(3);
        Assert.True(busy.routine!.IsRunning);
        Assert.True(busy.tween!.Value.IsActive);
        Assert.Equal(ticks + 3, busy.ticks);
        // The copy has had its first frame by now and started a routine of its own, so this
        // compares two real handles and not a handle with null.
        Assert.NotSame(busy.routine, copied.routine);
        Assert.Equal(7, copied.Id); // its own first frame gave it its own
    }

    [Fact]
    public void A_copy_gets_its_own_stacks_queues_and_sets_in_the_same_order_pointing_into_the_copy()
    {
        var outside = new SceneObject("outside").Add<Marker>();
        var template = new SceneObject("root");
        var child = new SceneObject("child", template);
        var wiring = template.Add<Wiring>(w =>
        {
            w.stack.Push(template.Transform);
            w.stack.Push(child.Transform); // the top
            w.queue.Enqueue(child);
            w.queue.Enqueue(template);
            w.set.Add(outside);
        });

        var copy = SceneObject.CopyOf(template);
        var copied = copy.Get<Wiring>()!;
        var copiedChild = copy.Transform.GetChild(0);

        Assert.NotSame(wiring.stack, copied.stack);
        // A stack enumerates from the top, so the child, pushed last, comes first. Copying by
        // pushing in that order would turn the stack upside down and fail here.
        Assert.Equal([copiedChild, copy.Transform], copied.stack);
        Assert.Equal([copiedChild.SceneObject, copy], copied.queue);
        Assert.Equal([outside], copied.set);
        Assert.NotSame(wiring.set, copied.set);

        // A copy that fills its stack leaves its template's as it was.
        copied.stack.Push(copy.Transform);
        Assert.Equal(2, wiring.stack.Count);
    }

    [Fact]
    public void References_inside_the_copied_hierarchy_point_to_the_copies_and_outside_ones_stay_shared()
    {
        var outside = new SceneObject("outside").Add<Marker>();
        var template = new SceneObject("root");
        var child = new SceneObject("child", template);
        var grandchild = new SceneObject("grandchild", child);
        // Added before the root's Wiring so that the root's callback can point to it as peer.
        var childWiring = child.Add<Wiring>();
        var rootWiring = template.Add<Wiring>(w =>
        {
            w.target = grandchild;
            w.transformRef = child.Transform;
            w.peer = childWiring;
            w.outside = outside;
            // One entry inside the hierarchy and one outside: remapping has to decide for each
            // element, not for the array as a whole.
            w.array = [child, outside.SceneObject];
            w.list = [grandchild.Transform, outside.Transform];
            w.numbers = [1, 2];
        });
        // Gives the source a subscriber, without which the check that the copy has none would
        // prove nothing.
        rootWiring.Changed += () => { };

        var copy = SceneObject.CopyOf(template);
        var copyWiring = copy.Get<Wiring>()!;
        var copyChild = copy.Transform.GetChild(0).SceneObject;
        var copyGrandchild = copyChild.Transform.GetChild(0).SceneObject;

        Assert.NotSame(template, copy);
        Assert.Same(copyGrandchild, copyWiring.target);
        Assert.Same(copyChild.Transform, copyWiring.transformRef);
        Assert.Same(copyChild.Get<Wiring>(), copyWiring.peer);
        Assert.Same(outside, copyWiring.outside);
        Assert.Equal([copyChild, outside.SceneObject], copyWiring.array);
        Assert.Equal([copyGrandchild.Transform, outside.Transform], copyWiring.list);
        Assert.NotSame(rootWiring.array, copyWiring.array);
        Assert.NotSame(rootWiring.numbers, copyWiring.numbers);
        Assert.Equal([1, 2], copyWiring.numbers);
        Assert.False(copyWiring.HasSubscribers);

        // The original is untouched.
        Assert.Same(grandchild, rootWiring.target);
        // Remapping must write into the copy's array; had the two shared one, the source would now
        // point to the copy's child.
        Assert.Equal([child, outside.SceneObject], rootWiring.array);
    }

    [Fact]
    public void A_template_never_runs_and_its_copies_run_their_creation_once_where_they_were_placed()
    {
        host.World.Assets.DefineTemplate("Thing", () =>
        {
            var root = new SceneObject("Thing");
            root.Transform.Position = new Vector3(1, 2, 3);
            root.Add<Wiring>();
            var hidden = new SceneObject("hidden", root);
            // Switched off while still in the template, so that its copy starts inactive and its
            // creation step is held back.
            hidden.SetActive(false);
            hidden.Add<Wiring>();
            return root;
        });

        var template = Assets.Template("Thing");
        // Asking again returns the same object, so the builder's result is kept and not built anew
        // for each request.
        Assert.Same(template, Assets.Template("Thing"));
        host.RunFrames(2);
        Assert.Equal(0, template.Get<Wiring>()!.createdCount);
        Assert.DoesNotContain(template, host.World.Objects);

        var atTemplatePlace = SceneObject.CopyOf(template);
        var placed = SceneObject.CopyOf(template, new Vector3(5, 0, 0), Quaternion.Identity);

        Assert.Equal(1, atTemplatePlace.Get<Wiring>()!.createdCount);
        Assert.Equal(new Vector3(1, 2, 3), atTemplatePlace.Transform.Position);
        // Placement comes before the creation step: a copy made at the template's place and moved
        // later would have seen (1, 2, 3) here.
        Assert.Equal(new Vector3(5, 0, 0), placed.Get<Wiring>()!.seenPositionAtCreation);
        var hiddenCopy = placed.Transform.Find("hidden")!.SceneObject;
        Assert.False(hiddenCopy.ActiveSelf);
        // The creation step has not run on the inactive child, although the root of the same copy
        // has had its own.
        Assert.Equal(0, hiddenCopy.Get<Wiring>()!.createdCount);
        Assert.Equal(0, template.Get<Wiring>()!.createdCount);
        Assert.Throws<InvalidOperationException>(() => template.Destroy());
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_its_local_placement()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var original = new SceneObject("o");
        original.Transform.LocalPosition = new Vector3(1, 0, 0);

        var copy = SceneObject.CopyOf(original, parent: parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The local offset of 1 is kept under a parent at 10, giving 11. Keeping the world
        // position would have left the copy at 1.
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
    }
}
