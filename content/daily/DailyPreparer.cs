using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>What may be offered as a daily level.</summary>
public static class DailyChecks
{
    /// <summary>Offers every generated level unchecked.</summary>
    public static string? Accept(LevelData level) => null;
}

/// <summary>
/// Settles the day's daily level while the start screen shows, one seed per frame, so the DAILY button can be
/// pressed as soon as a level has passed its check. Lives across scene loads.
/// </summary>
public sealed class DailyPreparer : Component
{
    public FrostlineContent content = null!;

    public static void Create(FrostlineContent content)
    {
        var o = new SceneObject("DailyPreparer");
        o.KeepAcrossLoads();
        o.Add<DailyPreparer>(p => p.content = content);
    }

    protected override void OnFrame()
    {
        if (content.Daily.Settled)
        {
            Enabled = false;
            return;
        }

        // Only while the player is choosing: during a level the frames belong to the level.
        if (UIManager.Instance is not { } ui || !ui.mainMenuPanel.isOpen || !LevelManager.hasLoaded) return;
        content.Daily.TryNext(content.DailyCheck);
    }
}
