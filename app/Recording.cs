using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.App;

/// <summary>
/// What <c>--record FILE</c> and <c>--replay FILE</c> add to a run. Recording wraps whatever input the run
/// has and writes it with the seed, the app's choices, the saves the run started from and each level played;
/// replaying starts the run from exactly those, feeds the recorded frames instead of the clock and the
/// devices, keeps its saves in memory, and checks that the run ends as the recording says.
/// </summary>
internal sealed class RunRecording
{
    private readonly string path;
    private readonly InputRecording? replay;
    private Stream? output;
    private InputRecorder? recorder;
    private RecordedInput? player;

    private RunRecording(string path, InputRecording? replay, Stream? output)
    {
        this.path = path;
        this.replay = replay;
        this.output = output;
    }

    private static readonly AsyncLocal<Func<string, Stream?>?> OpenHook = new();

    /// <summary>
    /// Stands in for the disk for the paths it answers (a test's full disk), in runs started from the flow that
    /// set it; null for the others.
    /// </summary>
    internal static Func<string, Stream?>? OpenForTest
    {
        get => OpenHook.Value;
        set => OpenHook.Value = value;
    }

    /// <summary>The recording the options ask for, or null for none; false (after one line on stderr) when it cannot be made or read.</summary>
    public static bool TryOpen(AppOptions options, TextWriter stderr, out RunRecording? recording)
    {
        recording = null;
        if (options.Get(CommandLine.Record) is { } record)
        {
            // Only a regular file: opening a named pipe would wait for a reader, and a device is no recording.
            var kind = DataFile.Inspect(record);
            if (kind is not (DataFileKind.Regular or DataFileKind.Missing))
            {
                stderr.WriteLine($"frostline: cannot write the recording {record}: it is {DataFile.Describe(kind)}, not a file");
                return false;
            }

            try
            {
                recording = new RunRecording(record, null, OpenForTest?.Invoke(record) ?? File.Create(record));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"frostline: cannot write the recording {record}: {e.Message}");
                return false;
            }
        }

        if (options.Get(CommandLine.Replay) is not { } path) return true;
        try
        {
            recording = new RunRecording(path, InputRecording.Load(path, GameVersion.Current), null);
            return true;
        }
        catch (RecordingException e)
        {
            stderr.WriteLine($"frostline: cannot replay {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The screen size a replay was recorded at, for the window it plays in.</summary>
    public (int Width, int Height)? ReplayScreen => replay is { } r ? (r.Header.ScreenWidth, r.Header.ScreenHeight) : null;

    /// <summary>A replay runs with the recorded seed and mode, and keeps its saves in memory (the player's stay untouched).</summary>
    public WorldOptions Adjust(WorldOptions o) => replay is not { } r ? o : RunSetup.Adjust(o, r.Header);

    /// <summary>A recorded or replayed run settles its daily level before the first frame; a replay takes the recorded day.</summary>
    public ContentOptions Adjust(ContentOptions o) => RunSetup.Adjust(o, replay?.Header);

    /// <summary>Why the replay cannot run on the level files there are now, or null.</summary>
    public string? LevelProblem(LevelLibrary library) =>
        replay is { } r && RunSetup.LevelProblem(r, library) is { } why ? $"cannot replay {path}: {why}" : null;

    /// <summary>Puts the recorder or the replay between the world and its input, window and clock; before the host starts.</summary>
    public void Attach(EngineHost host, WorldOptions worldOptions, FrostlineContent content, Action stop)
    {
        var world = host.World;
        if (replay is { } r)
        {
            RunSetup.RestoreSettings(world, r.Header);
            player = new RecordedInput(r, world.Input, world.Window.State) { Checked = world };
            player.Ended += stop;
            player.Diverged += d => world.Log.Write(LogKind.Plain, $"Replay of {path}: {d.Line}");
            world.Input = player;
            world.Window.State = player;
            host.Clock = player;
            if (r.Frames.Count == 0) stop();
            if (r.Cut is { } cut) world.Log.Write(LogKind.Plain, $"The recording {path} was cut short {cut.Where}: the run is replayed up to there");
            return;
        }

        var header = RunSetup.Header(world, worldOptions, content.Options);
        recorder = new InputRecorder(world.Input, output!, header) { LevelProbe = () => RunSetup.LevelNow(content.Levels), Checked = world };
        output = null;
        world.Input = recorder;
        world.Window.State = recorder.WrapWindow(world.Window.State);
    }

    /// <summary>Closes the recording, or checks the replay against it; returns the run's exit code.</summary>
    public int End(EngineHost host, int code, TextWriter stderr)
    {
        output?.Dispose();
        var summary = RunSetup.Summary(host.World, code);
        if (recorder != null)
        {
            recorder.Finish(summary);
            if (recorder.Failure is { } why)
            {
                recorder.Dispose();
                stderr.WriteLine($"frostline: the recording {path} could not be written ({why}); it holds the run only up to there");
                return code == ExitCode.Ok ? ExitCode.Crashed : code;
            }

            host.World.Log.Write(LogKind.Plain, $"Recorded {recorder.Frames} frames to {path}: {summary}");
            return code;
        }

        if (player == null || replay == null) return code;
        if (player.Finished) player.CheckNow();
        if (player.Divergence is { } divergence)
        {
            var why = RunSetup.MachineDifference(replay.Header) is { } other ? $" ({other})" : "";
            stderr.WriteLine($"frostline: {path}: {divergence.Line}{why}");
            return ExitCode.ReplayDiffers;
        }

        if (!player.Finished)
        {
            host.World.Log.Write(LogKind.Plain, $"Replay stopped at frame {player.Played} of {replay.Frames.Count}");
            return code;
        }

        if (replay.Cut is { } cut)
        {
            host.World.Log.Write(LogKind.Plain, $"Replay reached the end of the cut-short recording (frame {cut.Frames}): {summary}");
            return code;
        }

        if (replay.Checks.Count > 0) host.World.Log.Write(LogKind.Plain, $"Replay agreed with its recording at all {player.ChecksPassed} state checks");
        if (summary == replay.Summary)
        {
            host.World.Log.Write(LogKind.Plain, $"Replay matches the recording: {summary}");
            return code;
        }

        stderr.WriteLine($"frostline: the replay of {path} ended otherwise than its recording: {summary}; recorded: {replay.Summary}");
        return ExitCode.ReplayDiffers;
    }
}
