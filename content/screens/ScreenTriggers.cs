using System.Collections;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// On the first level, pressing play shows the left-right hint; it goes at the next press, or as soon as the
/// keys or a stick steer (a player who never touches the mouse has learnt to steer too).
/// </summary>
public sealed class FirstLevelHint : Component
{
    public UIManager ui = null!;

    protected override void OnFirstFrame() => ui.playButton.Clicked += Played;

    protected override void OnFrame()
    {
        // The in-game screen stays open under the start screen, so a hint nobody answered before the level
        // ended would sit over the start screen's buttons: it belongs to play only.
        if ((Controls.Horizontal != 0 || ui.mainMenuPanel.isOpen) && ui.leftRightPanel.ActiveSelf) ui.leftRightPanel.SetActive(false);
    }

    protected override void OnDestroyed() => ui.playButton.Clicked -= Played;

    private void Played()
    {
        if (GameManager.Instance is { IsFirstTime: true }) StartRoutine(ShowNextFrame());
    }

    // The click that pressed play may have gone down in this very frame; that press must not count as the next one.
    private IEnumerator ShowNextFrame()
    {
        yield return null;
        ui.ShowLeftRightControl();
    }
}

/// <summary>
/// Pays the level bonus with a coin burst once the win screen's reveal has finished: as many coins as the
/// metres of the yardstick's band the winning jump landed on (<see cref="FinishLine.LandingBonus"/>). Leaving
/// the screen early (NEXT before the count-up has ended, whose tweens the level load cancels) still pays the
/// whole bonus.
/// </summary>
public sealed class LevelBonus : Component
{
    public const int BonusImages = 5;

    public UIPanel panel = null!;
    public UIRevealSequencer sequencer = null!;
    public SceneObject coinTemplate = null!;

    /// <summary>The coin count the bonus ends at, while it is owed; null when it is paid.</summary>
    private int? owedTotal;
    private Tween? countUp;

    /// <summary>The bonus of the win on screen, fixed when the screen opens.</summary>
    private int bonusCoins;

    /// <summary>What the win now on screen pays.</summary>
    public int BonusCoins => bonusCoins;

    protected override void OnCreated()
    {
        panel.Opening += Schedule;
        panel.Closed += Settle;
    }

    protected override void OnDestroyed()
    {
        panel.Opening -= Schedule;
        panel.Closed -= Settle;
    }

    private void Schedule()
    {
        bonusCoins = FinishLine.LandingBonus(PlayerController.Instance?.LandedMetres ?? 0);
        Tweens.Delay(panel.transitionTime + sequencer.TransitionDuration, Pay).Bind(SceneObject).WithId(this);
    }

    private void Pay()
    {
        if (UIManager.Instance is not { } ui) return;
        owedTotal = ui.Coins + bonusCoins;
        countUp = ui.CoinsAnimHandler(bonusCoins, BonusImages, coinTemplate).OnComplete(() => owedTotal = null);
    }

    /// <summary>The screen is closing: whatever of the bonus has not been counted yet is paid now.</summary>
    private void Settle()
    {
        var scheduled = Tweens.Kill(this) > 0;
        if (UIManager.Instance is not { } ui) return;
        if (scheduled) ui.Coins += bonusCoins;
        else if (owedTotal is { } total && countUp is { IsActive: true })
        {
            countUp?.Kill();
            ui.Coins = total;
        }

        owedTotal = null;
        countUp = null;
    }
}
