namespace Frostline.Engine;

/// <summary>How reading a saved file went.</summary>
public enum SavedFileRead { Missing, Read, Unreadable }

/// <summary>
/// Small files the game keeps in the data folder beside the settings (best runs, for one), by a path relative
/// to that folder. Written like the settings: a temporary file, synced, then renamed over the old one, so a
/// crash leaves the old file or the new one. With no data folder (some tests) nothing is kept.
/// </summary>
public static class SavedFiles
{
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
