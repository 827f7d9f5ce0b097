using System.Collections;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>On the first level, pressing play shows the left-right hint; it goes at the next press.</summary>
public sealed class FirstLevelHint : Component
{
    public UIManager ui = null!;

    protected override void OnFirstFrame() => ui.playButton.Clicked += Played;

    protected override void OnDestroyed() => ui.playButton.Clicked -= Played;

    private void Played()
    {
        if (GameManager.IsFirstTime) StartRoutine(ShowNextFrame());
    }

    // The click that pressed play may have gone down in this very frame; that press must not count as the next one.
    private IEnumerator ShowNextFrame()
    {
        yield return null;
        ui.ShowLeftRightControl();
    }
}

/// <summary>Pays the level bonus with a coin burst once the win screen's reveal has finished.</summary>
public sealed class LevelBonus : Component
{
    public const int BonusCoins = 25;
    public const int BonusImages = 5;

    public UIPanel panel = null!;
    public UIRevealSequencer sequencer = null!;
    public SceneObject coinTemplate = null!;

    protected override void OnCreated()
    {
        panel.Opening += Schedule;
        panel.Closed += Cancel;
    }

    protected override void OnDestroyed()
    {
        panel.Opening -= Schedule;
        panel.Closed -= Cancel;
    }

    private void Schedule() =>
        Tweens.Delay(panel.transitionTime + sequencer.TransitionDuration, Pay).Bind(SceneObject).WithId(this);

    private void Cancel() => Tweens.Kill(this);

    private void Pay() => UIManager.Instance?.CoinsAnimHandler(BonusCoins, BonusImages, coinTemplate);
}
