/*
 * Plays whole fixture levels and judges them from values sampled after each frame.
 * LevelFlowTests.StartAt loads the level and Play starts it; only then are the player and bots
 * looked up and followed. One test records the player up to its jump and checks the list
 * afterwards, the other compares each bot with its path frame by frame.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>Runners in the fixture levels, headless through the real content, from the PLAY button on.</summary>
public sealed class RunnerLevelTests
{
    private readonly record struct Sample(float Z, string Ground, int Balls, IceTrail? Trail, float Height);

    /// <summary>
    /// Uses the runner's own probe point and layer mask, so the test sees the ground the runner is
    /// set to look for, or "none" when the ray hits nothing within 100.
    /// </summary>
    private static string GroundUnder(PlayerController p) =>
        Physics.RayCast(p.raycastTransform.Position, -Vector3.UnitY, 100, p.platformAndWaterLayers, out var hit) ? Layers.NameOf(hit.Object.Layer) : "none";

    /// <summary>
    /// Stops at the frame in which the player's jump count leaves zero, so the last sample shows
    /// where it jumped; maxFrames keeps a runner that does not jump from looping forever.
    /// </summary>
    private static List<Sample> RunUntilTheJump(GameRun run, PlayerController p, int maxFrames = 1500)
    {
        var samples = new List<Sample>();
        // Bots jump too (and say so); the player's own jump ends the sampling.
        for (var i = 0; i < maxFrames && p.jumpCount == 0; i++)
        {
            run.Frames(1);
            samples.Add(new Sample(p.Transform.Position.Z, GroundUnder(p), p.ballsStack.Count, p.iceTrailGenerator.currTrail, p.Transform.Position.Y));
        }

        return samples;
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    public void A_player_steering_straight_grows_on_snow_melts_over_water_laying_one_trail_a_crossing_and_jumps_on_the_yardstick(int level, int crossings)
    {
        using var run = LevelFlowTests.StartAt(level, levelsFolder: FixtureLevels.Folder);
        // Growth alone: the blocks in the way would knock balls off a straight run.
        foreach (var block in GameManager.Instance!.CurrentLevel.GetAllInChildren<Collider>().Where(c => c.CompareTag("Obstacle"))) block.Enabled = false;
        LevelFlowTests.Play(run);
        var p = PlayerController.Instance!;

        var samples = RunUntilTheJump(run, p);

        Assert.Contains("Jumping", run.Lines);
        Assert.Equal("Yardstick", samples[^1].Ground);
        Assert.All(samples, s => Assert.Equal(0f, s.Height));
        var firstWater = samples.FindIndex(s => s.Ground == "Water");
        Assert.True(samples[firstWater - 1].Balls >= 4, $"only {samples[firstWater - 1].Balls} balls on reaching the first water");
        for (var i = 1; i < samples.Count; i++)
        {
            // In the frame where the ground changes either rule could apply, so only neighbours on
            // the same ground are compared.
            if (samples[i].Ground != samples[i - 1].Ground) continue;
            if (samples[i].Ground == "Platform") Assert.True(samples[i].Balls >= samples[i - 1].Balls, $"shrank on snow at z {samples[i].Z}");
            else Assert.True(samples[i].Balls <= samples[i - 1].Balls, $"grew over {samples[i].Ground} at z {samples[i].Z}");
        }

        // One trail for each stretch of water, laid only over it.
        var trails = samples.Where(s => s.Trail != null).Select(s => s.Trail!).Distinct().ToList();
        Assert.Equal(crossings, trails.Count);
        Assert.All(samples.Where(s => s.Ground != "Water"), s => Assert.Null(s.Trail));
        // The mesh must keep pace with the trail: four vertices for each recorded position.
        Assert.All(trails, t => Assert.True(t.positions.Count > 5 && t.mesh!.VertexCount == 4 * t.positions.Count));
        Assert.Equal(crossings, run.Lines.Count(l => l == "Starting SnowBallMelting"));
    }

    [Fact]
    public void Bots_walk_their_paths_at_their_own_speed_whatever_the_player_drags()
    {
        using var run = LevelFlowTests.StartAt(level: 1, levelsFolder: FixtureLevels.Folder);
        LevelFlowTests.Play(run);
        var bots = GameManager.Instance!.CurrentLevel.GetAllInChildren<PlayerController>().Where(r => r.isBot).ToList();
        Assert.Equal(2, bots.Count);
        Assert.All(bots, b => Assert.Null(b.arrowLookAt));

        run.Host.Pointer.Press(new Vector2(540, 900));
        for (var frame = 0; frame < 300; frame++)
        {
            // Swaying, but never so far as to run into a bot: a touch bumps the bot off its path on purpose.
            run.Host.Pointer.MoveTo(new Vector2(540 + (150 * MathF.Sin(frame * 0.1f)), 900));
            var before = bots.Select(b => b.walker!.Distance).ToArray();
            run.Frames(1);
            for (var i = 0; i < bots.Count; i++)
            {
                var walker = bots[i].walker!;
                // A walker at its end or switched off no longer advances a full step, so it is
                // left out.
                if (walker.ReachedEnd || !walker.Enabled) continue;
                // One frame is 1/60 s; at speed 3, for example, the distance must grow by 0.05.
                Assert.Equal(walker.speed / 60f, walker.Distance - before[i], 4);
                Assert.True(Vector3.Distance(walker.Path!.PointAt(walker.Distance), bots[i].Transform.Position) < 1e-3f);
            }
        }

        Assert.All(bots, b => Assert.True(b.Transform.Position.Z > 25, $"{b.Name} only reached z {b.Transform.Position.Z}"));
        // Shows that the drags did steer the player, without which the bots' calm would prove
        // nothing.
        Assert.NotEqual(0, PlayerController.Instance!.Transform.Position.X, 2);
    }
}
