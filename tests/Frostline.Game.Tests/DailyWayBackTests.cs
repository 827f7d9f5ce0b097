using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The daily run can be left: DAILY pressed again, or the lose screen's way back; the log and analytics name it by its date.</summary>
public sealed class DailyWayBackTests
{
    private static UIManager Ui => UIManager.Instance!;

    private static GameRun IntoTheDaily(bool authoring)
    {
        var run = LevelFlowTests.StartAt(level: 2, authoring: authoring);
        run.Host.RunUntil(() => DailyMode.Ready && Ui.dailyButton!.Interactable, 120);
        LevelFlowTests.ClickAndAwaitLoad(run, Ui.dailyButton!);
        Assert.True(DailyMode.Active);
        Assert.Equal("daily-2027-01-01", GameManager.Instance!.CurrentLevel.Get<LevelIdentity>()!.key);
        return run;
    }

    private static void Lose(GameRun run)
    {
        LevelFlowTests.Play(run);
        GameManager.Instance!.OnLevelComplete!(false);
        run.Frames(90);
        Assert.True(Ui.losePanel.isOpen);
    }

    private static string Caption(Button button) => button.GetInChildren<TextLabel>()!.Text;

    private static void AssertOnTheSavedLevel()
    {
        Assert.False(DailyMode.Active);
        Assert.Equal("Level_2", GameManager.Instance!.CurrentLevel.Name);
        Assert.Equal("LEVEL 2", Ui.levelText.Text);
        Assert.Equal(2, LevelManager.Instance!.CurrentLevel);
    }

    [Fact]
    public void Daily_pressed_again_on_the_daily_start_screen_goes_back_to_the_saved_level()
    {
        using var run = IntoTheDaily(authoring: false);
        // Pressable again once the fade has cleared.
        run.Host.RunUntil(() => Ui.dailyButton!.Interactable, 60);
        Assert.True(Ui.dailyButton!.Interactable);
        Assert.Equal("\u2190 LEVEL 2", Caption(Ui.dailyButton));

        LevelFlowTests.ClickAndAwaitLoad(run, Ui.dailyButton);
        AssertOnTheSavedLevel();
        Assert.Equal("DAILY", Caption(Ui.dailyButton));
        run.Host.RunUntil(() => Ui.dailyButton.Interactable, 60);
        Assert.True(Ui.dailyButton.Interactable);
        // Each load reports its start: the saved level by number, the daily run by its date.
        Assert.Equal(["2", "daily-2027-01-01", "2"], run.World.Analytics.Events.Where(e => e.Status == ProgressionStatus.Start).Select(e => e.Progression1));
    }

    [Fact]
    public void The_daily_lose_screen_offers_restart_and_a_way_back_which_other_lose_screens_do_not()
    {
        using var run = IntoTheDaily(authoring: true);
        Lose(run);
        var leave = Ui.leaveDailyButton!;
        Assert.True(leave.IsActiveAndEnabled);
        Assert.Equal("BACK TO LEVEL 2", Caption(leave));
        Assert.Contains("Start : Daily_2027-01-01", run.Lines);
        Assert.Contains("Fail : Daily_2027-01-01 Stars_0", run.Lines);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("Fail : Level_", StringComparison.Ordinal));

        // RESTART tries the daily level again.
        LevelFlowTests.ClickAndAwaitLoad(run, Ui.restartLevelButton);
        Assert.True(DailyMode.Active);
        Lose(run);

        LevelFlowTests.ClickAndAwaitLoad(run, leave);
        AssertOnTheSavedLevel();
        Assert.Equal(2, run.World.Settings.GetInt(SavedKeys.Level, 0));

        // After the saved level's loss there is only RESTART.
        Lose(run);
        Assert.False(leave.IsActiveAndEnabled);
        Assert.Contains("Fail : Level_2 Stars_0", run.Lines);
    }
}
