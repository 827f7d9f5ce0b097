using System.Globalization;
using System.Runtime.InteropServices;

namespace Frostline.Engine;

/// <summary>What sits at a path of the data folder.</summary>
public enum DataFileKind { Missing, Regular, Directory, Fifo, Socket, CharacterDevice, BlockDevice, Other }

/// <summary>
/// Careful access to the files of the data folder: what kind of entry a path is (a FIFO would hang a read,
/// a link to /dev/zero would never end one), bounded reads, and setting a bad file aside without deleting it.
/// </summary>
public static partial class DataFile
{
    /// <summary>What <paramref name="path"/> is once links are followed; a dangling link counts as missing.</summary>
    public static DataFileKind Inspect(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux() && StatxMode(path) is { } mode)
        {
            return (mode & 0xF000) switch
            {
                0x8000 => DataFileKind.Regular,
                0x4000 => DataFileKind.Directory,
                0x1000 => DataFileKind.Fifo,
                0xC000 => DataFileKind.Socket,
                0x2000 => DataFileKind.CharacterDevice,
                0x6000 => DataFileKind.BlockDevice,
                _ => DataFileKind.Other,
            };
        }

        if (Directory.Exists(path)) return DataFileKind.Directory;
        return File.Exists(path) ? DataFileKind.Regular : DataFileKind.Missing;
    }

    /// <summary>How an error line names a kind of entry.</summary>
    public static string Describe(DataFileKind kind) => kind switch
    {
        DataFileKind.Directory => "a folder",
        DataFileKind.Fifo => "a named pipe",
        DataFileKind.Socket => "a socket",
        DataFileKind.CharacterDevice => "a character device",
        DataFileKind.BlockDevice => "a block device",
        DataFileKind.Missing => "missing",
        DataFileKind.Regular => "a regular file",
        _ => "not a regular file",
    };

    /// <summary>True when there is an entry at <paramref name="path"/> itself, a dangling link included.</summary>
    public static bool EntryExists(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>
    /// Reads a regular file whole when it holds at most <paramref name="cap"/> bytes; returns null when it is
    /// larger, having read no more than one byte past the cap.
    /// </summary>
    public static byte[]? ReadAtMost(string path, int cap)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        var buffer = new byte[Math.Min(cap + 1L, Math.Max(stream.Length + 1, 4096))];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > cap) return null;
                Array.Resize(ref buffer, (int)Math.Min(cap + 1L, buffer.Length * 2L));
            }

            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0) break;
            total += read;
        }

        if (total > cap) return null;
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>
    /// Writes a file whole: a temporary file beside it, flushed to the disk, then renamed over the old one, so a
    /// crash leaves the old file or the new one and never half of either. Makes the folder. False (with the
    /// reason) when the disk refused; the temporary file is cleared away then.
    /// </summary>
    public static bool WriteWhole(string path, ReadOnlySpan<byte> content, out string reason)
    {
        reason = "";
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            try
            {
                if (Inspect(temp) == DataFileKind.Regular) File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // The next write overwrites it.
            }

            return false;
        }
    }

    /// <summary>
    /// Renames the entry at <paramref name="path"/> (a file, a folder, a pipe or a link; never its target) to
    /// <c>path.bad-yyyyMMdd-HHmmss</c>, with a counter when that name is taken. Returns the new name.
    /// </summary>
    /// <exception cref="IOException">The entry could not be renamed.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder does not allow the rename.</exception>
    public static string SetAside(string path, DateTime utcNow)
    {
        var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.bad-{stamp}";
        for (var n = 1; EntryExists(aside); n++) aside = $"{path}.bad-{stamp}-{n}";

        // Both rename the entry itself: a link to a folder moves as a link.
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    // statx has the same record layout on every Linux architecture, unlike stat.
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct StatxRecord
    {
        public uint Mask;
        public uint BlockSize;
        public ulong Attributes;
        public uint Links;
        public uint Uid;
        public uint Gid;
        public ushort Mode;
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int directory, string path, int flags, uint mask, out StatxRecord record);

    private static int? StatxMode(string path)
    {
        try
        {
            return Statx(AtFdCwd, path, 0, StatxType, out var record) == 0 ? record.Mode : null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }
}
