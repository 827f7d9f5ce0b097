using Frostline.Engine;

namespace Frostline.Game;

/// <summary>The small "quit?" panel that Esc opens on the start screen: quit ends the game (saving), cancel closes it.</summary>
public sealed class QuitConfirm : Component
{
    public UIPanel panel = null!;
    public Button quitButton = null!;
    public Button cancelButton = null!;

    protected override void OnFirstFrame()
    {
        quitButton.Clicked += Platform.Quit;
        cancelButton.Clicked += Cancel;
        panel.TogglePanel(0, false);
    }

    protected override void OnDestroyed()
    {
        quitButton.Clicked -= Platform.Quit;
        cancelButton.Clicked -= Cancel;
    }

    public void Open() => panel.TogglePanel(panel.transitionTime, true);

    public void Cancel()
    {
        cancelButton.Interactable = false;
        panel.TogglePanel(panel.transitionTime, false)?.OnComplete(() => cancelButton.Interactable = true);
    }
}
