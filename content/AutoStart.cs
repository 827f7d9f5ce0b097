using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// Presses PLAY once, the way a click does, as soon as the start screen of the first level is up: the game
/// scene has loaded, its runners have had their first frame and the play button can be clicked. Then it goes.
/// </summary>
public sealed class AutoStart : Component
{
    private readonly PlayOffer offer = new();

    public static void Create()
    {
        var o = new SceneObject("AutoStart");
        o.KeepAcrossLoads();
        o.Add<AutoStart>();
    }

    protected override void OnFrame()
    {
        if (!offer.Settled() || !UIManager.Instance!.playButton.Click()) return;
        SceneObject.Destroy();
    }
}
