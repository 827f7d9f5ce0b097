using System.Globalization;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// A kept run's file: a recording (the same format as <c>--record</c>'s) that begins as its level scene begins
/// to build: the saves then, the simulation's state then, the level, and every frame's input to a moment after
/// the level's end. What it claims and when it was played are in its header, so the list reads only that.
/// </summary>
public static class RunFile
{
    public const string Extension = ".frostrun";

    /// <summary>Any file we read as a run is at most this big: hours of frames.</summary>
    public const int MaxBytes = 32 * 1024 * 1024;

    // The header's named values of a kept run.
    internal const string KindKey = "run";
    internal const string ModeKey = "mode";
    internal const string DailyDateKey = "dailyDate";
    internal const string DailySeedKey = "dailySeed";
    internal const string OutcomeKey = "outcome";
    internal const string CoinsKey = "coins";
    internal const string SecondsKey = "seconds";
    internal const string PlayFrameKey = "playFrame";
    internal const string StartFrameKey = "startFrame";
    internal const string EndFrameKey = "endFrame";
    internal const string DateKey = "date";
    internal const string ClockKey = "clock";
    internal const string MedalKey = "medal";
    internal const string BestKey = "best";
    internal const string AuthorKey = "author";

    /// <summary>The value of <see cref="KindKey"/>: a level's run of this layout.</summary>
    private const int Kind = 1;

    /// <summary>Makes a run's file from its frames (for runs made in one go: tests, the autopilot's).</summary>
    public static byte[] Encode(RunFacts facts, SimulationStart start, IReadOnlyList<KeyValuePair<string, int>> settings, IReadOnlyList<FrameInput> frames, int screenWidth, int screenHeight)
    {
        using var body = new MemoryStream();
        var writer = BeginBody(body, start, facts.LevelNumber, facts.LevelFile, facts.LevelHash, screenWidth, screenHeight);
        foreach (var f in frames) writer.Frame(f);
        return Assemble(facts, settings, body.ToArray(), frames.Count, screenWidth, screenHeight);
    }

    /// <summary>Starts a run's records (its start state and level) in <paramref name="body"/>; the frames follow as they come.</summary>
    public static RecordingWriter BeginBody(Stream body, SimulationStart start, int levelNumber, string levelFile, string levelHash, int screenWidth, int screenHeight)
    {
        var writer = RecordingWriter.Body(body, Side(screenWidth), Side(screenHeight));
        writer.Start(start);
        writer.Level(levelNumber, levelFile, levelHash);
        return writer;
    }

    /// <summary>The whole file: the header with the facts and the saves the run began from, then the records.</summary>
    public static byte[] Assemble(RunFacts facts, IReadOnlyList<KeyValuePair<string, int>> settings, ReadOnlySpan<byte> body, int frames, int screenWidth, int screenHeight)
    {
        var claim = facts.Claim;
        var played = facts.PlayedUtc;
        List<KeyValuePair<string, int>> options =
        [
            new(KindKey, Kind),
            new(ModeKey, (int)facts.Mode),
            new(DailyDateKey, facts.DailyDate),
            new(DailySeedKey, facts.DailySeed),
            new(OutcomeKey, (int)claim.Outcome),
            new(CoinsKey, claim.Coins),
            new(SecondsKey, BitConverter.SingleToInt32Bits(claim.Seconds)),
            new(PlayFrameKey, claim.PlayFrame),
            new(StartFrameKey, claim.StartFrame),
            new(EndFrameKey, claim.EndFrame),
            new(DateKey, (played.Year * 10000) + (played.Month * 100) + played.Day),
            new(ClockKey, (played.Hour * 10000) + (played.Minute * 100) + played.Second),
            new(MedalKey, facts.Medal),
            new(BestKey, facts.Best ? 1 : 0),
            new(AuthorKey, facts.Author ? 1 : 0),
        ];
        var header = new RecordingHeader(GameVersion.Current, 0, Side(screenWidth), Side(screenHeight), options, settings);
        return RecordingWriter.Assemble(header, body, frames, Summary(facts));
    }

    private static int Side(int side) => Math.Clamp(side, 1, ushort.MaxValue);

    /// <summary>"won level 3: 120 coins in 21.83 s", the recording's line about its end.</summary>
    public static string Summary(RunFacts facts)
    {
        var what = facts.Claim.Outcome switch
        {
            RunOutcome.Won => "won",
            RunOutcome.Lost => "lost",
            _ => "left",
        };
        var level = facts.Mode == RunMode.Daily ? "the daily run " + Path.GetFileNameWithoutExtension(facts.LevelFile) : "level " + facts.LevelNumber.ToString(CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture, $"{what} {level}: {facts.Claim.Coins} coins in {facts.Claim.Seconds:0.00} s");
    }

    /// <summary>The facts in a run file's header, without reading its frames.</summary>
    /// <exception cref="RecordingException">It is no run file of this version, or its header is damaged.</exception>
    public static RunFacts Peek(ReadOnlySpan<byte> bytes)
    {
        var (header, level) = InputRecording.PeekHeader(bytes, GameVersion.Current);
        return FactsOf(header, level);
    }

    /// <summary>The whole run: its facts and its recording.</summary>
    /// <exception cref="RecordingException">It is no whole run file of this version.</exception>
    public static (RunFacts Facts, InputRecording Recording) Read(ReadOnlySpan<byte> bytes)
    {
        var recording = InputRecording.Parse(bytes, GameVersion.Current);
        if (recording.Cut is { } cut) throw new RecordingException($"it was cut short {cut.Where}");
        if (recording.Start == null) throw new RecordingException("it is a recording of a whole game, not of one run (play it with --replay)");
        var facts = FactsOf(recording.Header, recording.Levels.Count > 0 ? recording.Levels[0] : null);
        if (recording.Levels.Count != 1 || recording.Levels[0].Frame != 0) throw new RecordingException("it is damaged (a run of one level names another)");
        var claim = facts.Claim;
        if (claim.EndFrame >= recording.Frames.Count) throw new RecordingException($"it is damaged (it ends at frame {claim.EndFrame} of {recording.Frames.Count})");
        return (facts, recording);
    }

    private static RunFacts FactsOf(RecordingHeader header, LevelMark? level)
    {
        if (header.Option(KindKey) is not Kind) throw new RecordingException("it is a recording of a whole game, not of one run (play it with --replay)");
        if (level == null) throw new RecordingException("it is damaged (it names no level)");
        int Need(string key) => header.Option(key) ?? throw new RecordingException($"it is damaged (it has no {key})");
        var outcome = Need(OutcomeKey);
        if (outcome is < 1 or > 3) throw new RecordingException($"it is damaged (an outcome {outcome})");
        var mode = Need(ModeKey);
        if (mode is < 0 or > 1) throw new RecordingException($"it is damaged (a mode {mode})");
        var seconds = BitConverter.Int32BitsToSingle(Need(SecondsKey));
        if (!float.IsFinite(seconds) || seconds < 0) throw new RecordingException("it is damaged (a time that is none)");
        var coins = Need(CoinsKey);
        var play = Need(PlayFrameKey);
        var start = Need(StartFrameKey);
        var end = Need(EndFrameKey);
        if (coins < 0 || play < 0 || start < play || end < start) throw new RecordingException("it is damaged (its numbers do not add up)");
        var medal = Need(MedalKey);
        if (medal is < 0 or > 3) throw new RecordingException($"it is damaged (a medal {medal})");
        DateTime played;
        try
        {
            var date = Need(DateKey);
            var clock = Need(ClockKey);
            played = new DateTime(date / 10000, date / 100 % 100, date % 100, clock / 10000, clock / 100 % 100, clock % 100, DateTimeKind.Utc);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new RecordingException("it is damaged (a date that is none)");
        }

        return new RunFacts(level.Number, level.File, level.Hash, (RunMode)mode, Need(DailyDateKey), Need(DailySeedKey), played,
            new RunClaim((RunOutcome)outcome, coins, seconds, play, start, end), medal, Need(BestKey) == 1, Need(AuthorKey) == 1);
    }
}
