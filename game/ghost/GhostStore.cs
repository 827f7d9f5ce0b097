using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// The best winning run of each level, one file per level in the data folder's "ghosts" folder, named after the
/// level (level-003.ghost) or the daily run's date. A damaged file is set aside and a file recorded on another
/// version of the level is dropped, each with one line; either way the level plays without a ghost.
/// </summary>
public static class GhostStore
{
    public const string Folder = "ghosts";

    public static string RelativePath(string key) => Path.Combine(Folder, key + ".ghost");

    /// <summary>
    /// The best run kept for <paramref name="key"/> if it is whole, was recorded on the level of
    /// <paramref name="levelHash"/> and claims no more coins than that level pays (<paramref name="mostCoins"/>):
    /// a claim beyond it could never be beaten.
    /// </summary>
    public static GhostTrack? Load(string key, string levelHash, int mostCoins = int.MaxValue)
    {
        var relative = RelativePath(key);
        switch (SavedFiles.Read(relative, GhostTrack.MaxFileBytes, out var bytes, out var reason))
        {
            case SavedFileRead.Missing:
                return null;
            case SavedFileRead.Unreadable:
                SetAside(relative, reason);
                return null;
        }

        GhostTrack track;
        try
        {
            track = GhostTrack.Decode(bytes);
        }
        catch (GhostFileException e)
        {
            SetAside(relative, e.Message);
            return null;
        }

        if (track.LevelHash != levelHash)
        {
            SavedFiles.Delete(relative);
            Log.Line($"Best run {relative} was recorded on an earlier version of the level; dropped, the level plays without a ghost");
            return null;
        }

        if (track.Coins > mostCoins)
        {
            SetAside(relative, $"it claims {track.Coins} coins, and its level pays at most {mostCoins}");
            return null;
        }

        return track;
    }

    /// <summary>
    /// Keeps <paramref name="track"/> as the level's best run. The file is written off the frame; a disk that
    /// refuses it is told in one line, and the best run stays the one in play until the game ends.
    /// </summary>
    public static void Save(string key, GhostTrack track)
    {
        var relative = RelativePath(key);
        var log = Log.Book;
        SavedFiles.WriteLater(relative, track.Encode(), reason => log.Write(LogKind.Error, $"Best run could not be saved to {relative} ({reason})"));
    }

    private static void SetAside(string relative, string reason)
    {
        var aside = SavedFiles.SetAside(relative);
        var where = aside != null ? $"set aside as {Path.GetFileName(aside)}" : "it could not be moved aside";
        Log.Error($"Best run {relative} is damaged ({reason}); {where}, the level plays without a ghost");
    }
}
