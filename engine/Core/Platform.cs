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
    /// vector and quaternion operations round otherwise without, so a run replays to the bit only on a machine
    /// of the same kind. Recordings note it.
    /// </summary>
    public static bool FusesMultiplyAdds => System.Runtime.Intrinsics.X86.Fma.IsSupported || System.Runtime.Intrinsics.Arm.AdvSimd.IsSupported;

    /// <summary>Asks the app to end after this frame, as closing the window does (the settings are saved).</summary>
    public static void Quit() => World.Current.QuitRequested = true;
}
