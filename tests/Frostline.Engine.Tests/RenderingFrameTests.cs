/*
 * Checks what a frame would draw, and in what order, by reading the FramePlan and not any pixels.
 * Cam and Thing put cameras and boxes into the host's world; Frame then runs one frame and returns
 * the plan the recording renderer received. Tests of merged static chunks build a FramePlan of
 * their own with MergeStatics set. A plan shows the scene as it was when built, so after a change
 * to the scene a test must take a new one.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Engine.Tests;

public sealed class RenderingFrameTests : IDisposable
{
    /// <summary>
    /// A fixed size of 540 by 960 puts the screen centre at (270, 480), which the projection test
    /// relies on.
    /// </summary>
    private readonly HeadlessHost host = new(options: new WorldOptions { ScreenWidth = 540, ScreenHeight = 960 });
    private readonly RecordingRenderer recorder = new();

    public RenderingFrameTests() => host.World.Renderer = recorder;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Without a position the camera stands at z = -10 and looks along +z, so things at the origin
    /// are in view and larger z is farther away.
    /// </summary>
    private static Camera Cam(string name, float depth = 0, bool overlay = false, Vector3? at = null) =>
        new SceneObject(name).Add<Camera>(c =>
        {
            c.Depth = depth;
            c.IsOverlay = overlay;
            c.Transform.Position = at ?? new Vector3(0, 0, -10);
        });

    /// <summary>
    /// Gives every object a box mesh of its own and, unless one is passed, a new material. A test
    /// about shared meshes or materials therefore has to set them itself.
    /// </summary>
    private static MeshRenderer Thing(string name, Vector3 at, Material? material = null, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.Add<MeshHolder>(h => h.Mesh = Primitives.Box());
        return o.Add<MeshRenderer>(r => r.Material = material ?? new Material());
    }

    private FramePlan Frame()
    {
        host.RunFrames(1);
        return recorder.LastFrame;
    }

    [Fact]
    public void The_drawing_list_keeps_registration_order_through_removals_and_never_holds_one_twice()
    {
        // ToArray creates the five objects once, in order; a lazy query would make new ones each
        // time it was walked.
        var things = Enumerable.Range(0, 5).Select(i => Thing("t" + i, Vector3.Zero)).ToArray();
        var registry = RenderRegistry.Of(host.World).Renderers;
        string Names() => string.Join(" ", registry.Select(r => r.Name));

        // Two ways to leave the list: a disabled component and an inactive object. The index read
        // below must count past both gaps.
        things[1].Enabled = false;
        things[3].SceneObject.SetActive(false);
        Assert.Equal("t0 t2 t4", Names());
        Assert.Equal("t4", registry[2].Name);

        // Off and on again in quick succession: t1 must come back once, at the end, and t3 after
        // it, because returning counts as a new registration.
        things[1].Enabled = true;
        things[1].Enabled = false;
        things[1].Enabled = true;
        things[3].SceneObject.SetActive(true);
        Assert.Equal("t0 t2 t4 t1 t3", Names());
        Assert.Equal(5, registry.Count);

        things[0].SceneObject.Destroy();
        host.RunFrames(1);
        Assert.Equal("t2 t4 t1 t3", Names());
        Assert.DoesNotContain(things[0], registry);

        // Read by place or copied out straight after a removal, with nothing walking the list first.
        things[4].Enabled = false;
        // The list was t2 t4 t1 t3, so without t4 the second place is t1. After t2 goes too, t1
        // and t3 are left and are copied from index 1 on, leaving slot 0 untouched.
        Assert.Equal("t1", registry[1].Name);
        things[2].Enabled = false;
        var copy = new MeshRenderer[3];
        registry.CopyTo(copy, 1);
        Assert.Null(copy[0]);
        Assert.Same(things[1], copy[1]);
        Assert.Same(things[3], copy[2]);
        things[1].Enabled = false;
        Assert.Equal([things[3]], registry.ToArray());
    }

    [Fact]
    public void Base_cameras_draw_by_depth_each_followed_by_its_overlays()
    {
        // Created before the camera with the lower depth, so the expected order cannot come from
        // creation order.
        var late = Cam("late", depth: 5);
        var early = Cam("early", depth: -1);
        var ui = Cam("ui", overlay: true);
        var orphan = Cam("orphan", overlay: true);
        // An overlay gets a pass through the base camera that lists it; the orphan is in no list
        // and so is not drawn at all.
        late.Overlays.Add(ui);

        var passes = Frame().Passes;
        Assert.Equal([early, late, ui], passes.Select(p => p.Camera));
        Assert.Same(late, passes[2].Base);
        // An overlay keeps the colour already drawn beneath it but clears depth, so that its parts
        // are not hidden behind the base camera's.
        Assert.False(passes[2].ClearsColor);
        Assert.True(passes[2].ClearsDepth);
        Assert.DoesNotContain(passes, p => p.Camera == orphan);

        // The overlay stays in the list of its base camera, but while inactive it gets no pass.
        ui.SceneObject.SetActive(false);
        Assert.Equal([early, late], Frame().Passes.Select(p => p.Camera));
    }

    // Each row: the overlays' clear flags and whether each draws anything; the depth clears expected before
    // them, and whether one is still owed after the last.
    [Theory]
    [InlineData("depth:empty depth:draws", "no yes", false)] // the canvas's camera, then a 3D overlay
    [InlineData("depth:empty nothing:draws", "no yes", false)] // an owed clear is paid by the next pass that draws
    [InlineData("depth:empty nothing:empty nothing:draws", "no no yes", false)]
    [InlineData("nothing:draws", "no", false)] // nothing asked, nothing owed
    [InlineData("depth:draws nothing:draws", "yes no", false)]
    [InlineData("depth:empty", "no", true)] // still owed to what is drawn after the passes
    public void A_depth_clear_waits_for_the_first_overlay_that_draws_in_3d(string overlays, string expected, bool owedAfter)
    {
        var main = Cam("main");
        Thing("box", Vector3.Zero);
        var layer = 0;
        foreach (var entry in overlays.Split(' '))
        {
            var (flags, draws) = (entry.Split(':')[0], entry.Split(':')[1] == "draws");
            // Gives each overlay a layer of its own, 9 for the first and 10 for the second. With
            // the mask below it sees neither the box nor another overlay's things, so whether it
            // draws depends on the row alone.
            var own = ++layer + 8;
            var cam = Cam("overlay" + layer, overlay: true);
            cam.ClearFlags = flags == "depth" ? CameraClear.DepthOnly : CameraClear.Nothing;
            cam.CullingMask = LayerMask.Layer(own);
            if (draws) Thing("seen" + layer, Vector3.Zero, layer: own);
            main.Overlays.Add(cam);
        }

        var passes = Frame().Passes;
        // Carries an owed clear from one pass to the next, so Before must be called once per pass
        // and in drawing order. For "depth:empty nothing:draws" the first overlay answers no and
        // leaves a clear owed, and the second answers yes and pays it.
        var clears = new DepthClears();
        Assert.False(clears.Before(passes[0])); // the base camera's colour clear clears depth too
        // The query is lazy and Before changes the state, so the passes are walked during this
        // comparison; TakeOwed has to come after it.
        Assert.Equal(expected.Split(' '), passes.Skip(1).Select(p => clears.Before(p) ? "yes" : "no"));
        Assert.Equal(owedAfter, clears.TakeOwed());
        // Taking the owed clear also settles it, so a second call finds nothing.
        Assert.False(clears.TakeOwed());

        // Drawn into a new target, the same passes owe nothing from the last one.
        if (passes.Count > 2 && !passes[2].ClearsDepth)
        {
            // In the row "depth:empty nothing:draws" the first overlay leaves a clear owed, which
            // the second would pay were it not for NewTarget, which drops it.
            var carried = new DepthClears();
            carried.Before(passes[1]);
            carried.NewTarget();
            Assert.False(carried.Before(passes[2]));
        }
    }

    [Fact]
    public void A_camera_sees_active_enabled_renderers_on_its_layers_inside_its_view()
    {
        // Apart from "seen" and "water", each object below fails a single condition, so a wrong
        // result points to the rule that broke.
        var camera = Cam("cam");
        var seen = Thing("seen", Vector3.Zero);
        var behind = Thing("behind", new Vector3(0, 0, -30));
        var aside = Thing("aside", new Vector3(200, 0, 0));
        const int waterLayer = 4;
        // The default mask includes this layer, so the water is seen at first and goes when its
        // layer is taken out of the mask.
        var water = Thing("water", Vector3.Zero, layer: waterLayer);
        var hidden = Thing("hidden", Vector3.Zero);
        hidden.SceneObject.SetActive(false);
        var off = Thing("off", Vector3.Zero);
        off.Enabled = false;
        var invisible = Thing("invisible", Vector3.Zero);
        invisible.Visible = false;

        // Opaque parts are grouped by material, so compare them as a set.
        Assert.Equal(["seen", "water"], Frame().Passes[0].Opaque.Select(d => d.Renderer!.Name).Order());

        camera.CullingMask = LayerMask.Everything.Without(waterLayer);
        Assert.Equal([seen], Frame().Passes[0].Opaque.Select(d => d.Renderer));
        _ = (behind, aside);
    }

    [Fact]
    public void Transparent_parts_come_apart_from_opaque_ones_far_to_near()
    {
        Cam("cam");
        var glass = new Material { Transparent = true };
        // Made in the order near, far, mid, at distances 10, 30 and 20 from the camera, so the
        // expected order must come from sorting.
        var near = Thing("near", new Vector3(0, 0, 0), glass);
        var far = Thing("far", new Vector3(0, 0, 20), glass);
        var mid = Thing("mid", new Vector3(0, 0, 10), glass);
        var solid = Thing("solid", new Vector3(0, 0, 5));

        var pass = Frame().Passes[0];
        Assert.Equal([solid], pass.Opaque.Select(d => d.Renderer));
        Assert.Equal([far, mid, near], pass.Transparent.Select(d => d.Renderer));
    }

    [Fact]
    public void Each_submesh_draws_with_its_own_material_slot_and_the_last_serves_the_rest()
    {
        Cam("cam");
        var r = Thing("bundle", Vector3.Zero);
        var mesh = r.Mesh!;
        // Read before submesh 0 is cut down to its first 12 indices, since the later slices need
        // the whole list.
        var all = mesh.Triangles;
        mesh.SetTriangles(all[..12], 0);
        mesh.SetTriangles(all[12..24], 1);
        mesh.SetTriangles(all[24..], 2);
        var a = new Material(name: "a");
        var b = new Material(name: "b");
        // Two materials for three submeshes: 0 takes a, 1 takes b, and 2 has no slot of its own
        // and falls back to the last, b.
        r.Materials = [a, b];

        var items = Frame().Passes[0].Opaque;
        Assert.Equal([(0, a), (1, b), (2, b)], items.Select(d => (d.SubMesh, d.Material)).OrderBy(x => x.SubMesh));
    }

    [Fact]
    public void The_merged_statics_go_after_the_ordinary_opaque_parts_and_before_those_queued_later()
    {
        Cam("main");
        // All four stand at the same place, so distance cannot decide the order, and they are
        // created out of queue order.
        Thing("sky", new Vector3(0, 0, 5), new Material(name: "sky") { RenderQueue = 2400 });
        Thing("sea", new Vector3(0, 0, 5), new Material(name: "sea") { RenderQueue = Material.OpaqueQueue + 1 });
        Thing("track", new Vector3(0, 0, 5), new Material(name: "track"));
        Thing("early", new Vector3(0, 0, 5), new Material(name: "early") { RenderQueue = 1000 });

        var pass = Frame().Passes[0];
        Assert.Equal(["early", "track", "sea", "sky"], pass.Opaque.Select(d => d.Material.Name));
        // The place in Opaque at which the merged statics are drawn: after "early" and "track",
        // the two whose queue is not above OpaqueQueue.
        Assert.Equal(2, pass.StaticsBefore);

        foreach (var later in pass.Opaque.Skip(2).Select(d => d.Renderer!.SceneObject).ToList()) later.SetActive(false);
        pass = Frame().Passes[0];
        // With nothing queued later, the statics go after the whole list, so the index equals its
        // length.
        Assert.Equal(pass.Opaque.Count, pass.StaticsBefore);
    }

    [Theory]
    [InlineData(true, 168f, 4, 480, new[] { "near prop" })]
    [InlineData(false, 1000f, 9, 960, new[] { "far prop", "near prop" })]
    public void A_long_level_draws_only_the_static_chunks_and_props_before_the_fog_end(bool fog, float far, int chunks, int vertices, string[] props)
    {
        // 40 platforms 10 apart along z (4 per 48-unit cell, 5 in the first), seen from the start looking down the track.
        Cam("cam", at: new Vector3(0, 5, -10));
        // The far plane is cut to 168 when fog ends at 160. From the camera at z = -10 that
        // reaches z = 158, so the prop at 100 is drawn and the one at 300 is not; without fog the
        // limit is 1000.
        Atmosphere.Of(host.World).FogEnabled = fog;
        Atmosphere.Of(host.World).FogEnd = 160;
        var snow = new Material();
        for (var i = 0; i < 40; i++) Thing($"platform {i}", new Vector3(0, 0, i * 10), snow).Static = true;
        Thing("near prop", new Vector3(0, 0, 100));
        Thing("far prop", new Vector3(0, 0, 300));

        // Built straight from the world, without running a frame. With MergeStatics set, the
        // static platforms leave Opaque for Statics, so only the two props can appear in the
        // opaque list.
        var plan = new FramePlan { MergeStatics = true };
        plan.Build(host.World);
        var pass = plan.Passes[0];

        Assert.Equal(far, pass.Far, 3);
        Assert.Equal(props, pass.Opaque.Select(d => d.Renderer!.SceneObject.Name).Order());
        // Counting cells of 48 units from z = 0, the platforms up to z = 390 fill nine. The view
        // to z = 158 reaches into the fourth, which starts at 144. Those four cells hold z = 0 to
        // 190, so 20 boxes of 24 vertices make 480; all 40 make 960. A chunk is drawn whole even
        // when the view ends inside it.
        Assert.Equal(chunks, pass.Statics.Count);
        Assert.Equal(vertices, pass.Statics.Sum(b => b.Mesh.VertexCount));
        Assert.All(pass.Statics, b => Assert.Same(snow, b.Material));
    }

    [Fact]
    public void Copies_of_one_mesh_whose_materials_differ_only_in_colour_form_one_run_and_mirrored_ones_their_own()
    {
        Cam("cam");
        var ball = Primitives.Sphere();
        var snow = new Material();
        // The colour has an alpha of 0.5, but the material is not marked transparent, so the ball
        // stays among the opaque parts.
        var rival = new Material { Color = new Color(0.9f, 0.2f, 0.3f, 0.5f) };
        var painted = new Material { Texture = new Texture2D(2, 2) };
        var glossy = new Material();
        glossy.SetFloat("_Gloss", 1);
        var twoSided = new Material { DoubleSided = true };
        var unlit = new Material("unlit");
        MeshRenderer Ball(string name, float x, Material m, float scaleX = 1)
        {
            var r = Thing(name, new Vector3(x, 0, 5), m);
            r.Get<MeshHolder>()!.Mesh = ball;
            r.Transform.LocalScale = new Vector3(scaleX, 1, 1);
            return r;
        }

        for (var i = 0; i < 4; i++) Ball($"snowball {i}", i - 2, snow);
        Ball("rival's ball", 2.5f, rival);
        // A negative scale on one axis turns the triangles' winding round, so this ball cannot
        // share a draw with the others although mesh and material are the same.
        Ball("mirrored snowball", 0.5f, snow, scaleX: -1);
        Ball("painted", 1, painted);
        Ball("glossy", 1.2f, glossy);
        Ball("two-sided", 1.4f, twoSided);
        Ball("unlit", 1.6f, unlit);
        Thing("box", Vector3.Zero, snow); // same material, other mesh

        var pass = Frame().Passes[0];
        // Cuts Opaque into runs by start and count. It reads the variable pass, not a copy, so
        // after pass is assigned again below it describes the new frame. Names are sorted because
        // the order within a run is not under test.
        List<string[]> Runs() => pass.OpaqueRuns.Select(r => pass.Opaque.Skip(r.Start).Take(r.Count).Select(d => d.Renderer!.SceneObject.Name).Order().ToArray()).ToList();
        var runs = Runs();
        // Single parts count as runs of one, so the lengths must add up to the whole list.
        Assert.Equal(pass.Opaque.Count, pass.OpaqueRuns.Sum(r => r.Count));
        Assert.Contains(["rival's ball", "snowball 0", "snowball 1", "snowball 2", "snowball 3"], runs);
        foreach (var alone in new[] { "mirrored snowball", "painted", "glossy", "two-sided", "unlit", "box" }) Assert.Contains([alone], runs);
        // One run of five balls and six parts on their own.
        Assert.Equal(7, runs.Count);

        // A material that takes another look leaves the run from the next frame on; one that takes the same look joins.
        rival.Texture = painted.Texture;
        // Setting the value to 0 does not bring the ball back to the snowballs. As colour does not
        // split runs, it is the float having been set that keeps it apart.
        glossy.SetFloat("_Gloss", 0);
        glossy.Color = Color.Black;
        twoSided.DoubleSided = false;
        pass = Frame().Passes[0];
        runs = Runs();
        Assert.Contains(["painted", "rival's ball"], runs);
        Assert.Contains(["snowball 0", "snowball 1", "snowball 2", "snowball 3", "two-sided"], runs);
        Assert.Contains(["glossy"], runs);
    }

    [Fact]
    public void See_through_parts_of_one_look_next_to_each_other_far_to_near_form_runs_and_another_look_between_splits_them()
    {
        Cam("cam");
        var faded = new Material { Transparent = true, Color = new Color(1, 1, 1, 0.4f) };
        var fadedRed = new Material { Transparent = true, Color = new Color(1, 0, 0, 0.3f) };
        var ice = new Material("ice") { Transparent = true };
        var ball = Primitives.Sphere();
        // Replaces the box with one shared sphere, as parts with different meshes would not form a
        // run.
        void Ball(string name, float z, Material m) => Thing(name, new Vector3(0, 0, z), m).Get<MeshHolder>()!.Mesh = ball;
        Ball("far", 30, faded);
        Ball("middle", 20, fadedRed);
        Ball("ice", 15, ice);
        Ball("near", 10, faded);
        Ball("nearest", 5, fadedRed);

        var pass = Frame().Passes[0];

        Assert.Equal(["far", "middle", "ice", "near", "nearest"], pass.Transparent.Select(d => d.Renderer!.SceneObject.Name));
        // Each run is a start and a length: far and middle, then ice alone, then near and nearest.
        // The four balls share one look but may not be joined across the ice, since that would
        // break the far to near order that blending needs.
        Assert.Equal([new DrawRun(0, 2), new DrawRun(2, 1), new DrawRun(3, 2)], pass.TransparentRuns);
    }

    [Fact]
    public void Merged_chunks_are_rebuilt_when_a_static_renderer_goes()
    {
        Cam("cam");
        var level = Thing("level", Vector3.Zero);
        level.Static = true;
        Thing("moving prop", Vector3.Zero);
        // One plan is used for both builds, so the second must notice that its merged chunks no
        // longer match the scene.
        var plan = new FramePlan { MergeStatics = true };
        plan.Build(host.World);
        Assert.Equal(["moving prop"], plan.Passes[0].Opaque.Select(d => d.Renderer!.SceneObject.Name));
        Assert.Single(plan.Passes[0].Statics);

        level.SceneObject.SetActive(false);
        plan.Build(host.World);
        Assert.Empty(plan.Passes[0].Statics);
    }

    [Fact]
    public void Looking_along_z_puts_plus_x_on_the_right_and_up_on_top()
    {
        var camera = Cam("cam", at: Vector3.Zero);
        // The point lies 10 in front of the camera, and that depth comes back as Z. X above 270 is
        // right of centre, and a larger Y is higher on the screen.
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = camera.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(right.X > 270);
        Assert.Equal(480, right.Y, 2);
        Assert.True(up.Y > 480);
        Assert.Equal(10, right.Z, 3);

        var ray = camera.ScreenPointToRay(new Vector2(right.X, right.Y));
        // Measures from the ray's own origin, so the check holds wherever along the line of sight
        // the ray begins.
        var hit = ray.GetPoint(Vector3.Distance(ray.Origin, new Vector3(1, 0, 10)));
        Assert.True(Vector3.Distance(new Vector3(1, 0, 10), hit) < 1e-3f);

        // Here Z is the depth straight ahead, 10, and not the distance to the point, which is
        // √101, about 10.05.
        var back = camera.ScreenToWorldPoint(new Vector3(right.X, right.Y, 10));
        Assert.True(Vector3.Distance(new Vector3(1, 0, 10), back) < 1e-3f);
    }

    [Fact]
    public void Only_systems_with_particles_and_trails_on_seen_layers_are_drawn()
    {
        Cam("cam");
        var idle = new SceneObject("idle").Add<ParticleSystem>(p => p.AutoPlay = false);
        // The burst gives this system particles in the one frame that is run, while the idle one
        // has none and is left out.
        var busy = new SceneObject("busy").Add<ParticleSystem>(p => p.Bursts = [new ParticleBurst(0, 3)]);
        var trail = new SceneObject("trail").Add<TrailRenderer>();
        var pass = Frame().Passes[0];
        Assert.Equal([busy], pass.Particles);
        Assert.Equal([trail], pass.Trails);
        _ = idle;
    }
}
