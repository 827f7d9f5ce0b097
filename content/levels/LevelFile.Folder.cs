using System.Text;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>How the loader reaches the disk; tests stand in for it where the suite cannot make an entry unreadable.</summary>
internal class LevelFolderAccess
{
    public static readonly LevelFolderAccess Disk = new();

    /// <exception cref="IOException">The folder cannot be listed.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be read.</exception>
    public virtual string[] Entries(string folder) => Directory.GetFileSystemEntries(folder, LevelFile.Pattern);

    /// <summary>What the entry is once links are followed; a link that leads nowhere (dangling or looping) is missing.</summary>
    public virtual DataFileKind Kind(string path)
    {
        var kind = DataFile.Inspect(path);
        if (kind == DataFileKind.Missing || !IsLink(path)) return kind;
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true) is { Exists: true } ? kind : DataFileKind.Missing;
        }
        catch (IOException)
        {
            return DataFileKind.Missing;
        }
    }

    public virtual bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public virtual byte[]? Read(string path, int cap) => DataFile.ReadAtMost(path, cap);
}

/// <summary>Level files on the disk: the folder's entries in order, and the text of each, read with care.</summary>
public static partial class LevelFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads every level file of <paramref name="folder"/>, in file-name order.</summary>
    public static IReadOnlyList<LevelData> LoadFolder(string folder) => LoadFolder(folder, LevelFolderAccess.Disk);

    internal static IReadOnlyList<LevelData> LoadFolder(string folder, LevelFolderAccess access)
    {
        var files = Entries(folder, access);
        if (files.Length == 0) throw new LevelFileException($"{folder}: no level files ({Pattern}) found; at least one level is needed");
        return files.Select(f => Parse(Path.GetFileName(f), ReadText(f, access))).ToArray();
    }

    /// <summary>The level entries of a folder in file-name order; a folder that is no folder or cannot be listed is refused.</summary>
    internal static string[] Entries(string folder, LevelFolderAccess access)
    {
        var kind = access.Kind(folder);
        if (kind == DataFileKind.Missing) return [];
        if (kind != DataFileKind.Directory) throw new LevelFileException($"{folder}: is {DataFile.Describe(kind)}, not a folder of level files");
        string[] files;
        try
        {
            files = access.Entries(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException($"{folder}: the level folder cannot be read ({e.Message})");
        }

        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>
    /// The text of one level file. Only a regular file is opened (a pipe would block the read, a device never
    /// end it), and no more than <see cref="LevelLimits.FileBytes"/> are read.
    /// </summary>
    internal static string ReadText(string path, LevelFolderAccess access)
    {
        var name = Path.GetFileName(path);
        var kind = access.Kind(path);
        if (kind == DataFileKind.Missing)
        {
            throw new LevelFileException(access.IsLink(path)
                ? $"{name}: is a link that leads to no file (its target is missing, or the links loop)"
                : $"{name}: vanished while the levels were read");
        }

        if (kind != DataFileKind.Regular) throw new LevelFileException($"{name}: is {DataFile.Describe(kind)}, not a level file");
        byte[]? bytes;
        try
        {
            bytes = access.Read(path, LevelLimits.FileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException($"{name}: cannot be read ({e.Message})");
        }

        if (bytes == null) throw new LevelFileException($"{name}: larger than {LevelLimits.FileBytes / 1024} KiB; a level file is a few kilobytes");
        try
        {
            var text = StrictUtf8.GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (DecoderFallbackException)
        {
            throw new LevelFileException($"{name}: not UTF-8 text");
        }
    }
}
