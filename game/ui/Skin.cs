using Frostline.Engine;

namespace Frostline.Game;

/// <summary>One skin of the shop: its picture, the player character it makes, its price and whether it is owned.</summary>
/// <remarks>
/// An authored asset shared by every scene. Buying sets <see cref="isUnlocked"/> on it, and the shop keeps
/// the purchase in the settings store so it is owned again at the next start.
/// </remarks>
public sealed class Skin
{
    public Sprite? sprite;

    /// <summary>Shown instead of <see cref="sprite"/> while the skin is locked (a silhouette); none shows the picture itself.</summary>
    public Sprite? lockedSprite;
    public SceneObject characterTemplate = null!;
    public int cost;
    public bool isUnlocked;

    public override string ToString() => characterTemplate?.Name ?? "Skin";
}
