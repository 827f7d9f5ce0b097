using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// One skin's button in the shop: shows the skin's picture and, while it is locked, its price with a
/// diamond. A press buys a locked skin when the coins suffice and selects an owned one.
/// </summary>
/// <remarks>
/// Authored layout: the thumb image on the button's own object, the skin picture on child 0, the diamond
/// icon on child 2 and a price label somewhere below.
/// </remarks>
public sealed class ShopButton : Component
{
    public Skin skin = null!;
    private Image? image;
    public Image? thumbImage;
    private Button? button;
    private TextLabel? costText;
    private Image? diamondImage;

    /// <summary>Raised after every press that is not refused.</summary>
    public event Action? OnShopButtonClicked;

    protected override void OnCreated()
    {
        button = Get<Button>();
        thumbImage = Get<Image>();
        FindPriceParts();
    }

    protected override void OnFirstFrame()
    {
        UpdateButton();
        if (button != null) button.Clicked += BuyOrSelectSkin;
    }

    // A price is written with the language's digit groups.
    protected override void OnFrame()
    {
        if (language == Language.Version) return;
        language = Language.Version;
        UpdateButton();
    }

    private int language = -1;

    protected override void OnDestroyed()
    {
        if (button != null) button.Clicked -= BuyOrSelectSkin;
    }

    /// <summary>Buys the skin when it is locked and the coins suffice, then selects it; refuses silently otherwise.</summary>
    public void BuyOrSelectSkin()
    {
        if (skin == null) return;
        if (!skin.isUnlocked)
        {
            var shop = UIManager.Instance;
            if (shop == null || shop.Coins < skin.cost) return;
            // The purchase is written first and committed with the coin count, so a run that ends here
            // keeps both or neither.
            ShopManager.Instance?.RememberPurchase(skin);
            shop.Coins -= skin.cost;
            skin.isUnlocked = true;
            UpdateButton();
        }

        OnShopButtonClicked?.Invoke();
    }

    /// <summary>Shows the skin's picture (its silhouette while locked), and the price and diamond only while it is locked.</summary>
    public void UpdateButton()
    {
        if (skin == null) return; // the list's own template, which is never shown
        if (image == null && Transform.ChildCount > 0) image = Transform.GetChild(0).SceneObject.Get<Image>();
        if (image != null) image.Sprite = skin.isUnlocked ? skin.sprite : skin.lockedSprite ?? skin.sprite;
        if (costText == null || diamondImage == null) FindPriceParts();

        if (costText != null)
        {
            costText.SceneObject.SetActive(!skin.isUnlocked);
            costText.Text = Language.Number(skin.cost);
        }

        diamondImage?.SceneObject.SetActive(!skin.isUnlocked);
    }

    private void FindPriceParts()
    {
        costText ??= SceneObject.GetInChildren<TextLabel>(includeInactive: true);
        if (diamondImage == null && Transform.ChildCount > 2) diamondImage = Transform.GetChild(2).SceneObject.Get<Image>();
    }
}
