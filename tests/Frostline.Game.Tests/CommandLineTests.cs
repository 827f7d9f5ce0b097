using Frostline.App;

namespace Frostline.Game.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number of at least 1, not 'ten'")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number, not '1.5'")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--level", "3" }, "--level works only in authoring mode: add --dev")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs the window: drop --headless")]
    public void Bad_arguments_are_refused_with_a_one_line_reason(string[] args, string reason)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void Good_arguments_are_read_into_options()
    {
        var o = CommandLine.Parse(["--headless", "--frames", "120", "--data-dir", "/tmp/x", "--dev", "--level", "-2", "--seed", "7"], out var error);
        Assert.Null(error);
        Assert.Equal(new AppOptions { Headless = true, Frames = 120, DataDir = "/tmp/x", Dev = true, Level = -2, Seed = 7 }, o);
    }

    [Fact]
    public void A_bad_option_exits_with_code_two_and_prints_the_usage()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(2, Launcher.Run(["--nope"], stdout, stderr));
        Assert.StartsWith("frostline: unknown option '--nope'", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("Usage: frostline", stderr.ToString());
        Assert.Equal(0, Launcher.Run(["--help"], stdout, stderr));
        Assert.Contains("--data-dir DIR", stdout.ToString());
    }

    [Fact]
    public void A_headless_run_logs_the_load_and_keeps_its_saves_in_the_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "frostline-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            Assert.Equal(0, Launcher.Run(["--headless", "--frames", "30", "--data-dir", dir, "--seed", "3"], stdout, TextWriter.Null));
            var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(1, lines.Count(l => l == "LOADING LEVEL"));
            Assert.Equal(1, lines.Count(l => l == "LOADED LEVEL"));
            Assert.True(Array.IndexOf(lines, "LOADING LEVEL") < Array.IndexOf(lines, "LOADED LEVEL"));
            Assert.True(File.Exists(Path.Combine(dir, "settings.json")));
            Assert.Contains("LOADED LEVEL", File.ReadAllText(Path.Combine(dir, "frostline.log")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
