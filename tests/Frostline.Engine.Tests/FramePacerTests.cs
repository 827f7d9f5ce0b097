namespace Frostline.Engine.Tests;

public sealed class FramePacerTests
{
    [Theory]
    [InlineData(60, 0.002, 60)]      // frames come far faster than the display: vsync is ignored
    [InlineData(60, 1 / 60.0, null)] // frames at the refresh: vsync paces them
    [InlineData(144, 0.0069, null)]
    [InlineData(0, 0.004, 60)]       // unknown refresh rate: 60
    [InlineData(60, 0.0126, null)]   // just above three quarters of the period
    [InlineData(60, 0.0124, 60)]     // just below it
    public void The_loop_caps_itself_only_when_frames_come_well_under_the_refresh_period(int refreshHz, double frameSeconds, int? cap)
    {
        var pacer = new FramePacer(refreshHz);
        for (var i = 0; i < FramePacer.WatchedFrames - 1; i++) Assert.False(pacer.Record(frameSeconds));
        Assert.Null(pacer.Cap);
        Assert.True(pacer.Record(frameSeconds));
        Assert.Equal(cap, pacer.Cap);
        Assert.False(pacer.Record(1)); // decided once
    }

    [Fact]
    public void A_few_slow_frames_among_fast_ones_do_not_hide_an_ignored_vsync()
    {
        var pacer = new FramePacer(60);
        for (var i = 0; i < FramePacer.WatchedFrames; i++) pacer.Record(i % 5 == 0 ? 0.05 : 0.001);
        Assert.Equal(60, pacer.Cap);
    }

    [Theory]
    [InlineData(WindowService.DisplayRate, true, null, 0)]   // vsync alone keeps the display's rate
    [InlineData(WindowService.DisplayRate, true, 0.002, 60)] // ... and where it is ignored, the timer does
    [InlineData(WindowService.DisplayRate, false, null, 60)]
    [InlineData(WindowService.Unlimited, false, 0.002, 0)]   // no cap, no vsync: nothing holds the loop
    [InlineData(WindowService.Unlimited, true, 0.002, 60)]
    [InlineData(WindowService.Unlimited, true, 1 / 60.0, 0)]
    [InlineData(30, true, 1 / 30.0, 30)]
    [InlineData(30, false, null, 30)]
    [InlineData(144, true, 0.002, 60)] // vsync on: never past the refresh rate
    [InlineData(144, false, 0.002, 144)]
    public void The_timer_holds_the_chosen_cap_and_with_vsync_on_never_more_than_the_refresh(int cap, bool vsync, double? frameSeconds, int target)
    {
        var pacer = new FramePacer(60);
        if (frameSeconds is { } seconds)
        {
            for (var i = 0; i < FramePacer.WatchedFrames; i++) pacer.Record(seconds);
        }

        Assert.Equal(target, pacer.TargetFps(cap, vsync));
    }

    [Fact]
    public void After_a_restart_the_pacer_watches_again_and_forgets_its_cap()
    {
        var pacer = new FramePacer(60);
        for (var i = 0; i < FramePacer.WatchedFrames; i++) pacer.Record(0.002);
        Assert.Equal(60, pacer.TargetFps(WindowService.Unlimited, true));

        pacer.Restart();

        Assert.False(pacer.Decided);
        Assert.Equal(0, pacer.TargetFps(WindowService.Unlimited, true));
        for (var i = 0; i < FramePacer.WatchedFrames - 1; i++) Assert.False(pacer.Record(1 / 60.0));
        Assert.True(pacer.Record(1 / 60.0));
        Assert.Null(pacer.Cap);
    }
}
