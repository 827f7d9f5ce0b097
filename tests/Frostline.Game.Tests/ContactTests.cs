/*
 * Runs contacts between runners and obstacles, diamonds, finishes and each other in a headless
 * world, and checks what one touch does to balls, bodies, effects and the level's outcome. The
 * test framework builds a new instance per test, so each test gets its own host, rig and ground,
 * and Dispose ends the host. A test places runners and triggers through the rig, steps the host by
 * whole frames, then reads the runner's fields and the particle pools. Results therefore depend on
 * frame counts: adding or moving a RunFrames call shifts what the later assertions see.
 */
using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class ContactTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly ContactRig rig;

    public ContactTests()
    {
        // The fixed seed keeps the world's random choices the same from run to run.
        host = new HeadlessHost(w => { FrostlineContent.RegisterLayers(w); Effects.Register(w); }, new WorldOptions { Seed = 11 });
        host.FrameTime = Time.PhysicsStep; // one physics step per frame
        rig = new ContactRig(host);
        // The slab is 1 high and centred at -0.5, so its top lies at y = 0, the height at which
        // the runners are placed.
        ContactRig.Ground("snow", ContactRig.Platform, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 60));
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the error of all three axes
    /// together.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Throws when no pool has that name, so a renamed effect fails the test here instead of
    /// passing unseen.
    /// </summary>
    private static ParticlesManager.ParticlePool Pool(string name) => ParticlesManager.Instance!.pools.First(p => p.name == name);

    /// <summary>Drops an obstacle trigger onto the runner and runs the frame in which it is entered.</summary>
    private void HitObstacle(PlayerController runner)
    {
        // Each call makes a new trigger around the runner's current position, so a second call is
        // a fresh contact, not a continued one.
        ContactRig.Trigger("obstacle", "Obstacle", runner.Transform.Position + new Vector3(0, 1, 0), new Vector3(1, 1, 1));
        host.RunFrames(1);
    }

    /// <summary>
    /// With n stacked balls and t = 1 for a growing one, a total above 3 survives. For (6, true)
    /// the total is 7: the growing ball and two stacked ones go, leaving 4 stacked. A total of 3 or
    /// less loses everything, and (0, false) has nothing to burst.
    /// </summary>
    [Theory]
    [InlineData(3, true, 1, false)]   // the growing ball and two stacked ones go
    [InlineData(4, false, 1, false)]  // three pops
    [InlineData(6, true, 4, false)]
    [InlineData(2, true, 0, true)]    // n + t = 3: defeated
    [InlineData(3, false, 0, true)]
    [InlineData(0, false, 0, true)]
    public void An_obstacle_takes_three_balls_from_a_big_snowman_and_throws_a_small_one_down(int stacked, bool temporary, int left, bool defeated)
    {
        var runner = rig.Runner(Vector3.Zero);
        host.RunFrames(1);
        ContactRig.Stack(runner, stacked, temporary);
        // Copied before the hit, because the hit pops balls off the stack.
        var balls = runner.ballsStack.ToList(); // top first
        if (temporary) balls.Insert(0, runner.temporarySnowBall!);
        // A defeat takes whatever is there, which is at most three balls, so no case expects more
        // than three bursts.
        var expectedGone = defeated ? balls.Count : 3;
        // Knocked off in order: the growing ball first, then from the top; on a defeat the stack first.
        var order = defeated && temporary ? [.. balls.Skip(1), balls[0]] : balls.Take(expectedGone).ToList();
        // ToList reads the positions now; a lazy query would read them after the hit, when the
        // balls have already left.
        var at = order.Select(b => b.Transform.Position).ToList();

        HitObstacle(runner);

        Assert.Equal(left, runner.ballsStack.Count);
        Assert.Null(runner.temporarySnowBall);
        Assert.Equal(defeated, runner.IsDefeated);
        var burst = Pool("SnowExplosion");
        // Slot i of the pool must hold the burst of ball i, so this loop checks the order of the
        // knock-off as well as its effects.
        for (var i = 0; i < order.Count; i++)
        {
            var ball = order[i];
            Assert.Null(ball.Transform.Parent);
            Assert.Equal(PlayerController.KnockOffSpeed, ball.Get<RigidBody>()!.Velocity.Length(), 3);
            Assert.True(ball.Get<SphereCollider>()!.Enabled);
            Assert.False(ball.Get<Wheel>()!.Enabled);
            AssertNear(at[i], burst.Slot(i)!.Transform.Position);
            Assert.True(burst.Slot(i)!.IsPlaying);
        }

        // The index wraps after eight slots; with at most three bursts here it equals the number
        // of balls knocked off.
        Assert.Equal(order.Count % 8, burst.PoolIndex);
        Assert.All(runner.ballsStack, b => Assert.Same(runner.modelTransform, b.Transform.Parent));
    }

    [Fact]
    public void Knocked_off_balls_fly_in_different_directions_and_stay_in_the_scene()
    {
        var runner = rig.Runner(Vector3.Zero);
        host.RunFrames(1);
        ContactRig.Stack(runner, 5, false);
        // Nothing is growing, so the three balls that go are the top three of the stack.
        var balls = runner.ballsStack.Take(3).ToList();
        HitObstacle(runner);
        var directions = balls.Select(b => Vector3.Normalize(b.Get<RigidBody>()!.Velocity)).ToList();
        // The speeds are equal, so the velocities are normalised to compare direction alone.
        // Neighbours in the order are compared, not the first with the third.
        Assert.True(Vector3.Distance(directions[0], directions[1]) > 0.01f && Vector3.Distance(directions[1], directions[2]) > 0.01f);

        host.RunFrames(150);
        Assert.All(balls, b => Assert.True(b.IsAlive));
        Assert.All(balls, b => Assert.True(b.Transform.Position.Y > -0.1f, "a ball lands on the snow rather than falling through"));
    }

    [Fact]
    public void A_defeated_runner_stops_growing_goes_limp_and_ignores_later_obstacles()
    {
        var runner = rig.Runner(Vector3.Zero);
        host.RunFrames(1);
        runner.Initialize();
        host.RunFrames(70); // one ball stacked, the next one growing
        Assert.Single(runner.ballsStack);
        // Kept before the hit, which clears the field; the end of the test needs the ball to see
        // that it was let go. One stacked and one growing make 2, few enough for a defeat.
        var growing = runner.temporarySnowBall!;

        HitObstacle(runner);
        Assert.True(runner.IsDefeated);
        Assert.False(runner.Enabled);
        Assert.Null(runner.snowBallCollectionRoutine);
        Assert.Null(runner.temporarySnowBall);
        var index = Pool("SnowExplosion").PoolIndex;

        // Long enough for growth to show: a routine still running would have left a growing or
        // stacked ball.
        host.RunFrames(60);
        Assert.Empty(runner.ballsStack);
        Assert.Null(runner.temporarySnowBall);
        HitObstacle(runner);
        // An unchanged index means the second obstacle set off no burst.
        Assert.Equal(index, Pool("SnowExplosion").PoolIndex);
        Assert.Null(growing.Transform.Parent);
    }

    [Fact]
    public void A_blob_is_always_defeated()
    {
        var runner = rig.Runner(Vector3.Zero, isBlob: true);
        host.RunFrames(1);
        HitObstacle(runner);
        Assert.True(runner.IsDefeated);
        // This blob carries no balls, so its defeat plays no burst.
        Assert.Equal(0, Pool("SnowExplosion").PoolIndex);
    }

    [Fact]
    public void A_bot_touched_by_the_player_slides_bump_force_straight_away_in_an_ease_out_sine()
    {
        var player = rig.Runner(Vector3.Zero);
        // Starts 5 units away, so the first frame passes without a contact.
        var bot = rig.Runner(new Vector3(3, 0, 4), isBot: true, configure: b => b.bumpForce = 2);
        host.FrameTime = 0.05f;
        host.RunFrames(1);
        var botStart = new Vector3(0.3f, 0, 0.4f); // overlapping the player, 0.5 away
        bot.Transform.Position = botStart;
        host.RunFrames(1); // the bodies overlap in this frame's step; the tween runs its first 0.05 s

        // The bot's offset (0.3, 0, 0.4) divided by its length 0.5. With a bump force of 2 the
        // slide ends at (1.5, 0, 2).
        var away = new Vector3(0.6f, 0, 0.8f);
        // 0.15 s of 0.3 s: OutSine(0.5) = sin(π/4).
        host.RunFrames(2);
        AssertNear(botStart + (away * 2 * MathF.Sin(MathF.PI / 4)), bot.Transform.Position);
        // Six frames of 0.05 s since the touch make the full 0.3 s.
        host.RunFrames(3);
        AssertNear(botStart + (away * 2), bot.Transform.Position);
        AssertNear(Vector3.Zero, player.Transform.Position);

        var sparks = Pool("HitParticles");
        Assert.Equal(1, sparks.PoolIndex);
        // The sparks appear halfway between the two runners; the player stands at the origin, so
        // that is half the bot's position.
        AssertNear(botStart * 0.5f, sparks.Slot(0)!.Transform.Position);
    }

    [Fact]
    public void A_bot_leaves_diamonds_where_they_are_and_the_player_collects_them()
    {
        var bot = rig.Runner(new Vector3(4, 0, 0), isBot: true);
        var forBot = ContactRig.Trigger("diamond", "Diamond", new Vector3(4, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        host.RunFrames(3);
        Assert.True(forBot.IsAlive);
        Assert.True(forBot.Get<Collider>()!.Enabled);
        Assert.Equal(0, Pool("DiamondCollectionParticles").PoolIndex);

        // Placed 8 units from the bot, so each diamond can be touched by one runner only.
        rig.Runner(new Vector3(-4, 0, 0));
        var forPlayer = ContactRig.Trigger("diamond", "Diamond", new Vector3(-4, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        host.RunFrames(1);
        Assert.False(forPlayer.Get<Collider>()!.Enabled);
        Assert.Equal(1, Pool("DiamondCollectionParticles").PoolIndex);
        AssertNear(new Vector3(-4, 1, 0), Pool("DiamondCollectionParticles").Slot(0)!.Transform.Position);
    }

    [Fact]
    public void A_bot_at_the_finish_walks_8_units_in_2_seconds_then_idles_and_turns_within_0_3_seconds()
    {
        var bot = rig.Runner(new Vector3(0, 0, 0), isBot: true);
        var finish = ContactRig.Trigger("finish", "Finish", new Vector3(0, 1, 0), new Vector3(4, 2, 1));
        var end = new SceneObject("BotEnd");
        end.Transform.Position = new Vector3(0, 0, 8);
        end.Transform.EulerAngles = new Vector3(0, 180, 0);
        finish.Add<FinishLine>(f => f.finalEnemyTransform = end.Transform);
        // A sixteenth of a second is exact in binary, so 32 frames add up to exactly 2 s with no
        // rounding drift.
        host.FrameTime = 0.0625f;
        host.RunFrames(1); // the finish is entered here; the walk has run its first frame

        Assert.False(bot.Enabled);
        host.RunFrames(30);
        Assert.True(bot.Transform.Position.Z < 8 - 1e-3f, "still walking at 1.94 s");
        host.RunFrames(1);
        AssertNear(new Vector3(0, 0, 8), bot.Transform.Position);
        // The turn starts with the next tween update and takes 0.3 s (ease-out back).
        host.RunFrames(4);
        // Four frames are 0.25 s of the turn. Ease-out back swings past its target before
        // settling, so the bot is still over a degree off; the fifth frame passes 0.3 s and ends
        // it.
        Assert.True(MathEx.Angle(end.Transform.Rotation, bot.Transform.Rotation) > 1);
        host.RunFrames(1);
        Assert.True(MathEx.Angle(end.Transform.Rotation, bot.Transform.Rotation) < 0.1f);
        Assert.False(bot.snowTrailRenderer.Emitting);
        Assert.Null(bot.iceTrailGenerator.currTrail);
    }

    [Fact]
    public void The_player_crossing_the_finish_keeps_running_and_its_arrow_is_gone_after_0_3_seconds()
    {
        var arrowObject = new SceneObject("Arrow");
        var arrow = arrowObject.Add<LookAt>();
        var player = rig.Runner(new Vector3(0, 0, -2), configure: p => p.arrowLookAt = arrow);
        ContactRig.Trigger("finish", "Finish", new Vector3(0, 1, 0), new Vector3(4, 2, 1));
        host.FrameTime = 0.05f;
        host.RunFrames(1);
        player.Initialize();
        // The arrow's LookAt going off marks the frame of the crossing, so the frames below are
        // counted from there.
        host.RunUntil(() => !arrow.Enabled, 40); // the frame of the crossing ran the shrink's first 0.05 s

        Assert.True(player.Enabled);
        Assert.True(arrowObject.ActiveSelf);
        host.RunFrames(4);
        Assert.True(arrowObject.ActiveSelf);
        // The sixth frame of the shrink, 6 × 0.05 s = 0.3 s, and the arrow's object is switched
        // off.
        host.RunFrames(1);
        Assert.False(arrowObject.ActiveSelf);
        Assert.True(player.Enabled);
    }

    [Fact]
    public void A_defeat_goes_limp_and_bursts_every_ball_before_the_level_is_lost_and_hides_the_arrow_after()
    {
        rig.Level();
        var arrow = new SceneObject("Arrow");
        var look = arrow.Add<LookAt>();
        var player = rig.Runner(Vector3.Zero, configure: p => p.arrowLookAt = look);
        var ragdoll = player.SceneObject.Add<RagdollActivator>(r =>
        {
            r.ragdollRootTransform = player.modelTransform;
            r.playerMainCollider = player.Get<CapsuleCollider>()!;
            r.playerMainRb = player.rb;
        });
        player.ragdollActivator = ragdoll;
        host.RunFrames(1);
        player.Initialize();
        // Two stacked and one growing make 3, the largest load that still ends in defeat.
        ContactRig.Stack(player, 2, true);

        var seen = new List<string>();
        // The text is built inside the handler, so it records the state at the moment the level is
        // reported lost. That is how the order is proved: limp and bursts before the event, the
        // arrow hidden after it.
        GameManager.Instance!.OnLevelComplete += win => seen.Add(
            $"win {win}, limp {ragdoll.isRagdoll}, balls {player.ballsStack.Count}, bursts {Pool("SnowExplosion").PoolIndex}, arrow {arrow.ActiveSelf}");
        HitObstacle(player);

        Assert.Equal(["win False, limp True, balls 0, bursts 3, arrow True"], seen);
        Assert.Equal([false], rig.Outcomes);
        Assert.False(arrow.ActiveSelf);
        Assert.False(player.Enabled);
    }

    [Fact]
    public void Without_a_ragdoll_a_second_obstacle_after_the_defeat_reports_nothing_more()
    {
        rig.Level();
        var player = rig.Runner(Vector3.Zero);
        host.RunFrames(1);
        HitObstacle(player);
        HitObstacle(player);
        // Spare frames let a late second report arrive before the outcomes are compared.
        host.RunFrames(5);

        Assert.Equal([false], rig.Outcomes);
        Assert.Equal(0, Pool("SnowExplosion").PoolIndex);
    }

    [Fact]
    public void A_defeated_bot_stops_its_walker_and_does_not_end_the_level()
    {
        rig.Level();
        var bot = rig.Runner(Vector3.Zero, isBot: true);
        var walker = bot.SceneObject.Add<SplineWalker>();
        bot.walker = walker;
        host.RunFrames(1);
        // Switched on just before the hit, so finding it off afterwards shows that the defeat
        // stopped it.
        walker.Enabled = true;
        HitObstacle(bot);

        Assert.True(bot.IsDefeated);
        Assert.False(walker.Enabled);
        Assert.Empty(rig.Outcomes);
    }
}
