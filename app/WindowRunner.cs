using Frostline.Engine;

namespace Frostline.App;

/// <summary>The windowed run.</summary>
internal static class WindowRunner
{
    public static int Run(IGameContent content, WorldOptions worldOptions, AppOptions options, TextWriter stderr)
    {
        _ = content;
        _ = worldOptions;
        _ = options;
        stderr.WriteLine("frostline: the window is not available in this build yet; use --headless");
        return Launcher.BadUsage;
    }
}
