/*
 * Tests the ladder from its plain functions up to whole sessions in a headless host. Difficulty,
 * recipe and choice of attempt are called directly; the sessions replace the costly check with a
 * callback that returns Pass or Fail, or that waits on an event so the test decides when a check
 * ends. Made writes down levels and a real check's choice as text, which a child process repeats
 * for comparison. Checks go on while the game runs its frames, so a test that holds one back must
 * release it before it finishes.
 */
using System.Diagnostics;
using System.Globalization;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>
/// Past the last level file: generated levels, each a pure function of its number and the level files, each
/// checked before it is offered, a failing attempt giving way to the next; the saved level counts on.
/// </summary>
public sealed class LadderTests
{
    /// <summary>
    /// Loads the level files on each access, so a test that compares several results from one list
    /// keeps it in a local.
    /// </summary>
    private static IReadOnlyList<LevelData> Sources => LevelFile.LoadFolder(LevelLibrary.DefaultFolder);

    private static LadderVerdict Pass => new(true, null, new AuthorRun(true, 100, 20), 20, 5, 20, 0);

    /// <summary>
    /// The miss says how far the attempt was from passing; Choose compares it when no attempt
    /// passes, and the smallest wins.
    /// </summary>
    private static LadderVerdict Fail(float miss) => new(false, "made to fail", new AuthorRun(true, 100, 20), 20, 15, 20, miss);

    [Fact]
    public void The_difficulty_rises_over_the_first_levels_past_the_files_and_then_stays()
    {
        Assert.Equal(0, Ladder.Difficulty(1));
        // Each step must be harder than the one before, from 0 at step 1 to 1 at step RiseLevels.
        for (var step = 2; step <= Ladder.RiseLevels; step++) Assert.True(Ladder.Difficulty(step) > Ladder.Difficulty(step - 1), $"step {step}");
        Assert.Equal(1, Ladder.Difficulty(Ladder.RiseLevels));
        Assert.Equal(1, Ladder.Difficulty(Ladder.RiseLevels + 500));
        var sources = Sources;
        var easy = Ladder.Recipe(sources, 0);
        var hard = Ladder.Recipe(sources, 1);
        Assert.Equal(DailyGenerator.DailyRecipe(sources).MinLength, easy.MinLength);
        Assert.True(hard.MinLength > easy.MinLength && hard.MaxLength > easy.MaxLength && hard.PoolFrom > easy.PoolFrom);
        // Difficulty is capped at 1, so asking for 3 gives the same recipe.
        Assert.Equal(hard, Ladder.Recipe(sources, 3));
    }

    [Fact]
    public void A_failing_attempt_gives_way_to_the_next_and_when_none_passes_the_nearest_is_taken()
    {
        var ladder = new Ladder(() => Sources);
        var seen = new List<int>();
        var choice = ladder.Choose(37, level =>
        {
            // Adds the index of this attempt, so the list grows to 0, 1, 2. The third call finds a
            // count of 3 and passes, which ends the search.
            seen.Add(seen.Count);
            return seen.Count < 3 ? Fail(0.5f) : Pass;
        });
        Assert.Equal([0, 1, 2], seen);
        Assert.Equal(2, choice.Attempt);
        Assert.Equal(ladder.Text(37, 2), ladder.Text(37, choice.Attempt));
        Assert.Equal(LevelFile.HashOf(ladder.Text(37, 2)), choice.Level.Hash);
        // Attempts of one number must differ in their text, or trying again after a failure would
        // gain nothing.
        Assert.NotEqual(ladder.Text(37, 1), ladder.Text(37, 2));

        // None passes: every attempt is tried, and the one that came nearest is the level (the first of equals).
        var tries = 0;
        // The misses run 0.4, 0.3, 0.9, 0.3 and then repeat. The smallest, 0.3, first comes at
        // index 1, and a later equal one does not replace it.
        var nearest = ladder.Choose(37, _ => Fail(new[] { 0.4f, 0.3f, 0.9f, 0.3f }[tries++ % 4]));
        Assert.Equal(Ladder.MaxAttempts, tries);
        Assert.Equal(1, nearest.Attempt);
        Assert.False(nearest.Verdict.Passed);
    }

    [Fact]
    public void The_check_fails_a_level_the_expert_does_not_win_nearly_always_and_one_the_novice_wins_too_often()
    {
        Assert.Equal(19, LadderCheck.ExpertLeast());
        // Wins out of 20 runs: the novice needs at least 1 at either end, while the upper limit
        // falls from 8 at difficulty 0 to 6 at difficulty 1.
        Assert.Equal((1, 8), LadderCheck.NoviceBand(0));
        Assert.Equal((1, 6), LadderCheck.NoviceBand(1));

        // Level 1 wins itself: the novice wins every run, far above the plateau's 6 of 20 once two blocks of seeds are in.
        var first = Sources[0];
        var trials = 0;
        // Counted with Interlocked, so the total holds even when trials report from several
        // threads.
        var verdict = LadderCheck.Run(first, 1, 4, trialDone: () => Interlocked.Increment(ref trials));
        Assert.False(verdict.Passed);
        Assert.Equal("the novice won 10 of its first 10 runs, more than 6 of 20", verdict.Failure);
        Assert.True(verdict.Author.Won);
        // Ten wins already break the limit of 6, whatever later seeds bring, so the check ends
        // after the author's run and two blocks.
        Assert.Equal(1 + (2 * LadderCheck.Block), trials);
    }

    /// <summary>Ladder levels 21, 37 and 300 as this process makes them: each attempt's text, then the choice the real check makes with two seeds a preset.</summary>
    internal static string Made()
    {
        var ladder = new Ladder(() => Sources);
        var text = new System.Text.StringBuilder();
        foreach (var n in new[] { 21, 37, 300 })
        {
            for (var k = 0; k < 3; k++) text.Append(LevelFile.HashOf(ladder.Text(n, k))).Append('\n');
        }

        // Step turns the level number into its place past the level files, which is what
        // Difficulty expects. Two seeds keep the real check short.
        var choice = ladder.Choose(41, level => LadderCheck.Run(level, Ladder.Difficulty(ladder.Step(41)), 2, seeds: 2));
        // The invariant culture keeps number formats from making the two processes' texts differ.
        text.Append(CultureInfo.InvariantCulture, $"41 {choice.Attempt} {choice.Level.Hash} {choice.Verdict.Passed} {choice.Verdict.NoviceWins} {choice.Verdict.ExpertWins}\n");
        return text.ToString();
    }

    [Fact]
    public async Task Level_n_is_the_same_level_bit_for_bit_in_another_process()
    {
        var here = Made();
        var assembly = typeof(LadderTests).Assembly.Location;
        var output = Path.Combine(Path.GetTempPath(), $"frostline-ladder-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        var start = new ProcessStartInfo("dotnet", ["exec", assembly]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The runtime runs the StartupHook type of this assembly before the entry point; the
        // variable set next hands it the path to write its text to.
        start.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        start.Environment[global::StartupHook.LadderVariable] = output;
        using var process = Process.Start(start)!;
        // Both pipes are read at the same time, because a child that fills one while the parent
        // waits on the other would block.
        var errors = process.StandardError.ReadToEndAsync();
        await process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(300_000), "the child process did not finish");
        Assert.True(process.ExitCode == 0, $"the child process failed: {await errors}");
        try
        {
            Assert.Equal(here, File.ReadAllText(output));
        }
        finally
        {
            File.Delete(output);
        }

        // And the same again from the same files read afresh; a different number is a different level.
        Assert.Equal(here, Made());
        // Three attempts at each of three levels give nine lines and the choice for level 41 the
        // tenth; all must differ.
        Assert.Equal(10, here.Split('\n', StringSplitOptions.RemoveEmptyEntries).Distinct().Count());
    }

    [Fact]
    public void A_held_frame_of_a_ladder_level_in_play_allocates_nothing_while_the_next_is_checked()
    {
        using var checking = new ManualResetEventSlim();
        var content = new FrostlineContent(new ContentOptions
        {
            AutoStart = true,
            LadderCheck = (level, _, _, stop) =>
            {
                // Level 21 passes at once so that it can be played. The check of any other level
                // hangs below until the event is set or stop is cancelled.
                if (level.File == Ladder.FileName(21)) return Pass;
                checking.Wait(stop);
                return Pass;
            },
        });
        using var host = new HeadlessHost(content, new WorldOptions { Seed = 1 });
        try
        {
            host.World.Settings.SetInt(SavedKeys.Level, 21);
            host.Start();
            host.RunUntil(() => PlayerController.Instance is { Enabled: true }, 900);
            host.RunFrames(120);
            // A scale of 0 holds the game while frames go on, and the 60 frames after it keep
            // one-time allocations out of the measurement.
            host.World.Time.Scale = 0;
            host.RunFrames(60);

            // The counter covers the current thread only, so what a check allocates on another
            // thread does not enter the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(300);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // Shows that level 22 was still being checked; otherwise an allocation of zero would
            // say nothing about playing beside a check.
            Assert.Equal(22, LadderPreparer.Current!.Checking);
            Assert.Equal(0, allocated);
        }
        finally
        {
            // Runs even after a failed assert and before host and event are disposed, so no check
            // is left waiting.
            checking.Set();
        }
    }

    [Fact]
    public void After_the_last_level_file_NEXT_goes_on_to_level_21_a_ladder_level_under_its_own_name()
    {
        using var run = LevelFlowTests.StartAt(level: 20);
        var ui = UIManager.Instance!;
        // Setting the number and reloading takes the place of a press on NEXT.
        LevelManager.Instance!.CurrentLevel = 21;
        LevelFlowTests.ReloadLevel(run);
        run.Frames(2);

        Assert.Equal(21, run.World.Settings.GetInt(SavedKeys.Level, 0));
        Assert.Equal("LEVEL 21", ui.levelText.Text);
        var shown = run.World.FindObject("LevelName")!.Get<TextLabel>()!.Text;
        Assert.Equal(Ladder.NameOf(21), shown);
        Assert.DoesNotContain(Sources, l => l.Name == shown);
        var level = GameManager.Instance!.CurrentLevel;
        Assert.Equal("Level_21", level.Name);
        Assert.Equal("ladder-021", level.Get<LevelIdentity>()!.key);
        // An attempt depends only on its number and the level files, so a fresh ladder yields the
        // expected hash.
        Assert.Equal(new Ladder(() => Sources).Attempt(21, 0).Hash, level.Get<LevelIdentity>()!.hash);
        Assert.Equal(new ProgressionName("Level_21", "21"), LevelManager.Instance.Progression);
        Assert.True(ui.playButton.Interactable);
    }

    [Fact]
    public void A_ladder_level_not_checked_yet_waits_with_play_greyed_and_a_failed_attempt_is_replaced_behind_the_fade()
    {
        using var release = new ManualResetEventSlim();
        var checkedAttempts = 0;
        var content = new FrostlineContent(new ContentOptions
        {
            LadderCheck = (level, difficulty, trialDone, stop) =>
            {
                // Reports a single trial and then waits, which freezes the progress at 1 of 41,
                // shown as 2%.
                trialDone();
                release.Wait(stop);
                if (level.File != Ladder.FileName(21)) return Pass;
                // Level 21's first attempt fails, its second passes.
                return Interlocked.Increment(ref checkedAttempts) == 1 ? Fail(0.5f) : Pass;
            },
        });
        var dir = Path.Combine(Path.GetTempPath(), "frostline-ladder-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes this host before its files are read and a second host opens
            // the same folder.
            using (var host = new HeadlessHost(content, new WorldOptions { Seed = 1, DataFolder = dir }))
            {
                host.World.Settings.SetInt(SavedKeys.Level, 21);
                host.Start();
                host.RunUntil(() => LevelManager.hasLoaded, 300);
                host.RunFrames(30);

                var ui = UIManager.Instance!;
                var ladder = new Ladder(() => Sources);
                Assert.False(ui.playButton.Interactable);
                Assert.False(PlayOffer.IsUp(ui));
                // One trial of the attempt's 41 is done: PLAY counts it.
                Assert.Equal("2%", ui.playButton.GetInChildren<TextLabel>()!.Text);
                Assert.Equal(Ladder.NameOf(21) + " \u2014 BEING MADE", host.World.FindObject("LevelName")!.Get<TextLabel>()!.Text);
                // The first attempt is already on show while its check runs; the hash changes to
                // the second attempt's once that has passed.
                Assert.Equal(ladder.Attempt(21, 0).Hash, GameManager.Instance!.CurrentLevel.Get<LevelIdentity>()!.hash);

                // The event stays set, so the second attempt and level 22 pass the wait without
                // another signal.
                release.Set();
                host.RunUntil(() => PlayOffer.IsUp(UIManager.Instance), 600);
                host.RunFrames(1);
                Assert.Equal(2, checkedAttempts);
                Assert.Equal(ladder.Attempt(21, 1).Hash, GameManager.Instance!.CurrentLevel.Get<LevelIdentity>()!.hash);
                Assert.Equal("PLAY", ui.playButton.GetInChildren<TextLabel>()!.Text);
                Assert.Equal(Ladder.NameOf(21), host.World.FindObject("LevelName")!.Get<TextLabel>()!.Text);
                // The log counts attempts from 1, so index 1 appears as attempt 2.
                Assert.Contains(host.World.Log.Texts, l => l.StartsWith("Level 21 ready: attempt 2 passed its check", StringComparison.Ordinal));
                host.World.Settings.Commit();
            }

            SavedFiles.WaitUntilWritten();
            // Level 22, the next, was checked while level 21's start screen showed.
            Assert.EndsWith("\n21 1\n22 0\n", File.ReadAllText(Path.Combine(dir, LadderLevels.FileName)), StringComparison.Ordinal);

            // The next start takes both settled levels from the data folder: nothing is checked again.
            checkedAttempts = 0;
            using var again = new HeadlessHost(new FrostlineContent(new ContentOptions
            {
                LadderCheck = (_, _, _, stop) =>
                {
                    // Counts a check of any level, so a repeat for either 21 or 22 would show.
                    Interlocked.Increment(ref checkedAttempts);
                    return Pass;
                },
            }), new WorldOptions { Seed = 1, DataFolder = dir });
            again.World.Settings.SetInt(SavedKeys.Level, 21);
            again.Start();
            again.RunUntil(() => PlayOffer.IsUp(UIManager.Instance), 300);
            Assert.Equal(new Ladder(() => Sources).Attempt(21, 1).Hash, GameManager.Instance!.CurrentLevel.Get<LevelIdentity>()!.hash);
            // Gives a check of the next level time to start, if the file had not settled it.
            again.RunFrames(120);
            Assert.Equal(0, checkedAttempts);
        }
        finally
        {
            // Pending writes must end first, or one could put a file back into the folder while it
            // is being deleted.
            SavedFiles.WaitUntilWritten();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
