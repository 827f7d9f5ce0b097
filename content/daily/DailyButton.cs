using System.Globalization;
using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The start screen's DAILY button, top left: it can be pressed once the daily level has passed its check,
/// and in the daily run it leads back to the saved level. Also the lose screen's way back from the daily run.
/// </summary>
public sealed class DailyButton : Component
{
    /// <summary>Every word these buttons show.</summary>
    public static class Words
    {
        public static string Daily => Language.Text("Daily.Button");

        public static string BackTo(int level) => Language.Format("Daily.BackTo", level.ToString(CultureInfo.InvariantCulture));

        public static string BackAfterLoss(int level) => Language.Format("Daily.BackAfterLoss", level.ToString(CultureInfo.InvariantCulture));
    }

    private const float DailySize = 65;
    private const float BackSize = 50;

    public Button button = null!;
    public TextLabel caption = null!;

    /// <summary>The lose screen's button, when this is it: it names the level it goes back to.</summary>
    public bool afterLoss;

    private int shownLevel;
    private int shownLanguage;
    private bool shownActive;
    private bool shownOnce;

    public static Button Build(SceneObject menu)
    {
        var daily = UiKit.Button("DailyButton", menu, new Vector2(0, 1), new Vector2(190, -110), new Vector2(300, 130), Words.Daily,
            new Color(0.75f, 0.45f, 0.95f), new Color(0.5f, 0.25f, 0.8f));
        daily.SceneObject.Add<DailyButton>(d =>
        {
            d.button = daily;
            d.caption = daily.GetInChildren<TextLabel>()!;
        });
        return daily;
    }

    /// <summary>
    /// Under the lose screen's RESTART: back to the saved level. The screen's entry reveals the row; the button
    /// in it shows only after a daily run.
    /// </summary>
    public static (Button Button, UIRevealHandler Reveal) BuildLeaveAfterLoss(SceneObject loseScreen)
    {
        var row = UiKit.Rect("LeaveDaily", loseScreen, new Vector2(0.5f, 0.5f), new Vector2(0, -480), new Vector2(560, 140));
        var leave = UiKit.Button("LeaveDailyButton", row, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 140), Words.BackAfterLoss(1),
            new Color(0.75f, 0.45f, 0.95f), new Color(0.5f, 0.25f, 0.8f));
        leave.SceneObject.Add<DailyButton>(d =>
        {
            d.button = leave;
            d.caption = leave.GetInChildren<TextLabel>()!;
            d.afterLoss = true;
        });
        var reveal = row.Add<UIRevealHandler>(h => h.revealType = UIRevealHandler.RevealType.MoveUp);
        return (leave, reveal);
    }

    protected override void OnFrame()
    {
        var level = LevelManager.Instance?.CurrentLevel ?? 1;
        var active = DailyMode.Active;
        if (!shownOnce || level != shownLevel || active != shownActive || shownLanguage != Language.Version)
        {
            shownOnce = true;
            shownLanguage = Language.Version;
            shownLevel = level;
            shownActive = active;
            caption.Text = afterLoss ? Words.BackAfterLoss(level) : active ? Words.BackTo(level) : Words.Daily;
            caption.FontSize = afterLoss || active ? BackSize : DailySize;
        }

        if (afterLoss) return;
        // The daily level is being checked while the start screen shows; behind the fade of a reload there is nothing to press.
        var usable = (DailyMode.Ready || active) && LevelManager.hasLoaded && UIManager.Instance is { } ui && ui.fadeImage.Alpha <= 0;
        if (button.Interactable != usable) button.Interactable = usable;
    }
}
