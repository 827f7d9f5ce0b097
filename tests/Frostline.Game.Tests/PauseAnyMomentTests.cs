using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The pause keys work from the frame PLAY is pressed, through the start screen's slide, to the end of the level.</summary>
public sealed class PauseAnyMomentTests
{
    private static UIManager Ui => UIManager.Instance!;

    private static PauseMenu Pause => World.Current.FindFirst<PauseMenu>(includeInactive: true)!;

    private static void Press(GameRun run, string key)
    {
        if (key == "Start") run.Host.Pointer.TapButton(PadButton.Start);
        else run.Host.Pointer.TapKey(key == "P" ? ControlKey.P : ControlKey.Escape);
        run.Frames(1);
    }

    [Theory]
    [InlineData("Esc", 1)]
    [InlineData("P", 1)]
    [InlineData("Start", 1)]
    [InlineData("Esc", 15)]
    [InlineData("P", 25)]
    [InlineData("Start", 60)]
    public void The_pause_keys_pause_from_the_frame_after_play_and_the_slide_goes_on_after_resume(string key, int framesAfterPlay)
    {
        using var run = LevelFlowTests.StartAt(level: 1);
        var started = 0;
        GameManager.Instance!.OnLevelStart += () => started++;
        LevelFlowTests.Click(run, Ui.playButton);
        run.Frames(framesAfterPlay - 1);
        var sliding = Ui.mainMenuPanel.SceneObject.ActiveSelf;

        // The key's own frame still runs on game time; the clock stands still from the next.
        Press(run, key);
        var startScreenAt = Ui.mainMenuPanel.rt.AnchorMin;
        Assert.True(Pause.IsPaused);
        Assert.Equal(0, run.World.Time.Scale);
        run.Frames(90);
        // Behind the pause screen the start screen stands where it was, and the level has not begun.
        Assert.Equal(sliding, Ui.mainMenuPanel.SceneObject.ActiveSelf);
        if (sliding)
        {
            Assert.Equal(0, started);
            Assert.Equal(startScreenAt, Ui.mainMenuPanel.rt.AnchorMin);
        }

        Press(run, key);
        Assert.False(Pause.IsPaused);
        run.Host.RunUntil(() => !Ui.mainMenuPanel.SceneObject.ActiveSelf && started == 1, 120);
        Assert.Equal(1, started);
    }

    [Fact]
    public void The_pause_keys_do_nothing_on_the_start_screen_before_play()
    {
        using var run = LevelFlowTests.StartAt(level: 1);
        Press(run, "P");
        Press(run, "Start");
        Assert.False(Pause.IsPaused);
        Assert.True(Ui.mainMenuPanel.isOpen);
    }
}
