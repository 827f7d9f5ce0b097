using System.Globalization;
using Frostline.Engine;
using Frostline.Game;

// The runtime looks for its startup hook by this exact name outside any namespace.
#pragma warning disable CA1050
/// <summary>
/// Lets a test run a coin count-up in a process of its own, to kill it mid-commit: started with this assembly
/// as a startup hook and a data folder, the runtime counts coins up, flushing each one, until it is killed.
/// Or makes ladder levels in a process of its own and writes what it made to a file.
/// </summary>
internal static class StartupHook
{
    public const string CountUpVariable = "FROSTLINE_COUNT_UP_DIR";

    /// <summary>A file to write the ladder levels this process makes into (<see cref="Frostline.Game.Tests.LadderTests.Made"/>).</summary>
    public const string LadderVariable = "FROSTLINE_LADDER_OUT";

    public static void Initialize()
    {
        if (Environment.GetEnvironmentVariable(LadderVariable) is { Length: > 0 } ladderOut)
        {
            File.WriteAllText(ladderOut, Frostline.Game.Tests.LadderTests.Made());
            Environment.Exit(0);
        }

        var dir = Environment.GetEnvironmentVariable(CountUpVariable);
        if (string.IsNullOrEmpty(dir)) return;
        var store = new SettingsStore(dir, new LogBook());
        for (var coins = store.GetInt(SavedKeys.Coins) + 1; ; coins++)
        {
            store.SetInt(SavedKeys.Coins, coins);
            store.Flush();
            if (coins % 50 != 0) continue;
            store.WaitUntilWritten();
            Console.WriteLine(coins.ToString(CultureInfo.InvariantCulture));
        }
    }
}
