namespace Frostline.Engine;

/// <summary>Where the game runs: the authoring environment (<c>--dev</c>, or a test that asks for it) or a player's machine.</summary>
public static class Platform
{
    public static bool IsAuthoring
    {
        get => World.Current.IsAuthoring;
        set => World.Current.IsAuthoring = value;
    }

    /// <summary>
    /// Whether this machine's vector arithmetic fuses multiply-adds (x64 with FMA3, every ARM64): the runtime's
    /// vector and matrix operations round otherwise without (the simulation uses SimMath's instead). Recordings
    /// note it, to tell beside a replay that left its recording.
    /// </summary>
    public static bool FusesMultiplyAdds => System.Runtime.Intrinsics.X86.Fma.IsSupported || System.Runtime.Intrinsics.Arm.AdvSimd.IsSupported;

    /// <summary>Asks the app to end after this frame, as closing the window does (the settings are saved).</summary>
    public static void Quit() => World.Current.QuitRequested = true;
}
