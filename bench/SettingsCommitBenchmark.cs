using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Frostline.Engine;

namespace Frostline.Bench;

/// <summary>
/// One frame of a coin count-up: the counter stores the new count and flushes, as the coin setter does on
/// every call, in a real data folder. Compared with the same frame without the store.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(TailConfig))]
public class SettingsCommitBenchmark
{
    private HeadlessHost host = null!;
    private string folder = null!;

    [Params(false, true)]
    public bool Store { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "frostline-bench-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(options: new WorldOptions { DataFolder = folder });
        new SceneObject("counter").Add<CountUp>(c => c.store = Store);
        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void CountUpFrame() => host.RunFrames(1);

    private sealed class CountUp : Component
    {
        public bool store;
        private int coins;

        protected internal override void OnFrame()
        {
            coins++;
            if (!store) return;
            Settings.SetInt("currentCoins", coins);
            Settings.Flush();
        }
    }

    private sealed class TailConfig : ManualConfig
    {
        public TailConfig() => AddColumn(StatisticColumn.P95, StatisticColumn.Max);
    }
}
