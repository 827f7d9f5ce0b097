using Frostline.Engine;

namespace Frostline.Game;

public sealed partial class UIManager
{
    /// <summary>
    /// Restart from the pause screen: like the lose screen's restart, with the pause screen in place of the
    /// lose screen. <paramref name="unpause"/> starts the game clock again just before the level reloads.
    /// </summary>
    public void RestartFromPause(Button button, UIPanel pausePanel, Action unpause)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.Interactable = false;
        Reload(button, pausePanel, unpause);
    }
}
