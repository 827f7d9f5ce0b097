using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// Where the kept runs meet content: the store and keeper of a world with a data folder, and the one place
/// the game scene tells them a level is about to be built (or a replay of a run takes the scene over).
/// </summary>
public static class RunBooks
{
    private sealed class Shared
    {
        public Action? replay;
        public FrostlineContent? content;
    }

    /// <summary>The content of the world that keeps runs (for the levels' names and the daily run).</summary>
    public static FrostlineContent? Content => RunState.Of<Shared>().content;

    /// <summary>Starts keeping runs in <paramref name="dataFolder"/>'s runs folder.</summary>
    public static void Open(World world, string dataFolder, FrostlineContent content)
    {
        var log = world.Log;
        var store = new RunStore(Path.Combine(Path.GetFullPath(dataFolder), RunStore.Folder)) { Failed = reason => log.Write(LogKind.Error, reason) };
        _ = new RunKeeper(world, store);
        world.RunState<Shared>().content = content;
    }

    /// <summary>The game scene is about to build <paramref name="level"/> (null: a level that is not kept).</summary>
    public static void LevelBuilding(RunLevel? level)
    {
        var shared = RunState.Of<Shared>();
        if (shared.replay is { } replay)
        {
            shared.replay = null;
            replay();
            return;
        }

        RunKeeper.Current?.LevelBuilding(level);
    }

    /// <summary>The next build of the game scene begins a replay: <paramref name="begin"/> runs in its place, first thing.</summary>
    internal static void ReplayAtNextLevel(World world, Action begin) => world.RunState<Shared>().replay = begin;
}
