/*
 * Checks how CashPileGenerator stacks copies of a bundle template into a grid of columns and rows,
 * and what it writes into the materials of each copy. Most tests build a pile in code, run one
 * frame so that the generator does its work, then read the copies back as children in the order
 * they were made. That order matters, because a bundle's index is column × rows + row. The last
 * test loads a whole level instead and checks the pile placed there.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class CashPileTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// The tests compare materials by reference, so a slot holding this very object was left alone,
    /// while one that should be a copy must not be the wall object below.
    /// </summary>
    private readonly Material own = new("lit", "Paper");
    private readonly Material wall = new("cashwall", "Banner");

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The slot count is part of the template name, so each count has its own definition. The
    /// quarter turn lets a test see that copies keep the template's rotation.
    /// </summary>
    private SceneObject Bundle(int slots)
    {
        var name = "Bundle" + slots;
        host.World.Assets.DefineTemplate(name, () =>
        {
            var o = new SceneObject(name);
            o.Transform.LocalRotation = MathEx.FromEuler(0, 90, 0);
            o.Add<MeshHolder>(h => h.Mesh = Primitives.Box(0.5f, 0.2f, 0.3f));
            o.Add<MeshRenderer>(r => r.Materials = Enumerable.Repeat(own, slots).ToArray());
            return o;
        });
        return host.World.Assets.Template(name);
    }

    /// <summary>
    /// The bundle's 0.5 by 0.2 size is the grid step: columns go 0.5 along x, rows 0.2 up y.
    /// </summary>
    private CashPileGenerator Pile((int, int) size, int slots = 3, Transform? parent = null, Vector3 at = default)
    {
        var o = new SceneObject("CashPile", parent?.SceneObject);
        o.Transform.LocalPosition = at;
        return o.Add<CashPileGenerator>(g =>
        {
            g.pileSize = size;
            g.cashModelSize = new Vector2(0.5f, 0.2f);
            g.matToApply = wall;
            g.cashTemplate = Bundle(slots);
        });
    }

    private static List<SceneObject> Bundles(CashPileGenerator g) =>
        Enumerable.Range(0, g.Transform.ChildCount).Select(i => g.Transform.GetChild(i).SceneObject).ToList();

    [Fact]
    public void A_three_by_four_pile_is_built_column_by_column_on_the_first_frame_with_its_grid_vectors()
    {
        var g = Pile((3, 4));
        // Adding the component builds nothing yet; the copies appear only once a frame has run.
        Assert.Equal(0, g.Transform.ChildCount);
        host.RunFrames(1);

        var bundles = Bundles(g);
        Assert.Equal(12, bundles.Count);
        Near(new Vector3(0, 0.2f, 0), bundles[1].Transform.Position);   // column 0, second from the bottom
        Near(new Vector3(0.5f, 0, 0), bundles[4].Transform.Position);   // column 1 starts after four
        var top = bundles[11];
        // Index 11 is 2 × 4 + 3, so column 2 and row 3: x is 2 × 0.5 and y is 3 × 0.2.
        Near(new Vector3(1.0f, 0.6f, 0), top.Transform.Position);
        Assert.True(MathEx.Angle(MathEx.FromEuler(0, 90, 0), top.Transform.Rotation) < 0.01f);

        var slots = top.Get<MeshRenderer>()!.Materials;
        Assert.Same(own, slots[0]);
        // Slot 1 carries the whole grid's size, 3 by 4, while slot 2 carries a width of 1 with the
        // same height. Both hold the bundle's own column and row.
        Assert.Equal(new Vector4(2, 3, 0, 0), slots[1].GetVector("_Coords"));
        Assert.Equal(new Vector4(3, 4, 0, 0), slots[1].GetVector("_PileSize"));
        Assert.Equal(new Vector4(2, 3, 0, 0), slots[2].GetVector("_Coords"));
        Assert.Equal(new Vector4(1, 4, 0, 0), slots[2].GetVector("_PileSize"));
        Assert.Equal("cashwall", slots[1].ShaderName);

        // Every bundle owns two copies; the shared material and the template keep theirs.
        var copies = bundles.SelectMany(b => b.Get<MeshRenderer>()!.Materials.Skip(1)).ToList();
        // Twelve bundles with two copied slots each give 24, and none may be shared, since the
        // coordinates differ from bundle to bundle.
        Assert.Equal(24, copies.Distinct().Count());
        Assert.DoesNotContain(wall, copies);
        Assert.False(wall.HasValue("_Coords"));
        Assert.All(g.cashTemplate!.Get<MeshRenderer>()!.Materials, m => Assert.Same(own, m));
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(3, 0)]
    [InlineData(-1, 2)]
    public void An_empty_grid_makes_nothing(int x, int y)
    {
        var g = Pile((x, y));
        host.RunFrames(1);
        Assert.Equal(0, g.Transform.ChildCount);
    }

    [Fact]
    public void Under_a_moved_parent_the_local_position_is_used_as_a_world_position_and_a_second_call_adds_a_second_grid()
    {
        var parent = new SceneObject("Level");
        parent.Transform.Position = new Vector3(10, 0, 50);
        var g = Pile((2, 2), parent: parent.Transform, at: new Vector3(1, 2, 3));
        host.RunFrames(1);
        // Bundle 3 is column 1, row 1, one step from (1, 2, 3) both ways. The parent's (10, 0, 50)
        // does not enter the result.
        Near(new Vector3(1.5f, 2.2f, 3), Bundles(g)[3].Transform.Position);

        g.GeneratePile();
        Assert.Equal(8, g.Transform.ChildCount);
        // The first grid's four bundles stay as children 0 to 3, so child 4 starts the second
        // grid, at the same corner.
        Near(new Vector3(1, 2, 3), Bundles(g)[4].Transform.Position);
    }

    [Fact]
    public void A_bundle_with_one_material_slot_gets_the_missing_slots_and_one_report()
    {
        var g = Pile((2, 3), slots: 1);
        host.RunFrames(1);

        var bundles = Bundles(g);
        Assert.Equal(6, bundles.Count);
        var slots = bundles[5].Get<MeshRenderer>()!.Materials;
        Assert.Equal(3, slots.Length);
        Assert.Same(own, slots[0]);
        Assert.Equal(new Vector4(1, 2, 0, 0), slots[1].GetVector("_Coords"));
        Assert.Equal(new Vector4(1, 3, 0, 0), slots[2].GetVector("_PileSize"));
        // Six bundles lack slots, yet the error is logged once for the pile, not once per bundle.
        Assert.Single(host.World.Log.Entries, e => e.Kind == LogKind.Error && e.Text.Contains("1 material slots"));
    }

    [Fact]
    public void No_template_or_a_destroyed_one_stops_the_pile()
    {
        var none = new SceneObject("Empty").Add<CashPileGenerator>(c => c.pileSize = (2, 2));
        var live = new SceneObject("Prop");
        live.Destroy();
        // This frame lets the destruction go through before the object is handed over as a
        // template.
        host.RunFrames(1);
        var gone = new SceneObject("Pile").Add<CashPileGenerator>(c => { c.pileSize = (2, 2); c.matToApply = wall; c.cashTemplate = live; });
        host.RunFrames(1);
        Assert.Equal(0, none.Transform.ChildCount);
        Assert.Equal(0, gone.Transform.ChildCount);
    }

    [Fact]
    public void The_first_level_builds_its_banner_wall_behind_the_yardstick()
    {
        // The full game brings its own world, so the fixture's host goes first. xUnit disposes the
        // fixture again afterwards, so a second Dispose must do no harm.
        host.Dispose();
        using var run = new GameRun(beforeStart: w => w.Settings.SetInt(SavedKeys.Level, 1), levelsFolder: FixtureLevels.Folder);
        run.UntilLoaded();
        run.Frames(2);

        var wall = World.Current.Objects.Select(o => o.Get<CashPileGenerator>()).OfType<CashPileGenerator>().Single(g => g.SceneObject.ActiveInHierarchy);
        var bricks = Bundles(wall);
        Assert.Equal(48, bricks.Count);
        // The level's start (0, 0, 2) sits at the origin, so the file's (−3.15, 0.225, 118.5) is z 116.5.
        Near(new Vector3(-3.15f, 0.225f, 116.5f), bricks[0].Transform.Position);
        // Index 47 is 7 × 6 + 5, the top of the last column in an 8 by 6 wall, with steps of 0.9
        // across and 0.45 up.
        Near(new Vector3(-3.15f + 7 * 0.9f, 0.225f + 5 * 0.45f, 116.5f), bricks[47].Transform.Position);
        var front = bricks[47].Get<MeshRenderer>()!.Materials[1];
        Assert.Equal("cashwall", front.ShaderName);
        Assert.Equal(new Vector4(7, 5, 0, 0), front.GetVector("_Coords"));
        Assert.Equal(new Vector4(8, 6, 0, 0), front.GetVector("_PileSize"));
    }
}
