using Frostline.Content;
using Frostline.Engine;

namespace Frostline.App;

/// <summary>What a window or headless run starts with, once the command line, the data folder and the levels are settled.</summary>
internal sealed record LaunchOptions
{
    public required FrostlineContent Content { get; init; }

    public required WorldOptions World { get; init; }

    public required AppOptions Options { get; init; }

    /// <summary>The run being recorded or replayed, if any.</summary>
    public RunRecording? Recording { get; init; }

    public required TextWriter Stderr { get; init; }

    /// <summary>A signal that came before the run could act on it.</summary>
    public required StopRequest StopAsked { get; init; }

    /// <summary>The demo's pilot, between the device and the game; the window gives it its device once open.</summary>
    public PilotedInput? AutoPlay { get; init; }
}
