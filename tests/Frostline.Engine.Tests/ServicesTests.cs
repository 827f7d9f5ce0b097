/*
 * Covers four small services: analytics events, the social SDK wrapper, haptics and the vibration
 * plug-in. Each test builds its service directly and checks it through its public state, the
 * LogBook, the analytics file or a recording fake. Analytics and social need Initialize first, and
 * social finishes that only when Pump is called. Haptics obtains its vibrator from a factory,
 * whereas the plug-in takes an optional rumble device.
 */
using System.Text.Json;

namespace Frostline.Engine.Tests;

public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test instance its own folder. It is only a path here, and many tests
    /// never create it, hence the check in Dispose.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "frostline-services-" + Guid.NewGuid().ToString("N"));
    private readonly LogBook log = new();

    private string AnalyticsFile => Path.Combine(folder, "analytics.jsonl");

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    // ---------------------------------------------------------------- analytics

    [Fact]
    public void Analytics_refuses_events_before_Initialize()
    {
        var analytics = new AnalyticsService(folder, log);

        // A call that comes too early doesn't throw. It leaves one error in the log and neither an
        // event nor a file.
        analytics.SendProgression(ProgressionStatus.Complete, "7", "3");

        Assert.False(analytics.IsInitialized);
        Assert.Empty(analytics.Events);
        Assert.False(File.Exists(AnalyticsFile));
        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogKind.Error, entry.Kind);
        Assert.StartsWith("Analytics event refused: the analytics service is not initialised (", entry.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Analytics_events_are_kept_and_appended_as_json_lines()
    {
        var analytics = new AnalyticsService(folder, log);
        analytics.Initialize();

        // Without a second part the event holds null there, and the file's array has one element,
        // so the parsed path is "7" and not "7/".
        analytics.SendProgression(ProgressionStatus.Start, "7");
        analytics.SendProgression(ProgressionStatus.Fail, "7", "2");
        analytics.SendProgression(ProgressionStatus.Complete, "7", "3");

        Assert.Equal(
            [
                new ProgressionEvent(ProgressionStatus.Start, "7", null),
                new ProgressionEvent(ProgressionStatus.Fail, "7", "2"),
                new ProgressionEvent(ProgressionStatus.Complete, "7", "3"),
            ],
            analytics.Events);
        Assert.Equal(
            [(1L, "start", "7"), (2L, "fail", "7/2"), (3L, "complete", "7/3")],
            ReadAnalyticsFile());
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Analytics_numbering_continues_across_runs_and_skips_a_torn_line()
    {
        var first = new AnalyticsService(folder, log);
        first.Initialize();
        first.SendProgression(ProgressionStatus.Start, "1");
        first.SendProgression(ProgressionStatus.Complete, "1");
        // Imitates a write cut off midway: broken JSON with no line end. The next run has to begin
        // a new line, or its event would be glued to this fragment.
        File.AppendAllText(AnalyticsFile, "{\"seq\":3,\"stat");

        var second = new AnalyticsService(folder, log);
        second.Initialize();
        second.SendProgression(ProgressionStatus.Start, "2");

        var lines = File.ReadAllLines(AnalyticsFile);
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"seq\":3,\"stat", lines[2]);
        // The fragment's 3 doesn't count because the line can't be read. The last readable number
        // is 2, so the new event gets 3.
        Assert.Equal((3L, "start", "2"), ParseEvent(lines[3]));
        // Only events sent by this instance are held in memory; the two from the first run stay in
        // the file.
        Assert.Single(second.Events);
    }

    private List<(long Seq, string Status, string Progression)> ReadAnalyticsFile() =>
        File.ReadAllLines(AnalyticsFile).Select(ParseEvent).ToList();

    /// <summary>
    /// Joins the progression array with slashes, so ["7", "2"] becomes "7/2". The values are taken
    /// out before the document is disposed. A torn line would throw, so callers pass only whole
    /// ones.
    /// </summary>
    private static (long Seq, string Status, string Progression) ParseEvent(string line)
    {
        using var document = JsonDocument.Parse(line);
        var root = document.RootElement;
        var parts = root.GetProperty("progression").EnumerateArray().Select(p => p.GetString());
        return (root.GetProperty("seq").GetInt64(), root.GetProperty("status").GetString()!, string.Join("/", parts));
    }

    // ---------------------------------------------------------------- social

    [Fact]
    public void Social_Initialize_completes_on_the_next_pump_and_calls_back_once()
    {
        var social = new SocialService(log);
        int completions = 0;
        bool initialisedInCallback = false;
        social.Initialize(() => { completions++; initialisedInCallback = social.IsInitialized; }, _ => { });
        int ignored = 0;
        // A second request while the first is still pending is dropped, and its callback never
        // runs.
        social.Initialize(() => ignored++, _ => { });

        Assert.False(social.IsInitialized);
        Assert.Equal(0, completions);

        social.Pump();
        // The extra pump shows that the completion callback isn't repeated.
        social.Pump();

        Assert.True(social.IsInitialized);
        // The flag is set before the callback runs, so the callback may already rely on it.
        Assert.True(initialisedInCallback);
        Assert.Equal(1, completions);
        Assert.Equal(0, ignored);
    }

    [Fact]
    public void Social_failed_Initialize_calls_back_but_stays_uninitialised_and_can_be_retried()
    {
        var social = new SocialService(log) { FailInitialization = true };
        int completions = 0;
        social.Initialize(() => completions++, _ => { });
        social.Pump();

        Assert.False(social.IsInitialized);
        // The callback reports that the attempt has ended, not that it succeeded, so a caller has
        // to read IsInitialized to tell the two apart.
        Assert.Equal(1, completions);

        social.FailInitialization = false;
        social.Initialize(() => completions++, _ => { });
        social.Pump();

        Assert.True(social.IsInitialized);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void Social_activation_is_counted_and_logged_and_shown_changes_reach_the_hide_callback()
    {
        var social = new SocialService(log);
        // No callback is registered yet, so this report reaches nobody. It isn't replayed later
        // either: the list below holds only the two reports made after Initialize.
        social.ReportAppShown(false);
        var shown = new List<bool>();
        social.Initialize(() => { }, shown.Add);

        social.ActivateApp();
        social.ActivateApp();
        social.ReportAppShown(false);
        social.ReportAppShown(true);

        Assert.Equal(2, social.Activations);
        Assert.Equal(2, log.Count("Social SDK: app activated"));
        Assert.All(log.Entries, e => Assert.Equal(LogKind.Plain, e.Kind));
        Assert.Equal([false, true], shown);
    }

    // ---------------------------------------------------------------- haptics

    private sealed class RecordingVibrator : IVibrator
    {
        public List<FeedbackKind> Received { get; } = [];

        public void Vibrate(FeedbackKind kind) => Received.Add(kind);
    }

    [Fact]
    public void Haptics_off_drops_the_vibrator_and_on_makes_a_new_one()
    {
        var made = new List<RecordingVibrator>();
        // Each factory call adds to the list, so its length tells how many vibrators were made.
        var haptics = new HapticsService { VibratorFactory = () => { var v = new RecordingVibrator(); made.Add(v); return v; } };

        // Vibration is off to begin with, so the request is dropped without asking the factory for
        // a vibrator.
        haptics.Vibrate(FeedbackKind.Selection);
        Assert.Empty(made);

        haptics.SetVibrationEnabled(true);
        // Enabling twice keeps the existing vibrator and doesn't call the factory again.
        haptics.SetVibrationEnabled(true);
        haptics.Vibrate(FeedbackKind.HeavyImpact);
        var first = Assert.Single(made);
        Assert.Same(first, haptics.CurrentVibrator);

        haptics.SetVibrationEnabled(false);
        haptics.Vibrate(FeedbackKind.Error);
        Assert.False(haptics.IsEnabled);
        Assert.Null(haptics.CurrentVibrator);

        haptics.SetVibrationEnabled(true);
        haptics.Vibrate(FeedbackKind.Success);

        Assert.Equal(2, made.Count);
        Assert.Same(made[1], haptics.CurrentVibrator);
        // The Error sent while vibration was off appears in neither list, so requests are dropped
        // and not saved up for the next vibrator.
        Assert.Equal([FeedbackKind.HeavyImpact], first.Received);
        Assert.Equal([FeedbackKind.Success], made[1].Received);
    }

    [Fact]
    public void Haptics_without_a_factory_has_no_vibrator_and_vibrate_does_nothing()
    {
        var haptics = new HapticsService();
        haptics.SetVibrationEnabled(true);
        haptics.Vibrate(FeedbackKind.Warning);

        // Being enabled is separate from having a vibrator: the setting is kept even when nothing
        // can vibrate.
        Assert.True(haptics.IsEnabled);
        Assert.Null(haptics.CurrentVibrator);
    }

    // ---------------------------------------------------------------- vibration plug-in

    private sealed class FakeRumble : IRumbleDevice
    {
        /// <summary>
        /// Settable so that a test can unplug the device between two calls.
        /// </summary>
        public bool IsConnected { get; set; } = true;

        public List<(float Strength, float Seconds)> Rumbles { get; } = [];

        public void Rumble(float strength01, float seconds) => Rumbles.Add((strength01, seconds));
    }

    /// <summary>
    /// Amplitude is held to 1 through 255: 0 and -20 become 1, while 256 and int.MaxValue become
    /// 255. The duration passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(40, 128, 128)]
    [InlineData(40, 1, 1)]
    [InlineData(40, 255, 255)]
    [InlineData(40, 0, 1)]
    [InlineData(40, -20, 1)]
    [InlineData(40, 256, 255)]
    [InlineData(40, int.MaxValue, 255)]
    public void Vibration_records_requests_with_amplitude_clamped(int milliseconds, int amplitude, int expected)
    {
        var plugin = new VibrationPluginService();
        plugin.Vibrate(milliseconds, amplitude);

        Assert.Equal([new VibrationRequest(milliseconds, expected)], plugin.Requests);
    }

    [Fact]
    public void Vibration_rumbles_a_connected_device_only()
    {
        var pad = new FakeRumble();
        var plugin = new VibrationPluginService { Rumble = pad };

        // Amplitude 51 of 255 is a strength of 0.2, and 250 milliseconds are 0.25 seconds.
        plugin.Vibrate(250, 51);
        pad.IsConnected = false;
        plugin.Vibrate(100, 255);

        var (strength, seconds) = Assert.Single(pad.Rumbles);
        Assert.Equal(0.2f, strength, 0.0001f);
        Assert.Equal(0.25f, seconds, 0.0001f);
        // Requests are recorded whether or not a device is connected; only the rumble itself
        // depends on the connection.
        Assert.Equal([new VibrationRequest(250, 51), new VibrationRequest(100, 255)], plugin.Requests);
    }
}
