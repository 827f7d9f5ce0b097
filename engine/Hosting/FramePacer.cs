namespace Frostline.Engine;

/// <summary>
/// Holds the window's loop to the frame rate the player asked for. The window's timer waits at the end of each
/// frame for a whole number of frames a second (<see cref="NextTimerFps"/>); the pacer picks that number frame
/// by frame so the frames keep to a schedule on the clock, and a late wake-up (a busy machine) is made up on
/// the next frames instead of lost. With vsync on, the screen's refresh is trusted to pace the loop, and the
/// clock only stands by a little above the refresh rate; the rate the loop gets is checked all the time, and
/// once it runs faster than the refresh (a display that ignores vsync: a virtual X server, some drivers,
/// whenever that shows) the clock takes over at the refresh rate itself.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames over which the rate the loop gets is measured.</summary>
    public const int CheckedFrames = 120;

    /// <summary>How far above the refresh rate the standing-by clock lets vsync run.</summary>
    public const double VsyncMargin = 0.015;

    // The loop counts as faster than the refresh past half the margin: the clock then holds it at the margin.
    private const double IgnoredAbove = 1 + (VsyncMargin / 2);

    // Shorter waits than this are not worth asking the timer for.
    private const double ShortestWait = 0.0002;

    private readonly double[] starts = new double[CheckedFrames];
    private int seen;
    private double? deadline;

    /// <param name="refreshHz">The display's refresh rate; 0 or less when unknown (60 is assumed then).</param>
    public FramePacer(int refreshHz) => RefreshHz = refreshHz > 0 ? refreshHz : 60;

    public int RefreshHz { get; }

    /// <summary>Whether vsync turned out not to hold the refresh rate since the last <see cref="Restart"/>: the clock paces alone.</summary>
    public bool VsyncIgnored { get; private set; }

    /// <summary>Frames a second over the last <see cref="CheckedFrames"/> frames (fewer at first), 0 before two frames.</summary>
    public double MeasuredRate
    {
        get
        {
            var n = Math.Min(seen, CheckedFrames);
            if (n < 2) return 0;
            var newest = starts[(seen - 1) % CheckedFrames];
            var oldest = starts[(seen - n) % CheckedFrames];
            return newest > oldest ? (n - 1) / (newest - oldest) : 0;
        }
    }

    /// <summary>Forgets what was seen: vsync or the cap has just changed.</summary>
    public void Restart()
    {
        seen = 0;
        deadline = null;
        VsyncIgnored = false;
    }

    /// <summary>
    /// The frame rate the player asked for, 0 for none: the cap (<see cref="WindowService.DisplayRate"/> is the
    /// refresh rate), and with vsync on never more than the refresh rate.
    /// </summary>
    public int AskedRate(int maxFrameRate, bool vsync)
    {
        var cap = maxFrameRate == WindowService.DisplayRate ? RefreshHz : Math.Max(0, maxFrameRate);
        return vsync ? (cap == 0 ? RefreshHz : Math.Min(cap, RefreshHz)) : cap;
    }

    /// <summary>
    /// Called as each frame starts, with the time on a steady clock in seconds: notes it, checks the rate,
    /// and returns the frames a second the window's timer should wait for at the end of the frame (0: no wait).
    /// </summary>
    public int NextTimerFps(double now, int maxFrameRate, bool vsync)
    {
        starts[seen % CheckedFrames] = now;
        seen++;
        var asked = AskedRate(maxFrameRate, vsync);
        if (asked <= 0)
        {
            deadline = null;
            return 0;
        }

        // Vsync can only hold the refresh rate itself; a lower cap is the clock's.
        var vsyncPaces = vsync && asked == RefreshHz && !VsyncIgnored;
        if (vsyncPaces && seen >= CheckedFrames && MeasuredRate > asked * IgnoredAbove)
        {
            VsyncIgnored = true;
            vsyncPaces = false;
            deadline = null;
        }

        var period = 1 / (vsyncPaces ? asked * (1 + VsyncMargin) : asked);
        // On schedule, or a little behind it (the next frames catch up); more than a frame behind (a long frame,
        // a stall), the schedule starts again from now rather than rushing several frames.
        var next = deadline is { } d ? d + period : now + period;
        if (next < now - period) next = now + period;
        deadline = next;
        var wait = next - now;
        return wait < ShortestWait ? 0 : (int)Math.Round(1 / wait);
    }
}
