/*
 * Drives a button through a headless scene, one frame at a time, and counts its clicks. The
 * constructor builds a canvas with a single 200 × 200 button and hooks the counter to its Clicked
 * event. Tests set the pointer, run frames so the input is processed, then check the count or the
 * button's state. The last test uses the same host to check frame-rate figures instead.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Engine.Tests;

public sealed class UiButtonTests : IDisposable
{
    /// <summary>
    /// Centre of a 1080 × 1920 screen, where the boxes sit: 200 × 200 covers 440–640 by 860–1060,
    /// so Outside misses on both axes.
    /// </summary>
    private static readonly Vector2 Inside = new(540, 960);
    private static readonly Vector2 Outside = new(100, 100);

    private readonly HeadlessHost host = new();
    private readonly SceneObject canvas;
    private readonly Button button;
    private int clicks;

    public UiButtonTests()
    {
        canvas = new SceneObject("Canvas");
        canvas.Add<UiRect>();
        canvas.Add<Canvas>();
        button = Box("play", canvas).Add<Button>();
        button.Clicked += () => clicks++;
        host.RunFrames(1);
    }

    public void Dispose() => host.Dispose();

    private static SceneObject Box(string name, SceneObject parent, bool raycast = true)
    {
        var o = new SceneObject(name, parent);
        o.Add<UiRect>(r => r.SizeDelta = new Vector2(200, 200));
        o.Add<Image>(i => i.RaycastTarget = raycast);
        return o;
    }

    private void PressAndRelease(Vector2 press, Vector2 release)
    {
        // Each step gets its own frame; without them the press, move and release would all fall
        // within one.
        host.Pointer.Press(press);
        host.RunFrames(1);
        host.Pointer.MoveTo(release);
        host.RunFrames(1);
        host.Pointer.Release();
        host.RunFrames(1);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    [InlineData(false, false, 0)]
    public void A_click_needs_the_press_and_the_release_on_the_button(bool pressInside, bool releaseInside, int expected)
    {
        PressAndRelease(pressInside ? Inside : Outside, releaseInside ? Inside : Outside);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_clicks_once()
    {
        host.Pointer.Click(Inside);
        // Both pointer changes precede the first frame; the extra frames would expose a repeated
        // click.
        host.RunFrames(3);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The test matches these names: the first three block before the press, those starting with
    /// "made" after it. A name without a branch leaves the button usable, so its click fails the
    /// test.
    /// </summary>
    public static TheoryData<string> Blockers => ["inactive", "not interactable", "disabled", "made inactive while held", "made not interactable while held"];

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_button_that_cannot_be_used_never_clicks(string blocker)
    {
        switch (blocker)
        {
            case "inactive": button.SceneObject.SetActive(false); break;
            case "not interactable": button.Interactable = false; break;
            case "disabled": button.Enabled = false; break;
        }

        host.Pointer.Press(Inside);
        host.RunFrames(1);
        if (blocker == "made inactive while held") button.SceneObject.SetActive(false);
        if (blocker == "made not interactable while held") button.Interactable = false;
        host.Pointer.Release();
        host.RunFrames(1);
        // Lifts the block and runs another frame, so a click merely postponed, not dropped, would
        // still be counted.
        if (blocker.StartsWith("made", StringComparison.Ordinal))
        {
            button.SceneObject.SetActive(true);
            button.Interactable = true;
            host.RunFrames(1);
        }

        Assert.Equal(0, clicks);
        if (!blocker.StartsWith("made", StringComparison.Ordinal)) Assert.False(button.Click());
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_graphic_drawn_over_the_button_takes_the_press_unless_it_lets_hits_through(bool raycastTarget, int expected)
    {
        var overlay = Box("fade", canvas, raycastTarget);
        overlay.Get<Image>()!.Alpha = 0; // invisible, yet it still stops hits when it is a target
        PressAndRelease(Inside, Inside);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void The_later_of_two_overlapping_buttons_is_on_top_and_a_label_passes_hits_to_its_button()
    {
        var other = Box("other", canvas).Add<Button>();
        var otherClicks = 0;
        other.Clicked += () => otherClicks++;
        var label = new SceneObject("label", other.SceneObject);
        label.Add<UiRect>(r => r.SizeDelta = new Vector2(150, 80));
        label.Add<TextLabel>(t =>
        {
            t.Text = "GO";
            t.RaycastTarget = true;
        });

        PressAndRelease(Inside, Inside);
        Assert.Equal(0, clicks);
        Assert.Equal(1, otherClicks);
        // The hit landed on the label itself, yet the click was raised by the button on its
        // parent.
        Assert.Same(label.Get<TextLabel>(), UiInput.Of(host.World).LastPressTarget);

        // The first sibling is drawn underneath, so the same press now reaches the other button.
        other.Transform.SetAsFirstSibling();
        PressAndRelease(Inside, Inside);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_button_looks_pressed_only_while_held_over_it()
    {
        host.Pointer.Press(Inside);
        host.RunFrames(1);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedTint, button.CurrentTint);
        host.Pointer.MoveTo(Outside);
        host.RunFrames(1);
        Assert.False(button.IsPressed);
        // Returning while still held resumes the press, which is why the release below counts as a
        // click.
        host.Pointer.MoveTo(Inside);
        host.RunFrames(1);
        Assert.True(button.IsPressed);
        host.Pointer.Release();
        host.RunFrames(1);
        Assert.False(button.IsPressed);
        Assert.Equal(1, clicks);
        button.Interactable = false;
        Assert.Equal(button.DisabledTint, button.CurrentTint);
    }

    [Fact]
    public void The_frame_rate_figures_come_from_recorded_frame_times()
    {
        var fps = FpsCounter.Of(host.World);
        Assert.Equal(60, fps.Fps, 1); // headless: the manual clock's frame
        for (var i = 0; i < 30; i++) fps.Record(0.02f);
        // Fps follows the latest frame alone: 1 / 0.04 = 25. The average spans many: 31 frames in
        // 0.64 s give about 48.4, or about 48.7 with the constructor's 1/60 s frame included.
        fps.Record(0.04f);
        Assert.Equal(25, fps.Fps, 3);
        Assert.InRange(fps.AverageFps, 48, 50);
    }
}
