using Frostline.Engine;

namespace Frostline.Game;

/// <summary>One skin of the shop: its picture, the player character it makes, its price and whether it is owned.</summary>
/// <remarks>An authored asset shared by every scene; buying sets <see cref="isUnlocked"/> on it for the rest of the run only.</remarks>
public sealed class Skin
{
    public Sprite? sprite;
    public SceneObject characterTemplate = null!;
    public int cost;
    public bool isUnlocked;

    public override string ToString() => characterTemplate?.Name ?? "Skin";
}
