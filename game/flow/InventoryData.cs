using Frostline.Engine;

namespace Frostline.Game;

/// <summary>Holds the vibration preference. Lives in the first scene and survives every load.</summary>
public sealed class InventoryData : Component
{
    private sealed class Shared
    {
        public InventoryData? instance;
    }

    public static InventoryData? Instance => RunState.Of<Shared>().instance;

    /// <summary>Kept only in the settings store; setting it switches the haptics first.</summary>
    public bool Vibration
    {
        get => Settings.GetInt(SavedKeys.Vibration, 1) == 1;
        set
        {
            Haptics.SetVibrationEnabled(value);
            Settings.SetInt(SavedKeys.Vibration, value ? 1 : 0);
        }
    }

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(ref RunState.Of<Shared>().instance, this)) return;
        SceneObject.KeepAcrossLoads();
    }
}
