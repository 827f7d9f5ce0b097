using Frostline.Engine;

namespace Frostline.Game;

/// <summary>The skin catalogue (and, on the same object, the shop screen that sells and selects skins).</summary>
public sealed class ShopManager : Component
{
    private sealed class Shared
    {
        public ShopManager? instance;
    }

    /// <summary>The live catalogue; a catalogue created later takes the reference over.</summary>
    public static ShopManager? Instance => RunState.Of<Shared>().instance;

    public Skin[] skins = [];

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
    }
}
