/*
 * Plays the first fixture level for real, from the click on play to a win, a loss or the coins on
 * the way, with physics, camera and screens running. SteerTo closes the loop between the player's
 * position and the scripted pointer; without it the player simply runs straight on. The tests wait
 * on game state with a frame limit and then check player, camera, log lines and analytics
 * together. Authoring mode decides where outcomes are read: as log lines when it is on, as
 * analytics events when it is off.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>Level 1 of the fixture levels played from PLAY to its end through the real content, steered with the scripted pointer.</summary>
public sealed class LevelPlayTests
{
    private static UIManager Ui => UIManager.Instance!;

    private static PlayerController Player => PlayerController.Instance!;

    /// <summary>
    /// Holds the pointer down and drags it sideways each frame so the player heads for <paramref name="targetX"/>,
    /// until <paramref name="done"/>; then lets go. Turning follows the drag exactly as a finger's would.
    /// </summary>
    private static void SteerTo(GameRun run, float targetX, Func<bool> done, float maxHeading = 40, int maxFrames = 900)
    {
        var pointer = run.Host.Pointer;
        // Only the movement from this point steers, as each frame shifts it by some pixels.
        var at = new Vector2(540, 700);
        pointer.Press(at);
        // The condition is tested before each frame, so one that already holds costs no steering
        // at all. Running out of maxFrames just ends the loop, and the caller checks what was
        // reached.
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            var p = Player.Transform;
            // X comes first so that 0 degrees is straight ahead along Z and positive angles turn
            // towards positive X: a forward of (1, 0, 1) gives 45.
            var heading = MathF.Atan2(p.Forward.X, p.Forward.Z) * MathEx.Rad2Deg;
            // Each unit off target asks for 25 degrees: 1 unit gives 25, while 2 would give 50 and
            // is cut to the default 40. The heading therefore eases to zero as the player comes
            // near.
            var wanted = Math.Clamp((targetX - p.Position.X) * 25, -maxHeading, maxHeading);
            // One pixel of drag turns rotationSpeed / 1080 / 60 degrees in a frame.
            var pixels = Math.Clamp((wanted - heading) * 1080 / (Player.rotationSpeed / 60f), -40, 40);
            // With the limit of 40 pixels, one frame turns the player by at most rotationSpeed /
            // 1620 degrees, so a large error is worked off over several frames.
            at += new Vector2(pixels, 0);
            pointer.MoveTo(at);
            run.Frames(1);

        }

        // The release gets a frame of its own, so the pointer is up before the caller goes on.
        pointer.Release();
        run.Frames(1);
    }

    private static void RunUntil(GameRun run, Func<bool> condition, int maxFrames) => run.Host.RunUntil(condition, maxFrames);

    private static int Count(GameRun run, string line) => run.World.Log.Count(line);

    [Fact]
    public void Running_straight_through_level_1_jumps_onto_the_yardstick_wins_and_next_loads_level_2()
    {
        using var run = LevelFlowTests.StartAt(level: 1, authoring: false, levelsFolder: FixtureLevels.Folder);
        LevelFlowTests.Play(run);
        // No steering at all: running straight ahead is enough to win this level. 1200 frames
        // allow 20 s.
        RunUntil(run, () => Ui.winPanel.isOpen, 1200);

        Assert.Contains("Landed OnYardstick", run.Lines);
        Assert.Equal("dance", Player.anim!.CurrentState);
        Assert.Same(Player.finalCameraOffsetData.SceneObject, CameraController.Instance!.target);
        Assert.Equal(new ProgressionEvent(ProgressionStatus.Complete, "1", "3"), run.World.Analytics.Events[^1]);
        Assert.False(Ui.losePanel.isOpen);

        run.Frames(150); // the reveal and the bonus
        LevelFlowTests.Click(run, Ui.nextLevelButton);
        // The start logged the first load, so the second is the one that next caused.
        RunUntil(run, () => Count(run, "LOADED LEVEL") == 2, 120);
        Assert.Equal(2, LevelManager.Instance!.CurrentLevel);
        Assert.Equal(2, run.World.Settings.GetInt(SavedKeys.Level, 0));
        Assert.Equal("Level_2", GameManager.Instance!.CurrentLevel.Name);
        run.Frames(2);
        Assert.Equal("LEVEL 2", Ui.levelText.Text);
        // Checked again after the reload, so a win reported a second time on the way to level 2
        // would be found.
        Assert.Single(run.World.Analytics.Events, e => e.Status == ProgressionStatus.Complete);
    }

    [Fact]
    public void In_the_final_jump_the_shadow_stays_on_the_ground_and_shrinks_and_the_winner_dances_facing_the_camera()
    {
        using var run = LevelFlowTests.StartAt(level: 1, authoring: false, levelsFolder: FixtureLevels.Folder);
        LevelFlowTests.Play(run);
        RunUntil(run, () => Player.IsAirborne, 1200);
        var shadow = Player.Transform.Find("Shadow")!;
        // Taken in the first airborne frame, this height and scale are the measure for the rest of
        // the jump.
        var ground = shadow.Position.Y;
        var fullScale = shadow.LocalScale.X;
        float apex = Player.Transform.Position.Y, scaleAtApex = fullScale;
        while (Player.IsAirborne)
        {
            run.Frames(1);
            // Over flat water and the flat yardstick the shadow never leaves the surface below.
            Assert.InRange(shadow.Position.Y, ground - 0.01f, 0.03f);
            Assert.Equal(Player.Transform.Position.X, shadow.Position.X, 3);
            // Only a new greatest height gets past this line, so scaleAtApex ends up as the
            // shadow's scale at the top of the jump and not at landing.
            if (Player.Transform.Position.Y <= apex) continue;
            apex = Player.Transform.Position.Y;
            scaleAtApex = shadow.LocalScale.X;
        }

        Assert.True(apex > 1f, $"the jump only rose to {apex}");
        Assert.InRange(scaleAtApex, 0.45f * fullScale, 0.9f * fullScale);

        RunUntil(run, () => Ui.winPanel.isOpen, 120);
        run.Frames(90); // the turn and the camera's move to the final view
        var model = Player.modelTransform;
        var toCamera = CameraController.Instance!.Transform.Position - model.Position;
        // Heights are dropped from both vectors, otherwise the camera's raised position would
        // count as facing away.
        toCamera.Y = 0;
        var facing = model.Forward with { Y = 0 };
        // A dot product of unit vectors above 0.95 means within about 18 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(facing), Vector3.Normalize(toCamera)) > 0.95f, $"the dancer faces {facing}, the camera is along {toCamera}");
    }

    [Fact]
    public void A_hard_turn_keeps_the_player_in_the_picture()
    {
        using var run = LevelFlowTests.StartAt(level: 1, authoring: false, levelsFolder: FixtureLevels.Folder);
        LevelFlowTests.Play(run);
        var camera = CameraController.Instance!.mainCam!;
        var widest = 0f;
        // Out to the right edge at a steep heading and back to the middle.
        foreach (var x in new[] { 2.8f, 0f })
        {
            // The stop condition doubles as the check: SteerTo calls it before each frame, so the
            // player's place in the picture is tested all the way and not just at the ends.
            SteerTo(run, x, () =>
            {
                var seen = camera.WorldToScreenPoint(Player.Transform.Position + new Vector3(0, 0.5f, 0));
                Assert.InRange(seen.X, 80, 1000);
                Assert.InRange(seen.Y, 80, 1840);
                widest = MathF.Max(widest, MathF.Abs(Player.Transform.Position.X));
                return MathF.Abs(Player.Transform.Position.X - x) < 0.1f;
            }, maxHeading: 60, maxFrames: 240);
        }

        // Steering right stops within 0.1 of 2.8, so a finished turn has passed 2.7. A smaller
        // value means the frames ran out, and the picture was never put to the test at the edge.
        Assert.True(widest > 2.6f, $"only got out to x {widest}");
    }

    [Fact]
    public void Turning_away_in_the_final_jump_sinks_the_player_and_restart_keeps_level_1()
    {
        using var run = LevelFlowTests.StartAt(level: 1, authoring: true, levelsFolder: FixtureLevels.Folder);
        LevelFlowTests.Play(run);
        RunUntil(run, () => Player.IsAirborne, 900);
        // Counted at take-off, as the run may have landed on water before; only the one landing
        // after it matters.
        var water = Count(run, "Landed OnWater");
        // A target of 20 is never meant to be reached: at 25 degrees a unit, any distance above
        // 3.6 asks for the full 90, which keeps the player turning sideways until landing.
        SteerTo(run, 20, () => !Player.IsAirborne, maxHeading: 90);
        RunUntil(run, () => Ui.losePanel.isOpen, 120);

        Assert.Equal(water + 1, Count(run, "Landed OnWater"));
        Assert.False(Player.Enabled);
        // Both outcomes are filtered for, so the list proves one loss and also that no win was
        // reported beside it.
        Assert.Equal(["Fail : Level_1 Stars_0"], run.Lines.Where(l => l.StartsWith("Fail", StringComparison.Ordinal) || l.StartsWith("Success", StringComparison.Ordinal)));
        // With no target the camera stops following and does not go down with the player.
        Assert.Null(CameraController.Instance!.target);
        var sinking = Player.Transform.Position.Y;
        run.Frames(30);
        Assert.True(Player.Transform.Position.Y < sinking - 1, "the player sinks");

        run.Frames(120);
        LevelFlowTests.Click(run, Ui.restartLevelButton);
        RunUntil(run, () => Count(run, "LOADED LEVEL") == 2, 120);
        Assert.Equal(1, LevelManager.Instance!.CurrentLevel);
        Assert.Equal("Level_1", GameManager.Instance!.CurrentLevel.Name);
        Assert.False(Ui.losePanel.isOpen);
    }

    [Fact]
    public void A_small_snowman_steered_into_an_obstacle_bursts_falls_as_a_ragdoll_and_loses()
    {
        using var run = LevelFlowTests.StartAt(level: 1, authoring: true, levelsFolder: FixtureLevels.Folder);
        LevelFlowTests.Play(run);
        // The second block of level 1 stands just past the first water, where the snowman is small again.
        SteerTo(run, 2, () => Player.Transform.Position.Z > 30);
        // The pointer is up by now, so the player runs on into the block without steering.
        RunUntil(run, () => Player.IsDefeated, 120);
        var ragdoll = Player.ragdollActivator!;

        Assert.True(ragdoll.isRagdoll);
        Assert.False(Player.Enabled);
        Assert.Empty(Player.ballsStack);
        Assert.Null(Player.temporarySnowBall);
        Assert.Equal(["Fail : Level_1 Stars_0"], run.Lines.Where(l => l.StartsWith("Fail", StringComparison.Ordinal)));
        RunUntil(run, () => Ui.losePanel.isOpen, 120);

        // The limp body settles on the snow.
        run.Frames(120);
        Assert.All(ragdoll.RigidBodies, rb => Assert.InRange(rb.Transform.Position.Y, -0.1f, 1.2f));
        Assert.All(ragdoll.RigidBodies, rb => Assert.False(rb.IsKinematic));
        // Asked again once the body has come to rest, so a loss reported anew while it tumbled
        // would show.
        Assert.Single(run.Lines, l => l.StartsWith("Fail", StringComparison.Ordinal));
    }

    [Fact]
    public void Coins_from_diamonds_are_saved_and_found_again_after_a_restart_of_the_app()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "frostline-coins-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first run before the second opens the same data folder, as
            // closing and reopening the app would.
            using (var run = new GameRun(dataDir: dataDir, levelsFolder: FixtureLevels.Folder))
            {
                run.UntilLoaded();
                run.Frames(2);
                LevelFlowTests.Play(run);
                RunUntil(run, () => Ui.Coins >= 30, 400); // the three diamonds straight ahead
                // A few frames beyond the goal let any surplus coin arrive before the exact
                // comparison: three diamonds make 30, so 10 each.
                run.Frames(5);
                Assert.Equal(30, Ui.Coins);
            }

            // Nothing is seeded here, so the 30 coins can only come from what the first run saved
            // in the folder.
            using var again = new GameRun(dataDir: dataDir, levelsFolder: FixtureLevels.Folder);
            again.UntilLoaded();
            again.Frames(2);
            Assert.Equal(30, Ui.Coins);
            Assert.Equal("30", Ui.coinsText.Text);
        }
        finally
        {
            // The folder may not exist if the first run failed early, and deleting it then would
            // throw and hide the real failure.
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }
}
