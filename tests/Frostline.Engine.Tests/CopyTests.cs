using System.Numerics;

namespace Frostline.Engine.Tests;

public sealed class CopyTests : IDisposable
{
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
        public event Action? Changed;
        public int createdCount;
        public Vector3 seenPositionAtCreation;

        public bool HasSubscribers => Changed != null;

        protected internal override void OnCreated()
        {
            createdCount++;
            seenPositionAtCreation = Transform.Position;
        }
    }

    private sealed class Marker : Component;

    [Fact]
    public void References_inside_the_copied_hierarchy_point_to_the_copies_and_outside_ones_stay_shared()
    {
        var outside = new SceneObject("outside").Add<Marker>();
        var template = new SceneObject("root");
        var child = new SceneObject("child", template);
        var grandchild = new SceneObject("grandchild", child);
        var childWiring = child.Add<Wiring>();
        var rootWiring = template.Add<Wiring>(w =>
        {
            w.target = grandchild;
            w.transformRef = child.Transform;
            w.peer = childWiring;
            w.outside = outside;
            w.array = [child, outside.SceneObject];
            w.list = [grandchild.Transform, outside.Transform];
            w.numbers = [1, 2];
        });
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
            hidden.SetActive(false);
            hidden.Add<Wiring>();
            return root;
        });

        var template = Assets.Template("Thing");
        Assert.Same(template, Assets.Template("Thing"));
        host.RunFrames(2);
        Assert.Equal(0, template.Get<Wiring>()!.createdCount);
        Assert.DoesNotContain(template, host.World.Objects);

        var atTemplatePlace = SceneObject.CopyOf(template);
        var placed = SceneObject.CopyOf(template, new Vector3(5, 0, 0), Quaternion.Identity);

        Assert.Equal(1, atTemplatePlace.Get<Wiring>()!.createdCount);
        Assert.Equal(new Vector3(1, 2, 3), atTemplatePlace.Transform.Position);
        Assert.Equal(new Vector3(5, 0, 0), placed.Get<Wiring>()!.seenPositionAtCreation);
        var hiddenCopy = placed.Transform.Find("hidden")!.SceneObject;
        Assert.False(hiddenCopy.ActiveSelf);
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
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
    }
}
