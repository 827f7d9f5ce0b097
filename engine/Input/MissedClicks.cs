namespace Frostline.Engine;

/// <summary>
/// Finds the clicks a polled button misses: a press and a release that both arrive between two samples leave
/// the polled button up, as if nothing had happened (a touchpad's tap-to-click does this). Fed at each sample
/// with the polled state and the presses and releases an event-level source counted since the last sample.
/// The two see the same clicks up to a frame apart, so each keeps a balance against the other, and a click is
/// added only when the events hold a press and a release the polled button never showed.
/// </summary>
public sealed class MissedClicks
{
    // A balance left after this many samples without either source moving is a disagreement (a release outside
    // the window the events did not count), not a click still on its way.
    private const int QuietSamplesToForget = 2;
    private const int MostOwed = 2;

    private int presses;
    private int releases;
    private int quiet;

    /// <summary>The polled state, or a press and release in this sample where the events saw a click it lost.</summary>
    public PointerState Merge(PointerState polled, int eventPresses, int eventReleases)
    {
        var moved = eventPresses != 0 || eventReleases != 0 || polled.WentDown || polled.WentUp;
        presses = Math.Clamp(presses + eventPresses - (polled.WentDown ? 1 : 0), -MostOwed, MostOwed);
        releases = Math.Clamp(releases + eventReleases - (polled.WentUp ? 1 : 0), -MostOwed, MostOwed);
        quiet = moved ? 0 : quiet + 1;
        if (quiet > QuietSamplesToForget) presses = releases = 0;

        if (polled.WentDown || polled.WentUp || polled.IsHeld || presses < 1 || releases < 1) return polled;
        presses--;
        releases--;
        return polled with { WentDown = true, WentUp = true };
    }
}
