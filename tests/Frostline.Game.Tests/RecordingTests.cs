using System.Diagnostics;
using System.Numerics;
using System.Text;
using Frostline.App;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>
/// A run of level 1 recorded through the app, with a seeded hand that drags, lets go and steers with the keys:
/// made once, replayed and damaged by the tests.
/// </summary>
public sealed class RecordedRun : IDisposable
{
    public RecordedRun()
    {
        Folder = Path.Combine(Path.GetTempPath(), "frostline-rec-" + Guid.NewGuid().ToString("N"));
        File = Path.Combine(Folder, "run.rec");
        // The hand plays on the script under the recorder, as a person plays on the devices.
        Launcher.Started = host =>
        {
            var hand = new SceneObject("Hand");
            hand.KeepAcrossLoads();
            hand.Add<Hand>(h => h.input = (ScriptedInput)((InputRecorder)host.World.Input).Inner);
        };
        try
        {
            var (code, stdout, _) = RecordingTests.App("--headless", "--seed", "7", "--autostart", "--frames", "1500", "--record", File, "--data-dir", Path.Combine(Folder, "record"));
            Assert.Equal(0, code);
            var line = stdout.Single(l => l.StartsWith("Recorded ", StringComparison.Ordinal));
            Summary = line[(line.IndexOf(": ", StringComparison.Ordinal) + 2)..];
            Lines = stdout;
        }
        finally
        {
            Launcher.Started = null;
        }
    }

    public string Folder { get; }

    public string File { get; }

    /// <summary>How the recorded run ended, as the app sums it up: outcome, coins, each runner's position in bits.</summary>
    public string Summary { get; }

    public IReadOnlyList<string> Lines { get; }

    public void Dispose()
    {
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }

    /// <summary>Once the level runs: two seconds of a held, wandering drag, then two of random keys, and again.</summary>
    private sealed class Hand : Component
    {
        public ScriptedInput input = null!;
        private readonly Random random = new(11);
        private float t;
        private float speed;

        protected override void OnFrame()
        {
            if (PlayerController.Instance is not { Enabled: true }) return;
            t += Time.Delta;
            var dragging = t % 4 < 2;
            if (dragging)
            {
                input.Horizontal = 0;
                if (!input.IsHeld) input.Press(new Vector2(540, 800));
                speed = Math.Clamp(speed + (float)((random.NextDouble() * 4) - 2), -6, 6);
                input.MoveTo(input.Position + new Vector2(speed, 0));
            }
            else
            {
                input.Release();
                if (random.Next(10) == 0) input.Horizontal = (float)((random.NextDouble() * 2) - 1);
            }
        }
    }
}

/// <summary>Recordings replay the run exactly, in this process and in a fresh one; a bad recording is refused in one line.</summary>
[Trait(Category.Name, Category.Slow)]
public sealed class RecordingTests(RecordedRun run) : IClassFixture<RecordedRun>
{
    internal static (int Code, List<string> Stdout, List<string> Stderr) App(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Launcher.Run(args, stdout, stderr);
        return (code, Lines(stdout.ToString()), Lines(stderr.ToString()));
    }

    private static List<string> Lines(string text) => [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r'))];

    private string DataDir(string name) => Path.Combine(run.Folder, name);

    [Fact]
    public void The_recorded_run_is_a_real_one_it_was_steered_and_ended()
    {
        // The hand's drags and keys took it off the straight line that wins level 1 untouched.
        Assert.Matches("^lost level 1; coins [1-9][0-9]*; runners( \\([^)]*\\)){3}$", run.Summary);
        var recording = InputRecording.Load(run.File, GameVersion.Current);
        Assert.Equal(1500, recording.Frames.Count);
        Assert.Contains(recording.Frames, f => f.Pointer.IsHeld);
        Assert.Contains(recording.Frames, f => f.Horizontal != 0);
        Assert.Equal(7, recording.Header.Seed);
        // The app's choices a replay takes over: no authoring mode, the auto start, no level given.
        Assert.Equal((0, 1, (int?)null), (recording.Header.Option("dev"), recording.Header.Option("autostart"), recording.Header.Option("level")));
        Assert.Equal(new LevelMark(0, 1, "level-001.json", LevelFile.LoadFolder(LevelLibrary.DefaultFolder)[0].Hash), recording.Levels.Single());
    }

    [Fact]
    public void The_summary_names_the_last_level_that_ended_won_or_lost_and_a_failed_exit()
    {
        using var host = new HeadlessHost();
        Assert.StartsWith("no level ended; coins 0; runners", RunSetup.Summary(host.World, ExitCode.Ok), StringComparison.Ordinal);

        host.World.Analytics.Initialize();
        host.World.Analytics.SendProgression(ProgressionStatus.Start, "3");
        Assert.StartsWith("no level ended;", RunSetup.Summary(host.World, ExitCode.Ok), StringComparison.Ordinal);
        host.World.Analytics.SendProgression(ProgressionStatus.Complete, "3");
        host.World.Analytics.SendProgression(ProgressionStatus.Start, "4");
        host.World.Settings.SetInt(SavedKeys.Coins, 12);
        Assert.StartsWith("won level 3; coins 12; runners", RunSetup.Summary(host.World, ExitCode.Ok), StringComparison.Ordinal);
        host.World.Analytics.SendProgression(ProgressionStatus.Fail, "4");
        Assert.StartsWith("exit code 2; lost level 4; coins 12", RunSetup.Summary(host.World, 2), StringComparison.Ordinal);
    }

    [Fact]
    public void Replaying_twice_in_this_process_ends_with_the_same_outcome_coins_and_positions_to_the_bit()
    {
        for (var i = 0; i < 2; i++)
        {
            var (code, stdout, stderr) = App("--headless", "--replay", run.File, "--data-dir", DataDir("replay" + i));
            Assert.Empty(stderr);
            Assert.Equal(0, code);
            Assert.Equal("Replay matches the recording: " + run.Summary, stdout[^1]);
            // Checked before the first frame, after every second (60 frames) and after the last, frame 1500.
            Assert.Equal("Replay agreed with its recording at all 26 state checks", stdout[^2]);
        }

        // The replay kept its saves in memory: the player's data folder got no progress from it.
        Assert.False(System.IO.File.Exists(Path.Combine(DataDir("replay0"), SettingsStore.FileName)));
    }

    [Fact]
    public async Task Replaying_in_a_fresh_process_ends_with_the_same_outcome_coins_and_positions_to_the_bit()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Frostline.dll"), "--headless", "--replay", run.File, "--data-dir", DataDir("fresh") }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(90)), "the replay did not end");
        Assert.Equal("", await errors);
        Assert.Equal(0, process.ExitCode);
        Assert.Equal("Replay matches the recording: " + run.Summary, Lines(output)[^1]);
    }

    /// <summary>Nudges the player's runner a millimetre aside in frame 700, as a system whose numbers differ would.</summary>
    private sealed class Nudge : Component
    {
        protected override void OnFrame()
        {
            if (Time.Frame == 700 && PlayerController.Instance is { } p) p.Transform.Position += new Vector3(0.001f, 0, 0);
        }
    }

    [Fact]
    public void A_replay_that_leaves_its_recording_names_the_first_check_that_differs_and_which_runner_and_field()
    {
        Launcher.Started = host =>
        {
            var o = new SceneObject("Nudge");
            o.KeepAcrossLoads();
            o.Add<Nudge>();
        };
        try
        {
            var (code, stdout, stderr) = App("--headless", "--replay", run.File, "--data-dir", DataDir("nudged"));
            Assert.Equal(ExitCode.ReplayDiffers, code);
            var line = Assert.Single(stderr);
            Assert.StartsWith($"frostline: {run.File}: the replay first differs from its recording at frame 720 (12.00 s; after frame 660 it still agreed): runner ", line, StringComparison.Ordinal);
            // The runner that was moved, by name, and the field; then what followed from it.
            Assert.Matches(@"^runner \d \(Snowman\) position = \(", line[(line.IndexOf("agreed): ", StringComparison.Ordinal) + 9)..]);
            Assert.Contains($"Replay of {run.File}: " + line[(line.IndexOf("the replay", StringComparison.Ordinal))..], stdout);
        }
        finally
        {
            Launcher.Started = null;
        }
    }

    [Fact]
    public void A_recording_of_the_format_before_state_checks_still_replays_and_is_checked_at_its_end()
    {
        // The run as a format 1 file: the same header, levels and frames, no checks.
        var whole = InputRecording.Load(run.File, GameVersion.Current);
        var file = new MemoryStream();
        var writer = new RecordingWriter(file, whole.Header);
        var levels = 0;
        for (var f = 0; f < whole.Frames.Count; f++)
        {
            for (; levels < whole.Levels.Count && whole.Levels[levels].Frame == f; levels++) writer.Level(whole.Levels[levels].Number, whole.Levels[levels].File, whole.Levels[levels].Hash);
            writer.Frame(whole.Frames[f]);
        }

        writer.Finish(whole.Summary);
        var bytes = file.ToArray();
        BitConverter.TryWriteBytes(bytes.AsSpan(8), (ushort)1);
        System.Security.Cryptography.SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)).CopyTo(bytes.AsSpan(bytes.Length - 32));
        var old = Path.Combine(run.Folder, "format-1.rec");
        System.IO.File.WriteAllBytes(old, bytes);
        Assert.Equal((1, 0), (InputRecording.Load(old, GameVersion.Current).Format, InputRecording.Load(old, GameVersion.Current).Checks.Count));

        var (code, stdout, stderr) = App("--headless", "--replay", old, "--data-dir", DataDir("format-1"));
        Assert.Empty(stderr);
        Assert.Equal(0, code);
        Assert.Equal("Replay matches the recording: " + run.Summary, stdout[^1]);
        Assert.DoesNotContain(stdout, l => l.Contains("state checks", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "it is empty: the run was cut short before anything was written" },
        { "cut in its header", "it was cut short in its header, at byte 20: there is no run in it" },
        { "cut before its first frame", "it was cut short before its first frame, at byte {length}: there is no run to replay" },
        { "one byte changed in the middle", "it is damaged (" },
        { "another kind of file", "it is not a Frostline recording" },
        { "garbage after the mark", "it is damaged (" },
        { "a header that claims 255 settings", "it is damaged (255 named values, more than 64)" },
        { "bigger than any recording", "it is damaged (it is 268435457 bytes, more than any recording)" },
        { "another game version", $"it was recorded by Frostline 9.99.9, and this is {GameVersion.Current}: only the same version replays a run exactly" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_recording_is_refused_with_one_line_and_exit_code_2(string damage, string reason)
    {
        var bytes = System.IO.File.ReadAllBytes(run.File);
        var bad = Path.Combine(run.Folder, "bad-" + damage.Replace(' ', '-') + ".rec");
        var random = new Random(3);
        var versionAt = 8 + 2;
        switch (damage)
        {
            case "empty": bytes = []; break;
            case "cut in its header": bytes = bytes[..20]; break;
            // The header and the first level's mark, as a run killed before its first frame leaves them.
            case "cut before its first frame": bytes = bytes[..(FirstFrameAt(bytes) - 1)]; break;
            case "one byte changed in the middle": bytes[bytes.Length / 2] ^= 0x5a; break;
            case "another kind of file": bytes = Encoding.UTF8.GetBytes("{\"frames\": []}\n"); break;
            case "garbage after the mark":
                var garbage = new byte[4000];
                random.NextBytes(garbage);
                // Keep the mark and the version, so the garbage is what gets read.
                var keep = versionAt + 1 + bytes[versionAt];
                bytes = [.. bytes[..keep], .. garbage];
                break;
            case "a header that claims 255 settings":
                // The settings count follows seed and screen; the options before it are three named values.
                bytes = [.. bytes[..HeaderSettingsCountAt(bytes)], 255, .. new byte[64]];
                break;
            case "bigger than any recording":
                using (var sparse = System.IO.File.Create(bad)) sparse.SetLength(InputRecording.MaxBytes + 1);
                bytes = [];
                break;
            case "another game version":
                var version = Encoding.UTF8.GetBytes("9.99.9");
                bytes = [.. bytes[..versionAt], (byte)version.Length, .. version, .. bytes[(versionAt + 1 + bytes[versionAt])..]];
                break;
        }

        if (bytes.Length > 0 || damage == "empty") System.IO.File.WriteAllBytes(bad, bytes);
        reason = reason.Replace("{length}", bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var (code, stdout, stderr) = App("--headless", "--replay", bad, "--data-dir", DataDir("bad"));
        Assert.Equal(2, code);
        var line = Assert.Single(stderr);
        // Damage found by the checksum or by a bad value shows what was found after the parenthesis.
        if (reason.EndsWith('(')) Assert.StartsWith($"frostline: cannot replay {bad}: {reason}", line, StringComparison.Ordinal);
        else Assert.Equal($"frostline: cannot replay {bad}: {reason}", line);
        Assert.DoesNotContain("LOADING LEVEL", stdout);
    }

    [Fact]
    public void A_recording_of_a_level_file_that_has_changed_since_is_refused_with_one_line_and_exit_code_2()
    {
        var levels = Path.Combine(run.Folder, "levels");
        Directory.CreateDirectory(levels);
        foreach (var f in Directory.GetFiles(LevelLibrary.DefaultFolder, LevelFile.Pattern)) System.IO.File.Copy(f, Path.Combine(levels, Path.GetFileName(f)), overwrite: true);
        var file = Path.Combine(run.Folder, "level2.rec");
        // The recording names the file of the level it was played on.
        Assert.Equal(0, App("--headless", "--levels", levels, "--dev", "--level", "2", "--frames", "30", "--record", file, "--data-dir", DataDir("level2")).Code);
        Assert.Equal(0, App("--headless", "--levels", levels, "--replay", file, "--data-dir", DataDir("level2-replay")).Code);

        // A level the run never played may change; the one it played may not.
        System.IO.File.AppendAllText(Path.Combine(levels, "level-001.json"), "\n");
        Assert.Equal(0, App("--headless", "--levels", levels, "--replay", file, "--data-dir", DataDir("level2-replay")).Code);
        System.IO.File.AppendAllText(Path.Combine(levels, "level-002.json"), "\n");
        var (code, stdout, stderr) = App("--headless", "--levels", levels, "--replay", file, "--data-dir", DataDir("level2-replay"));
        Assert.Equal(2, code);
        Assert.Equal($"frostline: cannot replay {file}: it was recorded on level 2 (level-002.json), and that level file has changed since", Assert.Single(stderr));
        Assert.DoesNotContain("LOADING LEVEL", stdout);
    }

    /// <summary>
    /// What a run stopped before its end leaves (killed, or the machine went down): the file up to a cut, with
    /// no end record. It replays up to its last whole frame and says where it was cut.
    /// </summary>
    [Theory]
    [InlineData("at a record's end")]
    [InlineData("before its checksum's last byte")]
    [InlineData("at 4 KiB")]
    [InlineData("in half")]
    public void A_recording_cut_short_replays_up_to_its_last_whole_frame_and_says_where(string cut)
    {
        var bytes = System.IO.File.ReadAllBytes(run.File);
        var end = EndRecordAt(bytes);
        bytes = cut switch
        {
            "at a record's end" => bytes[..end],
            "before its checksum's last byte" => bytes[..^1],
            "at 4 KiB" => bytes[..4096],
            _ => bytes[..(bytes.Length / 2)],
        };
        var file = Path.Combine(run.Folder, "cut-" + cut.Replace(' ', '-') + ".rec");
        System.IO.File.WriteAllBytes(file, bytes);
        var whole = InputRecording.Load(run.File, GameVersion.Current);
        var read = InputRecording.Load(file, GameVersion.Current);
        var frames = read.Cut!.Frames;
        Assert.Equal(whole.Frames.Take(frames), read.Frames);

        var (code, stdout, stderr) = App("--headless", "--replay", file, "--data-dir", DataDir("cut"));

        Assert.True(stderr.Count == 0, string.Join("\n", stderr));
        Assert.Equal(0, code);
        Assert.Contains($"The recording {file} was cut short {read.Cut.Where}: the run is replayed up to there", stdout);
        var last = stdout[^1];
        Assert.StartsWith($"Replay reached the end of the cut-short recording (frame {frames}): ", last, StringComparison.Ordinal);
        if (cut == "at 4 KiB" || cut == "in half")
        {
            Assert.InRange(frames, 1, whole.Frames.Count - 1);
            Assert.True(read.Cut.InRecord);
            return;
        }

        // Every frame is there: the replay ends exactly where the recorded run did.
        Assert.Equal(whole.Frames.Count, frames);
        Assert.Equal(cut == "before its checksum's last byte", read.Cut.InRecord);
        Assert.Equal(cut == "at a record's end" ? $"after frame {frames}, at byte {end}" : $"after frame {frames}, in the middle of the record that begins at byte {end}", read.Cut.Where);
        Assert.Equal("Replay reached the end of the cut-short recording (frame 1500): " + run.Summary, last);
    }

    [Fact]
    public async Task A_run_killed_while_recording_leaves_whole_frames_that_replay()
    {
        var file = Path.Combine(run.Folder, "killed.rec");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Frostline.dll"), "--headless", "--autostart", "--record", file, "--data-dir", DataDir("killed") }) start.ArgumentList.Add(a);
        using (var process = Process.Start(start)!)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            // A few seconds of play on the recording's own clock, then the process is killed as a crash would.
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(60) && !process.HasExited && (!System.IO.File.Exists(file) || new FileInfo(file).Length < 3000)) await Task.Delay(20);
            process.Kill();
            await process.WaitForExitAsync();
            _ = await output;
        }

        var read = InputRecording.Load(file, GameVersion.Current);
        Assert.NotNull(read.Cut);
        Assert.True(read.Frames.Count >= 60, $"{read.Frames.Count} frames");

        var (code, stdout, stderr) = App("--headless", "--replay", file, "--data-dir", DataDir("killed-replay"));
        Assert.Empty(stderr);
        Assert.Equal(0, code);
        Assert.StartsWith($"Replay reached the end of the cut-short recording (frame {read.Frames.Count}): ", stdout[^1], StringComparison.Ordinal);
    }

    /// <summary>A disk that takes the header and refuses the rest, as a full one does.</summary>
    private sealed class FullDisk : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > 300) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
    }

    [Fact]
    public void A_recording_the_disk_refused_fails_the_run_with_one_line_and_exit_code_1()
    {
        var file = Path.Combine(run.Folder, "full-" + Guid.NewGuid().ToString("N") + ".rec");
        RunRecording.OpenForTest = path => path == file ? new FullDisk() : null;
        try
        {
            var (code, stdout, stderr) = App("--headless", "--frames", "120", "--record", file, "--data-dir", DataDir("full"));
            Assert.Equal(1, code);
            Assert.Equal($"frostline: the recording {file} could not be written (No space left on device); it holds the run only up to there", Assert.Single(stderr));
            Assert.Single(stdout, l => l == "ERROR The recording stopped: it could not be written (No space left on device)");
            Assert.DoesNotContain(stdout, l => l.StartsWith("Recorded ", StringComparison.Ordinal));
        }
        finally
        {
            RunRecording.OpenForTest = null;
        }
    }

    /// <summary>Where the first frame record starts: after the header, the first state check and the first level's mark.</summary>
    private static int FirstFrameAt(byte[] bytes)
    {
        var at = HeaderSettingsCountAt(bytes);
        var settings = bytes[at++];
        for (var i = 0; i < settings; i++) at += 1 + bytes[at] + 4;
        // The state check before the first frame.
        Assert.Equal((byte)'C', bytes[at]);
        at += 3 + (4 * BitConverter.ToUInt16(bytes, at + 1));
        Assert.Equal((byte)'L', bytes[at]);
        at += 1 + 4;
        at += 1 + bytes[at] + 32;
        Assert.Equal((byte)'F', bytes[at]);
        return at;
    }

    /// <summary>Where the end record starts: the last 'E' whose record runs exactly to the end of the file.</summary>
    private static int EndRecordAt(byte[] bytes)
    {
        for (var at = bytes.Length - 1 - 32 - 6; at >= 0; at--)
        {
            if (bytes[at] == (byte)'E' && at + 1 + 4 + 2 + BitConverter.ToUInt16(bytes, at + 5) + 32 == bytes.Length) return at;
        }

        throw new InvalidOperationException("no end record");
    }

    /// <summary>The offset of the settings count: after the mark, format, version, seed, screen and the options.</summary>
    private static int HeaderSettingsCountAt(byte[] bytes)
    {
        var at = 8 + 2;
        at += 1 + bytes[at];
        at += 4 + 4;
        var options = bytes[at++];
        for (var i = 0; i < options; i++) at += 1 + bytes[at] + 4;
        return at;
    }
}
