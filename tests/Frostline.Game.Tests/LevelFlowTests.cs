/*
 * Drives the game headless from the start screen through play, win or loss and reload, and checks
 * screens, saved settings, analytics and leftovers. Each test builds a GameRun through StartAt,
 * which seeds the saved level and coins, then moves on with Click and Play. Outcomes come from
 * invoking GameManager's OnLevelComplete directly, so no level has to be run to its finish. A
 * finished load is recognised by a rising count of "LOADED LEVEL" in the world's log, and that
 * count must be read before the step that triggers the load. The static helpers also serve the
 * other test classes that play levels.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The start → play → win/lose → next/restart cycle through the real content and the scripted pointer.</summary>
public sealed class LevelFlowTests
{
    private static UIManager Ui => UIManager.Instance!;

    /// <summary>
    /// Clicks the centre of the button's world rectangle, so X 100 with width 200 gives x 300 / 2 +
    /// 50 = 200. The frame run here counts towards timings measured after the click: a caller that
    /// needs 12 frames runs only 11 more.
    /// </summary>
    internal static void Click(GameRun run, Button button)
    {
        var r = button.Get<UiRect>()!.GetWorldRect();
        run.Host.Pointer.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        run.Frames(1);
    }

    /// <summary>
    /// Level and coins are written in beforeStart, before the game reads its saved progress; set
    /// later they would miss the first screen. The caller owns the returned run and has to dispose
    /// it.
    /// </summary>
    internal static GameRun StartAt(int level, int coins = 0, bool authoring = true, string? levelsFolder = null)
    {
        var run = new GameRun(authoring: authoring, levelsFolder: levelsFolder, beforeStart: w =>
        {
            w.Settings.SetInt(SavedKeys.Level, level);
            w.Settings.SetInt(SavedKeys.Coins, coins);
        });
        run.UntilLoaded();
        run.Frames(2);
        return run;
    }

    /// <summary>Presses <paramref name="button"/> and runs until a level has loaded after it.</summary>
    internal static void ClickAndAwaitLoad(GameRun run, Button button)
    {
        // Read before the click, because Click already runs a frame and a load finishing in it
        // would otherwise be counted as an old one.
        var loads = run.World.Log.Count("LOADED LEVEL");
        Click(run, button);
        run.Host.RunUntil(() => run.World.Log.Count("LOADED LEVEL") > loads, 120);
        run.Frames(2);
    }

    /// <summary>Loads the current level again, as a changed level file is picked up, and runs its first frame.</summary>
    internal static void ReloadLevel(GameRun run)
    {
        // The count has to come before the load call for the same reason: only a higher number
        // proves that this load has finished.
        var loads = run.World.Log.Count("LOADED LEVEL");
        LevelManager.Instance!.LoadCurrentLevel(SceneLoadMode.Replace);
        run.Host.RunUntil(() => run.World.Log.Count("LOADED LEVEL") > loads, 30);
        run.Frames(1);
    }

    /// <summary>Presses play and runs until the level has started.</summary>
    internal static void Play(GameRun run)
    {
        // Needs the start screen to be up. The menu object goes inactive only when its slide has
        // ended, so waiting for that, and not for the click, puts the caller inside the running
        // level.
        Click(run, Ui.playButton);
        run.Host.RunUntil(() => !Ui.mainMenuPanel.SceneObject.ActiveSelf, 120);
        run.Frames(1);
    }

    [Fact]
    public void The_first_start_shows_the_saved_progress_with_the_other_screens_closed()
    {
        using var run = StartAt(level: 3, coins: 120);

        Assert.Equal("120", Ui.coinsText.Text);
        Assert.Equal("LEVEL 3", Ui.levelText.Text);
        foreach (var closed in new[] { Ui.shopPanel, Ui.winPanel, Ui.losePanel })
        {
            Assert.False(closed.isOpen);
            Assert.False(closed.SceneObject.ActiveSelf);
        }

        Assert.True(Ui.mainMenuPanel.isOpen && Ui.ingamePanel.isOpen);
        Assert.False(Ui.leftRightPanel.ActiveSelf);
        Assert.Equal(0, Ui.fadeImage.Alpha);
    }

    [Fact]
    public void Play_disables_its_button_and_starts_the_level_only_once_the_start_screen_has_slid_away()
    {
        using var run = StartAt(level: 2);
        var starts = 0;
        // Subscribed before the click, so a start raised too early, in the click's own frame,
        // would be counted too.
        GameManager.Instance!.OnLevelStart += () => starts++;

        Click(run, Ui.playButton);
        Assert.False(Ui.playButton.Interactable);
        Assert.False(LevelManager.isFirstStart);

        // RunUntil gives back the number of frames it ran, which is what the range below measures.
        var frames = run.Host.RunUntil(() => starts > 0, 120);
        // The slide takes 0.5 s: 30 frames at 60 a second, give or take the frame of the click.
        Assert.InRange(frames, 28, 32);
        Assert.False(Ui.mainMenuPanel.SceneObject.ActiveSelf);
        Assert.True(Ui.playButton.Interactable);
        // Half a second more, so that a second start arriving late would push the count above 1.
        run.Frames(30);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void A_win_names_the_level_and_next_raises_it_at_once_then_reloads_behind_a_dark_screen()
    {
        using var run = StartAt(level: 3);
        Play(run);
        // Kept to compare after the reload, since GameManager.Instance will then give the new
        // scene's manager.
        var firstManager = GameManager.Instance!;

        // Invoking the delegate by hand stands in for crossing the finish; true is a win, false a
        // loss.
        firstManager.OnLevelComplete!(true);
        Assert.Equal("LEVEL 3 CLEARED", Ui.levelClearedText.Text);
        run.Host.RunUntil(() => Ui.nextLevelButton.SceneObject.ActiveInHierarchy, 120);
        run.Frames(30);

        Click(run, Ui.nextLevelButton);
        // Only the click's frame has run, so the label and the saved setting must both change
        // before the reload, not as a result of it.
        Assert.Equal("LEVEL 4", Ui.levelText.Text);
        Assert.Equal(4, run.World.Settings.GetInt(SavedKeys.Level, 0));
        Assert.False(Ui.nextLevelButton.Interactable);

        // 0.2 s into the 0.4 s fade-out the screen is half dark (ease-in-out sine is symmetric).
        run.Frames(11);
        // The click's frame and these 11 make 12, which is 0.2 s at 60 frames a second and the
        // midpoint of the fade.
        Assert.Equal(0.5f, Ui.fadeImage.Alpha, 1e-4f);

        var loadsBefore = run.World.Log.Count("LOADED LEVEL");
        // Starts true and is only ever and-ed, so a single frame that is not fully dark while the
        // level is unloaded leaves it false for good.
        var darkAll = true;
        run.Host.RunUntil(() =>
        {
            if (run.World.Log.Count("LOADED LEVEL") == loadsBefore && LevelManager.hasLoaded == false) darkAll &= Ui.fadeImage.Alpha == 1;
            return run.World.Log.Count("LOADED LEVEL") > loadsBefore;
        }, 120);
        Assert.True(darkAll);
        // A replaced scene brings a manager of its own and destroys the old one; both are checked,
        // as a new instance alone would not show that the old one is gone.
        Assert.NotSame(firstManager, GameManager.Instance);
        Assert.False(firstManager.IsAlive);

        // Back at the start state, half clear after 0.2 s and clear after 0.4 s.
        Assert.True(Ui.mainMenuPanel.isOpen && Ui.ingamePanel.isOpen && !Ui.winPanel.isOpen);
        Assert.True(Ui.nextLevelButton.Interactable);
        run.Frames(12);
        Assert.Equal(0.5f, Ui.fadeImage.Alpha, 1e-4f);
        // 12 + 13 = 25 frames, one more than the 24 that 0.4 s takes, so the fade has ended
        // whatever the rounding.
        run.Frames(13);
        Assert.Equal(0, Ui.fadeImage.Alpha);
        Assert.Equal("LEVEL 4", Ui.levelText.Text);
    }

    [Fact]
    public void A_loss_and_restart_keep_the_level()
    {
        using var run = StartAt(level: 2);
        Play(run);
        GameManager.Instance!.OnLevelComplete!(false);
        run.Host.RunUntil(() => Ui.restartLevelButton.SceneObject.ActiveInHierarchy, 120);
        run.Frames(30);
        Assert.False(Ui.winPanel.isOpen);

        var loads = run.World.Log.Count("LOADED LEVEL");
        Click(run, Ui.restartLevelButton);
        run.Host.RunUntil(() => run.World.Log.Count("LOADED LEVEL") > loads, 120);
        // Thirty frames outlast the 24 of the fade-in, which is why the alpha below can be
        // compared with exactly 0.
        run.Frames(30);

        Assert.Equal(2, LevelManager.Instance!.CurrentLevel);
        Assert.Equal("LEVEL 2", Ui.levelText.Text);
        Assert.True(Ui.mainMenuPanel.isOpen && !Ui.losePanel.isOpen);
        Assert.Equal(0, Ui.fadeImage.Alpha);
    }

    [Fact]
    public void The_level_label_moves_into_the_top_bar_for_play_and_back_under_the_title_on_a_restart()
    {
        using var run = StartAt(level: 2);
        var label = Ui.levelText.Get<UiRect>()!;
        // The pause button and the pill are measured once, on the start screen, and serve as fixed
        // marks for the label after it has moved.
        var pause = run.World.FindFirst<MenuNavigator>()!.pauseButton!.Get<UiRect>()!.GetWorldRect();
        var pill = Ui.coinsText.SceneObject.Parent!.Get<UiRect>()!.GetWorldRect();
        var underTitle = label.GetWorldRect();
        // Y grows upwards here, so a label lower on the screen has the smaller Y.
        Assert.True(underTitle.Y < pill.Y - 300, $"on the start screen the label sits under the title, not at {underTitle}");

        Play(run);
        run.Frames(30);
        var bar = label.GetWorldRect();
        Assert.True(bar.X >= pause.XMax && bar.XMax <= pill.X, $"the label {bar} must sit between the pause button {pause} and the pill {pill}");
        Assert.InRange(bar.Center.Y, pill.Y, pill.YMax);
        Assert.True(bar.Height < underTitle.Height * 0.7f, "during play the label is smaller");

        GameManager.Instance!.OnLevelComplete!(false);
        run.Host.RunUntil(() => Ui.restartLevelButton.SceneObject.ActiveInHierarchy, 120);
        var loads = run.World.Log.Count("LOADED LEVEL");
        Click(run, Ui.restartLevelButton);
        run.Host.RunUntil(() => run.World.Log.Count("LOADED LEVEL") > loads, 120);
        run.Frames(2);
        // Compared exactly: the restart has to restore the layout itself, and a label left part of
        // the way would fail.
        Assert.Equal(underTitle, label.GetWorldRect());
    }

    [Fact]
    public void After_three_reloads_the_game_camera_holds_the_ui_camera_once()
    {
        using var run = StartAt(level: 1);
        // A reload that added the UI camera without dropping the old entry would leave several
        // after three rounds, where Assert.Single accepts one.
        for (var i = 0; i < 3; i++)
        {
            Play(run);
            GameManager.Instance!.OnLevelComplete!(false);
            run.Host.RunUntil(() => Ui.restartLevelButton.SceneObject.ActiveInHierarchy, 120);
            run.Frames(30);
            var loads = run.World.Log.Count("LOADED LEVEL");
            Click(run, Ui.restartLevelButton);
            run.Host.RunUntil(() => run.World.Log.Count("LOADED LEVEL") > loads, 120);
            run.Frames(2);
        }

        var overlays = CameraController.Instance!.mainCam!.Overlays;
        Assert.Single(overlays, c => c == Ui.uiCam);
        // Inactive objects are included, so a manager that was switched off but not destroyed
        // counts as a leftover.
        Assert.Single(run.World.FindAll<GameManager>(includeInactive: true));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Analytics_hears_the_start_and_the_outcome_with_the_level_played(bool authoring)
    {
        // Starting at 4 and winning makes the second round level 5, so an event that named the
        // level after the raise would show up as the wrong number.
        using var run = StartAt(level: 4, authoring: authoring);
        Play(run);
        GameManager.Instance!.OnLevelComplete!(true);
        run.Host.RunUntil(() => Ui.nextLevelButton.SceneObject.ActiveInHierarchy, 120);
        run.Frames(30);
        var loads = run.World.Log.Count("LOADED LEVEL");
        Click(run, Ui.nextLevelButton);
        run.Host.RunUntil(() => run.World.Log.Count("LOADED LEVEL") > loads, 120);
        run.Frames(2);
        Play(run);
        GameManager.Instance!.OnLevelComplete!(false);

        // Authoring mode writes the progress as log lines and leaves the analytics list empty;
        // otherwise the same four steps arrive as events. A win carries 3 stars and a loss 0.
        if (authoring)
        {
            Assert.Empty(run.World.Analytics.Events);
            Assert.Equal(
                ["Start : Level_4", "Success : Level_4 Stars_3", "Start : Level_5", "Fail : Level_5 Stars_0"],
                run.Lines.Where(l => l.Contains(": Level_")));
        }
        else
        {
            Assert.Equal(
                [
                    new ProgressionEvent(ProgressionStatus.Start, "4", null),
                    new ProgressionEvent(ProgressionStatus.Complete, "4", "3"),
                    new ProgressionEvent(ProgressionStatus.Start, "5", null),
                    new ProgressionEvent(ProgressionStatus.Fail, "5", "0"),
                ],
                run.World.Analytics.Events);
        }
    }
}

/// <summary>
/// Catches slow leaks by reloading the scene hundreds of times and comparing exact counts of
/// objects and tweens. It skips the screens and calls the level manager directly.
/// </summary>
public sealed class ReloadRetentionTests
{
    [Fact]
    public void Reloads_of_the_game_scene_leave_nothing_behind()
    {
        // Three levels are enough to leak with, and five hundred loads of twenty would dominate the suite.
        using var run = LevelFlowTests.StartAt(1, levelsFolder: FixtureLevels.Folder);
        // Waits a fixed two frames and not for the log line, so each round costs the same and the
        // counts are taken at the same point after a load.
        void Reload()
        {
            LevelManager.Instance!.LoadCurrentLevel(SceneLoadMode.Replace);
            run.Frames(2);
        }

        // One reload comes before the baseline, so the counts describe a reloaded scene and not
        // the first start. After that, one object leaked per load would show as 500 too many.
        Reload();
        var objects = run.World.Objects.Count;
        var tweens = Tweens.ActiveCount;
        for (var i = 0; i < 500; i++) Reload();

        Assert.Equal(objects, run.World.Objects.Count);
        Assert.Equal(tweens, Tweens.ActiveCount);
        Assert.Single(run.World.FindAll<GameManager>(includeInactive: true));
    }
}
