using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Draws the shop's skin pictures once the start screen is up, one skin a frame while it shows, rather than before
/// the first frame, where the start would wait for them; when the shop opens first, whatever is left is drawn at
/// once. A level started meanwhile is not interrupted: the rest waits for the start screen's next showing.
/// Each picture goes onto its button as soon as it is drawn.
/// </summary>
public sealed class SkinPicturePainter : Component
{
    /// <summary>Frames shown before the first picture is drawn.</summary>
    public const int WaitFrames = 2;

    public ShopManager shop = null!;

    private int frames;
    private int next;

    protected override void OnFrame()
    {
        frames++;
        var open = shop.SceneObject.ActiveInHierarchy;
        // Only while the start screen shows (or the shop): a level that has begun is not held up by them.
        if (!open && (frames <= WaitFrames || UIManager.Instance is not { mainMenuPanel.isOpen: true })) return;
        do
        {
            if (next >= shop.skins.Length)
            {
                Enabled = false;
                return;
            }

            Paint(shop.skins[next++]);
        }
        while (open);
    }

    private void Paint(Skin skin)
    {
        SkinPictures.Render([skin]);
        foreach (var button in shop.Buttons)
        {
            if (button.skin == skin) button.UpdateButton();
        }
    }
}
