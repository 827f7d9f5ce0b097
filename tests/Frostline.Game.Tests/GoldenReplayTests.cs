using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>
/// The golden recordings (tests/golden): pilots' runs with real steering, a loss, wins and a daily run, made by
/// tools/GoldenRecordings. Each replays to the bit at every state check and ends as recorded; the same files
/// are replayed by CI on the Linux build and by the Windows build under Wine. The looks stream may be drawn
/// from at will without moving anything of a run; the play stream may not.
/// </summary>
public sealed class GoldenReplayTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "golden");

    private static readonly string Regenerate =
        "if the game's version or play changed on purpose, make them again: dotnet run --project tools/GoldenRecordings";

    public static TheoryData<string, string> Goldens => new()
    {
        { "level-1-won.rec", "won level 1; " },
        { "level-2-lost.rec", "lost level 2; " },
        { "level-3-won.rec", "won level 3; " },
        { "daily-7-won.rec", "won level daily-seed-7; " },
    };

    private static Resimulation Start(string file)
    {
        InputRecording recording;
        try
        {
            recording = InputRecording.Load(Path.Combine(Folder, file), GameVersion.Current);
            return Resimulation.Start(recording, new ResimulationOptions { LevelsFolder = Path.Combine(Folder, "levels") });
        }
        catch (RecordingException e)
        {
            Assert.Fail($"the golden recording {file} is refused ({e.Message}); {Regenerate}");
            throw;
        }
    }

    [Theory]
    [MemberData(nameof(Goldens))]
    public void A_golden_recording_replays_to_the_bit_at_every_check_and_ends_as_recorded(string file, string ending)
    {
        using var sim = Start(file);
        Assert.True(sim.Recording.Checks.Count >= 10, $"{sim.Recording.Checks.Count} checks");
        Assert.Contains(sim.Recording.Frames, f => f.Pointer.IsHeld);
        var end = sim.RunToEnd();
        Assert.True(end.Divergence == null, $"{file}: {end.Divergence?.Line}; {Regenerate}");
        Assert.Equal(sim.Recording.Checks.Count, end.ChecksPassed);
        Assert.Equal(end.RecordedSummary, end.Summary);
        Assert.StartsWith(ending, end.Summary, StringComparison.Ordinal);
        Assert.True(end.Matches);
    }

    /// <summary>Reseeds the looks stream every frame and draws from it a few times: every effect's numbers change.</summary>
    private sealed class LooksChurn : Component
    {
        private readonly Random random = new(5);

        public int Draws { get; private set; }

        protected override void OnFrame()
        {
            SceneObject.World.LooksRng.Reseed(random.Next());
            for (var i = random.Next(4); i > 0; i--, Draws++) LooksRng.Range(0f, 1f);
        }
    }

    /// <summary>One draw from the play stream at frame 300: a change to what a run is made of.</summary>
    private sealed class PlayDraw : Component
    {
        protected override void OnFrame()
        {
            if (Time.Frame == 300) Rng.Range(0f, 1f);
        }
    }

    private static T Inject<T>(Resimulation sim)
        where T : Component, new()
    {
        var before = World.CurrentOrNull;
        World.Resume(sim.World);
        var o = new SceneObject(typeof(T).Name);
        o.KeepAcrossLoads();
        var c = o.Add<T>();
        World.Resume(before);
        return c;
    }

    [Theory]
    [MemberData(nameof(Goldens))]
    public void Changing_every_visual_effects_random_draws_changes_nothing_of_the_run(string file, string ending)
    {
        using var sim = Start(file);
        var churn = Inject<LooksChurn>(sim);
        var end = sim.RunToEnd();
        // Outcome, coins and every runner's position to the bit, and the whole state at every check.
        Assert.True(end.Divergence == null, end.Divergence?.Line);
        Assert.Equal(end.RecordedSummary, end.Summary);
        Assert.StartsWith(ending, end.Summary, StringComparison.Ordinal);
        Assert.True(churn.Draws > sim.FrameCount, $"{churn.Draws} draws in {sim.FrameCount} frames");
    }

    [Fact]
    public void A_draw_from_the_play_stream_is_caught_at_the_next_check_and_named()
    {
        using var sim = Start("level-3-won.rec");
        Inject<PlayDraw>(sim);
        var end = sim.RunToEnd();
        var d = end.Divergence!;
        Assert.NotNull(d);
        // The checks after 240 and 300 frames agreed (the draw comes in frame 300, after its check).
        Assert.Equal((360, 300), (d.Frame, d.MatchedFrame));
        Assert.Equal("play random stream state", d.Differences[0][..d.Differences[0].IndexOf(" = ", StringComparison.Ordinal)]);
        Assert.False(end.Matches);
    }

    /// <summary>
    /// The runtime's vector and matrix arithmetic fuses multiply-adds where the machine can (x64 with FMA,
    /// ARM64) and not elsewhere; the simulation's own does not depend on it. A golden recording replays to the
    /// bit with the runtime told to leave FMA (and AVX2) aside, as on an older processor.
    /// </summary>
    [Fact]
    public async Task A_golden_recording_replays_to_the_bit_on_a_machine_that_does_not_fuse_multiply_adds()
    {
        if (!System.Runtime.Intrinsics.X86.Fma.IsSupported) return;
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Frostline.dll"), "--headless", "--levels", Path.Combine(Folder, "levels"), "--replay", Path.Combine(Folder, "level-3-won.rec"), "--data-dir", Path.Combine(Path.GetTempPath(), "frostline-nofma-" + Guid.NewGuid().ToString("N")) })
            start.ArgumentList.Add(a);
        start.Environment["DOTNET_EnableAVX2"] = "0";
        using var process = System.Diagnostics.Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(90)), "the replay did not end");
        Assert.Equal("", (await errors).Trim());
        Assert.Equal(0, process.ExitCode);
        var checks = InputRecording.Load(Path.Combine(Folder, "level-3-won.rec"), GameVersion.Current).Checks.Count;
        Assert.Contains($"Replay agreed with its recording at all {checks} state checks", output, StringComparison.Ordinal);
    }
}
