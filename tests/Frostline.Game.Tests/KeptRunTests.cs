using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>
/// A session of the demo (level after level: a win, then losses and restarts) in a data folder at a window's
/// uneven frame times, whose kept runs the tests play again.
/// </summary>
public sealed class DemoSession : IDisposable
{
    public DemoSession()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "frostline-runs-" + Guid.NewGuid().ToString("N"));
        var pilot = new PilotedInput(new ScriptedInput(1080, 1920), new Autopilot());
        using (var host = new HeadlessHost(new FrostlineContent(new ContentOptions { AutoPlay = pilot }), new WorldOptions { DataFolder = DataDir, Seed = 5, Input = pilot }))
        {
            host.Start();
            // A window's clock: frame times from a 144 Hz screen to a slow 30 Hz one, never two alike in a row.
            var clock = new Random(3);
            for (var t = 0f; t < 70; )
            {
                var dt = 1f / (30 + clock.Next(115));
                host.Frame(dt);
                t += dt;
            }
        }

        Store = new RunStore(Path.Combine(DataDir, RunStore.Folder));
        Store.LoadNow();
    }

    public string DataDir { get; }

    public RunStore Store { get; }

    public static IReadOnlyList<LevelData> Installed => LevelFile.LoadFolder(LevelLibrary.DefaultFolder);

    public KeptRun FirstWin => Store.Runs.Last(r => r.Facts!.Claim.Outcome == RunOutcome.Won);

    public void Dispose()
    {
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}

public sealed class KeptRunTests(DemoSession session) : IClassFixture<DemoSession>
{
    [Fact]
    public void EveryRunOfASessionIsKeptAndPlaysOutAsItSaysInAWorldOfItsOwn()
    {
        var runs = session.Store.Runs;
        // Level 1 won, then level 2 after NEXT, lost and restarted: runs that began after others in the same world.
        Assert.Contains(runs, r => r.Facts is { LevelNumber: 1, Claim.Outcome: RunOutcome.Won, Best: true });
        Assert.True(runs.Count(r => r.Facts!.LevelNumber == 2) >= 2, string.Join(", ", runs.Select(r => r.FileName)));
        foreach (var run in runs)
        {
            var proven = RunProof.Prove(session.Store.Bytes(run), DemoSession.Installed);
            Assert.Equal(run.Facts!.Claim, proven.Facts.Claim);
            Assert.NotEmpty(proven.Poses);
            // Its state was checked at its start and every second, and the replay agreed at every check.
            Assert.Equal(0, proven.Recording.Checks[0].Frame);
            var seconds = (int)proven.Recording.Frames.Sum(f => (double)f.Seconds);
            Assert.InRange(proven.Recording.Checks.Count, seconds, seconds + 1);
            using var replica = RunReplica.Open(proven.Facts, proven.Recording, DemoSession.Installed);
            replica.PlayThrough();
            Assert.True(replica.Divergence == null, replica.Divergence?.Line);
        }
    }

    [Theory]
    [InlineData(10, 0, "it says 160 coins, and its inputs take 150")]
    [InlineData(0, 0.5f, "it says")]
    public void ARunWhoseClaimItsInputsDoNotMakeIsRefused(int moreCoins, float moreSeconds, string why)
    {
        var (facts, recording) = RunFile.Read(session.Store.Bytes(session.FirstWin));
        var claim = facts.Claim with { Coins = facts.Claim.Coins + moreCoins, Seconds = facts.Claim.Seconds + moreSeconds };
        var forged = RunFile.Encode(facts with { Claim = claim }, recording.Start!, recording.Header.Settings, recording.Frames, recording.Header.ScreenWidth, recording.Header.ScreenHeight);
        var e = Assert.Throws<RecordingException>(() => RunProof.Prove(forged, DemoSession.Installed));
        Assert.StartsWith("its inputs do not play out as it says: ", e.Message);
        Assert.Contains(why.Replace("160", (facts.Claim.Coins + 10).ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("150", facts.Claim.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture)), e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void ARunOfALevelFileThatIsNotInstalledIsRefusedNamingTheLevel()
    {
        var changed = DemoSession.Installed.Select(l => l.File == "level-001.json" ? l with { Hash = new string('0', 64) } : l).ToList();
        var e = Assert.Throws<RecordingException>(() => RunProof.Prove(session.Store.Bytes(session.FirstWin), changed));
        Assert.Equal("it was played on level 1 (level-001.json), and that level file is not the one installed here", e.Message);
    }
}

public sealed class RunStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "frostline-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static (RunFacts Facts, byte[] Bytes) Run(int minute, bool best = false, int level = 1)
    {
        var facts = new RunFacts(level, $"level-00{level}.json", new string('a', 64), RunMode.Level, 0, 0,
            new DateTime(2027, 1, 2, 10, 0, 0, DateTimeKind.Utc).AddMinutes(minute), new RunClaim(RunOutcome.Lost, 10, 3.5f, 1, 2, 3), 0, best, false);
        var frame = new FrameInput(1 / 60f, default, 0, 0, 0, 0, false, 540, 960, true, false);
        var start = new SimulationStart(new RandomSource(minute).SaveState(), 1, 1, 0, 0, 1);
        return (facts, RunFile.Encode(facts, start, [new("currentCoins", minute)], [frame, frame, frame, frame], 540, 960));
    }

    [Theory]
    [InlineData(RunStore.MostRecent, 0)]
    [InlineData(RunStore.MostRecent + 1, 1)]
    [InlineData(RunStore.MostRecent + 3, 3)]
    public void TheNewestFiftyStayAndEveryBestRunWhateverItsAge(int kept, int gone)
    {
        var store = new RunStore(folder);
        store.LoadNow();
        // The oldest run is a best run: kept for good, it never counts against the others.
        store.Add(Run(0, best: true).Facts, Run(0, best: true).Bytes);
        for (var i = 1; i <= kept; i++) store.Add(Run(i).Facts, Run(i).Bytes);
        store.WaitForWrites();

        var again = new RunStore(folder);
        again.LoadNow();
        var names = again.Runs.Select(r => r.FileName).ToList();
        Assert.Equal(store.Runs.Select(r => r.FileName), names);
        Assert.Equal(kept + 1 - gone, names.Count);
        Assert.True(again.Runs[^1].Facts!.Best);
        // The ones that went are the oldest ordinary ones: minutes 1 … gone.
        Assert.Equal(Enumerable.Range(gone + 1, kept - gone).Reverse().Select(m => new DateTime(2027, 1, 2, 10, 0, 0, DateTimeKind.Utc).AddMinutes(m)), again.Runs.SkipLast(1).Select(r => r.Facts!.PlayedUtc));
        Assert.Equal(names.Count, Directory.GetFiles(folder).Length);
        // Each file reads back whole, with what it was kept with.
        var (facts, recording) = RunFile.Read(again.Bytes(again.Runs[0]));
        Assert.Equal(Run(kept).Facts, facts);
        Assert.Equal(4, recording.Frames.Count);
        Assert.Equal(kept, recording.Header.Settings.Single().Value);
    }

    [Fact]
    public void OverTheSizeCapTheOldestOrdinaryRunsGoFirst()
    {
        var runs = Enumerable.Range(0, 6).Select(i => new KeptRun($"r{i}", Run(10 - i, best: i == 5).Facts, 100, default)).ToList();
        // Six of 100 bytes under a cap of 450: the newest three ordinary ones and the old best run stay.
        Assert.Equal(["r3", "r4"], RunStore.Doomed(runs, 50, 450).Order());
        Assert.Empty(RunStore.Doomed(runs, 50, 600));
        // At the count cap: only the best run passes it.
        Assert.Equal(["r2", "r3", "r4"], RunStore.Doomed(runs, 2, 10_000).Order());
    }
}
