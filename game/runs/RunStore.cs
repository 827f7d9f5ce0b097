using System.Globalization;
using System.Text;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>A kept run of the store: its file name in the runs folder, its facts (null when it cannot be read by this version), its size.</summary>
public sealed record KeptRun(string FileName, RunFacts? Facts, long Bytes, DateTime Dated);

/// <summary>
/// Every run the game keeps, one file each in the data folder's <see cref="Folder"/> folder: the newest
/// <see cref="MostRecent"/>, and for good every run kept as a best run or a new medal; the folder stays under
/// <see cref="MaxFolderBytes"/>, the oldest ordinary runs going first. Files are written and removed on a
/// background writer, in order, so a frame never waits for the disk; the list is read once, off the frame too.
/// A run from another version of the game stays in the folder (it cannot be replayed here) and is not listed.
/// </summary>
public sealed class RunStore
{
    public const string Folder = "runs";
    public const int MostRecent = 50;
    public const long MaxFolderBytes = 64L * 1024 * 1024;

    /// <summary>Bytes read of each file to list it: its header, which holds the saves, fits well inside.</summary>
    private const int PeekBytes = 16 * 1024;

    private readonly object gate = new();
    private readonly string folder;
    private readonly Dictionary<string, byte[]> unwritten = new(StringComparer.Ordinal);
    private List<KeptRun> runs = [];
    private Task<List<KeptRun>>? scan;
    private Task writes = Task.CompletedTask;
    private bool pruneOwed;

    /// <param name="folder">The full path of the runs folder.</param>
    public RunStore(string folder) => this.folder = folder;

    public string FolderPath => folder;

    /// <summary>Says what went wrong on the writer's thread (a full disk); null to stay silent.</summary>
    public Action<string>? Failed { get; set; }

    /// <summary>True once the folder has been read.</summary>
    public bool Loaded
    {
        get
        {
            Take();
            return scan is { IsCompleted: true };
        }
    }

    /// <summary>Every run kept, newest first; runs this version cannot read are left out. Empty until <see cref="Loaded"/>.</summary>
    public IReadOnlyList<KeptRun> Runs
    {
        get
        {
            Take();
            return runs.Where(r => r.Facts != null).ToList();
        }
    }

    /// <summary>Starts reading the folder on a worker thread, once.</summary>
    public void BeginLoading()
    {
        if (scan != null) return;
        var found = Task.Run(Scan);
        scan = found;
    }

    /// <summary>Reads the folder now (tools, tests).</summary>
    public void LoadNow()
    {
        BeginLoading();
        scan!.Wait();
        Take();
    }

    /// <summary>
    /// Keeps a run: it is in the list at once and written off the frame; the runs the caps no longer allow
    /// are removed after it. Returns the kept run.
    /// </summary>
    public KeptRun Add(RunFacts facts, byte[] bytes)
    {
        BeginLoading();
        Take();
        var name = NameFor(facts);
        var run = new KeptRun(name, facts, bytes.Length, facts.PlayedUtc);
        runs.Insert(0, run);
        runs.Sort(Newest);
        lock (gate) unwritten[name] = bytes;
        Queue(() =>
        {
            var path = Path.Combine(folder, name);
            if (!DataFile.WriteWhole(path, bytes, out var reason)) Failed?.Invoke($"The run {name} could not be kept ({reason})");
            lock (gate) unwritten.Remove(name);
        });
        // Until the folder has been read the caps cannot be reckoned; they are once it has.
        if (scan is { IsCompleted: true }) Prune();
        else pruneOwed = true;
        return run;
    }

    private void Prune()
    {
        pruneOwed = false;
        var doomed = Doomed(runs, MostRecent, MaxFolderBytes);
        if (doomed.Count == 0) return;
        runs.RemoveAll(r => doomed.Contains(r.FileName));
        Queue(() =>
        {
            foreach (var gone in doomed) Remove(gone);
        });
    }

    /// <summary>The run's whole file: from memory while it is still being written.</summary>
    /// <exception cref="RecordingException">It cannot be read.</exception>
    public byte[] Bytes(KeptRun run)
    {
        lock (gate)
        {
            if (unwritten.TryGetValue(run.FileName, out var pending)) return pending;
        }

        try
        {
            return DataFile.ReadAtMost(Path.Combine(folder, run.FileName), RunFile.MaxBytes) ?? throw new RecordingException("it is larger than any run");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException($"it cannot be read ({e.Message})");
        }
    }

    /// <summary>Waits until every file asked for is written and every removal done (at shutdown, in tests).</summary>
    public void WaitForWrites()
    {
        Task last;
        lock (gate) last = writes;
        last.Wait();
    }

    /// <summary>
    /// Which runs go (file names), for a list newest first: all but the newest <paramref name="mostRecent"/>
    /// and those kept for good; then, while the rest are larger than <paramref name="maxBytes"/> together, the
    /// oldest that is not kept for good.
    /// </summary>
    public static HashSet<string> Doomed(IReadOnlyList<KeptRun> newestFirst, int mostRecent, long maxBytes)
    {
        var doomed = new HashSet<string>(StringComparer.Ordinal);
        var total = 0L;
        for (var i = 0; i < newestFirst.Count; i++)
        {
            var r = newestFirst[i];
            if (i >= mostRecent && r.Facts is not { ForGood: true }) doomed.Add(r.FileName);
            else total += r.Bytes;
        }

        for (var i = newestFirst.Count - 1; i >= 0 && total > maxBytes; i--)
        {
            var r = newestFirst[i];
            if (doomed.Contains(r.FileName) || r.Facts is { ForGood: true }) continue;
            doomed.Add(r.FileName);
            total -= r.Bytes;
        }

        return doomed;
    }

    /// <summary>
    /// Copies the run to <paramref name="into"/> (made if need be) under a name a person can read:
    /// "level-3-frozen-pond-120-coins-21.8s-2027-01-02-1030.frostrun". Returns the new file's full path.
    /// </summary>
    /// <exception cref="IOException">It could not be written; the message says why.</exception>
    public string Export(KeptRun run, string into, string levelName)
    {
        byte[] bytes;
        try
        {
            bytes = Bytes(run);
        }
        catch (RecordingException e)
        {
            throw new IOException(e.Message);
        }

        var f = run.Facts ?? throw new IOException("it was kept by another version of the game");
        var level = f.Mode == RunMode.Daily ? Path.GetFileNameWithoutExtension(f.LevelFile) : "level-" + f.LevelNumber.ToString(CultureInfo.InvariantCulture);
        var name = Slug(string.Create(CultureInfo.InvariantCulture,
            $"{level} {levelName} {f.Claim.Coins} coins {f.Claim.Seconds:0.0}s {f.PlayedUtc:yyyy-MM-dd-HHmm}"));
        var path = Path.Combine(into, name + RunFile.Extension);
        for (var n = 2; DataFile.EntryExists(path); n++) path = Path.Combine(into, $"{name}-{n}{RunFile.Extension}");
        if (!DataFile.WriteWhole(path, bytes, out var reason)) throw new IOException(reason);
        return path;
    }

    /// <summary>Lower-case letters, digits, dots and single dashes.</summary>
    public static string Slug(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (var c in text.ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c) || c == '.') b.Append(c);
            else if (b.Length > 0 && b[^1] != '-') b.Append('-');
        }

        return b.ToString().Trim('-', '.');
    }

    private static int Newest(KeptRun a, KeptRun b)
    {
        var byDate = b.Dated.CompareTo(a.Dated);
        return byDate != 0 ? byDate : string.CompareOrdinal(b.FileName, a.FileName);
    }

    private string NameFor(RunFacts f)
    {
        var stem = string.Create(CultureInfo.InvariantCulture, $"{f.PlayedUtc:yyyyMMdd-HHmmss}-{Slug(Path.GetFileNameWithoutExtension(f.LevelFile))}");
        var name = stem + RunFile.Extension;
        for (var n = 2; runs.Any(r => r.FileName == name) || DataFile.EntryExists(Path.Combine(folder, name)); n++) name = $"{stem}-{n}{RunFile.Extension}";
        return name;
    }

    private void Remove(string name)
    {
        try
        {
            var path = Path.Combine(folder, name);
            if (DataFile.Inspect(path) == DataFileKind.Regular) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next prune tries again.
        }
    }

    private void Queue(Action work)
    {
        lock (gate) writes = writes.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void Take()
    {
        if (scan is not { IsCompleted: true } done || done.Result is not { } found) return;
        // Runs kept while the folder was read are already in the list; the rest come from the folder.
        foreach (var r in found)
        {
            if (runs.All(k => k.FileName != r.FileName)) runs.Add(r);
        }

        runs.Sort(Newest);
        scan = Task.FromResult<List<KeptRun>>(null!);
        if (pruneOwed) Prune();
    }

    private List<KeptRun> Scan()
    {
        var found = new List<KeptRun>();
        if (DataFile.Inspect(folder) != DataFileKind.Directory) return found;
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*" + RunFile.Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed?.Invoke($"The kept runs in {folder} cannot be read ({e.Message})");
            return found;
        }

        foreach (var path in files)
        {
            if (DataFile.Inspect(path) != DataFileKind.Regular) continue;
            try
            {
                var info = new FileInfo(path);
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                var head = new byte[Math.Min(PeekBytes, info.Length)];
                stream.ReadExactly(head);
                RunFacts? facts;
                try
                {
                    facts = RunFile.Peek(head);
                }
                catch (RecordingException)
                {
                    facts = null;
                }

                found.Add(new KeptRun(Path.GetFileName(path), facts, info.Length, facts?.PlayedUtc ?? info.LastWriteTimeUtc));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that vanished or cannot be opened is simply not listed.
            }
        }

        return found;
    }
}
