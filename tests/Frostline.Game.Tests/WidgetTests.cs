/*
 * Runs three small widgets on a headless host, one simulated frame at a time: the pulsing button,
 * the finger indicator and the frame-rate label. Each test builds its own scene objects, changes
 * input, frame time or the enabled flag, and then runs frames, because the widgets react during an
 * update. What counts is the visible result, such as scale, alpha, position or text.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_button_pulses_between_its_size_and_eight_tenths_of_it()
    {
        var button = new SceneObject("Play");
        button.Add<ButtonAnimator>();
        var sizes = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            host.RunFrames(1);
            sizes.Add(button.Transform.LocalScale.X);
        }

        // Frames rarely land exactly on the ends of the pulse, so the extremes are compared to two
        // decimals, while the range check below stops any sample from going beyond them.
        Assert.Equal(0.8f, sizes.Min(), 2);
        Assert.Equal(1f, sizes.Max(), 2);
        Assert.All(sizes, s => Assert.InRange(s, 0.8f - 1e-4f, 1f + 1e-4f));
        Assert.Equal(button.Transform.LocalScale.X, button.Transform.LocalScale.Y);
    }

    [Fact]
    public void A_disabled_button_freezes_mid_pulse_and_goes_on_from_there_when_enabled()
    {
        var button = new SceneObject("Play");
        var animator = button.Add<ButtonAnimator>();
        host.RunFrames(20);
        animator.Enabled = false;
        var frozen = button.Transform.LocalScale;
        host.RunFrames(30);
        Assert.Equal(frozen, button.Transform.LocalScale);

        animator.Enabled = true;
        host.RunFrames(1);
        var moved = button.Transform.LocalScale.X;
        Assert.NotEqual(frozen.X, moved);
        // One frame of a continuing pulse changes the scale by less than 0.02, whereas a restart
        // would jump back towards full size.
        Assert.True(MathF.Abs(frozen.X - moved) < 0.02f, "continues from where it stopped, not from the start");
    }

    [Fact]
    public void Cancelling_all_tweens_ends_the_pulse_for_good()
    {
        var button = new SceneObject("Play");
        var animator = button.Add<ButtonAnimator>();
        host.RunFrames(10);
        Tweens.CancelAll();
        var size = button.Transform.LocalScale;
        // Switching the animator off and on normally pauses and resumes its pulse. After a cancel
        // there is nothing left to resume, and enabling must not start a new one.
        animator.Enabled = false;
        animator.Enabled = true;
        host.RunFrames(30);
        Assert.Equal(size, button.Transform.LocalScale);
        // Proves that the pulse had begun before the cancel; otherwise an unchanged size would
        // show nothing.
        Assert.NotEqual(Vector3.One, size);
    }

    [Fact]
    public void A_copy_of_a_live_button_pulses_on_its_own_and_never_resumes_its_sources_paused_pulse()
    {
        var button = new SceneObject("Play");
        var animator = button.Add<ButtonAnimator>();
        host.RunFrames(20);
        animator.Enabled = false;
        var frozen = button.Transform.LocalScale;

        // The copy comes disabled like its source; enabling it starts its own pulse.
        var copy = SceneObject.CopyOf(button);
        copy.Get<ButtonAnimator>()!.Enabled = true;
        host.RunFrames(30);
        // If the copy had taken over its source's paused tween, enabling the copy would move the
        // source, so the source has to keep its frozen size.
        Assert.Equal(frozen, button.Transform.LocalScale);
        Assert.True(copy.Transform.LocalScale.X < frozen.X - 0.05f, $"the copy pulses: {copy.Transform.LocalScale.X}");
    }

    /// <summary>
    /// Builds the indicator under a canvas and runs one frame, so that the component has set up its
    /// image before a test touches the pointer.
    /// </summary>
    private (SceneObject indicator, Image image) MakeFinger()
    {
        var root = new SceneObject("Canvas");
        root.Add<UiRect>();
        var canvas = root.Add<Canvas>();
        var indicator = new SceneObject("Finger", root);
        indicator.Add<UiRect>(r => r.SizeDelta = new Vector2(80, 80));
        var image = indicator.Add<Image>();
        indicator.Add<FingerVisualiser>(f => f.canvas = canvas);
        host.RunFrames(1);
        return (indicator, image);
    }

    [Fact]
    public void The_finger_indicator_shows_only_while_pressed_follows_the_pointer_and_never_blocks_presses()
    {
        var (indicator, image) = MakeFinger();
        Assert.Equal(0, image.Alpha);
        Assert.False(image.RaycastTarget);

        host.Pointer.Press(new Vector2(100, 300));
        host.RunFrames(1);
        Assert.Equal(1, image.Alpha);
        // Pointer pixels and canvas world units coincide in this setup, so the two positions can
        // be compared directly.
        Assert.Equal(new Vector2(100, 300), new Vector2(indicator.Transform.Position.X, indicator.Transform.Position.Y));

        host.Pointer.MoveTo(new Vector2(700, 1500));
        host.RunFrames(1);
        Assert.Equal(new Vector2(700, 1500), new Vector2(indicator.Transform.Position.X, indicator.Transform.Position.Y));

        host.Pointer.Release();
        host.RunFrames(1);
        Assert.Equal(0, image.Alpha);
        // Release only hides the image; the indicator keeps the last pointer position.
        Assert.Equal(new Vector2(700, 1500), new Vector2(indicator.Transform.Position.X, indicator.Transform.Position.Y));
    }

    [Fact]
    public void A_press_and_release_in_one_frame_leave_the_indicator_invisible()
    {
        var (_, image) = MakeFinger();
        // Press and release both arrive before the next frame, so that frame already finds the
        // pointer up.
        host.Pointer.Click(new Vector2(10, 10));
        host.RunFrames(1);
        Assert.Equal(0, image.Alpha);
    }

    [Fact]
    public void The_frame_rate_label_shows_one_frame_sampled_each_real_second()
    {
        var label = new SceneObject("Fps").Add<TextLabel>();
        new SceneObject("Counter").Add<FPSText>(f => f.fpsText = label);
        host.FrameTime = 1f / 50f;
        host.RunFrames(1);
        Assert.Equal("FPS : 50", label.Text);

        host.FrameTime = 1f / 25f;
        // Ten frames of 0.04 s make 0.4 s, so no new sample is due; the twenty that follow bring
        // the total to 1.2 s and cross the one-second mark.
        host.RunFrames(10); // under a second: still the old sample
        Assert.Equal("FPS : 50", label.Text);
        host.RunFrames(20);
        Assert.Equal("FPS : 25", label.Text);

        host.FrameTime = 0.25f; // a long frame is shown as it was, not as the 0.1 s the game clock counts
        // Four frames of 0.25 s fill one real second. The label shows 1 / 0.25 = 4, where the
        // capped game step of 0.1 s would give 10.
        host.RunFrames(4);
        Assert.Equal("FPS : 4", label.Text);

        host.World.Time.Scale = 0; // paused game time does not pause the label
        host.FrameTime = 1f / 40f;
        // Forty-five frames of 0.025 s are 1.125 s of real time, enough for a new sample although
        // game time stands still.
        host.RunFrames(45);
        Assert.Equal("FPS : 40", label.Text);
    }
}
