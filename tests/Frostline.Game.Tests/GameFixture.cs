/*
 * Wraps a headless host around the game's content so that a test can step it frame by frame and
 * read its log, settings and world. The constructor builds the host, lets the caller prepare the
 * world, then starts it unless told not to. Disposing ends the host and removes the data folder if
 * this object chose it.
 */
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>A headless run of the real content in a throwaway data folder.</summary>
internal sealed class GameRun : IDisposable
{
    public GameRun(bool authoring = true, string? dataDir = null, int? levelOverride = null, Action<World>? beforeStart = null, bool start = true, string? levelsFolder = null,
        Func<Content.LevelData, CancellationToken, string?>? dailyCheck = null, string? systemLanguage = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "frostline-test-" + Guid.NewGuid().ToString("N"));
        // A folder passed in stays on disk after disposal, so several runs can follow one another
        // on the same saved data.
        OwnsDataDir = dataDir == null;
        // The fixed seed gives repeated runs the same starting random state.
        Host = new HeadlessHost(
            new FrostlineContent(new ContentOptions { LevelOverride = levelOverride, LevelsFolder = levelsFolder, DailyCheck = dailyCheck, SystemLanguage = systemLanguage }),
            new WorldOptions { DataFolder = DataDir, Authoring = authoring, Seed = 1 });
        // Comes between building and starting, so settings written here are in place when the game
        // starts.
        beforeStart?.Invoke(Host.World);
        if (start) Host.Start();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public string DataDir { get; }

    private bool OwnsDataDir { get; }

    public IEnumerable<string> Lines => World.Log.Texts;

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs until the first game-scene load has finished.</summary>
    public void UntilLoaded() => Host.RunUntil(() => LevelManager.hasLoaded, 30);

    /// <summary>The settings file once the store's background writer has caught up.</summary>
    public string SettingsOnDisk => World.Settings.WaitUntilWritten() && File.Exists(Path.Combine(DataDir, "settings.json")) ? File.ReadAllText(Path.Combine(DataDir, "settings.json")) : "";

    public void Dispose()
    {
        // The host goes first, so that it is finished with the folder before the folder is
        // deleted.
        Host.Dispose();
        if (OwnsDataDir && Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}
