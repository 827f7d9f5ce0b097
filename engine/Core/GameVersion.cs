using System.Reflection;

namespace Frostline.Engine;

/// <summary>The game's version, set once in the build properties and stamped into every assembly.</summary>
public static class GameVersion
{
    /// <summary>For example "0.10.0"; build metadata after a '+' is dropped.</summary>
    public static string Current { get; } = Read();

    private static string Read()
    {
        var text = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? text : text[..plus];
    }
}
