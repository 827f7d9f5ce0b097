namespace Frostline.Game;

/// <summary>
/// The start screen offering PLAY, for whatever presses it or waits for it (the autostart, the demo, trials,
/// tools): <see cref="IsUp"/> says whether the start screen is up and PLAY takes a click; <see cref="Settled"/>,
/// called once a frame, whether it has been so long enough for a press to start the level properly.
/// </summary>
public sealed class PlayOffer
{
    /// <summary>Frames in a row the offer stands before PLAY is pressed: one more than the scene needs, so every runner has subscribed to the level start.</summary>
    public const int SettleFrames = 2;

    private int frames;

    /// <summary>The game scene has loaded with its manager, the start panel is open and PLAY is shown and takes clicks.</summary>
    public static bool IsUp(UIManager? ui) =>
        LevelManager.hasLoaded && GameManager.Instance is { IsAlive: true } && ui != null
        && ui.mainMenuPanel.isOpen && ui.playButton.IsActiveAndEnabled && ui.playButton.Interactable;

    /// <summary>Counts this frame: true once the start screen has offered PLAY for <see cref="SettleFrames"/> frames in a row.</summary>
    public bool Settled()
    {
        frames = IsUp(UIManager.Instance) ? frames + 1 : 0;
        return frames >= SettleFrames;
    }

    /// <summary>Starts counting again (after a press, or when whoever waits has looked away).</summary>
    public void Reset() => frames = 0;
}
