/*
 * Takes the level by event and the coins by a comparison in each frame, both from one
 * LevelManager, and binds again once that manager is no longer alive.
 */
using System.Globalization;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>Keeps the level label ("LEVEL n") and the coin counter in step with the saved progress.</summary>
public sealed class ProgressLabels : Component
{
    public TextLabel? levelText;
    public TextLabel? coinText;
    /// <summary>
    /// Differs from 0, so a count of 0 coins is still written the first time.
    /// </summary>
    private int shownCoins = int.MinValue;
    private LevelManager? source;

    protected override void OnFirstFrame() => Bind();

    protected override void OnFrame()
    {
        if (source is not { IsAlive: true }) Bind();
        if (source == null || coinText == null || source.Coins == shownCoins) return;
        shownCoins = source.Coins;
        coinText.Text = shownCoins.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroyed()
    {
        if (source != null) source.OnLevelChanged -= ShowLevel;
    }

    private void Bind()
    {
        // Without a live manager this becomes null, the labels keep their text, and OnFrame tries
        // again.
        source = LevelManager.Instance is { IsAlive: true } live ? live : null;
        if (source == null) return;
        source.OnLevelChanged += ShowLevel;
        // Subscribing alone would leave the label unset until the next level change.
        ShowLevel(source.CurrentLevel);
    }

    private void ShowLevel(int level)
    {
        if (levelText != null) levelText.Text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
    }
}
