/*
 * Checks what the start screen's labels show, with saved settings written in beforeStart so that
 * they are there when the game starts. One test follows the level and coin labels from the saved
 * values to values set during the run; the other searches the last UI a RecordingRenderer received
 * for the frame rate label.
 */
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class StartScreenTests
{
    private static TextLabel Label(World world, string name) => world.FindObject(name)!.Get<TextLabel>()!;

    [Fact]
    public void The_start_screen_survives_the_game_scene_load_and_shows_the_saved_progress()
    {
        using var run = new GameRun(beforeStart: w =>
        {
            w.Settings.SetInt(SavedKeys.Level, 4);
            w.Settings.SetInt(SavedKeys.Coins, 35);
        });
        run.UntilLoaded();
        run.Frames(2);

        Assert.Equal("Game", run.World.Scenes.Active!.Name);
        Assert.Equal("LEVEL 4", Label(run.World, "LevelLabel").Text);
        Assert.Equal("35", Label(run.World, "CoinText").Text);
        Assert.NotNull(run.World.FindObject("Main Camera"));

        // No frame runs between these assignments and the asserts, so the new values must reach
        // the labels at once.
        LevelManager.Instance!.CurrentLevel = 5;
        UIManager.Instance!.Coins = 120;
        Assert.Equal("LEVEL 5", Label(run.World, "LevelLabel").Text);
        Assert.Equal("120", Label(run.World, "CoinText").Text);
    }

    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(false, 0, false)]
    [InlineData(false, 1, true)]
    [InlineData(false, null, false)]
    public void The_frame_rate_label_shows_in_authoring_mode_or_when_the_settings_ask(bool authoring, int? showFps, bool shown)
    {
        var recorder = new RecordingRenderer();
        using var run = new GameRun(authoring: authoring, beforeStart: w =>
        {
            // Null leaves the key unwritten, which tests a missing setting apart from a stored 0.
            if (showFps is { } v) w.Settings.SetInt(SavedKeys.ShowFps, v);
            w.Renderer = recorder;
        });
        run.Frames(2);
        Assert.Equal(shown, recorder.LastUi.Items.Any(i => i.Label?.Text.StartsWith("FPS : ", StringComparison.Ordinal) == true));
    }
}
