namespace Frostline.Engine;

/// <summary>How reading a saved file went.</summary>
public enum SavedFileRead { Missing, Read, Unreadable }

/// <summary>
/// Small files the game keeps in the data folder beside the settings (best runs, for one), by a path relative
/// to that folder. Written like the settings: a temporary file, synced, then renamed over the old one, so a
/// crash leaves the old file or the new one. With no data folder (some tests) nothing is kept.
/// </summary>
/// <remarks>
/// <see cref="WriteLater"/> writes on a background writer, as the settings are committed, so a frame never
/// waits for the disk: in order, the newest content of a file winning over one not yet written. Until a
/// write is done, reading the file gives that newest content; <see cref="WaitUntilWritten"/> (at shutdown)
/// waits for every write asked for.
/// </remarks>
public static class SavedFiles
{
    private sealed class Pending
    {
        public byte[] Content = [];
        public long Version;
        public Action<string>? Failed;
    }

    // Guarded by Gate: the game's threads ask, one pool thread writes.
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Pending> Waiting = new(StringComparer.Ordinal);
    private static readonly Queue<string> Order = new();
    private static bool writing;

    /// <summary>The full path of <paramref name="relative"/>, or null without a data folder.</summary>
    public static string? PathOf(string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        return World.Current.DataFolder is { } folder ? Path.Combine(Path.GetFullPath(folder), relative) : null;
    }

    /// <summary>
    /// Reads the file whole when it is a regular file of at most <paramref name="cap"/> bytes. Anything else
    /// (too large, a folder, a pipe, an I/O error) is <see cref="SavedFileRead.Unreadable"/> with the reason.
    /// </summary>
    public static SavedFileRead Read(string relative, int cap, out byte[] bytes, out string reason)
    {
        bytes = [];
        reason = "";
        if (PathOf(relative) is not { } path) return SavedFileRead.Missing;
        lock (Gate)
        {
            if (Waiting.TryGetValue(path, out var newest))
            {
                bytes = newest.Content;
                return SavedFileRead.Read;
            }
        }

        var kind = DataFile.Inspect(path);
        if (kind == DataFileKind.Missing) return SavedFileRead.Missing;
        if (kind != DataFileKind.Regular)
        {
            reason = "it is " + DataFile.Describe(kind);
            return SavedFileRead.Unreadable;
        }

        try
        {
            if (DataFile.ReadAtMost(path, cap) is not { } read)
            {
                reason = $"it is larger than {cap} bytes";
                return SavedFileRead.Unreadable;
            }

            bytes = read;
            return SavedFileRead.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return SavedFileRead.Unreadable;
        }
    }

    /// <summary>Writes the file atomically, making its folder; false (with the reason) when the disk refused.</summary>
    public static bool Write(string relative, ReadOnlySpan<byte> content, out string reason)
    {
        reason = "";
        return PathOf(relative) is not { } path || DataFile.WriteWhole(path, content, out reason);
    }

    /// <summary>
    /// Has the file written on the background writer and returns at once; <paramref name="failed"/> hears the
    /// reason, on the writer's thread, when the disk refused. <paramref name="content"/> is kept, not copied.
    /// </summary>
    public static void WriteLater(string relative, byte[] content, Action<string>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (PathOf(relative) is not { } path) return;
        lock (Gate)
        {
            if (!Waiting.TryGetValue(path, out var pending))
            {
                Waiting[path] = pending = new Pending();
                Order.Enqueue(path);
            }

            pending.Content = content;
            pending.Version++;
            pending.Failed = failed;
            if (writing) return;
            writing = true;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static _ => WriteWhilePending(), null);
    }

    /// <summary>Waits until every write asked for so far is on disk (or has failed and been told).</summary>
    public static void WaitUntilWritten()
    {
        lock (Gate)
        {
            while (writing) Monitor.Wait(Gate);
        }
    }

    /// <summary>Called on the writer's thread with the full path before each write; a test holds the writer here.</summary>
    internal static Action<string>? WriterStep { get; set; }

    private static void WriteWhilePending()
    {
        while (true)
        {
            string path;
            Pending pending;
            byte[] content;
            long version;
            lock (Gate)
            {
                if (Order.Count == 0)
                {
                    writing = false;
                    Monitor.PulseAll(Gate);
                    return;
                }

                path = Order.Peek();
                pending = Waiting[path];
                content = pending.Content;
                version = pending.Version;
            }

            WriterStep?.Invoke(path);
            var ok = DataFile.WriteWhole(path, content, out var reason);
            Action<string>? failed;
            lock (Gate)
            {
                failed = pending.Failed;
                // A newer content asked for meanwhile stays first in line; otherwise the disk has the newest.
                if (pending.Version != version) continue;
                Order.Dequeue();
                Waiting.Remove(path);
            }

            if (!ok) failed?.Invoke(reason);
        }
    }

    /// <summary>Renames a bad file to <c>NAME.bad-yyyyMMdd-HHmmss</c>; returns the new path, or null when that failed too.</summary>
    public static string? SetAside(string relative)
    {
        if (PathOf(relative) is not { } path) return null;
        try
        {
            return DataFile.SetAside(path, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Removes the file if it is there; false when it could not be removed.</summary>
    public static bool Delete(string relative)
    {
        if (PathOf(relative) is not { } path) return true;
        try
        {
            if (DataFile.Inspect(path) == DataFileKind.Regular) File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
