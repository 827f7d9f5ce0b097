using System.Globalization;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// A kept run played again in a world of its own, headless: the level it names, the saves it began from, the
/// simulation's state as its scene began to build, then its recorded frames one by one, each with its own
/// time step. Nothing of it reaches the disk. PLAY is pressed in the frame the run says it was (a click, a
/// key or the demo may have pressed it there), so the level begins where it began. Its frames may be played
/// from inside another world's frame (a replay being watched) or on any one thread at a time.
/// </summary>
public sealed class RunReplica : IDisposable
{
    private readonly HeadlessHost host;
    private readonly RecordedInput player;
    private readonly InputRecording recording;
    private readonly float[] clock;
    private bool begun;

    private RunReplica(RunFacts facts, InputRecording recording, LevelData level, IReadOnlyList<LevelData> levels, int number)
    {
        Facts = facts;
        this.recording = recording;
        clock = new float[recording.Frames.Count + 1];
        for (var i = 0; i < recording.Frames.Count; i++) clock[i + 1] = clock[i] + recording.Frames[i].Seconds;
        Level = level;
        var header = recording.Header;
        var content = new FrostlineContent(new ContentOptions { Levels = levels, KeepRuns = false });
        host = new HeadlessHost(content, new WorldOptions { Seed = header.Seed, ScreenWidth = header.ScreenWidth, ScreenHeight = header.ScreenHeight });
        var world = host.World;
        world.Settings.DeleteAll();
        foreach (var (key, value) in header.Settings) world.Settings.SetInt(key, value);
        world.Settings.SetInt(SavedKeys.Level, number);
        player = new RecordedInput(recording) { Checked = world };
        world.InputSampled += Sampled;
        RunBooks.ReplayAtNextLevel(world, () =>
        {
            // As the run's scene begins to build: the state it began from, and from the next frame its input.
            recording.Start!.Restore(world);
            world.Input = player;
            world.Window.State = player;
            begun = true;
        });
        World.Within(() =>
        {
            host.Start();
            for (var i = 0; i < 600 && !begun; i++) host.RunFrames(1);
        });
        if (!begun) throw new RecordingException("its level never began to load");
    }

    public RunFacts Facts { get; }

    public LevelData Level { get; }

    public World World => host.World;

    /// <summary>How the frames played so far came out.</summary>
    public RunJudge Judge { get; } = new();

    /// <summary>Recorded frames played so far.</summary>
    public int Played => player.Played;

    public int FrameCount => recording.Frames.Count;

    public bool Finished => player.Finished;

    /// <summary>Where the frames played so far first left the run's state checks (which field of which runner), or null.</summary>
    public ReplayDivergence? Divergence => player.Divergence;

    /// <summary>Seconds of the recording's own time steps before frame <paramref name="frame"/>.</summary>
    public float ClockAt(int frame) => clock[Math.Clamp(frame, 0, clock.Length - 1)];

    /// <summary>The frame at which the recording's own time reaches <paramref name="seconds"/>.</summary>
    public int FrameAt(float seconds)
    {
        var i = Array.BinarySearch(clock, seconds);
        return Math.Clamp(i >= 0 ? i : ~i, 0, recording.Frames.Count);
    }

    /// <summary>Finds the level the run was played on among <paramref name="installed"/>, and plays the run from its start.</summary>
    /// <exception cref="RecordingException">The level is not installed here as it was recorded (the message names it).</exception>
    public static RunReplica Open(RunFacts facts, InputRecording recording, IReadOnlyList<LevelData> installed)
    {
        if (facts.Mode == RunMode.Daily)
        {
            var daily = DailyLevel(facts, installed);
            return new RunReplica(facts, recording, daily, [daily], facts.LevelNumber);
        }

        var (level, number) = Installed(facts, installed);
        // A ladder level plays as the only level, as the daily run does: it is no file of the folder.
        return installed.Contains(level) ? new RunReplica(facts, recording, level, installed, number) : new RunReplica(facts, recording, level, [level], number);
    }

    /// <summary>The installed level the run names, and the number that picks it; a run whose level file is not installed as it was is refused.</summary>
    /// <exception cref="RecordingException">Says which level.</exception>
    public static (LevelData Level, int Number) Installed(RunFacts facts, IReadOnlyList<LevelData> installed)
    {
        if (installed.Count > 0)
        {
            var index = GameManager.LevelIndex(facts.LevelNumber, installed.Count);
            if (installed[index].Hash == facts.LevelHash) return (installed[index], facts.LevelNumber);
            // The same file under another number (the levels were sorted anew) is still the level.
            for (var i = 0; i < installed.Count; i++)
            {
                if (installed[i].Hash == facts.LevelHash) return (installed[i], i + 1);
            }
        }

        // A level past the last file is the ladder's: one of its attempts, made again from the files here.
        if (facts.LevelNumber > installed.Count && facts.LevelFile == Ladder.FileName(facts.LevelNumber) && LadderAttempt(facts, installed) is { } made)
            return (made, facts.LevelNumber);

        throw new RecordingException(string.Create(CultureInfo.InvariantCulture,
            $"it was played on level {facts.LevelNumber} ({facts.LevelFile}), and that level file is not the one installed here"));
    }

    /// <summary>The attempt at the ladder level the run was played on that the files here make, or null.</summary>
    private static LevelData? LadderAttempt(RunFacts facts, IReadOnlyList<LevelData> installed)
    {
        var ladder = new Ladder(() => installed);
        try
        {
            for (var attempt = 0; attempt < Ladder.MaxAttempts; attempt++)
            {
                var level = ladder.Attempt(facts.LevelNumber, attempt);
                if (level.Hash == facts.LevelHash) return level;
            }
        }
        catch (LevelFileException)
        {
            // The files here make no ladder.
        }

        return null;
    }

    private static LevelData DailyLevel(RunFacts facts, IReadOnlyList<LevelData> installed)
    {
        var day = facts.DailyDate;
        DateOnly date;
        try
        {
            date = new DateOnly(day / 10000, day / 100 % 100, day % 100);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new RecordingException("it is damaged (a daily run of no day)");
        }

        // A daily run chosen by its seed is named after the seed, a day's after the day.
        var chosen = facts.LevelFile.StartsWith("daily-seed-", StringComparison.Ordinal) ? facts.DailySeed : (int?)null;
        LevelData level;
        try
        {
            level = new DailyRun(date, chosen, () => installed).Generate(facts.DailySeed);
        }
        catch (LevelFileException e)
        {
            throw new RecordingException($"its daily run cannot be made from the levels here ({e.Message})");
        }

        if (level.Hash != facts.LevelHash)
            throw new RecordingException($"it was played on the daily run {Path.GetFileNameWithoutExtension(facts.LevelFile)}, and the levels installed here make another level of it");
        return level;
    }

    /// <summary>Plays the next recorded frame.</summary>
    public void Step()
    {
        if (player.Finished) return;
        World.RunFrameWithin(player.NextFrameTime(0));
    }

    /// <summary>Plays frames until <paramref name="frame"/> have been played (or the recording ends).</summary>
    public void PlayTo(int frame)
    {
        while (player.Played < frame && !player.Finished) Step();
    }

    /// <summary>Plays every frame; the judge then says what the run came to.</summary>
    public RunClaim? PlayThrough()
    {
        PlayTo(int.MaxValue);
        return Judge.Claim;
    }

    /// <summary>The player's runner as the frames left it: its position to the bit, for comparing two plays.</summary>
    public System.Numerics.Vector3? RunnerPosition => World.Within(() => PlayerController.Instance?.Transform.Position);

    /// <summary>Every runner's position and the player's stack, one line: what two plays must agree on to the bit.</summary>
    public string StateLine() => World.Within(() =>
    {
        var text = new System.Text.StringBuilder();
        foreach (var runner in World.FindAll<PlayerController>())
        {
            var p = runner.Transform.Position;
            text.Append(CultureInfo.InvariantCulture, $"{(runner.isBot ? "bot" : "player")} {Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)} balls {runner.ballsStack.Count}; ");
        }

        text.Append(CultureInfo.InvariantCulture, $"now {Bits(World.Time.Now)}");
        return text.ToString();
    });

    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>The poses the level's best-run recorder took of the player's runner so far (a race's ghost is made of them).</summary>
    public IReadOnlyList<GhostPose> Poses() => World.Within(() => (IReadOnlyList<GhostPose>)(GhostRace.Current?.Recorded.ToArray() ?? []));

    public void Dispose() => World.ShutdownWithin();

    private void Sampled()
    {
        if (!begun) return;
        Judge.NextFrame();
        // PLAY goes down in the frame the run says, however it was pressed then; a recorded click on it too finds it pressed.
        if (Judge.Frame - 1 == Facts.Claim.PlayFrame && Judge.PlayFrame == null && UIManager.Instance is { } ui) ui.playButton.Click();
    }
}
