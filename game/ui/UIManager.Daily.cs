using Frostline.Engine;

namespace Frostline.Game;

public sealed partial class UIManager
{
    /// <summary>On the lose screen, shown only in the daily run: back to the saved level.</summary>
    public Button? leaveDailyButton;

    /// <summary>
    /// DAILY on the start screen: into the daily run, or, pressed again there, back to the saved level. Either
    /// way the game scene reloads behind the fade and its start screen waits for PLAY.
    /// </summary>
    private void ToggleDaily()
    {
        if (dailyButton == null || !LevelManager.hasLoaded || (!DailyMode.Active && !DailyMode.Ready)) return;
        dailyButton.Interactable = false;
        DailyMode.Active = !DailyMode.Active;
        Reload(dailyButton, mainMenuPanel, () => ShowLevel(LevelManager.Instance!.CurrentLevel));
    }

    private void LeaveDailyAfterLoss()
    {
        // RESTART's reload is under way: the daily run it restarts stays.
        if (leaveDailyButton == null || !DailyMode.Active || !restartLevelButton.Interactable) return;
        leaveDailyButton.Interactable = false;
        restartLevelButton.Interactable = false;
        DailyMode.Active = false;
        Reload(leaveDailyButton, losePanel, () =>
        {
            restartLevelButton.Interactable = true;
            ShowLevel(LevelManager.Instance!.CurrentLevel);
        });
    }

    private void ShowLeaveDaily()
    {
        var shown = DailyMode.Active;
        if (leaveDailyButton != null && leaveDailyButton.SceneObject.ActiveSelf != shown) leaveDailyButton.SceneObject.SetActive(shown);
    }
}
