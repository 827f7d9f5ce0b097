/*
 * Checks the best-run file of level 1 from encoding to replay: what survives a round trip, what is
 * refused, which run replaces which, and whether the ghost follows its recording without touching
 * play. Tests put a file in the data folder, or let a won run write one, then start the game on
 * that folder and read the current race, the log and the file. The folder belongs to the test and
 * not to the game run, so a best run passes from one run to the next. Whatever is to be found at
 * loading must be on disk before Start is called.
 */
using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>Best runs: the file, its replacement by a better run, and the ghost that replays it through the real level 1.</summary>
public sealed class GhostTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "frostline-ghost-" + Guid.NewGuid().ToString("N"));

    private string GhostFile => Path.Combine(dataDir, "ghosts", "level-001.ghost");

    private static UIManager Ui => UIManager.Instance!;

    /// <summary>
    /// Good once a run has loaded the level; tests read it while that run is still alive.
    /// </summary>
    private static GhostRace Race => GhostRace.Current!;

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// Builds a made-up track. A hash of 64 characters is used as it stands and shorter text is
    /// hashed first. The fields change with the index at different rates, so mixed-up or lost
    /// values show: pose 2 sits at (2, 0.5, -0.5), and the flags run through 0 to 3, which takes
    /// four poses.
    /// </summary>
    private static GhostTrack Track(int coins, float seconds, string hash = "ab", int poses = 3) =>
        new(hash.Length == 64 ? hash : LevelFile.HashOf(hash), coins, seconds,
            Enumerable.Range(0, poses).Select(i => new GhostPose(i / 60f, new Vector3(i, 0.5f, -i * 0.25f), 3 * i, 0.84f * i, -170 + i, 1 + (i * 0.1f), i, 0.3f * i,
                (GhostFlags)(i % 4))).ToArray());

    [Fact]
    public void A_track_survives_its_file_bit_for_bit()
    {
        var track = Track(120, 14.25f, poses: 4);
        var back = GhostTrack.Decode(track.Encode());
        Assert.Equal(track.LevelHash, back.LevelHash);
        Assert.Equal(120, back.Coins);
        Assert.Equal(14.25f, back.Seconds);
        // Compares pose by pose, with exact floats and no tolerance.
        Assert.Equal(track.Poses, back.Poses);
    }

    [Theory]
    [InlineData(50, 14f, 40, 10f, true)] // more coins beats a faster run
    [InlineData(50, 14f, 50, 14.5f, true)] // equal coins: the shorter time
    [InlineData(50, 14f, 50, 14f, false)] // a tie keeps the old run
    [InlineData(50, 14f, 60, 20f, false)]
    public void A_run_is_better_by_coins_then_by_time(int coins, float seconds, int bestCoins, float bestSeconds, bool better) =>
        Assert.Equal(better, Track(coins, seconds).IsBetterThan(Track(bestCoins, bestSeconds)));

    /// <summary>
    /// A case's name, what it does to the bytes of a good file, and the start of the reason
    /// expected in the log. The two false claims are encoded afresh, so their checksums hold and
    /// the coin limit has to catch them. The marks in braces are filled in by the test from the
    /// level's real pay.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "torn", b => b[..^7], "it holds" },
        { "bit flipped", b => Flip(b, 60), "its checksum does not match" },
        { "not ours", _ => System.Text.Encoding.UTF8.GetBytes("{\"coins\": 5, \"poses\": [" + string.Concat(Enumerable.Repeat("[0, 0, 0], ", 20)) + "]}"), "it is not a best-run file" },
        { "empty", _ => [], "it is too short (0 bytes)" },
        { "claiming more coins than exist", _ => Track(int.MaxValue, 5, LevelOneHash()).Encode(), "it claims 2147483647 coins, and its level pays at most {pays}" },
        { "claiming one diamond more than the level holds", _ => Track(LevelOnePays() + 10, 5, LevelOneHash()).Encode(), "it claims {pays+10} coins, and its level pays at most {pays}" },
    };

    private static byte[] Flip(byte[] b, int at)
    {
        // Works on a copy, and the exclusive or turns over a single bit: 0x41 becomes 0x51.
        var copy = b.ToArray();
        copy[at] ^= 0x10;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_best_run_is_set_aside_with_one_line_and_the_level_plays_without_a_ghost(string name, Func<byte[], byte[]> damage, string reason)
    {
        // The name just labels the case in the test report.
        _ = name;
        Directory.CreateDirectory(Path.GetDirectoryName(GhostFile)!);
        // Starts from a track with the level's true hash, so that the damage, and not a changed
        // level, is what gets it refused.
        var bytes = damage(Track(10, 5, LevelOneHash()).Encode());
        File.WriteAllBytes(GhostFile, bytes);

        reason = reason.Replace("{pays+10}", $"{LevelOnePays() + 10}", StringComparison.Ordinal).Replace("{pays}", $"{LevelOnePays()}", StringComparison.Ordinal);
        using var run = Start();
        var line = Assert.Single(run.Lines, l => l.StartsWith("Best run ghosts/level-001.ghost is damaged", StringComparison.Ordinal));
        // The bracket is left open on purpose: the expected text is a beginning, and details such
        // as byte counts may follow it.
        Assert.Contains($"({reason}", line);
        Assert.EndsWith(", the level plays without a ghost", line);
        Assert.False(File.Exists(GhostFile));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(GhostFile)!, "level-001.ghost.bad-*"));
        Assert.Contains(Path.GetFileName(aside), line);
        // Setting aside renames the evidence without altering it: the bytes are those written
        // above.
        Assert.Equal(bytes, File.ReadAllBytes(aside));

        LevelFlowTests.Play(run);
        run.Frames(30);
        Assert.Null(Race.Best);
        Assert.Null(Race.Ghost);
    }

    [Fact]
    public void A_best_run_of_an_earlier_version_of_the_level_is_dropped_with_one_line()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(GhostFile)!);
        // The file is whole, but its hash comes from other text, so it cannot match the level on
        // disk.
        File.WriteAllBytes(GhostFile, Track(10, 5, "the level as it was").Encode());

        using var run = Start();
        Assert.Single(run.Lines, l => l == "Best run ghosts/level-001.ghost was recorded on an earlier version of the level; dropped, the level plays without a ghost");
        Assert.False(File.Exists(GhostFile));
        Assert.Null(Race.Best);
    }

    [Fact]
    public void The_ghost_replays_the_best_run_pose_for_pose_and_changes_nothing_in_the_level()
    {
        // The first win, with no input, becomes the best run.
        GhostTrack recorded;
        using (var first = Start())
        {
            LevelFlowTests.Play(first);
            // Saved stays null until a run has beaten the best one, so this waits for the win and
            // its save together.
            first.Host.RunUntil(() => Race.Saved != null, 1500);
            recorded = Race.Saved!;
            Assert.Equal(recorded.Poses.Count, Race.Recorded.Count);
            Assert.Contains(first.Lines, l => l.StartsWith("New best run on level-001: " + recorded.Coins + " coins in ", StringComparison.Ordinal));
        }

        Assert.True(recorded.Coins > 0);
        // What was written to disk must equal what the race holds in memory.
        Assert.Equal(recorded.Poses, GhostTrack.Decode(File.ReadAllBytes(GhostFile)).Poses);
        var savedBytes = File.ReadAllBytes(GhostFile);

        // Played again with a weave, once with the ghost and once with it switched off: the same run to the bit.
        var withGhost = PlayWeaving(ghostOn: true, recorded);
        var without = PlayWeaving(ghostOn: false, null);
        // Outcome is a record, so this compares result, coins, exact position, event count and
        // landings in one go.
        Assert.Equal(without, withGhost);
        Assert.Equal(1, withGhost.Outcomes);

        // The same winning run again is no better than the best: the file stays as it was.
        Assert.Equal(savedBytes, File.ReadAllBytes(GhostFile));
    }

    /// <summary>
    /// What a run led to, as plain values; two runs agree when these are equal.
    /// </summary>
    private sealed record Outcome(bool Won, int Coins, Vector3 Position, int Outcomes, int Landings);

    /// <summary>Plays level 1 with a fixed weave; with the ghost on, checks it against the recording frame by frame.</summary>
    private Outcome PlayWeaving(bool ghostOn, GhostTrack? expected)
    {
        using var run = Start(ghostOn);
        var outcomes = 0;
        var won = false;
        // Counted as well as noted, so that a level ending twice would show up in the outcome.
        GameManager.Instance!.OnLevelComplete += w =>
        {
            outcomes++;
            won = w;
        };
        // Runs share a data folder and the counter may not start at zero, so the difference is
        // what this run earned.
        var coins = Ui.Coins;
        LevelFlowTests.Play(run);

        var at = new Vector2(540, 700);
        run.Host.Pointer.Press(at);
        // Play ran the frame that started the level (pose 0) and one more (pose 1); every frame shows the next.
        var index = 1;
        if (expected != null) Assert.Equal(expected.Poses[1].Position, Race.Ghost!.Transform.Position);
        // Both runs go on for as long, past the ghost's last pose and the level's end.
        for (var frame = 0; frame < 1100; frame++)
        {
            // The weave goes 100 right, 200 left and 150 right: x runs from 540 to 640, down to
            // 440 and up to 590, where the pointer is released.
            if (frame < 90) at.X += frame is < 20 or >= 60 ? 5 : -5;
            if (frame == 90) run.Host.Pointer.Release();
            else run.Host.Pointer.MoveTo(at);
            run.Frames(1);

            if (expected == null)
            {
                Assert.Null(Race.Ghost);
                continue;
            }

            index++;
            var ghost = Race.Ghost!;
            // Past the end of the recording the ghost must hold its last pose: with 900 poses,
            // index 950 is compared with pose 899.
            var pose = expected.Poses[Math.Min(index, expected.Poses.Count - 1)];
            Assert.Equal(pose.Position, ghost.Transform.Position);
            Assert.Equal(pose.ModelHeight, ghost.model.LocalPosition.Y);
            // A growing ball is shown as one more active ball, so it is taken off before
            // comparing. With 3 stacked and one growing, 4 are active and 3 remain, provided the
            // cap on shown balls is not lower.
            Assert.Equal(Math.Min(pose.Balls, GhostFigure.MaxShownBalls), ghost.balls.Count(b => b.SceneObject.ActiveSelf) - (pose.Growing > 0 ? 1 : 0));
        }

        if (expected != null)
        {
            // The index ends at 1 + 1100 = 1101, so the recording may have at most 1071 poses. A
            // longer one would leave the hold on the last pose barely tested.
            Assert.True(index >= expected.Poses.Count + 30, $"the run stopped at pose {index} of {expected.Poses.Count}");
            var ghost = Race.Ghost!;
            // Inactive children are searched too: a part switched on later could otherwise collide
            // with the level or act as a second runner.
            Assert.Empty(ghost.SceneObject.GetAllInChildren<Collider>(includeInactive: true));
            Assert.Empty(ghost.SceneObject.GetAllInChildren<RigidBody>(includeInactive: true));
            Assert.Empty(ghost.SceneObject.GetAllInChildren<PlayerController>(includeInactive: true));
            Assert.Equal(0, ghost.SceneObject.Layer);
            Assert.Equal("GHOST " + expected.Coins, Race.Label!.Text);
            Assert.True(Race.Label.SceneObject.ActiveSelf);
        }

        return new Outcome(won, Ui.Coins - coins, PlayerController.Instance!.Transform.Position, outcomes, run.Lines.Count(l => l.StartsWith("Landed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Only_a_better_run_replaces_the_best_one()
    {
        var hash = LevelOneHash();
        Directory.CreateDirectory(Path.GetDirectoryName(GhostFile)!);
        // Every diamond of level 1, in a second: no run beats it.
        var better = Track(LevelOnePays(), 1, hash).Encode();
        File.WriteAllBytes(GhostFile, better);
        // Null means that the race saved nothing, though the level was won.
        Assert.Null(WinLevelOne());
        Assert.Equal(better, File.ReadAllBytes(GhostFile));

        // No coins in 99 seconds: a win with any coins beats it, whatever its time.
        File.WriteAllBytes(GhostFile, Track(0, 99, hash).Encode());
        var won = WinLevelOne();
        Assert.NotNull(won);
        Assert.Equal(won.Encode(), File.ReadAllBytes(GhostFile));
        Assert.True(won.Coins > 0);
    }

    /// <summary>Wins level 1 with no input; the best run it saved, if it beat the old one.</summary>
    private GhostTrack? WinLevelOne()
    {
        using var run = Start();
        LevelFlowTests.Play(run);
        run.Host.RunUntil(() => Ui.winPanel.isOpen, 1500);
        // Frames past the opening of the win panel leave the landing and the saving time to
        // finish.
        run.Frames(90);
        Assert.Contains("Landed OnYardstick", run.Lines);
        return Race.Saved;
    }

    /// <summary>What level 1 pays at most: every diamond's coins.</summary>
    private static int LevelOnePays() =>
        LevelFile.Parse("level-001.json", File.ReadAllText(Path.Combine(LevelLibrary.DefaultFolder, "level-001.json"))).Diamonds.Count * PlayerController.CoinsPerDiamond;

    /// <summary>
    /// Hashes the shipped level's text, so a made-up track with this hash passes as recorded on the
    /// level the game loads.
    /// </summary>
    private static string LevelOneHash() =>
        LevelFile.HashOf(File.ReadAllText(Path.Combine(LevelLibrary.DefaultFolder, "level-001.json")));

    /// <summary>
    /// Starts the game on the test's own folder, with level 1 and the ghost switch set before the
    /// content reads them. It returns with the level loaded and not yet played; the caller disposes
    /// the run, and the folder stays for the next one.
    /// </summary>
    private GameRun Start(bool ghostOn = true)
    {
        var run = new GameRun(authoring: false, dataDir: dataDir, beforeStart: w =>
        {
            w.Settings.SetInt(SavedKeys.Level, 1);
            w.Settings.SetInt(SavedKeys.Ghost, ghostOn ? 1 : 0);
        });
        run.UntilLoaded();
        run.Frames(2);
        return run;
    }
}
