using System.Collections.Concurrent;
using System.Text;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The autopilot's run of each level the player meets, which the medals are measured against, by the level
/// file's hash: made once, on a worker thread, as soon as the level is built (a trial takes a second or two,
/// the level that needs it at least a quarter of a minute of play), and kept in the data folder
/// (<see cref="FileName"/>) for every later start. A win on a level whose run is not made yet waits for it
/// on the win screen. A run made by another version of the game may differ, so the file says its version
/// and another version's file is made again. The book is the game thread's; only its trials run elsewhere.
/// </summary>
public sealed class AuthorRunBook(Func<LevelData, CancellationToken, AuthorRun> make) : IAuthorRuns
{
    public const string FileName = "author-runs.txt";

    /// <summary>Levels kept in the file: the most recently made win when there are more.</summary>
    public const int MostKept = 2000;

    private const int MaxFileBytes = 256 * 1024;
    private static string Header => "frostline author runs " + GameVersion.Current;

    private readonly Dictionary<string, AuthorRun> known = new(StringComparer.Ordinal);
    private readonly List<string> order = [];
    private readonly HashSet<string> asked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LevelData> levels = new(StringComparer.Ordinal);
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Hash, AuthorRun? Run, string? Error)> arrived = new();
    private readonly CancellationTokenSource closing = new();
    private bool loaded;

    /// <summary>The autopilot's run of the level of <paramref name="hash"/>, once made; null before.</summary>
    public AuthorRun? Find(string hash)
    {
        Take();
        return known.TryGetValue(hash, out var run) ? run : null;
    }

    public bool TryFind(string hash, out AuthorRun? run)
    {
        run = Find(hash);
        return run != null || failed.Contains(hash);
    }

    /// <summary>Takes note of a level being built, so that its run can be made when it is wanted.</summary>
    public void Know(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (!known.ContainsKey(level.Hash)) levels[level.Hash] = level;
    }

    /// <summary>Has the autopilot's run of the level of <paramref name="hash"/> made on a worker thread, unless it is known or on its way.</summary>
    public void Want(string hash)
    {
        Take();
        if (known.ContainsKey(hash) || failed.Contains(hash) || !levels.TryGetValue(hash, out var level) || !asked.Add(hash)) return;
        var stop = closing.Token;
        Task.Run(() => Make(level, stop), CancellationToken.None);
    }

    /// <summary>Keeps a run made elsewhere (the ladder's check plays the autopilot too).</summary>
    public void Put(string hash, AuthorRun run)
    {
        Take();
        Keep(hash, run);
        Save();
    }

    /// <summary>Stops the trials under way: the world that asked for them is going.</summary>
    public void Close() => closing.Cancel();

    private void Make(LevelData level, CancellationToken stop)
    {
        try
        {
            arrived.Enqueue((level.Hash, make(level, stop), null));
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is InvalidOperationException or LevelFileException or AggregateException)
        {
            arrived.Enqueue((level.Hash, null, $"{e.GetType().Name}: {e.GetBaseException().Message}"));
        }
    }

    /// <summary>Reads the file on first use and takes the runs the workers have made since the last look.</summary>
    private void Take()
    {
        if (!loaded) Load();
        if (arrived.IsEmpty) return;
        var changed = false;
        while (arrived.TryDequeue(out var a))
        {
            if (a.Run is { } run)
            {
                Keep(a.Hash, run);
                changed = true;
            }
            else
            {
                // The level plays on; its wins earn bronze until the next start asks again.
                failed.Add(a.Hash);
                Log.Error($"The autopilot's run for the medals stopped on an error ({a.Error}); this level's wins earn bronze until the next start");
            }
        }

        if (changed) Save();
    }

    private void Keep(string hash, AuthorRun run)
    {
        levels.Remove(hash);
        if (!known.ContainsKey(hash)) order.Add(hash);
        known[hash] = run;
    }

    private void Load()
    {
        loaded = true;
        switch (SavedFiles.Read(FileName, MaxFileBytes, out var bytes, out var reason))
        {
            case SavedFileRead.Missing:
                return;
            case SavedFileRead.Unreadable:
                // Only a cache: made again as the levels are met.
                SavedFiles.SetAside(FileName);
                Log.Line($"{FileName} could not be read ({reason}); set aside, the autopilot's runs are made again");
                return;
        }

        var lines = Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || lines[0] != Header) return;
        foreach (var line in lines.AsSpan(1))
        {
            var cut = line.IndexOf(' ', StringComparison.Ordinal);
            if (cut != 64 || !AuthorRun.TryRead(line.AsSpan(cut + 1), out var run)) continue;
            Keep(line[..cut], run);
        }
    }

    private void Save()
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var hash in order.Skip(Math.Max(0, order.Count - MostKept))) text.Append(hash).Append(' ').Append(known[hash].Write()).Append('\n');
        var log = Log.Book;
        SavedFiles.WriteLater(FileName, Encoding.UTF8.GetBytes(text.ToString()), why => log.Write(LogKind.Error, $"{FileName} could not be saved ({why})"));
    }
}
