/*
 * Drives an input hub with a scripted pointer in a headless world and checks in which frames its
 * static tap and drag flags are up. Gesture plays a press, some moves, a release and an idle frame
 * and notes both flags after each frame, so a test can compare a whole gesture as one list. The
 * flags and the registered hub are static, so a test opens its own host before it makes a hub; the
 * last test checks that nothing carries over from one host to the next.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class InputHubTests
{
    /// <summary>
    /// The middle of the 1000 by 1600 screen, so that offsets of up to 60 pixels stay on it.
    /// </summary>
    private static readonly Vector2 Start = new(500, 800);

    // A screen 1000 pixels wide: the 5 % tap radius is 50 pixels, the 2 % drag step 20 pixels.
    private static HeadlessHost NewHost() => new(options: new WorldOptions { ScreenWidth = 1000, ScreenHeight = 1600 });

    private static InputHub NewHub() => new SceneObject("hub").Add<InputHub>();

    /// <summary>Presses at <see cref="Start"/>, visits each offset for a frame, releases at the last and returns the flags of every frame.</summary>
    private static List<(bool Tap, bool Drag)> Gesture(HeadlessHost host, params Vector2[] path)
    {
        // Ends up with three entries more than the path has offsets: the press, the release and
        // the idle frame are added.
        var flags = new List<(bool, bool)>();
        void Frame()
        {
            host.RunFrames(1);
            flags.Add((InputHub.GotTap, InputHub.GotDrag));
        }

        host.Pointer.Press(Start);
        Frame();
        foreach (var offset in path)
        {
            host.Pointer.MoveTo(Start + offset);
            Frame();
        }

        host.Pointer.Release();
        Frame();
        Frame();
        return flags;
    }

    [Fact]
    public void A_press_released_within_the_tap_radius_taps_on_the_release_frame_only()
    {
        using var host = NewHost();
        NewHub();
        var flags = Gesture(host, new Vector2(10, 0), new Vector2(40, 0));
        Assert.Equal([false, false, false, true, false], flags.Select(f => f.Tap));
    }

    [Theory]
    [InlineData(60f, false)]
    [InlineData(50f, false)]
    [InlineData(49f, true)]
    public void Straying_to_the_tap_radius_cancels_the_tap_even_after_coming_back(float stray, bool tapped)
    {
        using var host = NewHost();
        NewHub();
        // The second offset returns to the start, so the release itself is inside the radius. A
        // tap lost at 50 or 60 pixels must therefore have been cancelled while the pointer was
        // still held.
        var flags = Gesture(host, new Vector2(0, stray), new Vector2(0, 0));
        Assert.Equal(tapped, flags.Any(f => f.Tap));
    }

    [Theory]
    [InlineData(50f, false)]
    [InlineData(49f, true)]
    public void A_release_that_jumps_to_the_tap_radius_is_not_a_tap(float jump, bool tapped)
    {
        using var host = NewHost();
        NewHub();
        host.Pointer.Press(Start);
        host.RunFrames(1);
        // Move and release fall into the same frame, so no held frame sees the jump and the
        // distance must also be tested on release.
        host.Pointer.MoveTo(Start + new Vector2(jump, 0));
        host.Pointer.Release();
        host.RunFrames(1);
        Assert.Equal(tapped, InputHub.GotTap);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(19f, false)]
    public void A_held_frame_counts_as_a_drag_from_two_percent_of_the_width(float step, bool dragged)
    {
        using var host = NewHost();
        NewHub();
        // Offsets count from Start, so repeating one gives a frame at rest. That frame is no drag
        // although the pointer is 20 pixels from the press: the step since the last frame counts.
        var flags = Gesture(host, new Vector2(step, 0), new Vector2(step, 0), new Vector2(2 * step, 0));
        // press, moved, rested, moved, release, idle
        Assert.Equal([false, dragged, false, dragged, false, false], flags.Select(f => f.Drag));
    }

    [Fact]
    public void A_press_and_release_in_one_frame_taps_on_that_frame_only()
    {
        using var host = NewHost();
        NewHub();
        host.Pointer.Click(Start);
        host.RunFrames(1);
        Assert.True(InputHub.GotTap);
        host.RunFrames(1);
        Assert.False(InputHub.GotTap);
    }

    [Fact]
    public void A_second_hub_destroys_its_own_object_and_leaves_the_first_registered()
    {
        using var host = NewHost();
        var first = NewHub();
        host.Pointer.Press(Start);
        host.RunFrames(1);

        // The doomed hub still exists for a frame; with its own thresholds it must not rewrite the flags.
        var second = new SceneObject("hub 2").Add<InputHub>(h => h.dragDeltaMagnitude = 1f);
        Assert.Same(first, InputHub.i);
        host.Pointer.MoveTo(Start + new Vector2(30, 0));
        host.RunFrames(1);
        // The move of 30 pixels is above the first hub's step of 20, so its drag flag must be up.
        Assert.True(InputHub.GotDrag);
        Assert.False(second.SceneObject.IsAlive);
        Assert.True(first.SceneObject.IsAlive);
        Assert.Same(first, InputHub.i);
    }

    [Fact]
    public void Every_run_starts_without_a_hub()
    {
        using (var host = NewHost())
        {
            NewHub();
            Assert.NotNull(InputHub.i);
        }

        using var next = NewHost();
        Assert.Null(InputHub.i);
        Assert.False(InputHub.GotTap);
    }
}
