namespace Frostline.App;

/// <summary>What the program tells the shell: each way a run can end has a number of its own.</summary>
internal static class ExitCode
{
    public const int Ok = 0;

    /// <summary>An unexpected error, or a file the run had to write and could not (a screenshot, a recording).</summary>
    public const int Crashed = 1;

    /// <summary>A bad command line, or a file named on it (levels, a recording, an import) that cannot be used.</summary>
    public const int BadUsage = 2;

    /// <summary>A replay that ended otherwise than its recording: the game was not repeatable there.</summary>
    public const int ReplayDiffers = 3;
}
