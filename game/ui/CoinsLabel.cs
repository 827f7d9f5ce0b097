using Frostline.Engine;

namespace Frostline.Game;

/// <summary>A second coin counter (the shop's): shows the saved coin count and follows it as it changes.</summary>
public sealed class CoinsLabel : Component
{
    public TextLabel? label;
    private int shown = int.MinValue;
    private int language = -1;

    protected override void OnCreated() => label ??= Get<TextLabel>();

    protected override void OnFrame()
    {
        if (label == null || LevelManager.Instance is not { IsAlive: true } levels || (levels.Coins == shown && language == Language.Version)) return;
        shown = levels.Coins;
        language = Language.Version;
        label.Text = Language.Number(shown);
    }
}
