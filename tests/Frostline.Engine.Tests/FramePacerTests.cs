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
}
