using System.Globalization;
using System.Text;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The ladder levels of this run of the game: which attempt each level settled on, kept in the data folder
/// (<see cref="FileName"/>, the number and the attempt a line, under the level files' joint hash) so a level
/// is checked once, on the first start that needs it. Without a check (tests, tools) a level is its first
/// attempt, made on the spot. Level files with nothing to cut stretches from make no ladder: the levels past
/// the last then come round to the first, as they did before the ladder. The game thread's, like the world.
/// </summary>
public sealed class LadderLevels(Func<IReadOnlyList<LevelData>> sources, bool checkedFirst)
{
    public const string FileName = "ladder.txt";

    private const int MaxFileBytes = 256 * 1024;

    private readonly Dictionary<int, LevelData> made = [];
    private readonly Dictionary<int, int> attempts = [];
    private IReadOnlyList<LevelData>? madeFrom;
    private string sourcesKey = "";
    private bool available;
    private bool loaded;

    public Ladder Ladder { get; } = new(sources);

    /// <summary>Whether a level must pass its check before it is offered (the game), or is its first attempt (tests, tools).</summary>
    public bool CheckedFirst => checkedFirst;

    /// <summary>Whether level <paramref name="number"/> is a ladder level: past the last level file, with files the ladder can be made from.</summary>
    public bool Holds(int number) => Ladder.Holds(number) && Available;

    /// <summary>The level files give stretches to make levels of (an opening, a water and a finale at least).</summary>
    public bool Available
    {
        get
        {
            Refresh();
            return available;
        }
    }

    /// <summary>Level <paramref name="number"/> once settled (checked, or made without a check); null before.</summary>
    public LevelData? Find(int number)
    {
        if (!Holds(number)) return null;
        Load();
        if (made.TryGetValue(number, out var level)) return level;
        if (attempts.TryGetValue(number, out var attempt)) return Keep(number, Ladder.Attempt(number, attempt));
        if (checkedFirst) return null;
        return Keep(number, Ladder.Attempt(number, 0));
    }

    /// <summary>Holds the few levels around the one in play; the rest are made again from their attempt when met.</summary>
    private LevelData Keep(int number, LevelData level)
    {
        while (made.Count >= 6) made.Remove(made.Keys.MaxBy(k => Math.Abs(k - number)));
        return made[number] = level;
    }

    /// <summary>
    /// Checks level <paramref name="number"/> now, waiting for the check on a thread of its own (the pilots' trials
    /// make worlds of their own, which must not replace this thread's), and settles it. For runs that must not
    /// depend on when a worker finishes: recordings and their replays.
    /// </summary>
    public LevelData SettleNow(int number, Func<LevelData, float, Action, CancellationToken, LadderVerdict> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        var difficulty = Ladder.Difficulty(Ladder.Step(number));
        LadderChoice? choice = null;
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                choice = Ladder.Choose(number, level => check(level, difficulty, static () => { }, CancellationToken.None));
            }
            catch (Exception e) when (e is InvalidOperationException or LevelFileException or AggregateException)
            {
                failure = e;
            }
        }) { IsBackground = true, Name = "Ladder check" };
        worker.Start();
        worker.Join();
        if (failure != null)
        {
            Log.Error($"The check of level {number} stopped on an unexpected error ({failure.GetType().Name}: {failure.GetBaseException().Message}); its first attempt is offered unchecked");
            choice = new LadderChoice(number, 0, Preview(number), new LadderVerdict(false, failure.Message, default, 0, 0, 0, float.MaxValue));
        }

        Settle(choice!);
        return choice!.Level;
    }

    /// <summary>What level <paramref name="number"/> shows while it is being checked: its first attempt.</summary>
    public LevelData Preview(int number) => Ladder.Attempt(number, 0);

    /// <summary>Keeps the attempt the check settled on for level <paramref name="choice"/>, here and in the data folder.</summary>
    public void Settle(LadderChoice choice)
    {
        ArgumentNullException.ThrowIfNull(choice);
        Load();
        attempts[choice.Number] = choice.Attempt;
        Keep(choice.Number, choice.Level);
        Save();
    }

    /// <summary>The header line: the level files' joint hash, so another set of files starts the ladder afresh.</summary>
    private string Header => "frostline ladder " + sourcesKey;

    /// <summary>Notices new level files (authoring mode reads them again): the ladder is then made afresh.</summary>
    private void Refresh()
    {
        var files = Ladder.Sources;
        if (ReferenceEquals(files, madeFrom)) return;
        madeFrom = files;
        made.Clear();
        attempts.Clear();
        loaded = false;
        sourcesKey = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', files.Select(l => l.Hash)))));
        try
        {
            Ladder.Text(files.Count + 1, 0);
            available = true;
        }
        catch (LevelFileException e)
        {
            available = false;
            Log.Line($"No levels past level {files.Count.ToString(CultureInfo.InvariantCulture)} ({e.Message}); the levels come round to the first");
        }
    }

    private void Load()
    {
        Refresh();
        if (loaded) return;
        loaded = true;
        switch (SavedFiles.Read(FileName, MaxFileBytes, out var bytes, out var reason))
        {
            case SavedFileRead.Missing:
                return;
            case SavedFileRead.Unreadable:
                // Only what the checks found: they run again as the levels are met.
                SavedFiles.SetAside(FileName);
                Log.Line($"{FileName} could not be read ({reason}); set aside, the ladder's levels are checked again");
                return;
        }

        var lines = Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || lines[0] != Header) return;
        foreach (var line in lines.AsSpan(1))
        {
            var parts = line.Split(' ');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var number) && Ladder.Holds(number)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var attempt) && attempt < Ladder.MaxAttempts)
            {
                attempts[number] = attempt;
            }
        }
    }

    private void Save()
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var (number, attempt) in attempts.OrderBy(a => a.Key)) text.Append(CultureInfo.InvariantCulture, $"{number} {attempt}\n");
        var log = Log.Book;
        SavedFiles.WriteLater(FileName, Encoding.UTF8.GetBytes(text.ToString()), why => log.Write(LogKind.Error, $"{FileName} could not be saved ({why})"));
    }
}
