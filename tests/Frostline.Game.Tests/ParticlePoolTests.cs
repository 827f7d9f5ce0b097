/*
 * Checks ParticlesManager, which builds its pools of particle systems ahead of use and hands them
 * out by name in rotation. The first class defines small templates and pools of its own, so that
 * slot numbers, sizes and particle counts are known in advance. The other two run the manager from
 * the real game content and with no manager template at all. The manager is created when Instance
 * is first read, so templates have to be defined before that.
 */
using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class ParticlePoolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own world and
    /// untouched pools.
    /// </summary>
    private readonly HeadlessHost host;

    public ParticlePoolTests()
    {
        host = new HeadlessHost(world =>
        {
            // Two scenes are defined so that one test can load the second and see what outlives
            // the change.
            world.Scenes.Define(0, "A", () => new SceneObject("in A"));
            world.Scenes.Define(1, "B", () => new SceneObject("in B"));
            // The scale of 2 and the quarter turn differ from the defaults, which shows whether a
            // pooled copy keeps its template's placement and which template it came from.
            world.Assets.DefineTemplate("Puff", () => Effect("Puff", new Vector3(2, 2, 2), MathEx.FromEuler(0, 90, 0)));
            world.Assets.DefineTemplate("Spark", () => Effect("Spark", Vector3.One, Quaternion.Identity));
            world.Assets.DefineTemplate(ParticlesManager.TemplateName, () =>
            {
                var o = new SceneObject("manager");
                // Tests address these pools by index, so keep the order: 0 is Puff, 1 and 2 share
                // a name but not a template, and 3 is authored with no slots.
                o.Add<ParticlesManager>(m => m.pools =
                [
                    new ParticlesManager.ParticlePool("Puff", world.Assets.Template("Puff"), 3),
                    new ParticlesManager.ParticlePool("Twin", world.Assets.Template("Puff"), 2),
                    new ParticlesManager.ParticlePool("Twin", world.Assets.Template("Spark"), 2),
                    new ParticlesManager.ParticlePool("Empty", world.Assets.Template("Spark"), 0),
                ]);
                return o;
            });
        });
        host.Start();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a root that emits a single burst of 5 and nothing more, so its particle count is
    /// exact. The child emits continuously and shows whether playing reaches the children.
    /// </summary>
    private static SceneObject Effect(string name, Vector3 scale, Quaternion rotation)
    {
        var root = new SceneObject(name);
        root.Transform.LocalScale = scale;
        root.Transform.Rotation = rotation;
        root.Add<ParticleSystem>(p =>
        {
            p.Loop = false;
            p.EmissionRate = 0;
            p.Bursts = [new ParticleBurst(0, 5)];
        });
        new SceneObject("glow", root).Add<ParticleSystem>(p => p.EmissionRate = 20);
        return root;
    }

    /// <summary>
    /// Reading this has a side effect: the first read in a test builds the manager and fills its
    /// pools.
    /// </summary>
    private static ParticlesManager Manager => ParticlesManager.Instance!;

    [Fact]
    public void The_first_request_builds_the_manager_with_every_pooled_system_stopped_and_empty_under_it()
    {
        // Must come before the first use of Manager, which would create the very object that is
        // expected to be absent.
        Assert.Empty(host.World.FindAll<ParticlesManager>());
        var manager = Manager;

        Assert.Same(manager, ParticlesManager.Instance);
        Assert.Single(host.World.FindAll<ParticlesManager>());
        Assert.Equal(8, manager.Transform.ChildCount); // 3 + 2 + 2 slots, and one for a pool authored with none
        // Some frames are run because a system that started itself would only show particles once
        // time has passed.
        host.RunFrames(3);
        Assert.All(manager.SceneObject.GetAllInChildren<ParticleSystem>(), s => Assert.Equal(0, s.ParticleCount));
        Assert.All(manager.SceneObject.GetAllInChildren<ParticleSystem>(), s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void Four_requests_to_a_pool_of_three_use_slots_0_1_2_0_and_the_fourth_moves_the_first_system()
    {
        var at = new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(4, 5, 6) };
        var used = at.Select(p => Manager.SpawnParticle("Puff", p, false)!).ToList();

        Assert.Equal(3, used.Distinct().Count());
        Assert.Same(used[0], used[3]);
        Assert.Equal(at[3], used[0].Transform.Position);
        Assert.Equal(at[1], used[1].Transform.Position);
        // PoolIndex is the slot to be used next. After slots 0, 1, 2 and 0 it stands at 1.
        Assert.Equal(1, Manager.pools[0].PoolIndex);
        Assert.All(used, s => Assert.True(s.IsPlaying));

        // Placed as the template is: its scale and turn, under the manager.
        Assert.Equal(new Vector3(2, 2, 2), used[0].Transform.LocalScale);
        Assert.True(MathEx.Angle(MathEx.FromEuler(0, 90, 0), used[0].Transform.Rotation) < 0.01f);
        Assert.Same(Manager.Transform, used[0].Transform.Parent);
    }

    [Fact]
    public void A_request_plays_the_system_and_its_children_and_they_emit()
    {
        var system = Manager.SpawnParticle("Puff", Vector3.Zero, false)!;
        host.RunFrames(2);
        Assert.Equal(5, system.ParticleCount);
        Assert.True(system.SceneObject.Transform.GetChild(0).SceneObject.Get<ParticleSystem>()!.IsPlaying);
    }

    [Fact]
    public void Of_two_pools_with_one_name_only_the_first_serves()
    {
        var first = Enumerable.Range(0, 4).Select(_ => Manager.SpawnParticle("Twin", Vector3.Zero, false)!).ToList();
        // Scale 2 marks the Puff template; copies of Spark from the second pool would have scale
        // 1.
        Assert.All(first, s => Assert.Equal(new Vector3(2, 2, 2), s.Transform.LocalScale));
        Assert.Equal(2, first.Distinct().Count());
        // The index of the second Twin pool has not moved, so none of the four requests reached
        // it.
        Assert.Equal(0, Manager.pools[2].PoolIndex);
    }

    /// <summary>
    /// Names must match exactly: a different case or a trailing space is as unknown as a name that
    /// is not there.
    /// </summary>
    [Theory]
    [InlineData("puff")]
    [InlineData("Puff ")]
    [InlineData("Smoke")]
    public void An_unknown_name_logs_one_error_and_leaves_the_pools_alone(string name)
    {
        Assert.Null(Manager.SpawnParticle(name, Vector3.Zero, false));
        var errors = host.World.Log.Entries.Where(e => e.Kind == LogKind.Error).Select(e => e.Text).ToList();
        Assert.Equal(["Particle Sytem with " + name + " not found."], errors);
        Assert.Equal(0, Manager.pools[0].PoolIndex);
    }

    [Fact]
    public void A_pool_authored_without_slots_still_serves_from_one()
    {
        var first = Manager.SpawnParticle("Empty", Vector3.Zero, false);
        Assert.NotNull(first);
        Assert.Same(first, Manager.SpawnParticle("Empty", Vector3.One, false));
        // The authored size of 0 is raised to 1, which is why both requests got the same system.
        Assert.Equal(1, Manager.pools[3].poolSize);
    }

    [Fact]
    public void The_loop_flag_stays_on_a_system_until_a_later_request_sets_it()
    {
        var looping = Manager.SpawnParticle("Puff", Vector3.Zero, true)!;
        // These two requests take slots 1 and 2 and leave slot 0 looping. The fourth request comes
        // back to slot 0 and overwrites its flag.
        Manager.SpawnParticle("Puff", Vector3.Zero, false);
        Manager.SpawnParticle("Puff", Vector3.Zero, false);
        Assert.True(looping.Loop);
        Manager.SpawnParticle("Puff", Vector3.Zero, false);
        Assert.False(looping.Loop);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_its_pools()
    {
        var first = Manager;
        var slot0 = first.pools[0].Slot(0);
        // Copying the template directly goes round Instance and puts a rival manager into the
        // world.
        var second = SceneObject.CopyOf(Assets.Template(ParticlesManager.TemplateName));
        host.RunFrames(1);

        Assert.False(second.IsAlive);
        Assert.Same(first, ParticlesManager.Instance);
        Assert.Same(slot0, first.pools[0].Slot(0));
    }

    [Fact]
    public void After_a_scene_load_requests_reach_the_same_manager_and_systems()
    {
        var manager = Manager;
        var before = Manager.SpawnParticle("Puff", Vector3.Zero, false);
        host.World.Scenes.Load(1);
        host.RunFrames(1);

        Assert.Same(manager, ParticlesManager.Instance);
        // Slot 0 was used before the load, so two requests pass over slots 1 and 2 and the third
        // has to return the system from before. The rotation carried on and did not start again.
        Manager.SpawnParticle("Puff", Vector3.Zero, false);
        Manager.SpawnParticle("Puff", Vector3.Zero, false);
        Assert.Same(before, Manager.SpawnParticle("Puff", Vector3.Zero, false));
        Assert.Single(host.World.FindAll<ParticlesManager>());
    }

    [Fact]
    public void A_destroyed_pooled_system_is_replaced_by_a_fresh_copy_when_its_slot_comes_round()
    {
        var doomed = Manager.pools[0].Slot(0)!;
        // No request has been made yet, so slot 0 is the next in turn, and the request below meets
        // the destroyed system straight away.
        doomed.SceneObject.Destroy();
        host.RunFrames(1);

        var fresh = Manager.SpawnParticle("Puff", new Vector3(7, 0, 0), false)!;
        Assert.NotSame(doomed, fresh);
        Assert.True(fresh.IsAlive);
        // The replacement is stored in the slot, so later rounds reuse it instead of copying
        // again.
        Assert.Same(fresh, Manager.pools[0].Slot(0));
        Assert.Equal(new Vector3(7, 0, 0), fresh.Transform.Position);
    }
}

public sealed class EffectContentTests
{
    [Fact]
    public void The_game_content_pools_the_three_contact_effects()
    {
        using var run = new HeadlessHost(new FrostlineContent());
        run.Start();
        // These names must match the pools in the content; an unknown one returns null and fails
        // below.
        foreach (var name in new[] { "SnowExplosion", "HitParticles", "DiamondCollectionParticles" })
        {
            var system = ParticlesManager.Instance!.SpawnParticle(name, new Vector3(0, 1, 0), false);
            Assert.NotNull(system);
            run.RunFrames(3);
            Assert.True(system.ParticleCount > 0, name + " emits");
        }

        // Checked once at the end, so it covers errors from start-up as well as from the three
        // requests.
        Assert.DoesNotContain(run.World.Log.Entries, e => e.Kind == LogKind.Error);
    }
}

public sealed class MissingEffectsTests
{
    [Fact]
    public void Without_a_stored_manager_requests_get_nothing_and_one_error_is_logged()
    {
        // This host is given no content, so there is no template to build a manager from.
        using var host = new HeadlessHost();
        Assert.Null(ParticlesManager.Instance);
        // The second read must also give null, but without a second log entry; otherwise each
        // effect request in such a world would add another error.
        Assert.Null(ParticlesManager.Instance);
        Assert.Single(host.World.Log.Entries, e => e.Kind == LogKind.Error);
    }
}
