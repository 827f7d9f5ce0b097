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
    private TempFolder levels = null!;
    private TempFolder data = null!;
    private BenchGame game = null!;

    [Params(3, 100, 1000)]
    public int Files { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        levels = new TempFolder("frostline-bench-levels-");
        var shipped = Directory.GetFiles(LevelLibrary.DefaultFolder, LevelFile.Pattern).Order(StringComparer.Ordinal).ToArray();
        for (var i = 0; i < Files; i++) File.Copy(shipped[i % shipped.Length], Path.Combine(levels.Path, $"level-{i + 1:0000}.json"));
        data = new TempFolder();
        game = Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game.Dispose();
        levels.Dispose();
        data.Dispose();
    }

    private BenchGame Start() => BenchGame.AtStartScreen(new ContentOptions { LevelsFolder = levels.Path }, data.Path);

    /// <summary>From nothing to the start screen with the level loaded.</summary>
    [Benchmark]
    public void StartToFirstLevel()
    {
        using var other = Start();
        World.MakeCurrent(game.Host.World);
    }

    /// <summary>One start-screen frame with the level built behind it.</summary>
    [Benchmark]
    public void StartScreenFrame() => game.Host.Frame(1f / 60f);
}
