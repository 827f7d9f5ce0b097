using System.Text;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// The levels of the game, read and checked from the level files at start (only the level being played is
/// built). In authoring mode the files are read again before each build of the game scene, so an edited
/// level shows at the next start screen.
/// </summary>
public sealed class LevelLibrary
{
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "levels");

    private readonly LevelFolderAccess access;
    private string snapshot;

    /// <exception cref="LevelFileException">A file is broken or there is none.</exception>
    public LevelLibrary(string folder)
        : this(folder, LevelFolderAccess.Disk)
    {
    }

    internal LevelLibrary(string folder, LevelFolderAccess access)
    {
        Folder = folder;
        this.access = access;
        snapshot = Snapshot();
        Levels = LevelFile.LoadFolder(folder, access);
    }

    /// <summary>Levels made in memory: there is no folder to read again.</summary>
    /// <exception cref="LevelFileException">There is no level.</exception>
    public LevelLibrary(IReadOnlyList<LevelData> levels)
    {
        if (levels.Count == 0) throw new LevelFileException("no levels given; at least one level is needed");
        Folder = "";
        access = LevelFolderAccess.Disk;
        snapshot = "";
        Levels = levels;
    }

    /// <summary>Where the files are read from; empty for levels made in memory.</summary>
    public string Folder { get; }

    public IReadOnlyList<LevelData> Levels { get; private set; }

    /// <summary>Names a level past the last file (the ladder's), or gives null where the files' levels come round.</summary>
    public Func<int, string?>? LadderName { get; set; }

    /// <summary>The name of level <paramref name="number"/> in the player's language: the ladder's past the last file, else its file's (coming round).</summary>
    public string NameOf(int number) =>
        (number > Levels.Count ? LadderName?.Invoke(number) : null) ?? Game.LevelNames.Of(Levels[Game.GameManager.LevelIndex(number, Levels.Count)].Name);

    /// <summary>Reads the files again if any changed. A broken edit is reported and the levels in use are kept.</summary>
    /// <returns>True when new levels were taken.</returns>
    public bool RefreshIfChanged()
    {
        if (Folder.Length == 0) return false;
        var now = Snapshot();
        if (now == snapshot) return false;
        snapshot = now;
        try
        {
            var levels = LevelFile.LoadFolder(Folder, access);
            if (Renumbered(Levels, levels) is { } why)
            {
                Log.Error(why);
                return false;
            }

            Levels = levels;
            Log.Line("Reloaded the level files");
            return true;
        }
        catch (LevelFileException e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>
    /// A level's number is its place in the folder, and the saved level, best runs and recordings go by it: a
    /// file removed (or renamed, or a new one sorted in before the others) while the game runs would move every
    /// later level to another number. Only files after the last one may come.
    /// </summary>
    private static string? Renumbered(IReadOnlyList<LevelData> before, IReadOnlyList<LevelData> after)
    {
        const string kept = "so the levels in use are kept; start the game again to play the folder as it is now";
        for (var i = 0; i < before.Count; i++)
        {
            if (i < after.Count && after[i].File == before[i].File) continue;
            var number = i + 1;
            if (!after.Any(l => l.File == before[i].File))
            {
                var next = i < after.Count ? $" (level {number} would play {after[i].File})" : "";
                return $"{before[i].File}: gone from the level folder; every later level would move down a number{next}, {kept}";
            }

            return $"{after[i].File}: new in the level folder before {before[i].File}; level {number} would play it and every later level would move up a number, {kept}";
        }

        return null;
    }

    /// <summary>
    /// The names, kinds and contents of the level entries, read the way the loader reads them (regular files
    /// only, bounded), so a pipe or a device dropped into the folder cannot stall a reload.
    /// </summary>
    private string Snapshot()
    {
        string[] files;
        try
        {
            files = LevelFile.Entries(Folder, access);
        }
        catch (LevelFileException e)
        {
            return e.Message;
        }

        var text = new StringBuilder();
        foreach (var f in files)
        {
            var kind = access.Kind(f);
            text.Append(Path.GetFileName(f)).Append('\n').Append(kind).Append('\n');
            if (kind != DataFileKind.Regular) continue;
            try
            {
                var bytes = access.Read(f, LevelLimits.FileBytes);
                text.Append(bytes == null ? "too large" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                text.Append(e.Message);
            }

            text.Append('\0');
        }

        return text.ToString();
    }
}
