/*
 * Drives contacts in a bare headless world, then compares the recorded vibration requests; a
 * second test starts the whole game to see how the stored setting is read. The first sets the
 * switch by hand through Haptics, the second writes it before the start and runs no frames itself.
 */
using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>PAD RUMBLE: the saved switch applies from the start, and the player's knocks reach the pad only while it is on.</summary>
public sealed class RumbleTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_block_hit_and_a_bump_rumble_the_pad_only_with_the_switch_on(bool on)
    {
        using var host = new HeadlessHost(w => { FrostlineContent.RegisterLayers(w); Effects.Register(w); }, new WorldOptions { Seed = 11 });
        host.FrameTime = Time.PhysicsStep;
        var rig = new ContactRig(host);
        ContactRig.Ground("snow", ContactRig.Platform, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 60));
        Haptics.VibratorFactory = () => new IAndroidVibrator();
        Haptics.SetVibrationEnabled(on);
        var player = rig.Runner(Vector3.Zero);
        var bot = rig.Runner(new Vector3(3, 0, 4), isBot: true);
        host.RunFrames(1);
        ContactRig.Stack(player, 6, false);

        ContactRig.Trigger("obstacle", "Obstacle", player.Transform.Position + new Vector3(0, 1, 0), new Vector3(1, 1, 1));
        host.RunFrames(1);
        // Puts the bot 0.5 from the origin (0.3² + 0.4² = 0.25), so the bump follows the block
        // hit.
        bot.Transform.Position = new Vector3(0.3f, 0, 0.4f);
        host.RunFrames(2);

        // The list is ordered: block first, bump second. With the switch off nothing may be
        // recorded.
        Assert.Equal(on ? [new VibrationRequest(50, 255), new VibrationRequest(30, 160)] : [], Vibration.Requests);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_saved_switch_decides_from_the_first_frame(int? saved, bool enabled)
    {
        using var run = new GameRun(beforeStart: w =>
        {
            // A null row writes no key, which tests that the default is on.
            if (saved is { } value) w.Settings.SetInt(SavedKeys.Vibration, value);
        });
        Assert.Equal(enabled, run.World.Haptics.IsEnabled);
        Assert.Equal(enabled, run.World.Haptics.CurrentVibrator != null);
    }
}
