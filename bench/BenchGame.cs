using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>A folder of a benchmark's own under the system's temporary folder, deleted with all it holds when disposed.</summary>
internal sealed class TempFolder(string prefix = "frostline-bench-") : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}

/// <summary>
/// The real game headless for a benchmark, on a data folder of its own (seed 1): started, then run on to the
/// start screen or into a level. Disposing it ends the host and deletes its folder.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    /// <summary>The log line of a runner that has set off and begun to gather snow.</summary>
    public const string GrowingLine = "Starting SnowBallCollection";

    private readonly TempFolder? folder;

    private BenchGame(HeadlessHost host, TempFolder? folder)
    {
        Host = host;
        this.folder = folder;
    }

    public HeadlessHost Host { get; }

    /// <summary>Started, not yet run a frame; <paramref name="dataFolder"/> is kept (a fresh one is made and removed otherwise).</summary>
    public static BenchGame Start(ContentOptions? content = null, bool authoring = false, string? dataFolder = null)
    {
        var own = dataFolder == null ? new TempFolder() : null;
        var host = new HeadlessHost(new FrostlineContent(content ?? new ContentOptions()), new WorldOptions { DataFolder = dataFolder ?? own!.Path, Authoring = authoring, Seed = 1 });
        host.Start();
        return new BenchGame(host, own);
    }

    /// <summary>The start screen of the saved level, with the game scene loaded behind it.</summary>
    public static BenchGame AtStartScreen(ContentOptions? content = null, string? dataFolder = null) => Start(content, dataFolder: dataFolder).UntilLoaded();

    /// <summary>Level <paramref name="level"/> pressed PLAY on, run until its runner gathers snow.</summary>
    public static BenchGame InPlay(int level = 3, bool authoring = true)
    {
        var game = Start(new ContentOptions { LevelOverride = level, AutoStart = true }, authoring);
        game.Host.RunUntil(() => game.Host.World.Log.Texts.Contains(GrowingLine), 600);
        return game;
    }

    private BenchGame UntilLoaded()
    {
        Host.RunUntil(() => LevelManager.hasLoaded, 30);
        return this;
    }

    public void Dispose()
    {
        Host.Dispose();
        folder?.Dispose();
    }
}
