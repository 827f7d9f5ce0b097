using Frostline.App;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The demo: the app presses PLAY and NEXT for the autopilot, and a person's input ends it.</summary>
public sealed class AutoPlayTests
{
    [Fact]
    public void Headless_autoplay_wins_level_after_level_and_comes_round_to_the_first_again()
    {
        var dir = Path.Combine(Path.GetTempPath(), "frostline-autoplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            Assert.Equal(0, Launcher.Run(["--headless", "--autoplay", "--frames", "7000", "--seed", "4", "--data-dir", dir], stdout, TextWriter.Null));
            var lines = stdout.ToString().Split('\n', StringSplitOptions.TrimEntries);
            var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json"))).RootElement.GetProperty(SavedKeys.Level).GetInt32();

            // Three level files: level 4 is the first file again, so reaching 5 has won it a second time.
            Assert.True(saved >= 5, $"the saved level is {saved}");
            Assert.Equal(saved - 1, lines.Count(l => l == "Landed OnYardstick"));
            Assert.DoesNotContain("Landed OnWater", lines);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_key_pressed_during_the_demo_hands_the_runner_to_the_person_and_the_demo_presses_nothing_more()
    {
        var device = new ScriptedInput();
        var piloted = new PilotedInput(device, new Autopilot());
        using var host = new HeadlessHost(new FrostlineContent(new ContentOptions { AutoPlay = piloted }), new WorldOptions { Seed = 2 });
        host.World.Input = piloted;
        host.Start();
        host.RunUntil(() => PlayerController.Instance is { Enabled: true }, 600);
        host.RunFrames(90);
        Assert.True(piloted.Engaged);
        Assert.True(piloted.Hands.IsHeld);

        var player = PlayerController.Instance!;
        device.HoldKey(ControlKey.Left);
        device.Horizontal = -1;
        host.RunFrames(1);
        var heading = MathF.Atan2(player.Transform.Forward.X, player.Transform.Forward.Z) * MathEx.Rad2Deg;
        host.RunFrames(30);

        Assert.False(piloted.Engaged);
        Assert.Contains("AutoPlay: a person took over (the steering keys)", host.World.Log.Texts);
        Assert.Null(host.World.FindObject("AutoPlay"));
        // The key steers now: half a second of full left (coming up to speed over 0.6 s) turns the runner 17° left.
        var now = MathF.Atan2(player.Transform.Forward.X, player.Transform.Forward.Z) * MathEx.Rad2Deg;
        Assert.True(now < heading - 15, $"heading {heading} then {now}");

        // Back to the old heading, then whatever the end, nobody presses NEXT or RESTART for the person.
        device.ReleaseKey(ControlKey.Left);
        device.Horizontal = 1;
        host.RunFrames(31);
        device.Horizontal = 0;
        host.RunUntil(() => UIManager.Instance!.winPanel.isOpen || UIManager.Instance.losePanel.isOpen, 3600);
        host.RunFrames(60 * 5);
        Assert.Equal(1, host.World.Log.Count("LOADED LEVEL"));
    }
}
