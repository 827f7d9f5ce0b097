namespace Frostline.Game;

/// <summary>Every key the game keeps in the settings store. Each is a 32-bit integer.</summary>
public static class SavedKeys
{
    /// <summary>Coin count, default 0; flushed on every write.</summary>
    public const string Coins = "currentCoins";

    /// <summary>Level number counted from 1, default 1; flushed on every change.</summary>
    public const string Level = "currentLevel";

    /// <summary>0-based index of the selected skin in the catalogue, default 0; flushed on every write.</summary>
    public const string SelectedSkin = "SelectedSkinIdx";

    /// <summary>Skins bought in the shop: bit i set means the skin at catalogue index i is owned; default 0; flushed with the purchase.</summary>
    public const string UnlockedSkins = "UnlockedSkins";

    /// <summary>1 on, 0 off (anything but 1 reads as off), default 1; left to the store's own commit.</summary>
    public const string Vibration = "Vibration";

    /// <summary>Sound effects: 1 on, 0 off (anything but 0 reads as on), default 1; flushed on every change.</summary>
    public const string Sound = "SoundOn";

    /// <summary>Loudness of the sound effects in percent, 0…100 (clamped on reading), default 80; flushed on every change.</summary>
    public const string SoundVolume = "SoundVolume";

    /// <summary>The ghost of the best run: 1 on, 0 off (anything but 0 reads as on), default 1; flushed on every change.</summary>
    public const string Ghost = "GhostOn";

    /// <summary>Music: 1 on, 0 off (anything but 0 reads as on), default 1; flushed on every change.</summary>
    public const string MusicOn = "MusicOn";

    /// <summary>Loudness of the music in percent, 0…100 (clamped on reading), default 60; flushed on every change.</summary>
    public const string MusicVolume = "MusicVolume";

    /// <summary>Most frames a second: −1 the display's rate (default), 0 no cap, or 30, 60, 120, 144 (anything else reads as −1); flushed on every change.</summary>
    public const string FrameRateCap = "FrameRateCap";

    /// <summary>Waiting for the screen's refresh: 1 on, 0 off (anything but 0 reads as on), default 1; flushed on every change.</summary>
    public const string VSync = "VSync";

    /// <summary>
    /// The best medal of each level, sixteen levels to a key named after its first level ("Medals-1" for levels 1
    /// to 16, "Medals-17" for 17 to 32, …): two bits a level, 0 none, 1 bronze, 2 silver, 3 gold (<see cref="MedalBook"/>);
    /// default 0; flushed when a win beats the level's best.
    /// </summary>
    public const string MedalsPrefix = "Medals-";

    /// <summary>The frame-rate label in a corner: 1 on, 0 off (anything but 0 reads as on), default 0; flushed on every change.</summary>
    public const string ShowFps = "ShowFps";

    /// <summary>The language: 1 English, 2 German, 3 French, 4 Spanish, 5 Brazilian Portuguese, 6 Japanese (99 the pseudo-language); absent, or any other number, follows the system's language; flushed on every change.</summary>
    public const string Language = "Language";
}
