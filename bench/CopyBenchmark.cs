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
    private BenchGame game = null!;
    private HeadlessHost host = null!;
    private SceneObject template = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = BenchGame.InPlay(3, authoring: false);
        host = game.Host;
        template = Assets.Template(CharacterTemplates.SnowballTemplate);
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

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
