using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// Presses PLAY once, the way a click does, as soon as the start screen of the first level is up: the game
/// scene has loaded, its runners have had their first frame and the play button can be clicked. Then it goes.
/// </summary>
public sealed class AutoStart : Component
{
    private int readyFrames;

    public static void Create()
    {
        var o = new SceneObject("AutoStart");
        o.KeepAcrossLoads();
        o.Add<AutoStart>();
    }

    protected override void OnFrame()
    {
        var ui = UIManager.Instance;
        var ready = LevelManager.hasLoaded && GameManager.Instance is { IsAlive: true } && ui != null
            && ui.mainMenuPanel.isOpen && ui.playButton.IsActiveAndEnabled && ui.playButton.Interactable;
        readyFrames = ready ? readyFrames + 1 : 0;
        // One frame more than the scene needs, so every runner has subscribed to the level start.
        if (readyFrames < 2 || !ui!.playButton.Click()) return;
        SceneObject.Destroy();
    }
}
