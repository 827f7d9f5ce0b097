using BenchmarkDotNet.Attributes;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// What the number of level files costs: the start (every file read and checked, the first scene up and the
/// game scene loaded) and a start-screen frame, with 3, 100 and 1,000 copies of the shipped levels. Only the
/// level played is built, so the frame should not move with the count and the start stays well under 2 s.
/// </summary>
[MemoryDiagnoser]
public class LevelCountBenchmark
{
    private string levels = null!;
    private string dataDir = null!;
    private HeadlessHost host = null!;

    [Params(3, 100, 1000)]
    public int Files { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        levels = Path.Combine(Path.GetTempPath(), "frostline-bench-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(levels);
        var shipped = Directory.GetFiles(LevelLibrary.DefaultFolder, LevelFile.Pattern).Order(StringComparer.Ordinal).ToArray();
        for (var i = 0; i < Files; i++) File.Copy(shipped[i % shipped.Length], Path.Combine(levels, $"level-{i + 1:0000}.json"));
        dataDir = Path.Combine(Path.GetTempPath(), "frostline-bench-" + Guid.NewGuid().ToString("N"));
        host = Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(levels, recursive: true);
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    private HeadlessHost Start()
    {
        var started = new HeadlessHost(new FrostlineContent(new ContentOptions { LevelsFolder = levels }), new WorldOptions { DataFolder = dataDir, Seed = 1 });
        started.Start();
        started.RunUntil(() => LevelManager.hasLoaded, 30);
        return started;
    }

    /// <summary>From nothing to the start screen with the level loaded.</summary>
    [Benchmark]
    public void StartToFirstLevel()
    {
        using var other = Start();
        World.MakeCurrent(host.World);
    }

    /// <summary>One start-screen frame with the level built behind it.</summary>
    [Benchmark]
    public void StartScreenFrame() => host.Frame(1f / 60f);
}
