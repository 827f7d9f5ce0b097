using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Bench;

/// <summary>
/// A snowball copied from its template as the runner grows one, in a level in play, and removed again at once
/// (so the world does not fill up between invocations): the cost of one new ball, allocation first. A frame
/// after every 200 lets the physics settle the removals, as the game's frames do.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(200)]
public class CopyBenchmark
{
    private HeadlessHost host = null!;
    private string dataDir = null!;
    private SceneObject template = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "frostline-bench-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(new FrostlineContent(new ContentOptions { LevelOverride = 3, AutoStart = true }), new WorldOptions { DataFolder = dataDir, Seed = 1 });
        host.Start();
        host.RunUntil(() => host.World.Log.Texts.Contains("Starting SnowBallCollection"), 600);
        template = Assets.Template(CharacterTemplates.SnowballTemplate);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    [IterationCleanup]
    public void Frame() => host.RunFrames(1);

    [Benchmark]
    public SceneObject CopyOfSnowball()
    {
        var ball = SceneObject.CopyOf(template, new Vector3(0, -50, 0), Quaternion.Identity);
        host.World.DestroyNow(ball);
        return ball;
    }
}
