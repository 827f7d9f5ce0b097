using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>The start screen's DAILY button, top left: it can be pressed once the daily level has passed its check.</summary>
public sealed class DailyButton : Component
{
    public Button button = null!;

    public static Button Build(SceneObject menu)
    {
        var daily = UiKit.Button("DailyButton", menu, new Vector2(0, 1), new Vector2(190, -110), new Vector2(300, 130), "DAILY",
            new Color(0.75f, 0.45f, 0.95f), new Color(0.5f, 0.25f, 0.8f));
        daily.SceneObject.Add<DailyButton>(d => d.button = daily);
        return daily;
    }

    // The daily level is being checked while the start screen shows; in the daily run itself there is nothing to start.
    protected override void OnFrame()
    {
        var usable = DailyMode.Ready && !DailyMode.Active;
        if (button.Interactable != usable) button.Interactable = usable;
    }
}
