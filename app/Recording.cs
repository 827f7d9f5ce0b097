using System.Globalization;
using System.Text;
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
    /// <summary>Exit code of a replay that ended otherwise than its recording: the game is not repeatable there.</summary>
    public const int ReplayDiffers = 3;

    /// <summary>Exit code of a run whose recording could not be written (a full disk): the run failed at what was asked.</summary>
    public const int NotWritten = 1;

    private const string DevOption = "dev";
    private const string AutoStartOption = "autostart";
    private const string LevelOption = "level";
    private const string DailyDateOption = "dailyDate";
    private const string DailySeedOption = "dailySeed";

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
    public WorldOptions Adjust(WorldOptions o) =>
        replay is not { } r ? o : o with { Seed = r.Header.Seed, Authoring = r.Header.Option(DevOption) == 1, DataFolder = null };

    /// <summary>
    /// A recorded or replayed run settles its daily level before the first frame, so the DAILY button is ready
    /// from the same frame in both, never at a moment a worker thread decides; a replay takes the recorded day.
    /// A ladder level is likewise checked as its scene is built, never behind a start screen that waits.
    /// </summary>
    public ContentOptions Adjust(ContentOptions o) =>
        replay is not { } r
            ? o with { DailyAtStart = true, LadderInLine = true }
            : o with
            {
                LevelOverride = r.Header.Option(LevelOption),
                AutoStart = r.Header.Option(AutoStartOption) == 1,
                DailyAtStart = true,
                LadderInLine = true,
                DailyDate = r.Header.Option(DailyDateOption) is { } day ? DateOnly.ParseExact(day.ToString("D8", CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture) : o.DailyDate,
                DailySeed = r.Header.Option(DailySeedOption),
            };

    /// <summary>Why the replay cannot run on the level files there are now, or null.</summary>
    public string? LevelProblem(LevelLibrary library)
    {
        foreach (var mark in replay?.Levels ?? [])
        {
            var now = library.Levels[GameManager.LevelIndex(mark.Number, library.Levels.Count)];
            if (now.File != mark.File || now.Hash != mark.Hash)
                return $"cannot replay {path}: it was recorded on level {mark.Number} ({mark.File}), and that level file has changed since";
        }

        return null;
    }

    /// <summary>Puts the recorder or the replay between the world and its input, window and clock; before the host starts.</summary>
    public void Attach(EngineHost host, WorldOptions worldOptions, FrostlineContent content, Action stop)
    {
        var world = host.World;
        if (replay is { } r)
        {
            world.Settings.DeleteAll();
            foreach (var (key, value) in r.Header.Settings) world.Settings.SetInt(key, value);
            player = new RecordedInput(r, world.Input, world.Window.State);
            player.Ended += stop;
            world.Input = player;
            world.Window.State = player;
            host.Clock = player;
            if (r.Frames.Count == 0) stop();
            if (r.Cut is { } cut) world.Log.Write(LogKind.Plain, $"The recording {path} was cut short {cut.Where}: the run is replayed up to there");
            return;
        }

        List<KeyValuePair<string, int>> choices = [new(DevOption, worldOptions.Authoring ? 1 : 0), new(AutoStartOption, content.Options.AutoStart ? 1 : 0)];
        if (content.Options.LevelOverride is { } level) choices.Add(new(LevelOption, level));
        var date = content.Options.DailyDate;
        choices.Add(new(DailyDateOption, (date.Year * 10000) + (date.Month * 100) + date.Day));
        if (content.Options.DailySeed is { } dailySeed) choices.Add(new(DailySeedOption, dailySeed));
        var header = new RecordingHeader(GameVersion.Current, worldOptions.Seed, world.Input.ScreenWidth, world.Input.ScreenHeight, choices, world.Settings.Entries());
        recorder = new InputRecorder(world.Input, output!, header) { LevelProbe = () => LevelNow(content.Levels) };
        output = null;
        world.Input = recorder;
        world.Window.State = recorder.WrapWindow(world.Window.State);
    }

    /// <summary>Closes the recording, or checks the replay against it; returns the run's exit code.</summary>
    public int End(EngineHost host, int code, TextWriter stderr)
    {
        output?.Dispose();
        var summary = Summary(host.World, code);
        if (recorder != null)
        {
            recorder.Finish(summary);
            if (recorder.Failure is { } why)
            {
                recorder.Dispose();
                stderr.WriteLine($"frostline: the recording {path} could not be written ({why}); it holds the run only up to there");
                return code == Launcher.Ok ? NotWritten : code;
            }

            host.World.Log.Write(LogKind.Plain, $"Recorded {recorder.Frames} frames to {path}: {summary}");
            return code;
        }

        if (player == null || replay == null) return code;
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

        if (summary == replay.Summary)
        {
            host.World.Log.Write(LogKind.Plain, $"Replay matches the recording: {summary}");
            return code;
        }

        stderr.WriteLine($"frostline: the replay of {path} ended otherwise than its recording: {summary}; recorded: {replay.Summary}");
        return ReplayDiffers;
    }

    private static (int Number, string File, string Hash)? LevelNow(LevelLibrary library)
    {
        if (LevelManager.Instance is not { } manager || library.Levels.Count == 0) return null;
        var level = library.Levels[GameManager.LevelIndex(manager.CurrentLevel, library.Levels.Count)];
        return (manager.CurrentLevel, level.File, level.Hash);
    }

    /// <summary>How the run ended: the last level outcome, the coins and every runner's position to the bit.</summary>
    internal static string Summary(World world, int code)
    {
        var text = new StringBuilder();
        if (code != Launcher.Ok) text.Append(CultureInfo.InvariantCulture, $"exit code {code}; ");
        try
        {
            var outcome = world.Analytics.Events.LastOrDefault(e => e.Status != ProgressionStatus.Start);
            text.Append(outcome == null ? "no level ended" : $"{(outcome.Status == ProgressionStatus.Complete ? "won" : "lost")} level {outcome.Progression1}");
            text.Append(CultureInfo.InvariantCulture, $"; coins {world.Settings.GetInt(SavedKeys.Coins, 0)}; runners");
            foreach (var runner in world.FindAll<PlayerController>())
            {
                var p = runner.Transform.Position;
                text.Append(CultureInfo.InvariantCulture, $" ({p.X:R}, {p.Y:R}, {p.Z:R} = {Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)})");
            }
        }
        catch (Exception e)
        {
            // A world that broke down may not answer; the summary then says so.
            text.Append(CultureInfo.InvariantCulture, $"no summary ({e.GetType().Name})");
        }

        return text.ToString();

        static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);
    }
}
