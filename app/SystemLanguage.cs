using System.Globalization;
using System.Runtime.InteropServices;

namespace Frostline.App;

/// <summary>
/// The language the system speaks to its user, for the first start: on Linux and macOS the locale variables
/// (LC_ALL, then LC_MESSAGES, then LANG — the first one set decides, as it does for every program); on Windows
/// the user's display language. The game carries no culture data (invariant globalization), so the current
/// culture is asked last and only where it still has a name.
/// </summary>
internal static class SystemLanguage
{
    public static string? Name(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsWindows())
        {
            foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                if (environment(variable) is { Length: > 0 } value) return value;
            }
        }
        else if (FromWindows() is { } windows)
        {
            return windows;
        }

        return CultureInfo.CurrentUICulture.Name is { Length: > 0 } ui ? ui : null;
    }

    // The primary language of the user's display language, by its number.
    private static string? FromWindows()
    {
        try
        {
            return (GetUserDefaultUILanguage() & 0x3FF) switch
            {
                0x09 => "en",
                0x07 => "de",
                0x0C => "fr",
                0x0A => "es",
                0x16 => "pt",
                0x11 => "ja",
                _ => null,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern ushort GetUserDefaultUILanguage();
}
