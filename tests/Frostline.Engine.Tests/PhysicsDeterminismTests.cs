/*
 * Checks that a physics scene run from one seed ends in the same state bit for bit, both in this
 * process and in freshly started ones. RunScene builds and steps the scene and returns one string.
 * RunInNewProcess starts the test assembly in a new runtime, with the seed and an output path in
 * its environment; there StartupHook.Initialize calls RunScene and writes the string to that path.
 * The test compares the strings, so one differing pose or report fails it.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;

namespace Frostline.Engine.Tests;

public sealed class PhysicsDeterminismTests
{
    /// <summary>
    /// Balls thrown in seeded random directions into a pile, a ragdoll falling among them and a kinematic
    /// runner through it all; the result is every body's pose as exact bit patterns, plus the reports seen.
    /// </summary>
    internal static string RunScene(int seed)
    {
        using var host = new HeadlessHost(options: new WorldOptions { Seed = seed });
        Build.Ground();
        var watched = new List<Transform>();
        var log = new SceneObject("log").Log();
        for (var i = 0; i < 24; i++)
        {
            // Integer division stacks the balls in rows of six: ball 7 gets x = 1 - 2.5 = -1.5 and
            // y = 1 + 1.2 = 2.2.
            var ball = Build.Ball($"ball{i}", new Vector3((i % 6) - 2.5f, 1 + (i / 6 * 1.2f), 0), radius: 0.4f, bounce: 0.3f);
            ball.Get<RigidBody>()!.Velocity = Rng.OnUnitSphere() * 5;
            watched.Add(ball.Transform);
        }

        var ragdoll = TestRagdoll.Create(new Vector3(0, 4, 1));
        watched.AddRange(ragdoll.Bodies.Select(b => b.Transform));
        var runner = Build.Runner("runner", new Vector3(0, 0, -6));
        var reports = runner.Log();
        Build.Box("gate", new Vector3(0, 1, -1), new Vector3(6, 2, 0.5f), trigger: true);

        for (var frame = 0; frame < 240; frame++)
        {
            runner.Transform.Position += new Vector3(0, 0, 4 * host.FrameTime);
            host.RunFrames(1);
        }

        var text = new StringBuilder();
        foreach (var t in watched)
        {
            Vector3 p = t.Position;
            Quaternion q = t.Rotation;
            // The raw bits, eight hex digits a float (1 gives 3f800000), show a difference in the
            // last bit that rounded decimal text could hide.
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) text.Append(BitConverter.SingleToInt32Bits(f).ToString("x8"));
            text.Append('|');
        }

        text.AppendJoin(',', reports.Lines);
        _ = log;
        return text.ToString();
    }

    [Fact]
    public void The_same_seed_gives_the_same_poses_and_reports_in_new_processes()
    {
        var here = RunScene(11);
        var first = RunInNewProcess(11);
        var second = RunInNewProcess(11);

        Assert.Equal(here, first);
        Assert.Equal(first, second);
        Assert.Contains("enter gate", here);
        // Another seed must change the string, or the equalities above would also hold for a scene
        // that ignored its seed.
        Assert.NotEqual(here, RunScene(12));
    }

    /// <summary>Runs <see cref="RunScene"/> in a fresh runtime through the test assembly's startup hook.</summary>
    private static string RunInNewProcess(int seed)
    {
        var assembly = typeof(PhysicsDeterminismTests).Assembly.Location;
        var output = Path.Combine(Path.GetTempPath(), $"frostline-determinism-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        var start = new ProcessStartInfo("dotnet", ["exec", assembly])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // These variables are set for the child alone. The runtime calls the hook before the
        // program's entry point, and the hook exits the process once the result is written.
        start.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        start.Environment[global::StartupHook.OutputVariable] = output;
        start.Environment[global::StartupHook.SeedVariable] = seed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read here; reading
        // them one after the other could hang once the child filled the pipe not being read.
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the child process did not finish");
        Assert.True(process.ExitCode == 0, $"the child process failed: {errors.Result}");
        try
        {
            return File.ReadAllText(output);
        }
        finally
        {
            File.Delete(output);
        }
    }
}
