/*
 * Checks the launcher, the data folder rules, crash reports and the window placement file from
 * outside, through return values, printed lines and the files left on disk. xUnit builds a new
 * instance for each test case, so each has its own temp folder name, and Dispose clears up after
 * it. The crash test arms Thrower through the static Launcher.Started hook, lets Launcher.Run
 * fail, then reads the report and starts the game twice more. The tests of report names call
 * CrashReport.Write with a fixed time, so the names can be predicted.
 */
using System.Text.RegularExpressions;
using Frostline.App;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>What a player's build depends on: the data folder per system, the version, crash reports, the saved files' format.</summary>
public sealed partial class ReleaseTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. A test that calls CrashReport or WindowPlacement with files in
    /// it has to create the folder first.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "frostline-release-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after a failed test too. The hook is static, so leaving it set would arm the thrower in
    /// a later test's launch; the folder check covers tests that wrote nothing.
    /// </summary>
    public void Dispose()
    {
        Launcher.Started = null;
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData(DesktopOs.Linux, null, null, "/home/ana/.local/share/Frostline")]
    [InlineData(DesktopOs.Linux, "/data/xdg", null, "/data/xdg/Frostline")]
    [InlineData(DesktopOs.Linux, "/data/xdg/", null, "/data/xdg/Frostline")]
    [InlineData(DesktopOs.Linux, "", null, "/home/ana/.local/share/Frostline")]
    [InlineData(DesktopOs.Linux, "relative/xdg", null, "/home/ana/.local/share/Frostline")]
    [InlineData(DesktopOs.Linux, null, @"C:\Users\ana\AppData\Roaming", "/home/ana/.local/share/Frostline")]
    [InlineData(DesktopOs.Windows, null, @"C:\Users\ana\AppData\Roaming", @"C:\Users\ana\AppData\Roaming\Frostline")]
    [InlineData(DesktopOs.Windows, "/data/xdg", null, @"C:\Users\ana\AppData\Roaming\Frostline")]
    [InlineData(DesktopOs.MacOS, "/data/xdg", "/somewhere", "/Users/ana/Library/Application Support/Frostline")]
    // %APPDATA% moved off the home folder is followed; an empty one falls back.
    [InlineData(DesktopOs.Windows, null, @"D:\Roaming\", @"D:\Roaming\Frostline")]
    [InlineData(DesktopOs.Windows, null, "", @"C:\Users\ana\AppData\Roaming\Frostline")]
    public void The_data_folder_is_where_each_system_keeps_it(DesktopOs os, string? xdgDataHome, string? appData, string expected)
    {
        // The expected paths in the rows are built on these homes, so a changed home has to be
        // changed in the rows as well.
        var home = os switch { DesktopOs.Windows => @"C:\Users\ana", DesktopOs.MacOS => "/Users/ana", _ => "/home/ana" };
        // A null entry and an unknown name both read back as null through GetValueOrDefault, which
        // is how an unset variable is played here without touching the real environment.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["APPDATA"] = appData };
        Assert.Equal(expected, DataFolder.For(os, name => environment.GetValueOrDefault(name), home));
    }

    [Theory]
    [InlineData(DesktopOs.Linux, "/", "/.local/share/Frostline")]
    [InlineData(DesktopOs.MacOS, "/", "/Library/Application Support/Frostline")]
    public void A_home_at_the_root_still_gives_an_absolute_data_folder(DesktopOs os, string home, string expected)
    {
        // With a home of "/" the result must keep exactly one leading slash: "//.local" or a
        // relative ".local" would both fail.
        Assert.Equal(expected, DataFolder.For(os, _ => null, home));
    }

    [Fact]
    public void The_version_flag_and_the_first_log_line_carry_the_version_of_the_build_properties()
    {
        var props = File.ReadAllText(Path.Combine(RepoRoot(), "Directory.Build.props"));
        // If the props file had no Version element, the group would hold no digits and the pattern
        // check below would fail before the launcher is run.
        var version = VersionElement().Match(props).Groups[1].Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);

        var stdout = new StringWriter();
        Assert.Equal(0, Launcher.Run(["--version"], stdout, TextWriter.Null));
        // Line endings are brought to "\n" so that the comparison holds on Windows too.
        Assert.Equal($"Frostline {version}\n", stdout.ToString().ReplaceLineEndings("\n"));
        Assert.False(Directory.Exists(dir));

        var run = new StringWriter();
        // A real short run of five frames, because the version has to open both the console output
        // and the log file.
        Assert.Equal(0, Launcher.Run(["--headless", "--frames", "5", "--data-dir", dir], run, TextWriter.Null));
        Assert.Equal($"Frostline {version}", Lines(run)[0]);
        Assert.Equal($"Frostline {version}", File.ReadLines(Path.Combine(dir, "frostline.log")).First());
    }

    [Fact]
    public void An_error_in_a_frame_leaves_a_crash_report_that_the_next_start_mentions_once()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // WithoutHome leaves a home of one character alone, so on a machine whose home is "/" the
        // tilde expected below could not appear.
        Assert.True(home.Length > 1);
        // The hook puts the thrower into the running game, so the error passes through the
        // launcher's own handling instead of being thrown at the test.
        Launcher.Started = host => Thrower.Arm(home);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The 600 frames leave ample room for the throw in the 201st. The seed is given so that
        // the report's level line can be compared exactly.
        Assert.Equal(ExitCode.Crashed, Launcher.Run(["--headless", "--autostart", "--frames", "600", "--seed", "77", "--data-dir", dir], stdout, stderr));
        Launcher.Started = null;

        var reports = Directory.GetFiles(dir, "crash-*.txt");
        var report = Assert.Single(reports);
        Assert.Equal($"frostline: a crash report is in {report}", Lines(stderr).Last());
        var text = File.ReadAllText(report);
        var lines = text.Split('\n');
        // The time is the real clock's, so only its shape is checked; the version is escaped
        // because its dots would match any character.
        Assert.Matches($@"^Frostline {Regex.Escape(GameVersion.Current)} stopped on an unexpected error at \d{{4}}-\d\d-\d\d \d\d:\d\d:\d\d UTC$", lines[0]);
        Assert.StartsWith("System: ", lines[1], StringComparison.Ordinal);
        Assert.Equal("Level: 1, seed: 77", lines[2]);
        // The thrower put the full home path in its message; the tilde shows that exception text
        // is cleaned as well as stack paths.
        Assert.Equal("System.InvalidOperationException: the snow ran out in ~/frostline-secret", lines[4]);
        Assert.Contains("Thrower.OnFrame()", text, StringComparison.Ordinal);
        Assert.DoesNotContain(home + "/", text, StringComparison.Ordinal);

        // The log lines before the error, the newest last, and no more than fifty.
        var logStart = Array.FindIndex(lines, l => l.StartsWith("The last ", StringComparison.Ordinal));
        Assert.Equal("The last 50 log lines:", lines[logStart]);
        // The text ends in a newline, so Split leaves an empty last element, which ^1 cuts off.
        var logged = lines[(logStart + 1)..^1];
        Assert.Equal(50, logged.Length);
        // Frames 0 to 199 were logged before the throw. The last fifty are 150 to 199, so 150 must
        // be in and 149 out, which catches an error of one at either end.
        Assert.Equal("Thrower: frame 199", logged[^1]);
        Assert.Contains("Thrower: frame 150", logged);
        Assert.DoesNotContain("Thrower: frame 149", logged);

        // The next start says it once, the one after says nothing.
        var next = new StringWriter();
        Assert.Equal(0, Launcher.Run(["--headless", "--frames", "5", "--data-dir", dir], next, TextWriter.Null));
        // Index 1, because the version line comes first. Giving the notice also uses it up, which
        // the third run proves.
        Assert.Equal($"The last run stopped on an unexpected error; its crash report is {report}", Lines(next)[1]);
        var third = new StringWriter();
        Assert.Equal(0, Launcher.Run(["--headless", "--frames", "5", "--data-dir", dir], third, TextWriter.Null));
        Assert.DoesNotContain(Lines(third), l => l.Contains("crash report", StringComparison.Ordinal));
    }

    [Fact]
    public void The_home_folder_in_a_report_becomes_a_tilde_with_either_separator()
    {
        // "/home/anabel" begins with the home's letters but is another folder, so a plain text
        // replace would wrongly give "~bel".
        Assert.Equal("at ~/x and ~\\y and /home/anabel", CrashReport.WithoutHome("at /home/ana/x and \\home\\ana\\y and /home/anabel", "/home/ana"));
        // The home is passed with a trailing backslash and appears once with forward slashes; both
        // still match, and the separator after it is kept as written.
        Assert.Equal(@"C:\Data ~\AppData and ~/docs", CrashReport.WithoutHome(@"C:\Data C:\Users\ana\AppData and C:/Users/ana/docs", @"C:\Users\ana\"));
        // A home of two characters is still a home; one of a single character (the root) is not replaced.
        Assert.Equal("at ~/x", CrashReport.WithoutHome("at /a/x", "/a"));
        Assert.Equal("at /x", CrashReport.WithoutHome("at /x", "/"));
    }

    [Fact]
    public void Crash_reports_of_one_second_get_their_own_names_and_only_the_ten_newest_are_kept()
    {
        Directory.CreateDirectory(dir);
        var at = new DateTime(2027, 1, 2, 16, 30, 5, DateTimeKind.Utc);
        var error = new InvalidOperationException("boom");
        var context = new CrashContext(3, 9, ["one", "two"]);

        // Three writes with the same time must not overwrite each other: the first gets the plain
        // name, the next two get "-2" and "-3".
        var first = CrashReport.Write(dir, error, context, at);
        var second = CrashReport.Write(dir, error, context, at);
        var third = CrashReport.Write(dir, error, context, at);
        Assert.Equal(Path.Combine(dir, "crash-20270102-163005.txt"), first);
        Assert.Equal(Path.Combine(dir, "crash-20270102-163005-2.txt"), second);
        Assert.Equal(Path.Combine(dir, "crash-20270102-163005-3.txt"), third);
        // The marker holds the file name alone, with a newline, and names the latest report, not
        // the first of that second.
        Assert.Equal("crash-20270102-163005-3.txt\n", File.ReadAllText(Path.Combine(dir, CrashReport.MarkerName)));

        // Ten more, a second apart: the three oldest go, the newest ten stay.
        for (var s = 1; s <= 10; s++) CrashReport.Write(dir, error, context, at.AddSeconds(s));
        var kept = Directory.GetFiles(dir, "crash-*.txt").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(CrashReport.Kept, kept.Length);
        // Thirteen were written. The three of second 05 go, and seconds 06 to 15 stay, which is
        // Range(6, 10).
        Assert.Equal(Enumerable.Range(6, 10).Select(s => $"crash-20270102-1630{s:00}.txt"), kept);
        Assert.Equal("crash-20270102-163015.txt\n", File.ReadAllText(Path.Combine(dir, CrashReport.MarkerName)));
    }

    [Fact]
    public void Twelve_crash_reports_in_one_second_keep_the_ten_last_written()
    {
        Directory.CreateDirectory(dir);
        var at = new DateTime(2027, 1, 2, 16, 30, 5, DateTimeKind.Utc);
        // Twelve writes give the plain name and then "-2" to "-12". Dropping the two oldest, plain
        // and "-2", leaves 3 to 12.
        for (var i = 0; i < 12; i++) CrashReport.Write(dir, new InvalidOperationException("boom"), new CrashContext(1, 1, []), at);

        // "-10" is newer than "-2" although it sorts before it as text.
        var kept = Directory.GetFiles(dir, "crash-*.txt").Select(f => Path.GetFileName(f)).ToHashSet();
        // Compared as sets, since text order would put "-10" ahead of "-3".
        Assert.Equal(Enumerable.Range(3, 10).Select(n => $"crash-20270102-163005-{n}.txt").ToHashSet(), kept);
    }

    [Theory]
    [InlineData("gone")]
    [InlineData("empty")]
    [InlineData("huge")]
    public void A_marker_naming_no_report_gives_no_notice_and_is_removed(string marker)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, CrashReport.MarkerName);
        // The "gone" marker is well formed but its report does not exist, "empty" has no name at
        // all, and the 5000 characters are far longer than a report name.
        File.WriteAllText(path, marker switch
        {
            "gone" => "crash-20270102-163005.txt\n",
            "empty" => "\n",
            _ => new string('x', 5000),
        });

        Assert.Null(CrashReport.TakeNotice(dir));
        // Removing the useless marker matters as much as the null: otherwise the next start would
        // have to deal with it again.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void The_window_place_file_keeps_its_format_through_the_generated_code()
    {
        var file = Path.Combine(Directory.CreateDirectory(dir).FullName, WindowPlacement.FileName);
        // The negative x must be written as it is; a window may stand on a screen left of the main
        // one.
        Assert.Null(WindowPlacement.Save(file, new DesktopPreferences(-120, 40, 400, 700, Fullscreen: true)));
        Assert.Equal("{\n  \"x\": -120,\n  \"y\": 40,\n  \"width\": 400,\n  \"height\": 700,\n  \"fullscreen\": true\n}", File.ReadAllText(file).ReplaceLineEndings("\n"));

        // As the game wrote it before: one line, in another order.
        File.WriteAllText(file, """{"fullscreen":false,"height":640,"width":360,"y":60,"x":200}""");
        // The saved window spans x 200 to 560 and y 60 to 700, wholly inside the one screen given,
        // so the values must come back unchanged.
        Assert.Equal(new DesktopPreferences(200, 60, 360, 640, false), WindowPlacement.Restore(file, [new PixelRect(0, 0, 1920, 1080)], out var problem));
        Assert.Null(problem);
    }

    /// <summary>
    /// Blank lines are dropped and "\r" is trimmed, so an index into the result counts lines with
    /// text, on Windows as elsewhere.
    /// </summary>
    private static string[] Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Climbs from the test output folder and stops at the nearest parent holding the props file,
    /// so it does not depend on the working directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return d.FullName;
        }

        throw new DirectoryNotFoundException("no Directory.Build.props above the tests");
    }

    [GeneratedRegex("<Version>([^<]+)</Version>")]
    private static partial Regex VersionElement();

    /// <summary>Logs each frame, then throws in the 201st (the level in play), with the home folder in its message.</summary>
    private sealed class Thrower : Component
    {
        /// <summary>
        /// Static because Add creates the component without arguments; Arm has to set it before the
        /// frame that throws.
        /// </summary>
        private static string home = "";
        private int frames;

        public static void Arm(string homeFolder)
        {
            home = homeFolder;
            var o = new SceneObject("Thrower");
            // Without this the object would go when the level loads, and the error would not come
            // from a frame in play.
            o.KeepAcrossLoads();
            o.Add<Thrower>();
        }

        protected override void OnFrame()
        {
            // The check stands before the log line, so 199 is the last number logged and the throw
            // adds no line of its own.
            if (frames == 200) throw new InvalidOperationException($"the snow ran out in {home}/frostline-secret");
            Log.Line($"Thrower: frame {frames++}");
        }
    }
}
