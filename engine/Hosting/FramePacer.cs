namespace Frostline.Engine;

/// <summary>
/// Decides whether the window has to cap its own frame rate: some displays (a virtual X server, for one)
/// ignore the request to wait for the screen's refresh, and an uncapped loop then burns several cores.
/// It watches the first frames; if they come much faster than the refresh rate, vsync is not in effect.
/// With the player's frame-rate cap it gives the rate the window's own timer holds (<see cref="TargetFps"/>).
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames watched before deciding.</summary>
    public const int WatchedFrames = 30;

    private readonly double[] watched = new double[WatchedFrames];
    private int seen;

    /// <param name="refreshHz">The display's refresh rate; 0 or less when unknown (60 is assumed then).</param>
    public FramePacer(int refreshHz) => RefreshHz = refreshHz > 0 ? refreshHz : 60;

    public int RefreshHz { get; }

    /// <summary>Whether the decision has been made.</summary>
    public bool Decided { get; private set; }

    /// <summary>The frame rate to hold the loop to, or null while undecided or when vsync paces it.</summary>
    public int? Cap { get; private set; }

    /// <summary>Forgets what was seen and watches again: vsync or the cap has just changed.</summary>
    public void Restart()
    {
        seen = 0;
        Decided = false;
        Cap = null;
    }

    /// <summary>
    /// The frame rate the window's timer should hold, 0 for none: the cap the player chose
    /// (<see cref="WindowService.DisplayRate"/>, <see cref="WindowService.Unlimited"/> or a rate), and with
    /// vsync on never faster than the refresh rate once vsync turned out to be ignored.
    /// </summary>
    public int TargetFps(int maxFrameRate, bool vsync)
    {
        // The display's rate is what vsync gives by itself; without vsync the timer keeps it.
        var wanted = maxFrameRate == WindowService.DisplayRate ? (vsync ? 0 : RefreshHz) : Math.Max(0, maxFrameRate);
        if (vsync && Cap is { } refresh) wanted = wanted == 0 ? refresh : Math.Min(wanted, refresh);
        return wanted;
    }

    /// <summary>Notes how long a frame took (seconds between the starts of two frames); returns true when the decision is made by it.</summary>
    public bool Record(double seconds)
    {
        if (Decided) return false;
        watched[seen++] = seconds;
        if (seen < WatchedFrames) return false;
        Array.Sort(watched);
        var median = watched[WatchedFrames / 2];
        // Vsync holds frames near the refresh period; a median well under it means nothing waits.
        if (median < 0.75 / RefreshHz) Cap = RefreshHz;
        Decided = true;
        return true;
    }
}
