namespace Frostline.Game;

/// <summary>
/// A level's name as the start screen shows it: the translation files' "Level.First Snow" for a level of the
/// game, keyed by the name its file gives; a name no file translates (your own levels) shows as written.
/// </summary>
public static class LevelNames
{
    public static string Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var key = "Level." + name;
        var text = Language.Text(key);
        return ReferenceEquals(text, key) || text == key ? name : text;
    }
}
