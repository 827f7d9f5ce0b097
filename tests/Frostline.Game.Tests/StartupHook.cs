using System.Globalization;
using Frostline.Engine;
using Frostline.Game;

// The runtime looks for its startup hook by this exact name outside any namespace.
#pragma warning disable CA1050
/// <summary>
/// Lets a test run a coin count-up in a process of its own, to kill it mid-commit: started with this assembly
/// as a startup hook and a data folder, the runtime counts coins up, flushing each one, until it is killed.
/// </summary>
internal static class StartupHook
{
    public const string CountUpVariable = "FROSTLINE_COUNT_UP_DIR";

    public static void Initialize()
    {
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
