using System.Globalization;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>A second coin counter (the shop's): shows the saved coin count and follows it as it changes.</summary>
public sealed class CoinsLabel : Component
{
    public TextLabel? label;
    private int shown = int.MinValue;

    protected override void OnCreated() => label ??= Get<TextLabel>();

    protected override void OnFrame()
    {
        if (label == null || LevelManager.Instance is not { IsAlive: true } levels || levels.Coins == shown) return;
        shown = levels.Coins;
        label.Text = shown.ToString(CultureInfo.InvariantCulture);
    }
}
