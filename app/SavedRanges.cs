using Frostline.Engine;
using Frostline.Game;

namespace Frostline.App;

/// <summary>What the saved keys may hold; anything else in the file is damage of that key.</summary>
internal static class SavedRanges
{
    public static readonly IReadOnlyDictionary<string, SettingRange> Keys = new Dictionary<string, SettingRange>
    {
        [SavedKeys.Coins] = new(0, int.MaxValue),
        [SavedKeys.Level] = new(1, int.MaxValue),
    };
}
