/*
 * Pins down the extension methods for clamping vectors, walking scene trees, measuring bounds,
 * resetting transforms and sliding UI panels. Apart from the clamp theory, the tests first create
 * a HeadlessHost, then build a small tree of scene objects, call the method and compare the result
 * with values worked out by hand. The slide tests also step the host frame by frame, since a tween
 * moves only as frames run. Results are mostly compared by name or id, so a failure shows which
 * node was missed or out of order.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class ExtensionMethodsTests
{
    /// <summary>
    /// Gives the searches a component that only chosen nodes carry; the id shows which node a
    /// result came from.
    /// </summary>
    private sealed class Marker : Component
    {
        public string id = "";
    }

    /// <summary>
    /// The numbers come in threes: position, minimum, maximum, expected. In the last row the
    /// minimum is 5 and the maximum 3: x = 4 is below 5 and gives 5, while y = 6 is not, but
    /// exceeds 3 and gives 3. Math.Clamp would throw on such bounds.
    /// </summary>
    [Theory]
    // inside: unchanged
    [InlineData(1, 2, 3, 0, 0, 0, 5, 5, 5, 1, 2, 3)]
    // x below, y above, z inside: each axis on its own
    [InlineData(-4, 9, 3, 0, 0, 0, 5, 5, 5, 0, 5, 3)]
    // on the bounds: unchanged
    [InlineData(0, 5, 0, 0, 0, 0, 5, 5, 5, 0, 5, 0)]
    // a minimum above its maximum: below the minimum gives it, everything else the maximum
    [InlineData(4, 6, 2, 5, 5, 5, 3, 3, 3, 5, 3, 5)]
    public void ClampPosition_clamps_every_axis_independently_minimum_first(
        float px, float py, float pz, float ax, float ay, float az, float bx, float by, float bz, float ex, float ey, float ez) =>
        Assert.Equal(new Vector3(ex, ey, ez), new Vector3(px, py, pz).ClampPosition(new Vector3(ax, ay, az), new Vector3(bx, by, bz)));

    [Fact]
    public void SetLayerRecursive_sets_the_whole_subtree_and_nothing_above_it()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        var sibling = new SceneObject("sibling", root);

        leaf.SetLayerRecursive(4);
        Assert.Equal([0, 0, 4, 0], new[] { root, mid, leaf, sibling }.Select(o => o.Layer));

        // Switching mid off shows that the walk also reaches inactive nodes and their children.
        mid.SetActive(false);
        root.SetLayerRecursive(9);
        Assert.Equal([9, 9, 9, 9], new[] { root, mid, leaf, sibling }.Select(o => o.Layer));
    }

    [Fact]
    public void RecursiveFind_appends_in_pre_order_skipping_nodes_without_the_component()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root);
        a.Add<Marker>(m => m.id = "a");
        var a1 = new SceneObject("a1", a);
        a1.Add<Marker>(m => m.id = "a1");
        // This node has no Marker but its child does, so the search must go on below a node that
        // does not match.
        var gap = new SceneObject("gap", a);
        new SceneObject("gap child", gap).Add<Marker>(m => m.id = "a2.1");
        new SceneObject("b", root).Add<Marker>(m => m.id = "b");

        // The entry already in the list must survive: the search appends and does not clear.
        var found = new List<Marker> { new() { id = "already there" } };
        root.Transform.RecursiveFind(found);
        Assert.Equal(["already there", "a", "a1", "a2.1", "b"], found.Select(m => m.id));

        // Every node has a Transform, so this search also shows that the starting node itself is
        // included.
        var nodes = new List<Transform>();
        root.Transform.RecursiveFind(nodes);
        Assert.Equal(["root", "a", "a1", "gap", "gap child", "b"], nodes.Select(t => t.SceneObject.Name));
    }

    [Fact]
    public void RecursiveFindRenderers_collects_the_transforms_that_draw()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var drawn = new SceneObject("drawn", root);
        drawn.Add<MeshRenderer>();
        var empty = new SceneObject("empty", root);
        new SceneObject("drawn child", empty).Add<MeshRenderer>();

        // The root draws nothing; it is in the expected names only because it is put in the list
        // here.
        var list = new List<Transform> { root.Transform };
        root.Transform.RecursiveFindRenderers(list);
        Assert.Equal(["root", "drawn", "drawn child"], list.Select(t => t.SceneObject.Name));
    }

    [Fact]
    public void Combined_renderer_bounds_span_every_node_position_and_every_mesh()
    {
        using var host = new HeadlessHost();
        var lone = new SceneObject("lone");
        lone.Transform.Position = new Vector3(3, 4, 5);
        // With no mesh at all, the bounds shrink to a zero-size box at the node's own position,
        // not at the origin.
        Assert.Equal(new Bounds(new Vector3(3, 4, 5), Vector3.Zero), lone.Transform.GetRendererBounds());

        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 10);
        var box = parent.Transform.GetRendererBounds();
        Assert.Equal(Vector3.Zero, box.Min);
        Assert.Equal(new Vector3(0, 0, 10), box.Max);

        // A 2-unit cube, scaled by 2, centred at x = 5 below the child.
        var cube = new SceneObject("cube", child);
        cube.Transform.Position = new Vector3(5, 0, 10);
        cube.Transform.LocalScale = new Vector3(2, 2, 2);
        cube.Add<MeshHolder>(h => h.Mesh = Primitives.Box(2, 2, 2));
        cube.Add<MeshRenderer>();
        // The cube reaches 1 * 2 = 2 units from its centre (5, 0, 10), spanning x 3 to 7, y -2 to
        // 2 and z 8 to 12. The parent at the origin pulls the minimum x and z down to 0.
        box = parent.Transform.GetRendererBounds();
        Assert.Equal(new Vector3(0, -2, 0), box.Min);
        Assert.Equal(new Vector3(7, 2, 12), box.Max);
    }

    [Fact]
    public void Combined_collider_bounds_span_colliders_and_node_positions()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(0, 1, 0);
        var ball = new SceneObject("ball", parent);
        ball.Transform.Position = new Vector3(0, 1, 8);
        ball.Add<SphereCollider>(s => s.Radius = 1.5f);
        new SceneObject("marker", parent).Transform.Position = new Vector3(-4, 1, 0);

        // The ball spans x -1.5 to 1.5, y -0.5 to 2.5 and z 6.5 to 9.5. The marker has no
        // collider, yet its position sets the minimum x of -4, and the parent's sets the minimum z
        // of 0.
        var box = parent.Transform.GetColliderBounds();
        Assert.Equal(new Vector3(-4, -0.5f, 0), box.Min);
        Assert.Equal(new Vector3(1.5f, 2.5f, 9.5f), box.Max);
    }

    [Fact]
    public void ResetTransformation_zeroes_the_world_position_and_the_local_rotation_and_scale()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        // The parent is moved, scaled and turned so that world and local values differ: zeroing
        // the child's local position would leave it at (1, 2, 3).
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.Rotation = MathEx.FromEuler(0, 90, 0);
        var child = new SceneObject("child", parent);
        child.Transform.LocalPosition = new Vector3(4, 0, 0);
        child.Transform.LocalRotation = MathEx.FromEuler(10, 20, 30);
        child.Transform.LocalScale = new Vector3(3, 1, 1);

        child.Transform.ResetTransformation();
        // The world position is computed through the parent's rotation and scale, so it gets a
        // rounding tolerance; the local values are compared exactly.
        Assert.True(child.Transform.Position.Length() < 1e-5f, $"world position {child.Transform.Position}");
        Assert.Equal(Quaternion.Identity, child.Transform.LocalRotation);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
    }

    /// <summary>
    /// The ends are the start (40, 20) moved by 100 along one axis, with up as positive y: left
    /// gives 40 - 100 = -60.
    /// </summary>
    public static TheoryData<string, Vector2> Slides => new()
    {
        { "left", new Vector2(-60, 20) },
        { "right", new Vector2(140, 20) },
        { "up", new Vector2(40, 120) },
        { "down", new Vector2(40, -80) },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void A_slide_moves_one_coordinate_by_the_offset_with_a_back_ease(string direction, Vector2 end)
    {
        using var host = new HeadlessHost();
        var rect = new SceneObject("panel").Add<UiRect>();
        rect.AnchoredPosition = new Vector2(40, 20);
        var tween = direction switch
        {
            "left" => rect.moveLeft(100, 0.5f),
            "right" => rect.moveRight(100, 0.5f),
            "up" => rect.moveUp(100, 0.5f),
            _ => rect.moveDown(100, 0.5f),
        };

        // The position is recorded after each frame because the end position alone could not
        // reveal the easing.
        var seen = new List<Vector2>();
        for (var i = 0; i < 40; i++)
        {
            host.RunFrames(1);
            seen.Add(rect.AnchoredPosition);
        }

        Assert.False(tween.IsActive);
        Assert.Equal(end, rect.AnchoredPosition);
        // Back easing winds up away from the goal first and overshoots it before settling.
        var start = new Vector2(40, 20);
        // Projecting on the unit vector towards the goal gives the signed distance travelled, 0 at
        // the start and 100 at the end, so the same limits serve all four directions. Sliding
        // left, x = 45 gives -5, a wind-up.
        var way = Vector2.Normalize(end - start);
        var along = seen.Select(p => Vector2.Dot(p - start, way)).ToList();
        Assert.True(along.Min() < -1f, $"no wind-up: {along.Min()}");
        Assert.True(along.Max() > 101f, $"no overshoot: {along.Max()}");
    }

    [Fact]
    public void A_second_slide_starts_from_where_the_first_has_got_to()
    {
        using var host = new HeadlessHost();
        var rect = new SceneObject("panel").Add<UiRect>();
        rect.moveLeft(100, 1f);
        host.RunFrames(30);
        var reached = rect.AnchoredPosition.X;
        // Makes sure the first slide is past its wind-up but not yet finished, or the second would
        // not interrupt anything.
        Assert.InRange(reached, -99f, -1f);

        rect.moveLeft(100, 1f);
        host.RunFrames(120);
        // The offset counts from the interrupted position, and the first slide must no longer
        // pull: from -50 the panel ends at -150, not at -100 or -200.
        Assert.Equal(reached - 100, rect.AnchoredPosition.X, 3);
    }
}
