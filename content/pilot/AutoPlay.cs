using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The demo: presses PLAY once the start screen is up, and after each level NEXT (after a win) or RESTART
/// (after a loss) once the end screen has shown for a moment, while the pilot of <see cref="input"/> plays.
/// When a person takes over (the input hands control back) it stops pressing anything and goes.
/// </summary>
public sealed class AutoPlay : Component
{
    /// <summary>How long an end screen shows before the demo moves on.</summary>
    public const float EndScreenSeconds = 2;

    private PilotedInput input = null!;
    private readonly PlayOffer offer = new();
    private float endShownFor;

    public static void Create(PilotedInput input)
    {
        var o = new SceneObject("AutoPlay");
        o.KeepAcrossLoads();
        o.Add<AutoPlay>(a => a.input = input);
    }

    protected override void OnFrame()
    {
        if (!input.Engaged)
        {
            Log.Line($"AutoPlay: a person took over ({input.HandBackReason ?? "the pilot was let go"})");
            SceneObject.Destroy();
            return;
        }

        var ui = UIManager.Instance;
        if (ui == null || !LevelManager.hasLoaded || GameManager.Instance is not { IsAlive: true })
        {
            offer.Reset();
            return;
        }

        if (offer.Settled() && ui.playButton.Click())
        {
            offer.Reset();
            return;
        }

        var end = ui.winPanel.isOpen ? ui.nextLevelButton : ui.losePanel.isOpen ? ui.restartLevelButton : null;
        if (end == null || !end.IsActiveAndEnabled || !end.Interactable)
        {
            endShownFor = 0;
            return;
        }

        endShownFor += Time.RealDelta;
        if (endShownFor >= EndScreenSeconds && end.Click()) endShownFor = 0;
    }
}
