using System.Diagnostics;
using System.Text.Json;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The desktop side: where the window opens, what it remembers, and quitting on a signal. Windowed runs use Xvfb.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopTests : IDisposable
{
    private static readonly PixelRect Laptop = new(0, 0, 1366, 768);
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "frostline-desktop-" + Guid.NewGuid().ToString("N"));

    public DesktopTests() => Directory.CreateDirectory(dataDir);

    private string PreferencesFile => Path.Combine(dataDir, WindowPlacement.FileName);

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    [Theory]
    [InlineData(1366, 768, 488, 38, 389, 691)] // a laptop: 90 % of the height
    [InlineData(1920, 1080, 690, 60, 540, 960)] // room to spare: the default size
    [InlineData(1080, 1920, 270, 480, 540, 960)] // a portrait monitor
    [InlineData(800, 600, 248, 30, 304, 540)]
    [InlineData(300, 400, 30, 20, 240, 360)] // never narrower than the smallest window
    public void The_default_window_is_9_by_16_centred_in_the_work_area(int areaWidth, int areaHeight, int x, int y, int width, int height)
    {
        var offset = new PixelRect(100, 20, areaWidth, areaHeight);

        Assert.Equal(new PixelRect(x, y, width, height), WindowPlacement.Fit(new PixelRect(0, 0, areaWidth, areaHeight)));
        Assert.Equal(new PixelRect(x + 100, y + 20, width, height), WindowPlacement.Fit(offset));
    }

    [Theory]
    [InlineData(100, 50, true)]
    [InlineData(64 - 400, 50, true)] // just enough of the top edge to grab
    [InlineData(63 - 400, 50, false)]
    [InlineData(100, 768 - 32, true)]
    [InlineData(100, 768 - 31, false)]
    [InlineData(100, -1, false)] // the title bar above the screen
    [InlineData(1400, 100, true)] // on the second monitor
    [InlineData(5000, 100, false)]
    public void A_saved_place_counts_only_while_its_top_edge_is_on_a_monitor(int x, int y, bool reachable)
    {
        var monitors = new[] { Laptop, new PixelRect(1366, 0, 1920, 1080) };

        Assert.Equal(reachable, WindowPlacement.IsReachable(new PixelRect(x, y, 400, 700), monitors));
    }

    [Theory]
    [InlineData("", "damaged")]
    [InlineData("{ \"x\": 10, ", "damaged")]
    [InlineData("{ \"x\": 10, \"y\": 10, \"width\": 20, \"height\": 700, \"fullscreen\": false }", "damaged")]
    [InlineData("[1, 2]", "damaged")]
    [InlineData("{ \"x\": 3000, \"y\": 10, \"width\": 400, \"height\": 700, \"fullscreen\": false }", "off every monitor")]
    public void A_damaged_or_lost_preferences_file_is_ignored_with_one_line(string text, string problemWord)
    {
        File.WriteAllText(PreferencesFile, text);

        Assert.Null(WindowPlacement.Restore(PreferencesFile, [Laptop], out var problem));
        Assert.Contains(problemWord, problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', problem!);
    }

    [Fact]
    public void A_saved_place_reads_back_as_written_and_no_file_is_no_problem()
    {
        Assert.Null(WindowPlacement.Restore(PreferencesFile, [Laptop], out var none));
        Assert.Null(none);

        var place = new DesktopPreferences(120, 40, 400, 700, Fullscreen: true);
        Assert.Null(WindowPlacement.Save(PreferencesFile, place));

        Assert.Equal(place, WindowPlacement.Restore(PreferencesFile, [Laptop], out var problem));
        Assert.Null(problem);
        Assert.False(File.Exists(PreferencesFile + ".tmp"));
    }

    [Theory]
    [InlineData(0, 0, 5632, 4725, 0, 0, 1366, 768)] // far larger than the screen
    [InlineData(100, 40, 400, 900, 100, 0, 400, 768)] // only too tall
    [InlineData(100, 40, 1366, 768, 100, 40, 1366, 768)] // exactly the screen's size: left as it was
    [InlineData(1400, 10, 2500, 700, 1366, 10, 1920, 700)] // on the second monitor: that monitor's width
    public void A_saved_window_larger_than_its_monitor_is_clamped_to_it(int x, int y, int width, int height, int cx, int cy, int cw, int ch)
    {
        Assert.Null(WindowPlacement.Save(PreferencesFile, new DesktopPreferences(x, y, width, height, false)));

        var restored = WindowPlacement.Restore(PreferencesFile, [Laptop, new PixelRect(1366, 0, 1920, 1080)], out var problem);
        Assert.Equal(new DesktopPreferences(cx, cy, cw, ch, false), restored);
        Assert.Null(problem);
    }

    [Fact]
    public void A_folder_where_the_temporary_file_goes_does_not_stop_saving_the_place()
    {
        Directory.CreateDirectory(PreferencesFile + ".tmp");
        Assert.Null(WindowPlacement.Save(PreferencesFile, new DesktopPreferences(10, 40, 400, 700, false)));
        Assert.Null(WindowPlacement.Save(PreferencesFile, new DesktopPreferences(20, 40, 400, 700, false)));

        Assert.Equal(20, WindowPlacement.Restore(PreferencesFile, [Laptop], out _)!.X);
        Assert.Equal([PreferencesFile, PreferencesFile + ".tmp"], Directory.GetFileSystemEntries(dataDir).Order(StringComparer.Ordinal));
    }

    // ---------------------------------------------------------------- the real window, under Xvfb

    [Trait(Category.Name, Category.Window)]
    [Fact]
    public void On_a_1366_by_768_screen_the_window_opens_whole_below_the_top_and_a_second_run_opens_where_the_first_was_left()
    {
        var first = RunApp(["--frames", "10"], screen: "1366x768");
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Errors}");
        var opened = ReadPlace();
        Assert.Equal(new DesktopPreferences(488, 38, 389, 691, false), opened);
        // Room above for a title bar, and the bottom edge on the screen.
        Assert.True(opened.Y >= 30 && opened.Y + opened.Height <= 768);

        File.WriteAllText(PreferencesFile, JsonSerializer.Serialize(new DesktopPreferences(200, 60, 360, 640, false)));
        var second = RunApp(["--frames", "10"], screen: "1366x768");
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Errors}");
        Assert.Equal(new DesktopPreferences(200, 60, 360, 640, false), ReadPlace());

        File.WriteAllText(PreferencesFile, "{ broken");
        var third = RunApp(["--frames", "10"], screen: "1366x768");
        Assert.True(third.ExitCode == 0, $"exit {third.ExitCode}: {third.Errors}");
        Assert.Single(third.Lines, l => l.Contains("desktop preferences file", StringComparison.Ordinal));
        Assert.Equal(opened, ReadPlace());
    }

    [Trait(Category.Name, Category.Window)]
    [Fact]
    public void Particles_still_draw_soft_dots_after_the_GPU_cache_has_freed_what_went_unused()
    {
        // The cache frees textures unused for 900 frames, looking every 120: a dot texture fetched once at the
        // start and kept was freed at frame 960, and every particle after it (the snowfall, the win sparkles)
        // sampled a deleted texture and drew as an opaque black square. The cache counts frames, not time: the
        // frames run uncapped, so the thousand take seconds, not the seventeen of 60 a second.
        var shot = Path.Combine(dataDir, "late.png");
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), $"{{ \"{SavedKeys.FrameRateCap}\": 0, \"{SavedKeys.VSync}\": 0 }}");
        var run = RunApp(["--autostart", "--seed", "1", "--frames", "1000", "--screenshot", shot]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");

        var (width, height, rgba) = PngPixels.Read(shot);
        var dark = 0;
        for (var i = 0; i < width * height / 2; i++)
        {
            // A deleted texture samples as pure black; lit dark things (coal, a hat, the chequers) stay above it.
            if (rgba[i * 4] < 8 && rgba[(i * 4) + 1] < 8 && rgba[(i * 4) + 2] < 8) dark++;
        }

        Assert.True(dark < width * height / 2 / 200, $"{dark} black pixels in the upper half of the picture");
    }

    [Trait(Category.Name, Category.Window)]
    [Fact]
    public void Runners_drawn_in_instanced_batches_look_as_when_every_part_is_drawn_on_its_own()
    {
        // Level 1's player and two rivals in their own colours (scarves, hats, balls, arms), replayed to the same
        // frame in the window: once batched, once every part in a draw of its own.
        var recording = Path.Combine(dataDir, "run.rec");
        var recorded = RunApp(["--headless", "--seed", "3", "--autostart", "--frames", "420", "--record", recording], windowed: false);
        Assert.True(recorded.ExitCode == 0, $"exit {recorded.ExitCode}: {recorded.Errors}");
        var batched = Path.Combine(dataDir, "batched.png");
        var single = Path.Combine(dataDir, "single.png");
        var a = RunApp(["--replay", recording, "--frames", "400", "--screenshot", batched]);
        var b = RunApp(["--replay", recording, "--frames", "400", "--screenshot", single], env: new() { ["FROSTLINE_NO_INSTANCING"] = "1" });
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, $"exit {a.ExitCode}, {b.ExitCode}: {a.Errors} {b.Errors}");

        var (width, height, one) = PngPixels.Read(batched);
        var (_, _, other) = PngPixels.Read(single);
        var differ = 0;
        for (var i = 0; i < width * height; i++)
        {
            var d = Math.Max(Math.Abs(one[i * 4] - other[i * 4]), Math.Max(Math.Abs(one[(i * 4) + 1] - other[(i * 4) + 1]), Math.Abs(one[(i * 4) + 2] - other[(i * 4) + 2])));
            if (d > 8) differ++;
        }

        Assert.True(differ <= width * height / 2000, $"{differ} of {width * height} pixels differ");
    }

    [Fact]
    public void A_work_area_published_by_the_window_manager_keeps_the_window_off_its_panels()
    {
        // A 30-pixel panel at the top and a 40-pixel one at the bottom of the laptop screen.
        var run = RunApp(["--frames", "10"], screen: "1366x768", before: "xprop -root -f _NET_WORKAREA 32c -set _NET_WORKAREA '0, 30, 1366, 698' &&");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Equal(new DesktopPreferences(506, 65, 353, 628, false), ReadPlace());
    }

    [Trait(Category.Name, Category.Window)]
    [Fact]
    public void Without_an_audio_device_the_window_plays_silently_with_one_line_and_with_one_it_says_nothing()
    {
        // An ALSA configuration that names no device at all, then one whose default device plays into nothing.
        var noDevice = Path.Combine(dataDir, "no-device.conf");
        File.WriteAllText(noDevice, "");
        var nullHome = Path.Combine(dataDir, "home");
        Directory.CreateDirectory(nullHome);
        File.WriteAllText(Path.Combine(nullHome, ".asoundrc"), "pcm.!default { type null }\n");

        var silent = RunApp(["--frames", "10"], env: new() { ["ALSA_CONFIG_PATH"] = noDevice });
        var playing = RunApp(["--frames", "10"], env: new() { ["HOME"] = nullHome });

        Assert.True(silent.ExitCode == 0, $"exit {silent.ExitCode}: {silent.Errors}");
        Assert.Equal(["Sound is off: no audio device could be opened"], silent.Lines.Where(l => l.StartsWith("Sound", StringComparison.Ordinal)));
        Assert.Equal("", silent.Errors.Trim());
        Assert.True(playing.ExitCode == 0, $"exit {playing.ExitCode}: {playing.Errors}");
        Assert.DoesNotContain(playing.Lines, l => l.StartsWith("Sound", StringComparison.Ordinal));
    }

    [Trait(Category.Name, Category.Window)]
    [Fact]
    public void A_display_without_GL_ends_the_start_with_one_line_and_the_next_start_says_so_and_opens_safely()
    {
        // The window library finds no GLX and raylib would carry on into GL calls that are not there.
        var broken = RunApp(["--frames", "10"], serverArgs: "-extension GLX");
        var next = RunApp(["--frames", "10"]);

        Assert.Equal(1, broken.ExitCode);
        Assert.Equal("frostline: cannot open a window (the window library: GLX: GLX extension not found)", broken.Errors.Trim());
        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}: {next.Errors}");
        var line = Assert.Single(next.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("frostline: the previous start ended while opening the window; this start opens it with the safest settings", line, StringComparison.Ordinal);
        Assert.Contains("GLX: GLX extension not found", File.ReadAllText(Assert.Single(Directory.GetFiles(dataDir, "crash-*.txt"))), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(dataDir, App.WindowOpening.Prefix + "*"));
        // The safe start did not save its default place over the player's.
        Assert.False(File.Exists(PreferencesFile));
    }

    [Trait(Category.Name, Category.Window)]
    [Theory]
    [InlineData(false, Signal.Term)]
    [InlineData(false, Signal.Interrupt)]
    [InlineData(true, Signal.Term)]
    public void A_signal_quits_cleanly_and_keeps_the_settings_and_the_window_place(bool windowed, Signal signal)
    {
        var settings = Path.Combine(dataDir, "settings.json");
        var result = RunApp(windowed ? [] : ["--headless"], windowed: windowed, signalOnceLoaded: signal);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        Assert.Contains("LOADED LEVEL", result.Lines);
        Assert.Contains("SelectedSkinIdx", File.ReadAllText(settings), StringComparison.Ordinal);
        Assert.Equal(windowed, File.Exists(PreferencesFile));
    }

    public enum Signal { Interrupt = 2, Term = 15 }

    private DesktopPreferences ReadPlace() => JsonSerializer.Deserialize<DesktopPreferences>(File.ReadAllText(PreferencesFile))!;

    private sealed record AppRun(int ExitCode, List<string> Lines, string Errors);

    /// <summary>
    /// Runs the built game in a process of its own (raylib owns its process); windowed runs get an Xvfb screen.
    /// With <paramref name="signalOnceLoaded"/> the game runs until the level is loaded and then gets that signal.
    /// </summary>
    private AppRun RunApp(string[] args, bool windowed = true, string screen = "1280x1024", Dictionary<string, string>? env = null, Signal? signalOnceLoaded = null, string before = "", string serverArgs = "")
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Frostline.dll");
        var pidFile = Path.Combine(dataDir, "game.pid");
        var command = $"exec dotnet '{game}' --data-dir '{dataDir}' " + string.Join(' ', args.Select(a => $"'{a}'"));
        var start = new ProcessStartInfo(windowed ? "xvfb-run" : "sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (windowed)
        {
            // A server number of our own, so runs started side by side do not race for the same one.
            var server = Random.Shared.Next(200, 3000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // No reset when a client leaves, so what `before` puts on the root window stays there for the game.
            foreach (var a in new[] { "-a", "-n", server, "-s", $"-screen 0 {screen}x24 -noreset {serverArgs}", "sh", "-c", $"{before} echo $$ > '{pidFile}'; {command}" }) start.ArgumentList.Add(a);
        }
        else
        {
            foreach (var a in new[] { "-c", $"echo $$ > '{pidFile}'; {command}" }) start.ArgumentList.Add(a);
        }

        foreach (var (key, value) in env ?? []) start.Environment[key] = value;
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        var loaded = new ManualResetEventSlim();
        var errors = process.StandardError.ReadToEndAsync();
        var reader = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                lock (lines) lines.Add(line);
                if (line == "LOADED LEVEL") loaded.Set();
            }
        });

        if (signalOnceLoaded is { } signal)
        {
            // A game that ended on its own has nothing to signal.
            var clock = Stopwatch.StartNew();
            while (!loaded.Wait(100) && !process.HasExited) Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the game never loaded its level");
            if (!loaded.IsSet || process.HasExited)
            {
                reader.Wait();
                lock (lines) return new AppRun(process.ExitCode, [.. lines], errors.Result);
            }

            // Let it run a few frames, then signal the game itself (not the wrapper around it).
            Thread.Sleep(300);
            using var kill = Process.Start("kill", [$"-{(int)signal}", File.ReadAllText(pidFile).Trim()]);
            kill.WaitForExit();
            Assert.Equal(0, kill.ExitCode);
        }

        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end");
        }

        reader.Wait();
        lock (lines) return new AppRun(process.ExitCode, [.. lines], errors.Result);
    }
}
