/*
 * Checks how a Transform combines its local values with those of its parents, using placements
 * small enough to work out by hand. The tests move, turn, reparent or deactivate a parent and then
 * read the child, so they cover both the local and the world side of the hierarchy. The objects
 * are made in the world of the host field, which must exist before a SceneObject does.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's objects;
    /// Dispose ends the world afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void World_placement_composes_scale_rotation_and_position_down_the_hierarchy()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), child.Transform.Position); // forward of a right-turned parent is +x, scaled by 2
        Near(Vector3.UnitX, child.Transform.Forward);
        // The inverse undoes position, rotation and scale: the world offset of 2 along x becomes 1
        // along z.
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_or_the_local_values()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(0, 0, 5);
        parent.Transform.EulerAngles = new Vector3(0, 180, 0);
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(1, 0, 0);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(1, 0, 0);

        a.Transform.SetParent(parent.Transform, keepWorld: true);
        b.Transform.SetParent(parent.Transform, keepWorld: false);

        Near(new Vector3(1, 0, 0), a.Transform.Position);
        // The world offset from the parent is (1, 0, -5), and undoing the half turn negates x and
        // z. For b the same turn applies the other way: local (1, 0, 0) lands at (-1, 0, 5).
        Near(new Vector3(-1, 0, 5), a.Transform.LocalPosition);
        Near(new Vector3(1, 0, 0), b.Transform.LocalPosition);
        Near(new Vector3(-1, 0, 5), b.Transform.Position);
        Assert.Equal([a.Transform, b.Transform], [parent.Transform.GetChild(0), parent.Transform.GetChild(1)]);

        b.Transform.SetAsFirstSibling();
        Assert.Same(b.Transform, parent.Transform.GetChild(0));
        // A child cannot become the parent of its own parent, as that would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(90, 90, 0); // pitch down, then turn right
        // The order matters: pitching first sends forward to -y, which the turn about y leaves
        // alone. Turning first would leave forward at +x.
        Near(new Vector3(0, -1, 0), o.Transform.Forward);
        Near(new Vector3(0, 0, -1), o.Transform.Right);
        o.Transform.EulerAngles = new Vector3(0, 90, 90); // roll left, then turn right
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Right);
        Near(new Vector3(0, 90, 90), o.Transform.EulerAngles);
    }

    [Fact]
    public void Deactivating_a_parent_deactivates_its_children_in_the_hierarchy_only()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        // Detaching is enough to make the child active again, because its own flag was never
        // cleared.
        child.Transform.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
    }
}
