using System.Diagnostics;
using System.Globalization;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.App;

/// <summary>
/// Logs how long after the process started the first frame was shown and the start screen took input
/// (--startup-times). A frame is drawn at the end of its step, so the second step is the first one after a
/// shown frame. Run by tools/release-startup.sh, which also times from outside (dotnet run included).
/// </summary>
internal sealed class StartupTimes : Component
{
    private int frames;
    private bool firstShown;

    /// <summary>Starts watching in the current world.</summary>
    public static void Watch()
    {
        var o = new SceneObject("StartupTimes");
        o.KeepAcrossLoads();
        o.Add<StartupTimes>();
    }

    protected override void OnFrame()
    {
        frames++;
        if (!firstShown && frames >= 2)
        {
            firstShown = true;
            StartupTrace.Mark("first frame shown");
            Log.Line($"Startup: first frame shown after {SinceStart()} ms");
        }

        if (!firstShown || !PlayOffer.IsUp(UIManager.Instance)) return;
        // The trace first: whoever waits for the line below may stop the game at once.
        StartupTrace.Mark("start screen takes input");
        foreach (var line in StartupTrace.Lines()) Log.Line(line);
        Log.Line($"Startup: start screen takes input after {SinceStart()} ms");
        SceneObject.Destroy();
    }

    private static string SinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return ((DateTime.Now - self.StartTime).TotalMilliseconds).ToString("0", CultureInfo.InvariantCulture);
    }
}
