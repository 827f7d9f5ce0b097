using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>One level file of a shelf: its name, whether it is marked as won by the autopilot, or why it cannot be read.</summary>
public sealed record ShelfEntry(string File, string Name, bool Verified, LevelData? Level, string? Problem);

/// <summary>Work the autosave kept: which file it belongs to and the level as it was.</summary>
public sealed record Recovery(string File, string Folder, LevelData Level);

/// <summary>
/// A folder of level files to edit: the player's own levels in the data folder, or (in authoring mode) the
/// game's. Each level is one file in the format of the shipped ones, written whole (a temporary file renamed
/// over the old). Beside it: where shared levels are exported to; the autosave's recovery file is kept in the
/// data folder of the running world, like the settings.
/// </summary>
public sealed class LevelShelf(string folder, string sharedFolder)
{
    /// <summary>The player's levels, in the data folder.</summary>
    public const string PlayerFolder = "my-levels";

    /// <summary>Where SHARE writes, in the data folder.</summary>
    public const string SharedFolder = "shared";

    public const string RecoveryFile = "editor-recovery.json";

    /// <summary>The player's shelf in a data folder.</summary>
    public static LevelShelf OfDataFolder(string dataFolder) =>
        new(Path.Combine(dataFolder, PlayerFolder), Path.Combine(dataFolder, SharedFolder));

    public string Folder { get; } = folder;

    public string Shared { get; } = sharedFolder;

    private int autosavedVersion = -1;
    private LevelDocument? autosaved;

    /// <summary>The level files in file-name order; one that cannot be read is listed with its problem.</summary>
    public IReadOnlyList<ShelfEntry> List()
    {
        string[] files;
        try
        {
            files = LevelFile.Entries(Folder, LevelFolderAccess.Disk);
        }
        catch (LevelFileException e)
        {
            Log.Error(e.Message);
            return [];
        }

        return [.. files.Select(f => Entry(Path.GetFileName(f)))];
    }

    private ShelfEntry Entry(string file)
    {
        try
        {
            var text = LevelFile.ReadText(Path.Combine(Folder, file), LevelFolderAccess.Disk);
            var level = LevelFile.Parse(file, text);
            return new ShelfEntry(file, level.Name, ShareMark.Marked(text, out _), level, null);
        }
        catch (LevelFileException e)
        {
            return new ShelfEntry(file, Path.GetFileNameWithoutExtension(file), false, null, e.Message);
        }
    }

    /// <summary>Opens a level file to edit; its mark counts when it matches the file.</summary>
    /// <exception cref="LevelFileException">The file cannot be read or is not a level.</exception>
    public LevelDocument Open(string file)
    {
        var text = LevelFile.ReadText(Path.Combine(Folder, file), LevelFolderAccess.Disk);
        var level = LevelFile.Parse(file, text);
        var doc = new LevelDocument(level, file);
        if (ShareMark.Marked(text, out _)) doc.VerifiedHash = doc.Hash;
        return doc;
    }

    /// <summary>A small level that plays as it is (snow, a finish, a yardstick), under the next free file name; not saved yet.</summary>
    public LevelDocument New(string? name = null)
    {
        var file = NextFile();
        var number = int.Parse(file.AsSpan(6, 3), CultureInfo.InvariantCulture);
        return new LevelDocument(Starter(name ?? $"My level {number}"), file) { SavedHash = "" };
    }

    /// <summary>A copy of <paramref name="source"/> (a shipped level) under the next free file name; not saved yet.</summary>
    public LevelDocument CopyOf(LevelData source)
    {
        var name = "Copy of " + source.Name;
        if (name.Length > LevelLimits.NameLength) name = name[..LevelLimits.NameLength];
        return new LevelDocument(source with { Name = name.TrimEnd() }, NextFile()) { SavedHash = "" };
    }

    /// <summary>Writes the level whole, with its mark when the autopilot has won it; the recovery file goes.</summary>
    public bool Save(LevelDocument doc, out string reason)
    {
        var text = doc.Verified ? ShareMark.Put(doc.Text) : doc.Text;
        if (!DataFile.WriteWhole(Path.Combine(Folder, doc.File), Encoding.UTF8.GetBytes(text), out reason)) return false;
        doc.SavedHash = doc.Hash;
        ClearRecovery();
        return true;
    }

    /// <summary>Removes a level file.</summary>
    public bool Delete(string file, out string reason)
    {
        reason = "";
        try
        {
            var path = Path.Combine(Folder, file);
            if (DataFile.Inspect(path) == DataFileKind.Regular) System.IO.File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Takes a level file from elsewhere onto the shelf under the next free name, once it has passed the level
    /// file's checks. Its mark stays behind: here it counts only once the autopilot has won it again.
    /// </summary>
    /// <returns>The new file's name, or null with the one-line reason.</returns>
    public string? Import(string path, out string reason)
    {
        reason = "";
        string text;
        try
        {
            if (!DataFile.EntryExists(path)) throw new LevelFileException($"{Path.GetFileName(path)}: no such file");
            text = LevelFile.ReadText(path, LevelFolderAccess.Disk);
            LevelFile.Parse(Path.GetFileName(path), text);
        }
        catch (LevelFileException e)
        {
            reason = e.Message;
            return null;
        }

        var file = NextFile();
        if (!DataFile.WriteWhole(Path.Combine(Folder, file), Encoding.UTF8.GetBytes(ShareMark.Body(text)), out reason)) return null;
        return file;
    }

    /// <summary>
    /// SHARE: writes the level, marked, as a file named after it into the shared folder; only a level the
    /// autopilot has won, as it is now.
    /// </summary>
    /// <returns>The exported file's path, or null with the reason.</returns>
    public string? Export(LevelDocument doc, out string reason)
    {
        if (!doc.Verified)
        {
            reason = "VERIFY first: only a level the autopilot has won, as it is now, can be shared";
            return null;
        }

        var path = Path.Combine(Shared, Slug(doc.Level.Name, doc.File) + ".json");
        return DataFile.WriteWhole(path, Encoding.UTF8.GetBytes(ShareMark.Put(doc.Text)), out reason) ? path : null;
    }

    /// <summary>Keeps the work in the recovery file if it changed since it was last kept and is not saved.</summary>
    /// <returns>True when it wrote the file.</returns>
    public bool Autosave(LevelDocument doc)
    {
        if (!doc.Dirty || (ReferenceEquals(doc, autosaved) && doc.Version == autosavedVersion)) return false;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("file", doc.File);
            w.WriteString("folder", Path.GetFullPath(Folder));
            w.WriteString("level", doc.Text);
            w.WriteEndObject();
        }

        if (!SavedFiles.Write(RecoveryFile, buffer.ToArray(), out var reason))
        {
            Log.Error($"The editor's autosave could not be written to {RecoveryFile} ({reason})");
            return false;
        }

        autosaved = doc;
        autosavedVersion = doc.Version;
        return true;
    }

    /// <summary>
    /// The work an autosave kept for this shelf, if there is any (a crash, or the game closed unsaved). A
    /// damaged recovery file is set aside with one line.
    /// </summary>
    public Recovery? FindRecovery()
    {
        string problem;
        switch (SavedFiles.Read(RecoveryFile, LevelLimits.FileBytes * 8, out var bytes, out problem))
        {
            case SavedFileRead.Missing:
                return null;
            case SavedFileRead.Read:
                try
                {
                    using var json = JsonDocument.Parse(bytes);
                    var root = json.RootElement;
                    var file = root.GetProperty("file").GetString() ?? "";
                    var where = root.GetProperty("folder").GetString() ?? "";
                    if (Path.GetFileName(file) != file || !file.StartsWith("level-", StringComparison.Ordinal)) throw new LevelFileException($"it names no level file (\"{file}\")");
                    // Work on another shelf (the game's levels in authoring mode) waits for that shelf.
                    if (where != Path.GetFullPath(Folder)) return null;
                    return new Recovery(file, where, LevelFile.Parse(file, root.GetProperty("level").GetString() ?? ""));
                }
                catch (Exception e) when (e is LevelFileException or JsonException or KeyNotFoundException or InvalidOperationException)
                {
                    problem = e.Message;
                }

                break;
        }

        var aside = SavedFiles.SetAside(RecoveryFile);
        Log.Error(aside != null
            ? $"The editor's recovery file is damaged ({problem}); set aside as {Path.GetFileName(aside)}"
            : $"The editor's recovery file is damaged ({problem}) and could not be set aside");
        return null;
    }

    /// <summary>Opens recovered work: the level as the autosave kept it, unsaved, over the file it belongs to.</summary>
    public LevelDocument Recover(Recovery recovery)
    {
        var doc = new LevelDocument(recovery.Level, recovery.File) { SavedHash = "" };
        try
        {
            var onDisk = Open(recovery.File);
            doc.SavedHash = onDisk.Hash;
            if (onDisk.Verified && onDisk.Hash == doc.Hash) doc.VerifiedHash = doc.Hash;
        }
        catch (LevelFileException)
        {
            // Never saved, or broken since: the recovered work is all there is.
        }

        return doc;
    }

    public void ClearRecovery()
    {
        autosaved = null;
        autosavedVersion = -1;
        if (!SavedFiles.Delete(RecoveryFile)) Log.Error($"The editor's recovery file {RecoveryFile} could not be removed");
    }

    /// <summary>The first level-NNN.json after the highest number on the shelf.</summary>
    public string NextFile()
    {
        var highest = 0;
        try
        {
            foreach (var f in LevelFile.Entries(Folder, LevelFolderAccess.Disk))
            {
                var name = Path.GetFileNameWithoutExtension(f);
                if (name.Length > 6 && int.TryParse(name.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) highest = Math.Max(highest, n);
            }
        }
        catch (LevelFileException)
        {
            // No folder to look in yet.
        }

        return string.Create(CultureInfo.InvariantCulture, $"level-{highest + 1:000}.json");
    }

    /// <summary>A file name from a level's name: "Island Hop!" → "island-hop".</summary>
    public static string Slug(string name, string fallbackFile)
    {
        var s = new StringBuilder();
        foreach (var c in name.ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c)) s.Append(c);
            else if (s.Length > 0 && s[^1] != '-') s.Append('-');
            if (s.Length >= 40) break;
        }

        var slug = s.ToString().Trim('-');
        return slug.Length > 0 ? slug : Path.GetFileNameWithoutExtension(fallbackFile);
    }

    /// <summary>
    /// The least a level needs, and a level that plays: a water under it all, snow from the start to just past
    /// the finish, and a yardstick a short jump after the snow's end (the final jump leaves from the snow's edge).
    /// </summary>
    public static LevelData Starter(string name) => new(
        "", name, new Vector3(0, 0, 2),
        [
            new TrackPiece(PieceKind.Water, 0, 110, 10, 0, 0, 0, default, default),
            new TrackPiece(PieceKind.Snow, 0, 30, 7, 0, 0, 0, default, default),
            Finish(28),
            new TrackPiece(PieceKind.Yardstick, 34, 50, 5, 0, 0, 12, default, default),
        ],
        [], [], [], []);

    private static TrackPiece Finish(float z) =>
        new(PieceKind.Finish, z, 0, LevelDefaults.Value.FinishWidth, 0, 0, 0, LevelDefaults.Value.PlayerEnd, LevelDefaults.Value.BotEnd);
}
