/*
 * Runs the whole game up to its start screen and reads the labels a player would see. Saved
 * settings go in before the start, and the game then loads its scene over several frames. The
 * tests wait for that load before they compare texts.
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

        // No frame runs between these changes and the checks below, so the setters themselves must
        // refresh the labels.
        LevelManager.Instance!.CurrentLevel = 5;
        UIManager.Instance!.Coins = 120;
        Assert.Equal("LEVEL 5", Label(run.World, "LevelLabel").Text);
        Assert.Equal("120", Label(run.World, "CoinText").Text);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_frame_rate_label_exists_only_in_authoring_mode(bool authoring, bool shown)
    {
        using var run = new GameRun(authoring: authoring);
        run.Frames(2);
        Assert.Equal(shown, run.World.FindObject("FPS") != null);
    }
}
