using System.Numerics;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Tests;

namespace Frostline.Game.Tests;

/// <summary>Steady play makes no garbage: frames in which nothing new happens allocate nothing on the game's thread.</summary>
public sealed class SteadyPlayAllocationTests
{
    [Fact]
    public void Runners_growing_a_full_stack_and_rolling_on_with_it_allocate_nothing()
    {
        using var host = new HeadlessHost(new FrostlineContent(new ContentOptions { Levels = [LevelFile.Parse(LongSnow.FileName, LongSnow.Json)], AutoStart = true }), new WorldOptions { Seed = 1 });
        host.Start();
        host.RunUntil(() => PlayerController.Instance is { Enabled: true }, 600);
        host.RunFrames(120);
        var player = PlayerController.Instance!;
        var early = player.ballsStack.Count;

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(1080);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // From a few balls to the full stack, then six seconds more of it rolling on.
        Assert.InRange(early, 1, 5);
        Assert.Equal(player.maxNumOfBalls, player.ballsStack.Count);
        Assert.True(player.Enabled);
        Assert.Equal(0, allocated);
    }

    // The shipped game as it runs: its own levels, and a daily check still at work on a worker thread (the
    // pilots' check can take longer than the start screen shows), with game time held still.
    [Fact]
    public void A_held_frame_of_level_1_in_play_allocates_nothing_while_the_daily_check_is_at_work()
    {
        using var checking = new ManualResetEventSlim();
        var content = new FrostlineContent(new ContentOptions
        {
            AutoStart = true,
            DailyCheck = (_, _) =>
            {
                checking.Wait();
                return null;
            },
        });
        using var host = new HeadlessHost(content, new WorldOptions { Seed = 1 });
        try
        {
            host.Start();
            host.RunUntil(() => PlayerController.Instance is { Enabled: true }, 600);
            host.RunFrames(120);
            host.World.Time.Scale = 0;
            host.RunFrames(60);

            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(300);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(host.World.FindObject("DailyPreparer")?.Get<DailyPreparer>() is { Enabled: true });
            Assert.False(content.Daily.Settled);
            Assert.Equal(0, allocated);
        }
        finally
        {
            checking.Set();
        }
    }

    [Fact]
    public void Laying_ice_within_the_room_a_trail_starts_with_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("runner");
        var generator = runner.Add<IceTrailGenerator>(g =>
        {
            g.maxWidth = 1.1f;
            g.minDistBetweenPoints = 0.3f;
            g.radiusCurve = new Curve(new CurveKey(0, 1), new CurveKey(0.25f, 0.3f), new CurveKey(0.5f, 1), new CurveKey(0.75f, 0.12f), new CurveKey(1, 1));
        });

        // Running speed at 60 frames a second. Longer trails first give the builder's shared buffers (a set for
        // each of the few trails laid at once) their size.
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                runner.Transform.Position += new Vector3(0.02f, 0, 0.1f);
                host.RunFrames(1);
            }
        }

        for (var warm = 0; warm < 4; warm++)
        {
            generator.GenerateNewTrail(24);
            Run(240);
            generator.currTrail = null;
            Run(10);
        }

        var trail = generator.GenerateNewTrail(12);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(110);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(trail.positions.Count, 30, 42);
        Assert.Equal(4 * trail.positions.Count, trail.mesh!.VertexCount);
        Assert.Equal(0, allocated);
    }
}
