using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// The skin catalogue and, on the same object, the shop screen that sells and selects skins: one button per
/// skin, the selected one marked with its own thumb. Selecting saves the skin's index and swaps the player
/// character for a fresh one at once.
/// </summary>
public sealed class ShopManager : Component
{
    /// <summary>Purchases are kept as one bit per catalogue index in a 32-bit key.</summary>
    public const int SavedUnlockLimit = 32;

    private sealed class Shared
    {
        public ShopManager? instance;
    }

    /// <summary>The live catalogue; a catalogue created later takes the reference over.</summary>
    public static ShopManager? Instance => RunState.Of<Shared>().instance;

    public Skin[] skins = [];

    /// <summary>A ready-made skin button inside the shop's list; copied once per skin, then deactivated.</summary>
    public SceneObject? shopButtonTemplate;

    public Sprite? normalThumbSprite;
    public Sprite? selectedThumbSprite;
    private ShopButton? currentSelectedShopButton;
    private readonly List<ShopButton> buttons = [];

    /// <summary>The skin buttons made by <see cref="GenerateButtons"/>, in catalogue order.</summary>
    public IReadOnlyList<ShopButton> Buttons => buttons;

    /// <summary>The selected skin, read from the settings store at every call so a new selection shows at once.</summary>
    /// <remarks>A stored index outside the catalogue (content with fewer skins than before) falls back to the first skin.</remarks>
    public Skin CurrentSelectedSkin
    {
        get
        {
            if (skins.Length == 0) throw new InvalidOperationException($"The skin catalogue on '{Name}' is empty.");
            var index = Settings.GetInt(SavedKeys.SelectedSkin, 0);
            return index >= 0 && index < skins.Length ? skins[index] : skins[0];
        }
    }

    protected override void OnCreated()
    {
        RunState.Of<Shared>().instance = this;
        RestorePurchases();
        if (shopButtonTemplate != null) GenerateButtons();
    }

    /// <summary>Copies the button template once per skin, in catalogue order, and marks the stored selection.</summary>
    public void GenerateButtons()
    {
        var template = shopButtonTemplate ?? throw new InvalidOperationException($"The shop on '{Name}' has no button template.");
        var selected = CurrentSelectedSkin;
        var parent = template.Transform.Parent;
        for (var i = 0; i < skins.Length; i++)
        {
            var copy = SceneObject.CopyOf(template, parent: parent);
            var button = copy.Get<ShopButton>() ?? throw new InvalidOperationException($"The shop button template '{template.Name}' has no ShopButton.");
            button.skin = skins[i];
            button.UpdateButton();
            buttons.Add(button);
            var index = i;
            button.OnShopButtonClicked += () => ButtonSelected(button, index);
            if (skins[i] == selected) ButtonSelected(button, i);
        }

        template.SetActive(false);
    }

    /// <summary>Marks the button, saves the index and replaces the player character with a new one of that skin.</summary>
    public void ButtonSelected(ShopButton button, int skinIdx)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (currentSelectedShopButton?.thumbImage is { } previous) previous.Sprite = normalThumbSprite;
        if (button.thumbImage != null) button.thumbImage.Sprite = selectedThumbSprite;
        Settings.SetInt(SavedKeys.SelectedSkin, skinIdx);
        Settings.Flush();
        currentSelectedShopButton = button;

        if (PlayerController.Instance is { IsAlive: true } player) player.SceneObject.Destroy();
        var template = CurrentSelectedSkin.characterTemplate;
        SceneObject.CopyOf(template, template.Transform.Position, template.Transform.Rotation);
    }

    /// <summary>Writes the skin's purchase into the store (every index that holds it); the coin write commits it.</summary>
    internal void RememberPurchase(Skin skin)
    {
        var bits = Settings.GetInt(SavedKeys.UnlockedSkins, 0);
        for (var i = 0; i < skins.Length && i < SavedUnlockLimit; i++)
        {
            if (skins[i] == skin) bits |= 1 << i;
        }

        Settings.SetInt(SavedKeys.UnlockedSkins, bits);
    }

    /// <summary>Unlocks the skins bought in earlier runs; skins authored as owned stay owned.</summary>
    private void RestorePurchases()
    {
        var bits = Settings.GetInt(SavedKeys.UnlockedSkins, 0);
        for (var i = 0; i < skins.Length && i < SavedUnlockLimit; i++)
        {
            if ((bits & (1 << i)) != 0) skins[i].isUnlocked = true;
        }
    }
}
