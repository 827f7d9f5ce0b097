using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// The levels of the game, read from the level files at start. In authoring mode the files are read again
/// before each build of the game scene, so an edited level shows at the next start screen.
/// </summary>
public sealed class LevelLibrary
{
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "levels");

    private string snapshot;

    /// <exception cref="LevelFileException">A file is broken or there is none.</exception>
    public LevelLibrary(string folder)
    {
        Folder = folder;
        snapshot = Snapshot(folder);
        Levels = LevelFile.LoadFolder(folder);
    }

    /// <summary>Levels made in memory: there is no folder to read again.</summary>
    /// <exception cref="LevelFileException">There is no level.</exception>
    public LevelLibrary(IReadOnlyList<LevelData> levels)
    {
        if (levels.Count == 0) throw new LevelFileException("no levels given; at least one level is needed");
        Folder = "";
        snapshot = "";
        Levels = levels;
    }

    /// <summary>Where the files are read from; empty for levels made in memory.</summary>
    public string Folder { get; }

    public IReadOnlyList<LevelData> Levels { get; private set; }

    /// <summary>Reads the files again if any changed. A broken edit is reported and the levels in use are kept.</summary>
    /// <returns>True when new levels were taken.</returns>
    public bool RefreshIfChanged()
    {
        if (Folder.Length == 0) return false;
        var now = Snapshot(Folder);
        if (now == snapshot) return false;
        snapshot = now;
        try
        {
            Levels = LevelFile.LoadFolder(Folder);
            Log.Line("Reloaded the level files");
            return true;
        }
        catch (LevelFileException e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>The names and contents of the level files: small, so comparing them whole is simplest.</summary>
    private static string Snapshot(string folder)
    {
        if (!Directory.Exists(folder)) return "";
        var files = Directory.GetFiles(folder, LevelFile.Pattern);
        Array.Sort(files, StringComparer.Ordinal);
        return string.Join("\n\0", files.Select(f => Path.GetFileName(f) + "\n" + File.ReadAllText(f)));
    }
}
