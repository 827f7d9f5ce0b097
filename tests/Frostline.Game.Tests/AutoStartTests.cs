/*
 * Runs the whole game through Launcher.Run without a window and judges it by the lines it prints.
 * Both runs use the same seed and 900 frames, so only --autostart sets them apart.
 */
using Frostline.App;

namespace Frostline.Game.Tests;

public sealed class AutoStartTests
{
    private static string[] Run(params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "frostline-autostart-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var stdout = new StringWriter();
            Assert.Equal(0, Launcher.Run([.. args, "--data-dir", dir, "--seed", "5"], stdout, TextWriter.Null));
            return stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        finally
        {
            // Runs even when the exit code check above fails; the existence check covers a run
            // that ended before creating its directory.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Autostart_plays_the_first_level_until_the_first_water_and_without_it_the_start_screen_waits()
    {
        var played = Run("--headless", "--dev", "--autostart", "--frames", "900");
        // Only the first two starts and their order are fixed; later ones may vary.
        var starts = played.Where(l => l.StartsWith("Starting", StringComparison.Ordinal)).Take(2);
        Assert.Equal(["Starting SnowBallCollection", "Starting SnowBallMelting"], starts);
        Assert.True(Array.IndexOf(played, "LOADED LEVEL") < Array.IndexOf(played, "Starting SnowBallCollection"));

        var waited = Run("--headless", "--dev", "--frames", "900");
        Assert.Contains("LOADED LEVEL", waited);
        Assert.DoesNotContain(waited, l => l.StartsWith("Starting", StringComparison.Ordinal));
    }
}
