using BenchmarkDotNet.Attributes;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// Steady play with nothing happening: the player and two bots running straight down a long snow track, no
/// obstacles, diamonds or water. <see cref="Growing"/> times 540 frames from two seconds after the start, in
/// which every runner grows its stack to the full 20 balls; <see cref="Full"/> the 540 frames after that, a
/// full stack rolling on. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(540)]
public class SteadyRunBenchmark
{
    private const string Level = """
        {
          "name": "Long Snow",
          "start": [0, 0, 2],
          "pieces": [
            { "kind": "snow", "z": 0, "length": 200, "width": 7 },
            { "kind": "finish", "z": 198, "width": 7, "botEnd": [3, 0, 1.5] },
            { "kind": "water", "z": 200, "length": 58, "width": 9 },
            { "kind": "yardstick", "z": 204, "length": 50, "width": 5, "marks": 12 }
          ],
          "obstacles": [],
          "diamonds": [],
          "bots": [
            { "colour": "#F29A1A", "speed": 6.3, "path": [[-2.7, 0, 2], [-2.7, 0, 100], [-2.7, 0, 202]] },
            { "colour": "#8E4FD8", "speed": 5.8, "path": [[2.7, 0, 2], [2.7, 0, 100], [2.7, 0, 202]] }
          ]
        }
        """;

    private HeadlessHost? host;

    private void Start(int framesIn)
    {
        host?.Dispose();
        host = new HeadlessHost(new FrostlineContent(new ContentOptions { Levels = [LevelFile.Parse("long-snow.json", Level)], AutoStart = true }), new WorldOptions { Seed = 1 });
        host.Start();
        host.RunUntil(() => PlayerController.Instance is { Enabled: true }, 600);
        host.RunFrames(framesIn);
    }

    [IterationSetup(Target = nameof(Growing))]
    public void StartGrowing() => Start(120);

    [IterationSetup(Target = nameof(Full))]
    public void StartFull() => Start(720);

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void Growing() => host!.RunFrames(1);

    [Benchmark]
    public void Full() => host!.RunFrames(1);
}
