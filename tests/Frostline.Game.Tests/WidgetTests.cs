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
        animator.Enabled = false;
        animator.Enabled = true;
        host.RunFrames(30);
        Assert.Equal(size, button.Transform.LocalScale);
        Assert.NotEqual(Vector3.One, size);
    }
}
