// The runtime looks for its startup hook by this exact name outside any namespace.
#pragma warning disable CA1050
/// <summary>
/// Lets the determinism test run its scene in a process of its own: started with this assembly as a
/// startup hook and an output path, the runtime runs the scene, writes the result and exits.
/// </summary>
internal static class StartupHook
{
    public const string OutputVariable = "FROSTLINE_DETERMINISM_OUT";
    public const string SeedVariable = "FROSTLINE_DETERMINISM_SEED";

    public static void Initialize()
    {
        var output = Environment.GetEnvironmentVariable(OutputVariable);
        if (string.IsNullOrEmpty(output)) return;
        var seed = int.Parse(Environment.GetEnvironmentVariable(SeedVariable) ?? "0", System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(output, Frostline.Engine.Tests.PhysicsDeterminismTests.RunScene(seed));
        Environment.Exit(0);
    }
}
