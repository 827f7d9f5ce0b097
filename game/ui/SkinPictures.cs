using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// The shop's pictures, made from the skins' own character templates at start: one render texture per skin
/// drawn through the engine's snapshot, read back into an ordinary texture (sampling a render target every
/// frame is slow on a software GPU), plus a one-colour silhouette for while the skin is locked.
/// </summary>
public static class SkinPictures
{
    /// <summary>Picture size with a GPU to draw them.</summary>
    public const int Size = 256;

    /// <summary>Picture size when the software rasteriser stands in (headless runs, where nobody looks closely).</summary>
    public const int SoftwareSize = 128;

    public static readonly Color SilhouetteTint = new(0.16f, 0.27f, 0.5f, 0.85f);

    /// <summary>Gives every skin without a picture one of its character, and every skin a silhouette of it.</summary>
    public static void Render(IReadOnlyList<Skin> skins, SnapshotSettings? settings = null, int? size = null)
    {
        ArgumentNullException.ThrowIfNull(skins);
        settings ??= new SnapshotSettings { Include = IsModel };
        var side = size ?? (GraphicsDevice.Current is ISnapshotDevice ? Size : SoftwareSize);
        var previous = RenderTexture.Current;
        foreach (var skin in skins)
        {
            if (skin.sprite == null && skin.characterTemplate != null)
            {
                var target = new RenderTexture(side, side, depth: true) { Name = skin.characterTemplate.Name + " picture" };
                Snapshot.Render(skin.characterTemplate, target, settings);
                var picture = TextureMethods.toTexture2D(target);
                picture.Name = skin.characterTemplate.Name;
                target.Release();
                skin.sprite = new Sprite(picture) { Name = picture.Name };
            }

            if (skin.sprite?.Texture is Texture2D readable && skin.lockedSprite == null)
            {
                skin.lockedSprite = new Sprite(TextureMethods.GetAlphaMask(readable, SilhouetteTint)) { Name = readable.Name + " silhouette" };
            }
        }

        RenderTexture.Current = previous;
    }

    /// <summary>
    /// The character itself: not the arrow that points to the finish, nor see-through dressing such as its
    /// ground shadow, which would turn the silhouette into a puddle.
    /// </summary>
    public static bool IsModel(MeshRenderer renderer) =>
        renderer.GetInParent<LookAt>() == null && renderer.Material is { RenderQueue: < 2500 };
}
