namespace Frostline.Engine.Tests;

public sealed class FramePacerTests
{
    /// <summary>
    /// The window's loop on a simulated clock, as raylib runs it: the frame's work, the swap (which waits for
    /// the next refresh where vsync holds), then the timer's wait for the rest of 1/fps since the last wait
    /// ended, woken <paramref name="overshoot"/> late (a busy machine).
    /// </summary>
    private sealed class Loop(FramePacer pacer, int cap, bool vsync, bool vsyncHolds, double overshoot = 0, double start = 0)
    {
        public double Now { get; private set; } = start;

        public List<double> Starts { get; } = [];

        public void Run(int frames, double work)
        {
            for (var i = 0; i < frames; i++) Frame(work);
        }

        public void Frame(double work)
        {
            Starts.Add(Now);
            var fps = pacer.NextTimerFps(Now, cap, vsync);
            var swapped = Now + work;
            if (vsync && vsyncHolds)
            {
                var refresh = 1.0 / pacer.RefreshHz;
                swapped = Math.Ceiling(swapped / refresh) * refresh;
            }

            Now = fps > 0 && swapped - Now < 1.0 / fps ? Now + (1.0 / fps) + overshoot : swapped;
        }

        /// <summary>Frames a second over the last <paramref name="seconds"/>.</summary>
        public double RateOverLast(double seconds)
        {
            var from = Now - seconds;
            var first = Starts.FindIndex(s => s >= from);
            return (Starts.Count - 1 - first) / (Starts[^1] - Starts[first]);
        }
    }

    [Theory]
    [InlineData(30, 0.002, 0.0)]
    [InlineData(60, 0.002, 0.0)]
    [InlineData(120, 0.002, 0.0)]
    [InlineData(144, 0.002, 0.0)]
    [InlineData(30, 0.002, 0.0015)] // the timer wakes late on a busy machine: the next frames make it up
    [InlineData(60, 0.004, 0.0015)]
    [InlineData(144, 0.003, 0.0008)]
    [InlineData(144, 0.0065, 0.0)]  // the work almost fills the frame
    public void Without_vsync_the_clock_holds_each_cap(int cap, double work, double overshoot)
    {
        var loop = new Loop(new FramePacer(60), cap, vsync: false, vsyncHolds: false, overshoot);
        loop.Run(cap * 10, work);
        Assert.InRange(loop.RateOverLast(5), cap * 0.995, cap * 1.005);
    }

    [Theory]
    [InlineData(WindowService.DisplayRate, false, 60)]
    [InlineData(WindowService.DisplayRate, true, 60)]
    [InlineData(144, true, 60)]                      // vsync on: never past the refresh
    [InlineData(WindowService.Unlimited, true, 60)]
    [InlineData(30, true, 30)]                       // a cap under the refresh is the clock's
    [InlineData(144, false, 144)]
    [InlineData(WindowService.Unlimited, false, 0)]
    public void The_asked_rate_follows_the_cap_and_vsync(int cap, bool vsync, int asked) =>
        Assert.Equal(asked, new FramePacer(60).AskedRate(cap, vsync));

    [Fact]
    public void Slow_first_frames_do_not_hide_a_display_that_ignores_vsync()
    {
        // Loading on a busy machine: the first frames take far longer than the refresh period.
        var pacer = new FramePacer(60);
        var loop = new Loop(pacer, WindowService.DisplayRate, vsync: true, vsyncHolds: false, overshoot: 0.0005);
        loop.Run(90, 0.05);
        Assert.False(pacer.VsyncIgnored);

        loop.Run(900, 0.002);

        Assert.True(pacer.VsyncIgnored);
        Assert.InRange(loop.RateOverLast(10), 59.7, 60.3);
    }

    [Fact]
    public void A_display_that_stops_honouring_vsync_later_is_caught_too()
    {
        var pacer = new FramePacer(60);
        var holding = new Loop(pacer, WindowService.DisplayRate, vsync: true, vsyncHolds: true);
        holding.Run(1200, 0.004);
        Assert.False(pacer.VsyncIgnored);

        // The same pacer, the clock carrying on, on a display that no longer waits.
        var ignoring = new Loop(pacer, WindowService.DisplayRate, vsync: true, vsyncHolds: false, start: holding.Now);
        ignoring.Run(2 * FramePacer.CheckedFrames, 0.004);
        Assert.True(pacer.VsyncIgnored);
        ignoring.Run(600, 0.004);
        Assert.InRange(ignoring.RateOverLast(5), 59.7, 60.3);
    }

    [Theory]
    [InlineData(60, 0.004)]
    [InlineData(60, 0.015)]
    [InlineData(144, 0.005)]
    public void Where_vsync_holds_it_paces_alone_and_the_clock_never_takes_over(int refresh, double work)
    {
        var pacer = new FramePacer(refresh);
        var loop = new Loop(pacer, WindowService.DisplayRate, vsync: true, vsyncHolds: true);
        loop.Run(refresh * 20, work);

        Assert.False(pacer.VsyncIgnored);
        Assert.InRange(loop.RateOverLast(10), refresh * 0.999, refresh * 1.001);
        // Every frame a whole refresh period: the standing-by clock never cut one short.
        for (var i = loop.Starts.Count - 100; i < loop.Starts.Count; i++)
            Assert.Equal(1.0 / refresh, loop.Starts[i] - loop.Starts[i - 1], 9);
    }

    [Fact]
    public void An_ignored_vsync_is_held_at_most_a_little_above_the_refresh_before_the_check_decides()
    {
        var pacer = new FramePacer(60);
        var loop = new Loop(pacer, WindowService.DisplayRate, vsync: true, vsyncHolds: false);
        loop.Run(FramePacer.CheckedFrames - 1, 0.001);
        Assert.False(pacer.VsyncIgnored);
        Assert.InRange(loop.RateOverLast(1), 60 * 1.01, 60 * (1 + FramePacer.VsyncMargin) * 1.002);
    }

    [Fact]
    public void Frames_slower_than_the_cap_run_as_fast_as_they_can_and_a_stall_brings_no_rush_after_it()
    {
        var loop = new Loop(new FramePacer(60), 60, vsync: false, vsyncHolds: false);
        loop.Run(300, 0.02);
        Assert.InRange(loop.RateOverLast(3), 49.9, 50.1);

        loop.Run(120, 0.002);
        loop.Frame(0.3);
        var after = loop.Starts.Count;
        loop.Run(60, 0.002);
        for (var i = after + 1; i < loop.Starts.Count; i++) Assert.True(loop.Starts[i] - loop.Starts[i - 1] > 0.9 / 60, $"frame {i - after} after the stall came early");
    }

    [Fact]
    public void No_cap_and_no_vsync_never_waits()
    {
        var pacer = new FramePacer(60);
        for (var i = 0; i < 300; i++) Assert.Equal(0, pacer.NextTimerFps(i * 0.002, WindowService.Unlimited, vsync: false));
    }

    [Fact]
    public void A_restart_forgets_an_ignored_vsync_and_the_schedule()
    {
        var pacer = new FramePacer(60);
        var loop = new Loop(pacer, WindowService.DisplayRate, vsync: true, vsyncHolds: false);
        loop.Run(600, 0.002);
        Assert.True(pacer.VsyncIgnored);

        pacer.Restart();

        Assert.False(pacer.VsyncIgnored);
        Assert.Equal(0, pacer.MeasuredRate);
        // A fresh schedule whatever the old deadline was: one period of the clock standing by for vsync again.
        Assert.Equal(61, pacer.NextTimerFps(loop.Now + 5, WindowService.DisplayRate, vsync: true));
    }
}
