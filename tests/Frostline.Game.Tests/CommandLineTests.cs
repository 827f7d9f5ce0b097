/*
 * Pins down the command line from two sides: CommandLine.Parse, which returns either options or
 * null with a one-line reason, and Launcher.Run, which turns the outcome into an exit code and
 * text on the writers it is given. The exit codes checked are 0 for success, 1 for a screenshot
 * path that cannot be written and 2 for bad arguments. Tests that need files work in a temporary
 * folder with a random name and delete it in a finally block, so runs do not meet each other's
 * saves.
 */
using Frostline.App;

namespace Frostline.Game.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Reasons are compared word for word, so rewording a message means changing its row here.
    /// Numbers are read strictly: a plus sign or a leading space is refused, and 99999999999 fails
    /// because it is beyond the int range. An option name is not swallowed as the value of the
    /// option before it, as with --data-dir followed by --headless. Where two rules are broken, the
    /// row fixes which is reported: --headless with --screenshot also lacks --frames, but the clash
    /// with --headless is what the user reads.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number of at least 1, not 'ten'")]
    [InlineData(new[] { "--frames", "+5" }, "--frames needs a whole number of at least 1, not '+5'")]
    [InlineData(new[] { "--frames", " 5" }, "--frames needs a whole number of at least 1, not ' 5'")]
    [InlineData(new[] { "--frames", "5", "--frames", "10" }, "--frames is given more than once")]
    [InlineData(new[] { "--frames=5", "--frames", "5" }, "--frames is given more than once")]
    [InlineData(new[] { "--headless", "--headless" }, "--headless is given more than once")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number, not '1.5'")]
    [InlineData(new[] { "--seed", "+7" }, "--seed needs a whole number, not '+7'")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed needs a whole number, not '99999999999'")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--level", "3" }, "--level works only in authoring mode: add --dev")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs the window: drop --headless")]
    [InlineData(new[] { "--headless", "--bench-frames", "50" }, "--bench-frames needs the window: drop --headless")]
    [InlineData(new[] { "--bench-frames", "9" }, "--bench-frames needs a whole number of at least 10, not '9'")]
    [InlineData(new[] { "--bench-frames", "0" }, "--bench-frames needs a whole number of at least 10, not '0'")]
    [InlineData(new[] { "--levels" }, "--levels needs a value")]
    [InlineData(new[] { "--screenshot", "x.png" }, "--screenshot needs --frames N: the frame to capture")]
    [InlineData(new[] { "--frames", "5", "--screenshot", "/tmp" }, "--screenshot needs a file, and '/tmp' is a folder")]
    [InlineData(new[] { "--frames", "5", "--screenshot", "shot" }, "--screenshot writes PNG files: give a name ending in .png, not 'shot'")]
    [InlineData(new[] { "--replay", "run.rec", "--seed", "3" }, "--replay takes the seed, level and mode from the recording: drop --record, --seed, --level, --dev, --autostart and --autoplay")]
    [InlineData(new[] { "--replay", "run.rec", "--record", "again.rec" }, "--replay takes the seed, level and mode from the recording: drop --record, --seed, --level, --dev, --autostart and --autoplay")]
    [InlineData(new[] { "--replay", "run.rec", "--autoplay" }, "--replay takes the seed, level and mode from the recording: drop --record, --seed, --level, --dev, --autostart and --autoplay")]
    [InlineData(new[] { "--record", "run.rec", "--autoplay" }, "--record records a person's run: drop --autoplay")]
    [InlineData(new[] { "--record" }, "--record needs a value")]
    public void Bad_arguments_are_refused_with_a_one_line_reason(string[] args, string reason)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void Good_arguments_are_read_into_options_in_either_spelling()
    {
        // Mixes the "=" spelling with the separate one. The -2 shows that a value may start with a
        // dash and still be read as a number, not as an option.
        var o = CommandLine.Parse(["--headless", "--frames=120", "--data-dir", "/tmp/x", "--dev", "--level", "-2", "--seed=7"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o.Get(CommandLine.Headless));
        Assert.Equal(120, o.Get(CommandLine.Frames));
        Assert.Equal("/tmp/x", o.Get(CommandLine.DataDir));
        Assert.True(o.Get(CommandLine.Dev));
        Assert.Equal(-2, o.Get(CommandLine.Level));
        Assert.Equal(7, o.Get(CommandLine.Seed));
        // A number or path that was not given reads as null, which keeps "not given" apart from a
        // real value such as 0.
        Assert.Null(o.Get(CommandLine.Screenshot));
        Assert.Null(o.Get(CommandLine.BenchFrames));
        Assert.False(o.Help);

        // No arguments at all is a valid command line, with switches false and values null.
        var bare = CommandLine.Parse([], out error);
        Assert.Null(error);
        Assert.False(bare!.Get(CommandLine.Headless));
        Assert.Null(bare.Get(CommandLine.Frames));
    }

    [Fact]
    public void A_bad_option_exits_with_code_two_and_one_line_before_the_usage()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Code 2 goes with usage on stderr; stdout must stay empty so that piped output is not
        // mixed with errors.
        Assert.Equal(2, Launcher.Run(["--frames", "5", "--frames", "6"], stdout, stderr));
        var lines = stderr.ToString().Split('\n');
        Assert.Equal("frostline: --frames is given more than once", lines[0]);
        Assert.Equal("Usage: dotnet run --project app -- [options]", lines[1]);
        Assert.Equal("", stdout.ToString());

        // The same stdout writer is used again, which works only because it was just shown to be
        // empty. Help that was asked for goes to stdout and counts as success.
        Assert.Equal(0, Launcher.Run(["--help"], stdout, TextWriter.Null));
        var help = stdout.ToString();
        Assert.StartsWith("Usage: dotnet run --project app -- [options]", help, StringComparison.Ordinal);
        // The line break and two spaces in front, and the space behind, tie each match to the
        // start of an option's own row in the list, so a mention inside another option's
        // description does not count.
        foreach (var option in new[] { "--data-dir DIR", "--headless", "--frames N", "--dev", "--level N", "--seed N", "--screenshot FILE", "--bench-frames N", "--levels DIR", "--help" })
            Assert.Contains("\n  " + option + " ", help);
        Assert.Contains("needs --frames", help);

        // Shells ask for completions through the suggest directive.
        var completions = new StringWriter();
        // Only one option starts with "--scr", so the answer is a single name; Trim drops the line
        // ending.
        Assert.Equal(0, Launcher.Run(["[suggest]", "--scr"], completions, TextWriter.Null));
        Assert.Equal("--screenshot", completions.ToString().Trim());
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_says_why_before_the_first_frame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "frostline-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A plain file stands where the path needs a folder, so writing below it fails
            // whatever rights the user running the tests has.
            var blocker = Path.Combine(dir, "not-a-folder");
            File.WriteAllText(blocker, "");
            var stderr = new StringWriter();
            var shot = Path.Combine(blocker, "shot.png");
            // The arguments themselves are valid, hence code 1 and not 2. Without --frames the
            // parser would refuse the line before the path was tried.
            Assert.Equal(1, Launcher.Run(["--frames", "5", "--screenshot", shot, "--data-dir", dir], TextWriter.Null, stderr));
            // Exactly one line is expected: unlike a bad option, this failure prints no usage
            // text.
            var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"frostline: cannot write the screenshot {shot}: ", line, StringComparison.Ordinal);
            // The text after the prefix is left open, and only its presence is checked.
            Assert.True(line.Length > $"frostline: cannot write the screenshot {shot}: ".Length, "the reason is missing");

            // A writable place is left as it was found: the probe leaves no file behind.
            var fine = Path.Combine(dir, "new", "shot.png");
            // Null means the path can be written. The folder "new" does not exist beforehand, so a
            // missing parent is no obstacle; only the absence of the file is checked afterwards,
            // not that of the folder.
            Assert.Null(WindowRunner.WhyNotWritable(fine));
            Assert.False(File.Exists(fine));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_authoring_run_logs_the_load_before_the_level_start()
    {
        // The folder is only named here, not created, so the run has to make it, and the clean-up
        // first asks whether it exists.
        var dir = Path.Combine(Path.GetTempPath(), "frostline-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            Assert.Equal(0, Launcher.Run(["--headless", "--dev", "--frames", "30", "--data-dir", dir], stdout, TextWriter.Null));
            var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            string[] order = ["LOADING LEVEL", "LOADED LEVEL", "Start : Level_1"];
            // Filtering the output down to these three lines ignores other logging, while
            // comparing the sequences still fails on a wrong order, a missing line or a repeated
            // one.
            Assert.Equal(order, lines.Where(order.Contains));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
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
            // The two counts above must come first: IndexOf gives -1 for a missing line, and a
            // missing "LOADING LEVEL" would then pass as the earlier one.
            Assert.True(Array.IndexOf(lines, "LOADING LEVEL") < Array.IndexOf(lines, "LOADED LEVEL"));
            Assert.True(File.Exists(Path.Combine(dir, "settings.json")));
            // The load line must reach the log file as well as stdout, and be readable there once
            // Run has returned.
            Assert.Contains("LOADED LEVEL", File.ReadAllText(Path.Combine(dir, "frostline.log")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
