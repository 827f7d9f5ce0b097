using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Frostline.App;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>When a change that nobody flushed reaches the disk: on a timer, on a signal, and what a kill leaves.</summary>
[Collection(ProcessSignalCollection.Name)]
public sealed class SettingsCommitTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "frostline-commit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private int? StoredVibration()
    {
        var path = Path.Combine(dir, "settings.json");
        if (!File.Exists(path)) return null;
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        return document.RootElement.TryGetProperty(SavedKeys.Vibration, out var v) ? v.GetInt32() : null;
    }

    [Fact]
    public void Switching_vibration_off_is_committed_after_a_second_of_frames()
    {
        using var run = new GameRun(dataDir: dir);
        run.UntilLoaded();
        InventoryData.Instance!.Vibration = false;

        // One second at 60 frames a second: not before, and without anybody flushing.
        run.Frames(58);
        run.World.Settings.WaitUntilWritten();
        Assert.Null(StoredVibration());
        run.Frames(3);
        run.World.Settings.WaitUntilWritten();
        Assert.Equal(0, StoredVibration());

        // The coin setter's flush carries the vibration switch with it.
        InventoryData.Instance.Vibration = true;
        LevelManager.Instance!.Coins = 5;
        run.World.Settings.WaitUntilWritten();
        Assert.Equal(1, StoredVibration());
    }

    [Theory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    public async Task A_signal_commits_a_pending_change_and_ends_the_run(PosixSignal signal)
    {
        var started = new TaskCompletionSource();
        var committed = new TaskCompletionSource();
        using var release = new ManualResetEventSlim();
        // The game's own thread is held right after the change, so neither a flush nor the commit timer can
        // write it: only the signal can.
        Launcher.Started = host =>
        {
            // Commits asked for while the game started (the shop saves its selection) write the newest values
            // when they run; let them finish first, or they would carry the change below to disk.
            host.World.Settings.WaitUntilWritten();
            host.World.Settings.SetInt(SavedKeys.Vibration, 0);
            started.SetResult();
            release.Wait(TimeSpan.FromSeconds(30));
        };
        Signals.Committed = committed.SetResult;
        try
        {
            var run = Task.Run(() => Launcher.Run(["--headless", "--data-dir", dir], TextWriter.Null, TextWriter.Null));
            await started.Task.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Null(StoredVibration());

            using (var kill = Process.Start("kill", [signal == PosixSignal.SIGTERM ? "-TERM" : "-INT", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            await committed.Task.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, StoredVibration());

            release.Set();
            Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            release.Set();
            Launcher.Started = null;
            Signals.Committed = null;
        }
    }

    [Fact]
    public void A_signal_commits_a_change_nobody_flushed_at_once_and_asks_the_run_to_stop()
    {
        using var host = new HeadlessHost(options: new WorldOptions { DataFolder = dir });
        using var stopped = new ManualResetEventSlim();
        using var signals = Signals.CommitOn(host.World.Settings, stopped.Set);
        host.World.Settings.SetInt(SavedKeys.Coins, 1234);
        Assert.False(File.Exists(Path.Combine(dir, "settings.json")));

        using (var kill = Process.Start("kill", ["-TERM", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(stopped.Wait(TimeSpan.FromSeconds(10)), "the signal never reached the handler");
        Assert.True(host.World.Settings.WaitUntilWritten());
        Assert.Contains("\"currentCoins\": 1234", File.ReadAllText(Path.Combine(dir, "settings.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_kill_mid_commit_leaves_the_last_commit_or_a_newer_one()
    {
        Directory.CreateDirectory(dir);
        var assembly = typeof(SettingsCommitTests).Assembly.Location;
        for (var round = 1; round <= 3; round++)
        {
            var start = new ProcessStartInfo("dotnet", ["exec", assembly]) { RedirectStandardOutput = true, UseShellExecute = false };
            start.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
            start.Environment[global::StartupHook.CountUpVariable] = dir;
            using var child = Process.Start(start)!;

            // The child reports each count it has seen on disk; kill it at a different one each round.
            var seen = 0;
            for (var i = 0; i < round * 3; i++)
                seen = int.Parse(child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the child ended early"), CultureInfo.InvariantCulture);
            child.Kill();
            Assert.True(child.WaitForExit(10_000));

            var log = new LogBook();
            var reopened = new SettingsStore(dir, log);
            Assert.Empty(log.Entries);
            Assert.True(reopened.GetInt(SavedKeys.Coins) >= seen, $"round {round}: {reopened.GetInt(SavedKeys.Coins)} on disk, {seen} committed");
        }
    }
}
