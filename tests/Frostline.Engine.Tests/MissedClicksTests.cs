using System.Numerics;

namespace Frostline.Engine.Tests;

public sealed class MissedClicksTests
{
    /// <summary>
    /// Frames separated by spaces, each "polled/events": the polled button idle (-), gone down (D), held (H) or
    /// gone up (U); the events counted since the last sample, P a press and R a release.
    /// </summary>
    [Theory]
    [InlineData("-/PR", "0")]
    [InlineData("-/P -/R -/", "1")]
    [InlineData("D/P H/ U/R -/ -/PR", "4")]
    [InlineData("-/P D/ H/R U/ -/", "")]
    [InlineData("D/ U/P -/R -/ -/", "")]
    [InlineData("-/PPRR -/ -/", "0 1")]
    [InlineData("D/P H/RP H/ U/R", "")]
    [InlineData("D/P H/ U/ -/ -/ -/ -/PR", "6")]
    [InlineData("D/P H/ U/ -/PR", "")]
    public void A_press_and_release_the_polled_button_never_showed_become_one_click(string frames, string expectedClicks)
    {
        var merger = new MissedClicks();
        var clicks = new List<int>();
        var samples = frames.Split(' ');
        for (var i = 0; i < samples.Length; i++)
        {
            var (polledPart, events) = (samples[i].Split('/')[0], samples[i].Split('/')[1]);
            var polled = new PointerState(polledPart == "D", polledPart is "D" or "H", polledPart == "U", new Vector2(10, 20));
            var merged = merger.Merge(polled, events.Count(c => c == 'P'), events.Count(c => c == 'R'));
            if (merged == polled) continue;
            Assert.Equal(new PointerState(true, false, true, new Vector2(10, 20)), merged);
            clicks.Add(i);
        }

        Assert.Equal(expectedClicks, string.Join(' ', clicks));
    }
}
