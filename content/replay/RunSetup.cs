using System.Globalization;
using System.Text;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// How a recorded run starts and how it ended, shared by the recorder and every replay (the app's
/// <c>--replay</c>, and re-simulations): the choices the header keeps (authoring mode, auto start, the level
/// asked for, the daily day and seed), the options a replay starts from, and the summary line it is checked by.
/// </summary>
public static class RunSetup
{
    public const string DevOption = "dev";
    public const string AutoStartOption = "autostart";
    public const string LevelOption = "level";
    public const string DailyDateOption = "dailyDate";
    public const string DailySeedOption = "dailySeed";
    public const string FusedOption = "fusedMultiplyAdd";

    /// <summary>The header of a run about to be recorded: the game version, seed, screen, the app's choices and the saves it starts from.</summary>
    public static RecordingHeader Header(World world, WorldOptions worldOptions, ContentOptions content)
    {
        List<KeyValuePair<string, int>> choices = [new(DevOption, worldOptions.Authoring ? 1 : 0), new(AutoStartOption, content.AutoStart ? 1 : 0)];
        if (content.LevelOverride is { } level) choices.Add(new(LevelOption, level));
        var date = content.DailyDate;
        choices.Add(new(DailyDateOption, (date.Year * 10000) + (date.Month * 100) + date.Day));
        if (content.DailySeed is { } dailySeed) choices.Add(new(DailySeedOption, dailySeed));
        choices.Add(new(FusedOption, Platform.FusesMultiplyAdds ? 1 : 0));
        return new RecordingHeader(GameVersion.Current, worldOptions.Seed, world.Input.ScreenWidth, world.Input.ScreenHeight, choices, world.Settings.Entries());
    }

    /// <summary>A replay runs with the recorded seed and mode, and keeps its saves in memory (the player's stay untouched).</summary>
    public static WorldOptions Adjust(WorldOptions o, RecordingHeader header) =>
        o with { Seed = header.Seed, Authoring = header.Option(DevOption) == 1, DataFolder = null };

    /// <summary>
    /// A recorded or replayed run settles its daily level before the first frame, so the DAILY button is ready
    /// from the same frame in both, never at a moment a worker thread decides; a replay takes the recorded day.
    /// A level past the last file is likewise checked as its scene is built, never behind a start screen that waits.
    /// </summary>
    public static ContentOptions Adjust(ContentOptions o, RecordingHeader? header) =>
        header == null
            ? o with { DailyAtStart = true, LadderInLine = true }
            : o with
            {
                LevelOverride = header.Option(LevelOption),
                AutoStart = header.Option(AutoStartOption) == 1,
                DailyAtStart = true,
                LadderInLine = true,
                DailyDate = header.Option(DailyDateOption) is { } day ? DateOnly.ParseExact(day.ToString("D8", CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture) : o.DailyDate,
                DailySeed = header.Option(DailySeedOption),
            };

    /// <summary>
    /// What sets this machine apart from the one that made the recording, for a replay that left it: the
    /// simulation's own arithmetic is the same on both, but the runtime's vector code fuses multiply-adds on
    /// one kind and not the other, should anything of it still reach the simulation. Null when they are alike.
    /// </summary>
    public static string? MachineDifference(RecordingHeader header)
    {
        if (header.Option(FusedOption) is not { } fused || fused == 1 == Platform.FusesMultiplyAdds) return null;
        return fused == 1
            ? "it was recorded on a machine whose vector arithmetic fuses multiply-adds (x64 with FMA, ARM64), and this one's does not"
            : "it was recorded on a machine whose vector arithmetic does not fuse multiply-adds, and this one's does";
    }

    /// <summary>Starts the world's saves from the ones the recording began with.</summary>
    public static void RestoreSettings(World world, RecordingHeader header)
    {
        world.Settings.DeleteAll();
        foreach (var (key, value) in header.Settings) world.Settings.SetInt(key, value);
    }

    /// <summary>Why the recording cannot be replayed on the level files there are now (one line naming the level), or null.</summary>
    public static string? LevelProblem(InputRecording recording, LevelLibrary library)
    {
        foreach (var mark in recording.Levels)
        {
            var now = library.Levels[GameManager.LevelIndex(mark.Number, library.Levels.Count)];
            if (now.File != mark.File || now.Hash != mark.Hash)
                return $"it was recorded on level {mark.Number} ({mark.File}), and that level file has changed since";
        }

        return null;
    }

    /// <summary>The level being played now, for the recording's level marks.</summary>
    public static (int Number, string File, string Hash)? LevelNow(LevelLibrary library)
    {
        if (LevelManager.Instance is not { } manager || library.Levels.Count == 0) return null;
        var level = library.Levels[GameManager.LevelIndex(manager.CurrentLevel, library.Levels.Count)];
        return (manager.CurrentLevel, level.File, level.Hash);
    }

    /// <summary>How the run ended: the last level outcome, the coins and every runner's position to the bit; a failed exit first.</summary>
    public static string Summary(World world, int exitCode = 0)
    {
        var text = new StringBuilder();
        if (exitCode != 0) text.Append(CultureInfo.InvariantCulture, $"exit code {exitCode}; ");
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
