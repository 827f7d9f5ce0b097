/*
 * Checks how the game reports to analytics, a social SDK and the device vibrator, by driving a
 * whole game run and reading what that run's world recorded. A GameRun has to exist first, because
 * the static entry points (SdkManager, Haptics, InventoryData.Instance) take no run as an argument
 * and yet act on its world. The tests step frames by hand, which tells work done at start from
 * work done a frame later.
 */
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class SdkBridgeTests
{
    [Fact]
    public void On_a_player_machine_outcomes_become_progression_events_and_only_a_fail_is_logged()
    {
        using var run = new GameRun(authoring: false);
        run.Frames(1); // the manager's first frame initialises analytics

        SdkManager.LevelStartEvent(7);
        SdkManager.LevelSuccessEvent(7, 3);
        SdkManager.LevelFailEvent(7, 0);

        // Level and stars go in as numbers and are expected as strings. A start carries no stars,
        // so its last value is null, while zero stars on a fail still gives "0".
        Assert.Equal(
            [
                new ProgressionEvent(ProgressionStatus.Start, "7", null),
                new ProgressionEvent(ProgressionStatus.Complete, "7", "3"),
                new ProgressionEvent(ProgressionStatus.Fail, "7", "0"),
            ],
            run.World.Analytics.Events);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("Start :", StringComparison.Ordinal) || l.StartsWith("Success :", StringComparison.Ordinal));
        Assert.Contains("Fail : Level_7 Stars_0", run.Lines);

        // The file is read while the run is still open, so three lines here mean the events
        // reached the disk without waiting for the run to be disposed.
        var written = File.ReadAllLines(Path.Combine(run.DataDir, "analytics.jsonl"));
        Assert.Equal(3, written.Length);
    }

    [Fact]
    public void In_authoring_mode_reports_are_log_lines_and_analytics_is_never_initialised()
    {
        using var run = new GameRun(authoring: true);
        // One frame is enough to initialise analytics on a player machine, so after five a wrong
        // initialisation would show below.
        run.Frames(5);

        SdkManager.LevelStartEvent(1);
        SdkManager.LevelSuccessEvent(12, 3);
        SdkManager.LevelFailEvent(1, 0);

        Assert.False(run.World.Analytics.IsInitialized);
        Assert.Empty(run.World.Analytics.Events);
        var reports = run.Lines.Where(l => l.Contains(": Level_")).ToList();
        // The first is the game scene's own report of its level start.
        Assert.Equal(["Start : Level_1", "Start : Level_1", "Success : Level_12 Stars_3", "Fail : Level_1 Stars_0"], reports);
        Assert.DoesNotContain(run.World.Log.Entries, e => e.Kind == LogKind.Error);
    }

    [Fact]
    public void The_social_sdk_is_initialised_on_a_later_frame_and_then_told_of_the_activation()
    {
        using var run = new GameRun();
        Assert.False(run.World.Social.IsInitialized);
        Assert.Equal(0, run.World.Social.Activations);

        run.Frames(1);
        Assert.True(run.World.Social.IsInitialized);
        Assert.Equal(1, run.World.Social.Activations);
    }

    [Fact]
    public void An_already_initialised_social_sdk_gets_the_activation_at_once()
    {
        using var run = new GameRun(beforeStart: w =>
        {
            w.Social.Initialize(() => { }, _ => { });
            w.RunFrame(1f / 60f); // completes on a later frame, before the game starts
        });
        // The test runs no frame after constructing the run, so the one activation happened during
        // construction and not in a later callback.
        Assert.Equal(1, run.World.Social.Activations);
        Assert.False(run.World.Social.IsPending);
    }

    [Fact]
    public void A_failed_social_initialisation_is_logged_and_the_game_goes_on()
    {
        using var run = new GameRun(beforeStart: w => w.Social.FailInitialization = true);
        run.UntilLoaded();
        Assert.Equal(0, run.World.Social.Activations);
        Assert.Equal(1, run.World.Log.Count("Failed to Initialize the social SDK"));
    }

    [Theory]
    [InlineData(FeedbackKind.LightImpact, 30, 160)]
    [InlineData(FeedbackKind.MediumImpact, 30, 210)]
    [InlineData(FeedbackKind.HeavyImpact, 50, 255)]
    [InlineData(FeedbackKind.Selection, 0, 0)]
    [InlineData(FeedbackKind.Success, 0, 0)]
    [InlineData(FeedbackKind.Warning, 0, 0)]
    [InlineData(FeedbackKind.Error, 0, 0)]
    public void The_vibrator_maps_feedback_kinds_to_one_vibration(FeedbackKind kind, int milliseconds, int amplitude)
    {
        using var run = new GameRun();
        InventoryData.Instance!.Vibration = true;
        Haptics.Vibrate(kind);

        // A row with 0 milliseconds stands for no request at all, not for a request of zero
        // length.
        var expected = milliseconds == 0 ? [] : new[] { new VibrationRequest(milliseconds, amplitude) };
        Assert.Equal(expected, run.World.Vibration.Requests);
    }

    [Fact]
    public void With_vibration_off_nothing_vibrates_and_switching_on_again_makes_a_new_vibrator()
    {
        using var run = new GameRun();
        var inventory = InventoryData.Instance!;
        inventory.Vibration = true;
        var first = run.World.Haptics.CurrentVibrator;

        inventory.Vibration = false;
        Haptics.Vibrate(FeedbackKind.HeavyImpact);
        Assert.Empty(run.World.Vibration.Requests);

        inventory.Vibration = true;
        Assert.NotSame(first, run.World.Haptics.CurrentVibrator);
        Haptics.Vibrate(FeedbackKind.HeavyImpact);
        // Exactly one request is expected, so the impact asked for while vibration was off was
        // dropped, not kept and replayed after switching on.
        Assert.Equal([new VibrationRequest(50, 255)], run.World.Vibration.Requests);
    }
}
