/*
 * Tests one runner at a time on strips of ground laid by RunnerWorld, with no level around it. A
 * test lays its pieces, makes and tunes a runner, calls Start, then runs frames and reads the
 * runner's fields and the log. Start must come after the tuning, because initializing a runner
 * probes the ground and can begin collecting, melting or even a jump before the next frame. Many
 * tests set the speed to zero and move the runner by hand, so that the frame in which the ground
 * changes is known.
 */
using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class RunnerTests
{
    /// <summary>
    /// A power of two, so sums of frame times are exact in binary and timers that reach their limit
    /// can be compared without a tolerance.
    /// </summary>
    private const float Sixteenth = 1f / 16f;

    /// <summary>
    /// Counts since the world was made, so a count still at 1 many frames later means that no
    /// second jump followed.
    /// </summary>
    private static int Jumps(RunnerWorld w) => w.Lines.Count(l => l == "Jumping");

    /// <summary>
    /// Degrees from +z, positive towards +x: a forward of (1, 0, 0) gives 90.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    /// <summary>
    /// Growth from 0 to 1, measured against the full diameter: with radius 0.42 a scale of 0.42
    /// gives 0.5. Without a growing ball it is NaN, which equals no expected fraction.
    /// </summary>
    private static float Fraction(PlayerController p) =>
        p.temporarySnowBall == null ? float.NaN : p.temporarySnowBall.Transform.LocalScale.X / (2 * p.ballRadius);

    [Fact]
    public void Before_the_level_starts_nothing_moves_the_arrow_is_hidden_and_there_are_no_balls()
    {
        using var w = new RunnerWorld();
        w.Piece("Platform", -10, 100);
        var p = w.Runner(at: new Vector3(1, 0, 2));
        // Presses and drags before Start on purpose: the input is there, and the runner must still
        // ignore it.
        w.Host.Pointer.Press(new Vector2(540, 960));
        for (var i = 0; i < 30; i++)
        {
            w.Host.Pointer.MoveTo(new Vector2(540 + (20 * i), 960));
            w.Frames(1);
        }

        Assert.False(p.Enabled);
        Assert.Equal(new Vector3(1, 0, 2), p.Transform.Position);
        Assert.Equal(0, Yaw(p.Transform), 4);
        Assert.False(p.arrowLookAt!.SceneObject.ActiveSelf);
        Assert.Empty(p.ballsStack);
        Assert.Null(p.temporarySnowBall);
    }

    [Theory]
    // A tenth of the screen width per frame at rotationSpeed 4 turns 0.1 × 4 / 60 = 0.00667° right, whatever the
    // frame's length (0.02 s here); the old per-frame rule would have turned 0.008°.
    [InlineData(108, 0.0066667f)]
    [InlineData(-108, -0.0066667f)]
    [InlineData(0, 0f)]
    public void The_player_turns_by_drag_times_rotation_speed_over_60_and_runs_along_its_heading(int pixelsPerFrame, float degreesPerFrame)
    {
        using var w = new RunnerWorld(0.02f);
        w.Piece("Platform", -10, 100);
        var p = w.Runner(tune: r =>
        {
            r.rotationSpeed = 4;
            r.movementSpeed = 4;
        });
        w.Start(p);
        w.Host.Pointer.Press(new Vector2(300, 960));
        var x = 300f;
        // Five frames of steady drag come first, so the frame measured afterwards has neither the
        // press nor the first move in it.
        for (var i = 0; i < 5; i++)
        {
            x += pixelsPerFrame;
            w.Host.Pointer.MoveTo(new Vector2(x, 960));
            w.Frames(1);
        }

        var yaw = Yaw(p.Transform);
        var at = p.Transform.Position;
        x += pixelsPerFrame;
        w.Host.Pointer.MoveTo(new Vector2(x, 960));
        w.Frames(1);

        Assert.Equal(degreesPerFrame, Yaw(p.Transform) - yaw, 4);
        var step = p.Transform.Position - at;
        // Unlike the turn, the run does scale with the frame's length: 4 units a second for 0.02 s
        // is 0.08.
        Assert.Equal(4 * 0.02f, step.Length(), 5);
        // The dot product of two unit vectors is 1 only when they point the same way, so the step
        // follows the heading after the turn.
        Assert.Equal(1, Vector3.Dot(Vector3.Normalize(step), p.Transform.Forward), 4);
        Assert.Equal(0, step.Y);
    }

    [Theory]
    [InlineData(CharacterTemplates.SnowmanTemplate)]
    [InlineData(CharacterTemplates.BlobTemplate)]
    public void The_start_size_is_the_model_scale_at_level_start(string template)
    {
        // No ground: the first probe finds nothing and leaves the size alone.
        using var w = new RunnerWorld();
        var p = w.Runner(template);
        // Set after the copy's first frame and before Start, so a size read any earlier than the
        // level start would give 1 instead of 1.5.
        p.modelTransform.LocalScale = new Vector3(1.5f);

        w.Start(p);

        Assert.Equal(1.5f, p.initialSize);
        Assert.Equal(1.5f, p.currentSize);
    }

    [Fact]
    public void The_model_stands_on_the_stack_and_the_camera_target_backs_away_with_it()
    {
        using var w = new RunnerWorld();
        w.Piece("Platform", -10, 100);
        var p = w.Runner(tune: r => r.cameraOffsetDataParentIncreaseFactor = 1);
        w.Start(p);
        // Ends the growth so that the half-size ball set below keeps its scale through the
        // measured frame.
        p.StopRoutine(p.snowBallCollectionRoutine);
        p.ballRadius = 0.5f;
        // Bare objects are enough here, because the heights come from the count of the stack and
        // the ball radius, not from the balls' own shapes.
        for (var i = 0; i < 3; i++) p.ballsStack.Push(new SceneObject("ball" + i, p.modelTransform.SceneObject));
        p.temporarySnowBall!.Transform.LocalScale = new Vector3(0.5f);

        w.Frames(1);

        // (2 × 0.5 × 3 + 0.5) × 1, and 1 + (3 + 0.5 / 1) × 1.
        Assert.Equal(3.5f, p.modelTransform.LocalPosition.Y, 5);
        Assert.Equal(new Vector3(4.5f), p.cameraOffsetDataTra.Parent!.LocalScale);
    }

    [Fact]
    public void A_ball_grows_over_the_collection_time_and_joins_the_stack_only_once_the_timer_passes_it()
    {
        using var w = new RunnerWorld(Sixteenth);
        w.Piece("Platform", -10, 100);
        var p = w.Runner(tune: r => r.snowBallCollectionTime = 0.25f);
        var seen = new List<(int Stacked, float Fraction)>();

        w.Start(p);
        // Sampled before any frame is run: Start has already put 1/16 on the timer, hence the
        // first fraction of 0.25.
        seen.Add((p.ballsStack.Count, Fraction(p)));
        for (var i = 0; i < 5; i++)
        {
            w.Frames(1);
            seen.Add((p.ballsStack.Count, Fraction(p)));
        }

        // Timers 1/16 … 5/16 against T = 4/16: a timer equal to T is not yet done; the 1/16 past it starts the next ball.
        Assert.Equal([(0, 0.25f), (0, 0.5f), (0, 0.75f), (0, 1f), (1, 0f), (1, 0.5f)], seen);
        // The finished ball has the full diameter, 0.84, and not a size overshot by the 1/16
        // beyond the collection time.
        Assert.Equal(2 * 0.42f, p.ballsStack.Peek().Transform.LocalScale.X, 5);
        // One log line for two balls: the routine goes on to the next ball by itself instead of
        // being started again.
        Assert.Single(w.Lines, "Starting SnowBallCollection");
    }

    [Theory]
    // From half size a melt resumes at M/2 and a collection at T/2; each then needs the other half, strictly passed.
    [InlineData("melting", new[] { 0.375f, 0.25f, 0.125f, 0f })]
    [InlineData("collection", new[] { 0.625f, 0.75f, 0.875f, 1f })]
    public void A_half_grown_ball_continues_from_half_way_when_the_routine_changes(string resumed, float[] fractions)
    {
        using var w = new RunnerWorld(Sixteenth);
        w.Piece("Platform", -10, 10);
        w.Piece("Water", 10, 20);
        w.Piece("Platform", 20, 100);
        var p = w.Runner(tune: r =>
        {
            r.snowBallCollectionTime = 0.5f;
            r.snowBallMeltingTime = 0.5f;
            // The runner stands still, so the positions set below alone decide the ground it
            // probes.
            r.movementSpeed = 0;
        });
        w.Start(p);
        // With an empty stack, melting away the growing ball would end in a jump. The spare ball
        // gives the melt something to go on with.
        p.ballsStack.Push(new SceneObject("stacked", p.modelTransform.SceneObject));
        var ball = p.temporarySnowBall!;
        if (resumed == "collection")
        {
            // A collection can only be resumed after something broke it off, so this case spends
            // one frame over water before returning to snow. The melting case breaks off the
            // collection begun by Start.
            p.Transform.Position = new Vector3(0, 0, 15);
            w.Frames(1);
            p.Transform.Position = new Vector3(0, 0, 25);
        }
        else
        {
            p.Transform.Position = new Vector3(0, 0, 15);
        }

        // The radius is half the full diameter, so this is a half-grown ball. It is set just
        // before the frame that switches the routine, which must read its timer from this scale.
        ball.Transform.LocalScale = new Vector3(p.ballRadius);
        var seen = new List<float>();
        // For the melt, the timer goes from 4/16 to 5/16 of 8/16 in the first frame, leaving 1 -
        // 5/8 = 0.375. The fourth frame reaches the limit exactly, and the ball is still the
        // current one.
        for (var i = 0; i < 4; i++)
        {
            w.Frames(1);
            seen.Add(ball.Transform.LocalScale.X / (2 * p.ballRadius));
        }

        Assert.Equal(fractions, seen);
        Assert.Same(ball, p.temporarySnowBall);
        // The fifth frame takes the timer past its limit, and only now is the ball replaced.
        w.Frames(1);
        Assert.NotSame(ball, p.temporarySnowBall);
        // A collected ball moves to the top of the stack, while a melted one is merely
        // deactivated.
        if (resumed == "collection") Assert.Same(ball, p.ballsStack.Peek());
        else Assert.False(ball.ActiveSelf);
    }

    [Fact]
    public void A_full_stack_that_loses_balls_grows_again_only_after_crossing_water()
    {
        using var w = new RunnerWorld(Sixteenth);
        w.Piece("Platform", -10, 10);
        w.Piece("Water", 10, 12);
        w.Piece("Platform", 12, 100);
        var p = w.Runner(tune: r =>
        {
            r.maxNumOfBalls = 4;
            r.snowBallCollectionTime = Sixteenth;
            // Two units of water at speed 4 take 0.5 s, a quarter of this melting time, so the
            // last ball survives the crossing and no jump gets in the way.
            r.snowBallMeltingTime = 2;
            r.movementSpeed = 4;
        });
        w.Start(p);
        w.Host.RunUntil(() => p.ballsStack.Count == 4, 20);
        // At the maximum the routine ends and leaves no ball half grown, so nothing is left
        // running that could refill the stack.
        Assert.Null(p.temporarySnowBall);
        Assert.False(p.snowBallCollectionRoutine!.IsRunning);

        // What an obstacle does to a big snowman: three balls knocked off.
        for (var i = 0; i < 3; i++) p.ballsStack.Pop().Transform.SetParent(null);
        // Still on the first snow, which ends at 10: the runner has had room to regrow and must
        // not have done so.
        w.Host.RunUntil(() => p.Transform.Position.Z > 9.5f, 200);
        Assert.Single(p.ballsStack);
        Assert.Null(p.temporarySnowBall);

        w.Host.RunUntil(() => p.Transform.Position.Z > 12.5f, 40);
        // One second at one ball per 1/16 s, far more than is needed to see growth resume.
        w.Frames(16);
        Assert.True(p.ballsStack.Count > 1, $"the stack should grow again after the water, has {p.ballsStack.Count}");
        Assert.Equal(
            ["Starting SnowBallCollection", "Starting SnowBallMelting", "Starting SnowBallCollection"],
            w.Lines.Where(l => l.StartsWith("Starting", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_snowman_starting_over_water_melts_its_first_ball_and_jumps_at_once_and_stays_in_the_air()
    {
        using var w = new RunnerWorld();
        w.Piece("Water", -10, 100);
        // The runner is made over water, and the checks after Start run no frame first: the
        // collecting, the melting and the jump all have to happen inside that one call.
        var p = w.Runner();

        w.Start(p);

        Assert.Equal(1, Jumps(w));
        Assert.False(p.Enabled);
        Assert.Null(p.temporarySnowBall);
        Assert.Empty(p.ballsStack);
        Assert.Equal(["Starting SnowBallCollection", "Starting SnowBallMelting", "Jumping"], w.Lines.Take(3));
        // The melted ball is inactive, so the search must include inactive objects. Single also
        // shows that no second ball was made.
        var melted = p.modelTransform.SceneObject.GetAllInChildren<Wheel>(includeInactive: true).Single();
        Assert.False(melted.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, melted.Transform.LocalScale);

        // Half a second in which the probe still has water below; a runner that kept probing would
        // jump again.
        w.Frames(30);
        Assert.False(p.Enabled);
        Assert.Equal(1, Jumps(w));
    }

    [Fact]
    public void A_melt_that_ended_in_a_jump_does_not_keep_the_next_water_from_melting()
    {
        using var w = new RunnerWorld(Sixteenth);
        w.Piece("Water", -10, 10);
        w.Piece("Platform", 10, 20);
        w.Piece("Water", 20, 100);
        var p = w.Runner(tune: r => r.movementSpeed = 0);
        w.Start(p);
        Assert.Equal(1, Jumps(w));

        // What a landing on a platform does: the runner runs again and collects.
        p.Transform.Position = new Vector3(0, 0, 15);
        // The jump left the runner disabled, so it has to be enabled by hand before it can probe
        // the ground again.
        p.Enabled = true;
        p.StartSnowBallCollection();
        w.Frames(20);
        Assert.NotEmpty(p.ballsStack);
        p.Transform.Position = new Vector3(0, 0, 25);
        w.Frames(1);

        // The second start line is the point: a finished melt that still counted as running would
        // block this one.
        Assert.Equal(2, w.Lines.Count(l => l == "Starting SnowBallMelting"));
        Assert.True(p.snowBallMeltingRoutine!.IsRunning);
        Assert.NotNull(p.iceTrailGenerator.currTrail);
    }

    [Fact]
    public void A_blob_shrinks_at_its_rate_over_water_and_jumps_when_back_at_its_start_size()
    {
        using var w = new RunnerWorld(Sixteenth);
        w.Piece("Platform", -10, 10);
        w.Piece("Water", 10, 100);
        var p = w.Runner(CharacterTemplates.BlobTemplate, tune: r =>
        {
            r.sizeDecreaseRate = 0.5f;
            r.movementSpeed = 0;
        });
        w.Start(p);
        p.currentSize = 1.5f;
        p.Transform.Position = new Vector3(0, 0, 20);

        var frames = w.Host.RunUntil(() => Jumps(w) > 0, 40);

        // From 1.5 back to 1 at 0.5 a second takes one second, which is 16 frames of 1/16 s.
        Assert.Equal(16, frames);
        Assert.Equal(Vector3.One, p.modelTransform.LocalScale);
        Assert.Null(p.iceTrailGenerator.currTrail); // the jump ends the ice trail it was laying
    }

    [Fact]
    public void A_blob_on_snow_grows_at_its_rate_up_to_its_largest_size()
    {
        using var w = new RunnerWorld(Sixteenth);
        w.Piece("Platform", -10, 100);
        var p = w.Runner(CharacterTemplates.BlobTemplate, tune: r =>
        {
            r.sizeIncreaseRate = 1;
            r.maxSize = 2;
        });
        w.Start(p);
        // Start already grows the blob by one step, so seven frames make eight steps: 1 + 8/16 =
        // 1.5.
        w.Frames(7);
        Assert.Equal(1.5f, p.currentSize, 5);
        Assert.Equal(new Vector3(1.5f), p.modelTransform.LocalScale);

        // Another 40 frames would add 2.5 and reach 4 without the limit. Reaching the largest size
        // must not cause a jump either.
        w.Frames(40);
        Assert.Equal(2f, p.currentSize);
        Assert.Equal(0, Jumps(w));
    }

    [Theory]
    [InlineData("Water", 0.5f, true)]
    [InlineData("Yardstick", 0.5f, true)]
    [InlineData("Platform", 0f, true)]
    [InlineData("Platform", 0.5f, false)]
    public void A_blob_whose_first_probe_cannot_grow_it_jumps_at_once_and_stays_in_the_air(string ground, float growth, bool jumps)
    {
        using var w = new RunnerWorld();
        w.Piece(ground, -10, 100);
        // Over water or the yardstick the growth rate does not help. On snow a rate of 0 leaves
        // the blob at its start size, so it jumps as it would there; only the last row grows.
        var p = w.Runner(CharacterTemplates.BlobTemplate, tune: r => r.sizeIncreaseRate = growth);

        w.Start(p);
        w.Frames(5);

        Assert.Equal(jumps ? 1 : 0, Jumps(w));
        // Jumping disables the runner, so this is the opposite of the jump; after five frames it
        // must not have been enabled again.
        Assert.Equal(!jumps, p.Enabled);
    }

    [Fact]
    public void Reaching_the_yardstick_from_water_ends_the_ice_but_not_the_melting()
    {
        using var w = new RunnerWorld(Sixteenth);
        w.Piece("Platform", -10, 4);
        w.Piece("Water", 4, 6);
        w.Piece("Yardstick", 6, 100);
        var p = w.Runner(tune: r =>
        {
            // The first 4 units take one second, time for several balls at 1/16 s each. The water
            // takes half a second and costs about two, so some are left to melt on the yardstick.
            r.snowBallCollectionTime = Sixteenth;
            r.snowBallMeltingTime = 0.25f;
            r.movementSpeed = 4;
        });
        w.Start(p);
        w.Host.RunUntil(() => p.iceTrailGenerator.currTrail != null, 40);
        // Kept in a local because the runner lets go of its current trail when the ice ends, and
        // the points are counted at the very end.
        var trail = p.iceTrailGenerator.currTrail!;
        Assert.True(p.trailParticles.IsPlaying);
        Assert.False(p.snowTrailRenderer.Emitting);

        // Just past the edge at 6, so the ground has changed while there are still balls to melt.
        w.Host.RunUntil(() => p.Transform.Position.Z > 6.3f, 40);
        var stacked = p.ballsStack.Count;
        Assert.Null(p.iceTrailGenerator.currTrail);
        Assert.False(p.trailParticles.IsEmitting);
        Assert.True(p.snowBallMeltingRoutine!.IsRunning);
        Assert.False(p.snowTrailRenderer.Emitting);

        // Ten frames are 0.625 s, more than two melting times of 0.25 s, so the stack must have
        // shrunk.
        w.Frames(10);
        Assert.True(p.ballsStack.Count < stacked);
        w.Host.RunUntil(() => Jumps(w) > 0, 200);
        Assert.True(trail.positions.Count > 2);
    }

    [Fact]
    public void Stacked_balls_follow_the_spring_chain_across_and_keep_their_own_heights()
    {
        using var w = new RunnerWorld(Sixteenth);
        w.Piece("Platform", -10, 100);
        var p = w.Runner(tune: r =>
        {
            r.snowBallCollectionTime = Sixteenth;
            r.movementSpeed = 2;
        });
        w.Start(p);
        w.Host.RunUntil(() => p.ballsStack.Count == 3, 20);
        // Holds the stack at three balls for the measured frame.
        p.StopRoutine(p.snowBallCollectionRoutine);
        var growing = p.temporarySnowBall!;
        // A growing ball lifts the stack by its own size; at zero the lowest stacked ball rests on
        // the ground and its centre lies at one radius.
        growing.Transform.LocalScale = Vector3.Zero;
        // With the spring running, the chain would move away from the places set on the next line.
        p.springBone!.Enabled = false;
        // Each bone gets a different offset (x 0.1, 0.2, 0.3 and so on), so a ball that followed
        // the wrong bone would show.
        for (var i = 0; i < p.springBoneTransforms.Count; i++) p.springBoneTransforms[i].Position += new Vector3(0.1f * (i + 1), 0, -0.05f * i);

        w.Frames(1);

        var r = p.ballRadius;
        var i2 = 0;
        // A Stack is enumerated from the last pushed, so index 0 is both the newest ball and the
        // first bone of the chain.
        foreach (var ball in p.ballsStack)
        {
            var chain = p.springBoneTransforms[i2].Position;
            var at = ball.Transform.Position;
            Assert.Equal(chain.X, at.X, 4);
            Assert.Equal(chain.Z, at.Z, 4);
            // Newest and lowest first: centres at r, 3r, 5r above the ground.
            Assert.Equal((1 + (2 * i2)) * r, at.Y, 4);
            i2++;
        }

        // The growing ball is not part of the chain and stays centred under the model, however far
        // the bones are pulled aside.
        Assert.Equal(0, growing.Transform.LocalPosition.X, 5);
    }

    [Fact]
    public void A_hump_in_the_snow_leaves_the_runner_at_its_start_height()
    {
        using var w = new RunnerWorld(Sixteenth);
        w.Piece("Platform", -10, 100);
        var hump = new SceneObject("hump") { Layer = Layers.Require("Platform") };
        hump.Transform.Position = new Vector3(0, 0.2f, 4);
        // Centred at 0.2 and 0.4 high, the box tops out at 0.4 above the snow and spans z 3 to 5,
        // right across the runner's way.
        hump.Add<BoxCollider>(b => b.Size = new Vector3(4, 0.4f, 2));
        var p = w.Runner(tune: r => r.movementSpeed = 4);
        w.Start(p);

        var heights = new List<float>();
        // Forty frames at 4 units a second cover about 10 units, so the samples include the
        // approach, the hump and the ground behind it.
        for (var i = 0; i < 40; i++)
        {
            w.Frames(1);
            heights.Add(p.Transform.Position.Y);
        }

        Assert.True(p.Transform.Position.Z > 8);
        Assert.All(heights, y => Assert.Equal(0f, y));
        Assert.Null(p.iceTrailGenerator.currTrail);
    }

    [Fact]
    public void A_bot_ignores_drags_shows_no_arrow_and_follows_its_path_at_constant_speed_once_the_level_starts()
    {
        using var w = new RunnerWorld(0.05f);
        w.Piece("Platform", -10, 100);
        // The smooth point in the middle bends the path, so a bot that moved by curve parameter
        // instead of by length would show an uneven speed.
        var path = new BezierPath(BezierPoint.Corner(new Vector3(2, 0, 0)), BezierPoint.Smooth(new Vector3(4, 0, 10), new Vector3(0, 0, 3)), BezierPoint.Corner(new Vector3(0, 0, 30)));
        var bot = CharacterTemplates.Build(CharacterTemplates.Snowman with { Name = "Bot0" }, new BotRoute(path, 3)).Get<PlayerController>()!;
        bot.Transform.Position = new Vector3(2, 0, 0);
        // The bot has its path and stands at its beginning, yet the walker must wait for the level
        // to start.
        w.Frames(5);
        Assert.False(bot.walker!.Enabled);
        Assert.Equal(new Vector3(2, 0, 0), bot.Transform.Position);

        w.Start(bot);
        w.Host.Pointer.Press(new Vector2(300, 960));
        var distances = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            w.Host.Pointer.MoveTo(new Vector2(300 + (30 * i), 960));
            var before = bot.walker.Distance;
            w.Frames(1);
            distances.Add(bot.walker.Distance - before);
            // Position and distance are checked against each other, so the bot may neither leave
            // the curve nor lag behind its own count.
            var along = path.PointAt(bot.walker.Distance);
            Assert.True(Vector3.Distance(along, bot.Transform.Position) < 1e-3f, $"frame {i}: {bot.Transform.Position} off the path at {along}");
        }

        // 3 units a second at 0.05 s frames, on the bends too; the drags change nothing.
        Assert.All(distances.Skip(1), d => Assert.Equal(0.15f, d, 4));
        Assert.Null(bot.arrowLookAt);
        Assert.Null(bot.infinityControl);
        // The bot logs no collection start although its stack does fill, as the last check shows,
        // so this line in the log cannot be used to follow bots.
        Assert.DoesNotContain("Starting SnowBallCollection", w.Lines);
        // With only a bot in the world there must be no player instance; the bot may not take that
        // place.
        Assert.Null(PlayerController.Instance);
        Assert.True(bot.ballsStack.Count > 0);
    }
}
