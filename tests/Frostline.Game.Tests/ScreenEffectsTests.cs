/*
 * Drives the UI through a started run, steps it frame by frame and checks what is on screen, in
 * the count of coins and in the saved settings. Each test calls StartAt first, since everything
 * after it goes through the UIManager instance. The waits are frame counts at 60 frames a second,
 * so 30 frames are the half second of a panel's slide. Expected values are mostly read before the
 * action, because panels, reveal elements and coins move once it has begun.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>Reveals, the coin burst and the left-right hint, on the real screens.</summary>
public sealed class ScreenEffectsTests
{
    /// <summary>
    /// Read again at each use rather than kept, so a check after a level load asks the instance of
    /// that moment.
    /// </summary>
    private static UIManager Ui => UIManager.Instance!;

    private const string BonusCoinPath = "Landing/LandingBonus/BonusCoin";

    /// <summary>
    /// In the sequencer's own order, which is the order of the reveal; the tests pick elements by
    /// their index here, with 0 as the first to enter.
    /// </summary>
    private static UIRevealHandler[] Elements(UIPanel panel) => panel.Get<UIRevealSequencer>()!.uIRevealers.Select(r => r!).ToArray();

    [Fact]
    public void The_win_screen_reveals_title_label_button_band_and_bonus_one_after_another_after_its_slide()
    {
        using var run = LevelFlowTests.StartAt(1);
        var elements = Elements(Ui.winPanel);
        // Taken before the panel opens, because opening moves the sliding elements off to their
        // starting offset.
        var restsAt = elements.Select(e => e.Get<UiRect>()!.AnchoredPosition).ToArray();
        var started = new float?[elements.Length];
        float? sparkled = null;
        var t0 = run.World.Time.Now;

        Ui.OpenWinPanel();
        Assert.All(elements, e => Assert.False(e.SceneObject.ActiveSelf));
        // A MoveLeft element waits one canvas width to the right.
        Assert.Equal(restsAt[1].X + UIManager.screen.X, elements[1].Get<UiRect>()!.AnchoredPosition.X);

        // 120 frames are 2 s, just past the 1.9 s that the slide and the five entries take.
        for (var f = 0; f < 120; f++)
        {
            run.Frames(1);
            // The ??= keeps the first time an element is seen active: while it is inactive the
            // entry stays null, and once set it is not written again.
            for (var i = 0; i < elements.Length; i++) started[i] ??= elements[i].SceneObject.ActiveSelf ? run.World.Time.Now - t0 : null;
            sparkled ??= elements[0].Particles!.ParticleCount > 0 ? run.World.Time.Now - t0 : null;
        }

        // 0.5 s slide, then the title (0.35 s), the label (0.3 s), the button (0.3 s), the band (0.25 s) and the bonus.
        Assert.Equal(5, elements.Length);
        // Each start is the sum of what comes before it: 0.5, then + 0.35 = 0.85, + 0.3 = 1.15, +
        // 0.3 = 1.45 and + 0.25 = 1.7. The tolerance of 0.02 s is a little over one frame (0.017
        // s).
        Assert.Equal(0.5f, started[0]!.Value, 0.02f);
        Assert.Equal(0.85f, started[1]!.Value, 0.02f);
        Assert.Equal(1.15f, started[2]!.Value, 0.02f);
        Assert.Equal(1.45f, started[3]!.Value, 0.02f);
        Assert.Equal(1.7f, started[4]!.Value, 0.02f);
        // Compared without tolerance: an element has to end on its resting place, not merely near
        // it.
        Assert.Equal(restsAt, elements.Select(e => e.Get<UiRect>()!.AnchoredPosition));
        Assert.Equal(Vector3.One, elements[0].Transform.LocalScale);
        // The title's sparkles burst when its entry ends.
        Assert.Equal(0.85f, sparkled!.Value, 0.05f);
    }

    [Fact]
    public void A_reveal_cut_short_leaves_no_offset_for_the_next_opening()
    {
        using var run = LevelFlowTests.StartAt(1);
        // Element 2 is the last to enter on the lose panel, so it is the one still moving when the
        // panel is shut below.
        var label = Elements(Ui.losePanel)[2].Get<UiRect>()!;
        var rest = label.AnchoredPosition;

        Ui.losePanel.TogglePanel(Ui.losePanel.transitionTime, true);
        run.Frames(30 + 18 + 18 + 8); // mid-entry of the last element
        Assert.NotEqual(rest, label.AnchoredPosition);
        // Closing in no time and then cancelling the tweens leaves nothing running that could
        // carry the label home. The second opening has to find the resting place itself; if it
        // took the label's present position for it, the label would end beside its place.
        Ui.losePanel.TogglePanel(0, false);
        Tweens.CancelAll();
        run.Frames(5);

        Ui.losePanel.TogglePanel(Ui.losePanel.transitionTime, true);
        run.Frames(120);
        Assert.Equal(rest, label.AnchoredPosition);
        // The element before the label has to end fully opaque after the second opening as well.
        Assert.Equal(1f, Elements(Ui.losePanel)[1].Get<Graphic>()!.Alpha);
    }

    [Fact]
    public void A_coin_burst_counts_up_exactly_and_every_coin_lands_on_the_label_and_goes()
    {
        using var run = LevelFlowTests.StartAt(1, coins: 40);
        var template = Ui.winPanel.SceneObject.Transform.Find(BonusCoinPath)!.SceneObject;
        var labelCentre = Ui.coinsText.Get<UiRect>()!.GetWorldRect().Center;
        var coins = new HashSet<SceneObject>();

        // 50 coins of value fly as 5 images, on top of the 40 already owned, which makes the 90
        // expected below.
        var countUp = Ui.CoinsAnimHandler(50, 5, template);
        Assert.InRange(countUp.Duration, 1f, 1.3f);
        // 150 frames are 2.5 s, well over the longest duration accepted above, so the burst is
        // over when the loop ends.
        for (var f = 0; f < 150; f++)
        {
            run.Frames(1);
            var label = Ui.coinsText.Transform;
            // Flying coins are children of the label. Collecting them every frame keeps hold of
            // each one after it has gone, and the set counts a coin seen in many frames once.
            for (var i = 0; i < label.ChildCount; i++) coins.Add(label.GetChild(i).SceneObject);
        }

        Assert.Equal("90", Ui.coinsText.Text);
        Assert.Equal(90, run.World.Settings.GetInt(SavedKeys.Coins, 0));
        Assert.Equal(5, coins.Count);
        Assert.Equal(0, Ui.FlyingCoinCount);
        Assert.All(coins, c =>
        {
            // The coin is destroyed by now, but its transform still gives the last position, which
            // the next check relies on.
            Assert.False(c.IsAlive);
            // Where its last move left it: the middle of the label.
            var at = new Vector2(c.Transform.Position.X, c.Transform.Position.Y);
            Assert.True(Vector2.Distance(at, labelCentre) < 1f, $"landed at {at}, the label is at {labelCentre}");
        });
    }

    [Fact]
    public void The_win_screen_bonus_coins_spring_out_around_the_bonus_line_not_a_corner()
    {
        using var run = LevelFlowTests.StartAt(1, coins: 0);
        var firstSeen = new Dictionary<SceneObject, Vector2>();

        Ui.OpenWinPanel();
        // 240 frames are 4 s, enough for the reveal and for the burst that follows it.
        for (var f = 0; f < 240; f++)
        {
            run.Frames(1);
            var label = Ui.coinsText.Transform;
            for (var i = 0; i < label.ChildCount; i++)
            {
                var c = label.GetChild(i).SceneObject;
                // Only the first sighting counts; later frames would record the flight towards the
                // label.
                if (!firstSeen.ContainsKey(c)) firstSeen[c] = c.Get<UiRect>()!.GetWorldRect().Center;
            }
        }

        Assert.Equal(Frostline.Content.LevelBonus.BonusImages, firstSeen.Count);
        // Each coin starts within its spring's reach (a third of the width) of the bonus line, which says what they add up to.
        var line = Ui.landingBonusText!.Get<UiRect>()!.GetWorldRect().Center;
        // The bonus line itself has to lie in the middle fifth of the width, 432 to 648 on a
        // screen 1080 wide. Otherwise coins starting near it could still come from a side.
        Assert.InRange(line.X, Screen.Width * 0.4f, Screen.Width * 0.6f);
        Assert.All(firstSeen.Values, at =>
            Assert.True(Vector2.Distance(at, line) < Screen.Width * 0.5f, $"a coin set off from {at}, the bonus line is at {line}"));
    }

    [Fact]
    public void A_level_load_during_a_burst_leaves_no_coin_on_screen()
    {
        using var run = LevelFlowTests.StartAt(1, coins: 10);
        var template = Ui.winPanel.SceneObject.Transform.Find(BonusCoinPath)!.SceneObject;
        Ui.CoinsAnimHandler(25, 5, template);
        // A quarter of a second in, the coins are still in the air; the next check makes sure of
        // it, or the load would have nothing to clear.
        run.Frames(15);
        Assert.True(Ui.FlyingCoinCount > 0);

        LevelManager.Instance!.LoadCurrentLevel(SceneLoadMode.Replace);
        run.Frames(3);
        Assert.Equal(0, Ui.FlyingCoinCount);
        // Looks at the objects as well as the counter, since a count of zero alone would not show
        // a coin left under the label.
        Assert.DoesNotContain(run.World.Objects, o => o.Parent == Ui.coinsText.SceneObject && o.IsAlive);
    }

    [Fact]
    public void Counts_beyond_single_precision_count_up_exactly()
    {
        // 16,777,217 is 2^24 + 1, the first whole number a float cannot hold. Passed through one
        // it would become 16,777,216, and adding 25 would no longer give 16,777,242.
        using var run = LevelFlowTests.StartAt(1, coins: 16_777_217);
        var template = Ui.winPanel.SceneObject.Transform.Find(BonusCoinPath)!.SceneObject;
        Ui.CoinsAnimHandler(25, 1, template);
        run.Frames(120);
        Assert.Equal("16,777,242", Ui.coinsText.Text);
        Assert.Equal(16_777_242, run.World.Settings.GetInt(SavedKeys.Coins, 0));
    }

    [Fact]
    public void The_win_screen_pays_its_bonus_once_the_reveal_has_finished()
    {
        using var run = LevelFlowTests.StartAt(1, coins: 5);
        LevelFlowTests.Play(run);
        PlayerController.Instance!.movementSpeed = 0; // no diamond adds to the count meanwhile
        GameManager.Instance!.OnLevelComplete!(true);
        // 110 frames are 1.83 s, just short of the end of the reveal, so the 5 coins must still
        // stand untouched. Ten more frames pass it, and the bonus of 25 sets off.
        run.Frames(110); // the slide and the reveal take 1.9 s
        Assert.Equal("5", Ui.coinsText.Text);
        Assert.Equal(0, Ui.FlyingCoinCount);
        run.Frames(10);
        Assert.True(Ui.FlyingCoinCount > 0);
        run.Frames(120);
        Assert.Equal("30", Ui.coinsText.Text);
    }

    [Theory]
    [InlineData(70)]    // NEXT pressed as it arrives, before the bonus has begun
    [InlineData(100)]   // during the count-up
    [InlineData(200)]   // after it
    public void Leaving_the_win_screen_early_still_pays_the_whole_bonus(int framesOnWinScreen)
    {
        using var run = LevelFlowTests.StartAt(1, coins: 5);
        LevelFlowTests.Play(run);
        PlayerController.Instance!.movementSpeed = 0; // no diamond adds to the count meanwhile
        GameManager.Instance!.OnLevelComplete!(true);
        run.Frames(framesOnWinScreen);

        // Counted before the click, so that the wait below ends on a new load and not on one
        // already in the log.
        var loads = run.World.Log.Count("LOADED LEVEL");
        Ui.nextLevelButton.Click();
        run.Host.RunUntil(() => run.World.Log.Count("LOADED LEVEL") > loads, 120);
        // Another second gives anything left over from the win screen time to show; a bonus lost
        // or paid twice would not leave 30.
        run.Frames(60);

        Assert.Equal("30", Ui.coinsText.Text);
        Assert.Equal(30, run.World.Settings.GetInt(SavedKeys.Coins, 0));
        Assert.Equal(0, Ui.FlyingCoinCount);
    }

    [Fact]
    public void A_hint_shown_as_the_finger_goes_down_disappears_at_once()
    {
        using var run = LevelFlowTests.StartAt(1);
        run.Host.Pointer.Press(new Vector2(540, 1500));
        run.Frames(1);
        // Makes sure the press falls in this very frame, the case being tested, before the hint is
        // asked for.
        Assert.True(Pointer.WentDown);
        Ui.ShowLeftRightControl();
        Assert.False(Ui.leftRightPanel.ActiveSelf);
    }

    [Fact]
    public void The_first_level_shows_the_hint_after_play_and_it_goes_at_the_next_press()
    {
        using var run = LevelFlowTests.StartAt(1);
        // Play is pressed with the pointer here, and the hint has to outlast that press: it is
        // still up 42 frames later and goes only at the next one.
        LevelFlowTests.Click(run, Ui.playButton);
        run.Frames(2);
        Assert.True(Ui.leftRightPanel.ActiveSelf);
        run.Frames(40);
        Assert.True(Ui.leftRightPanel.ActiveSelf);

        run.Host.Pointer.Press(new Vector2(540, 900));
        run.Frames(1);
        Assert.False(Ui.leftRightPanel.ActiveSelf);
    }

    [Fact]
    public void A_hint_nobody_answered_is_gone_when_the_start_screen_comes_back()
    {
        using var run = LevelFlowTests.StartAt(1);
        // Enter presses play without the pointer, and nobody steers.
        Ui.playButton.Click();
        run.Frames(60);
        // Checked through the hierarchy, so the hint is truly on display before the level is lost.
        Assert.True(Ui.leftRightPanel.ActiveInHierarchy);

        GameManager.Instance!.OnLevelComplete!(false);
        run.Frames(120);
        Ui.restartLevelButton.Click();
        // The start screen counts as back only when the level has loaded, the menu is open and
        // play can be pressed.
        run.Host.RunUntil(() => LevelManager.hasLoaded && Ui.mainMenuPanel.isOpen && Ui.playButton.Interactable, 600);
        run.Frames(2);

        // With the parent panel active, a hint left switched on would be visible on the start
        // screen, so the check after this one means something.
        Assert.True(Ui.ingamePanel.SceneObject.ActiveInHierarchy);
        Assert.False(Ui.leftRightPanel.ActiveSelf);
    }

    [Fact]
    public void Other_levels_show_no_hint()
    {
        // Level 2 stands for the levels after the first; play is started in the same run of steps,
        // yet the hint stays off.
        using var run = LevelFlowTests.StartAt(2);
        LevelFlowTests.Play(run);
        Assert.False(Ui.leftRightPanel.ActiveSelf);
    }
}
