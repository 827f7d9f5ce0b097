namespace Frostline.App;

/// <summary>The desktop systems a build is made for; each keeps a program's data in its own place.</summary>
public enum DesktopOs { Linux, Windows, MacOS }

/// <summary>Where saves, analytics events, the log and crash reports go when no --data-dir is given.</summary>
internal static class DataFolder
{
    public const string Name = "Frostline";

    public static DesktopOs CurrentOs =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;

    /// <summary>This machine's data folder.</summary>
    public static string Default() =>
        For(CurrentOs, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The data folder on <paramref name="os"/>, from its environment and the user's home folder: the XDG data
    /// home on Linux (a relative one does not count), %APPDATA% on Windows, Application Support on macOS.
    /// </summary>
    public static string For(DesktopOs os, Func<string, string?> environment, string home)
    {
        switch (os)
        {
            case DesktopOs.Windows:
                var roaming = environment("APPDATA");
                return Join(os, string.IsNullOrEmpty(roaming) ? Join(os, home, "AppData", "Roaming") : roaming, Name);
            case DesktopOs.MacOS:
                return Join(os, home, "Library", "Application Support", Name);
            default:
                var xdg = environment("XDG_DATA_HOME");
                return Join(os, string.IsNullOrEmpty(xdg) || !xdg.StartsWith('/') ? Join(os, home, ".local", "share") : xdg, Name);
        }
    }

    /// <summary>Joins with the separator of <paramref name="os"/>, whichever system this runs on.</summary>
    private static string Join(DesktopOs os, string first, params string[] rest)
    {
        var separator = os == DesktopOs.Windows ? '\\' : '/';
        var path = first.Length > 1 ? first.TrimEnd('/', separator) : first;
        foreach (var part in rest) path = path.EndsWith(separator) ? path + part : path + separator + part;
        return path;
    }
}
