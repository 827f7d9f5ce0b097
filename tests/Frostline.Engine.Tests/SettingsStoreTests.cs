/*
 * Checks a settings store against real files in a temporary folder. xUnit builds a new instance
 * for each test case, so the folder name and the log start fresh, and Dispose removes the folder
 * afterwards. The usual path is to set values on one store, commit, then open a second store on
 * the same folder, because the second can know only what reached the disk. Stores in a test share
 * one log, so counting its entries also shows whether reopening reported anything. Two tests run a
 * whole headless world instead, to check what a commit contains while a frame is half done.
 */
using System.Text.Json;

namespace Frostline.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing is created here. Tests that plant a file or directory before opening a
    /// store create the folder themselves; the others leave that to the store's first commit.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "frostline-settings-" + Guid.NewGuid().ToString("N"));
    private readonly LogBook log = new();

    /// <summary>
    /// Must match the name the store gives its file, because tests plant, read and delete the file
    /// through this path.
    /// </summary>
    private string SettingsFile => Path.Combine(folder, "settings.json");

    /// <summary>
    /// Directory.Delete throws on a missing folder, and a test that writes nothing, such as the one
    /// with a null folder, leaves none behind; hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Finds files only, so a directory that was set aside is not counted; the test that plants one
    /// lists file system entries instead. The folder must exist, or GetFiles throws.
    /// </summary>
    private string[] BadFiles() => Directory.GetFiles(folder, "settings.json.bad-*");

    [Fact]
    public void Flushed_values_are_seen_by_a_new_store_on_the_same_folder()
    {
        // Neither level exists yet, so the commit has to create the whole path, and the empty log
        // at the end shows it did so without an error.
        string nested = Path.Combine(folder, "profile", "one");
        var first = new SettingsStore(nested, log);
        first.SetInt("level", 7);
        first.SetInt("lowest", int.MinValue);
        first.SetInt("highest", int.MaxValue);
        first.SetInt("sound", 1);
        // Set and deleted before the same commit, so the key must not reach the file; the second
        // store then answers with the caller's fallback, -3.
        first.DeleteKey("sound");
        first.Commit();

        var second = new SettingsStore(nested, log);
        Assert.Equal(7, second.GetInt("level"));
        Assert.Equal(int.MinValue, second.GetInt("lowest"));
        Assert.Equal(int.MaxValue, second.GetInt("highest"));
        Assert.False(second.HasKey("sound"));
        Assert.Equal(-3, second.GetInt("sound", -3));
        Assert.Empty(log.Entries);
    }

    /// <summary>The shop's purchase: the unlock, then the coins it cost, in one frame; between the two the writer is let run.</summary>
    private sealed class Purchase : Component
    {
        /// <summary>
        /// Runs between the two halves of the purchase. While it is null the component does nothing
        /// in a frame, and OnFrame clears it after use, so each assignment gives one purchase.
        /// </summary>
        public Action? between;

        protected internal override void OnFrame()
        {
            if (between == null) return;
            Settings.SetInt("skin.3", 1);
            between();
            between = null;
            Settings.SetInt("coins", 0);
            // Requests the write from inside the frame, after both keys are set, so what it asks
            // to save is the whole purchase.
            Settings.Flush();
        }
    }

    /// <summary>
    /// Joins the thread before returning, so the commit is over when the caller reads the file;
    /// without that the asserts would race the write.
    /// </summary>
    private static void CommitFromAnotherThread(SettingsStore store)
    {
        var signal = new Thread(store.Commit);
        signal.Start();
        signal.Join();
    }

    /// <summary>
    /// Parses the raw file rather than opening a store, which could move a damaged file aside and
    /// so change what is being observed. Throws if nothing has been committed yet.
    /// </summary>
    private Dictionary<string, int> OnDisk() => JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(SettingsFile))!;

    [Fact]
    public void A_commit_on_disk_is_a_state_the_game_was_in_even_when_the_writer_runs_between_two_keys_of_one_change()
    {
        // The world's own store is pointed at the test folder, so SettingsFile is the file it
        // writes. The host is disposed when the method ends, before Dispose deletes the folder.
        using var host = new HeadlessHost(options: new WorldOptions { DataFolder = folder });
        var purchase = new SceneObject("Shop").Add<Purchase>();
        var store = host.World.Settings;
        store.SetInt("coins", 100);
        store.Commit();

        // Both start at zero, so each Wait blocks until the other thread releases: "reached" tells
        // the test that the writer has come to the hook, "go" lets the writer continue. The 30
        // second limits turn a hang into a failure.
        using var reached = new SemaphoreSlim(0);
        using var go = new SemaphoreSlim(0);
        store.WriterStep = () =>
        {
            reached.Release();
            Assert.True(go.Wait(TimeSpan.FromSeconds(30)));
        };

        // A flush from an earlier frame (the level saved); its writer is held before it takes anything.
        store.SetInt("level", 2);
        // Must return while the writer is still held in the hook; a flush that wrote on the
        // calling thread would sit in go.Wait, which only this thread can end.
        store.Flush();
        Assert.True(reached.Wait(TimeSpan.FromSeconds(30)));

        var written = new List<Dictionary<string, int>>();
        purchase.between = () =>
        {
            // Half the change is made: the held writer goes on now and finishes before the coins are taken.
            store.WriterStep = null;
            // The hook is cleared before the release because the purchase's own flush brings the
            // writer round again, and a second go.Wait would find no release left.
            go.Release();
            // Blocks in the middle of the frame until the held write is finished, so the file read
            // next is complete and the coins are still untouched in memory.
            store.WaitUntilWritten();
            written.Add(OnDisk());
        };
        host.RunFrames(1);
        store.WaitUntilWritten();
        written.Add(OnDisk());

        // When the first file was written, memory already held skin.3 = 1 beside coins = 100. That
        // mix must not be on disk: the first file has the values from before the frame, without
        // skin.3, and the second has the unlock and the spent coins together.
        Assert.Equal(
            [new() { ["coins"] = 100, ["level"] = 2 }, new Dictionary<string, int> { ["coins"] = 0, ["level"] = 2, ["skin.3"] = 1 }],
            written);
    }

    [Fact]
    public void A_signal_mid_frame_commits_the_last_frame_and_between_frames_the_newest_values()
    {
        using var host = new HeadlessHost(options: new WorldOptions { DataFolder = folder });
        var store = host.World.Settings;
        store.SetInt("coins", 100);
        // Completes one whole frame with coins at 100, which becomes the state a commit in the
        // middle of the next frame has to fall back on.
        host.RunFrames(1);

        // Another thread commits while a frame is half way through a change.
        store.FrameBegins();
        store.SetInt("skin.3", 1);
        CommitFromAnotherThread(store);
        // skin.3 was set after FrameBegins, so it is held back although memory has it; the file
        // shows the values as the last finished frame left them.
        Assert.Equal(new Dictionary<string, int> { ["coins"] = 100 }, OnDisk());
        store.SetInt("coins", 0);
        store.FrameEnds();

        // Between frames what is in memory is whole.
        store.SetInt("level", 4);
        // level was set after FrameEnds, with no further frame run, and still has to be included
        // along with both halves of the earlier change.
        CommitFromAnotherThread(store);
        Assert.Equal(new Dictionary<string, int> { ["coins"] = 0, ["level"] = 4, ["skin.3"] = 1 }, OnDisk());
    }

    /// <summary>
    /// A commit normally goes through a file named settings.json.tmp. Here a directory holds that
    /// name, so a file cannot be created there and the store has to find another way to save.
    /// </summary>
    [Fact]
    public void A_folder_where_the_temporary_file_goes_does_not_stop_the_saves()
    {
        Directory.CreateDirectory(SettingsFile + ".tmp");
        var store = new SettingsStore(folder, log);
        store.SetInt("coins", 5);
        store.Commit();
        // The value has to differ from the first, since a commit without a change leaves an
        // existing file alone. The second commit also covers replacing a file, where the first
        // created one.
        store.SetInt("coins", 6);
        store.Commit();

        Assert.Empty(log.Entries);
        Assert.Equal(6, new SettingsStore(folder, log).GetInt("coins"));
        Assert.True(Directory.Exists(SettingsFile + ".tmp"));
        // Exactly two entries: whatever the store wrote through instead must be gone too. Ordinal
        // order puts the shorter name first because it is a prefix of the other.
        Assert.Equal([SettingsFile, SettingsFile + ".tmp"], Directory.GetFileSystemEntries(folder).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Only_flushed_values_reach_the_disk()
    {
        var store = new SettingsStore(folder, log);
        store.SetInt("coins", 10);
        Assert.False(File.Exists(SettingsFile));
        // A separate store on the same folder does not see the value either, so SetInt changes
        // only the memory of its own store.
        Assert.False(new SettingsStore(folder, log).HasKey("coins"));

        store.Commit();
        // Set after the commit and never committed, so the reopened store must lack it while still
        // having coins.
        store.SetInt("gems", 3);

        var reopened = new SettingsStore(folder, log);
        Assert.Equal(10, reopened.GetInt("coins"));
        Assert.False(reopened.HasKey("gems"));
    }

    [Fact]
    public void File_is_a_flat_object_with_keys_in_ordinal_order()
    {
        var store = new SettingsStore(folder, log);
        store.SetInt("b", 2);
        store.SetInt("a", 1);
        store.SetInt("B", 3);
        store.SetInt("a.b", 4);
        store.Commit();

        using var document = JsonDocument.Parse(File.ReadAllBytes(SettingsFile));
        var names = document.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Ordinal order compares character codes: "B" (66) comes before "a" (97), "a" before the
        // longer "a.b", and "a.b" before "b". The keys are set in a different order, so insertion
        // order would fail.
        Assert.Equal(["B", "a", "a.b", "b"], names);
        // The dot is part of the name: "a.b" is one property of the root object, not an object "a"
        // holding "b".
        Assert.Equal(4, document.RootElement.GetProperty("a.b").GetInt32());
    }

    [Fact]
    public void The_file_is_indented_json_that_keeps_names_as_written_and_ends_with_a_line_break()
    {
        var store = new SettingsStore(folder, log);
        store.SetInt("skin.café", 2);
        store.SetInt("coins", -5);
        store.Commit();

        // The é has to stand in the file as itself; System.Text.Json's default encoder would write
        // it as an escape sequence. Line endings are normalised before comparing, so the
        // platform's own line break is accepted.
        Assert.Equal("{\n  \"coins\": -5,\n  \"skin.café\": 2\n}\n", File.ReadAllText(SettingsFile).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_key_deleted_after_a_commit_is_gone_from_the_next_one()
    {
        var store = new SettingsStore(folder, log);
        store.SetInt("unlocked", 1);
        store.SetInt("coins", 40);
        store.Commit();

        // Deleting an existing key counts as a change; otherwise the second commit would find
        // nothing to do and the key would return on the next start.
        store.DeleteKey("unlocked");
        store.Commit();

        var reopened = new SettingsStore(folder, log);
        Assert.False(reopened.HasKey("unlocked"));
        Assert.Equal(40, reopened.GetInt("coins"));
    }

    [Fact]
    public void A_change_nobody_flushes_is_committed_once_it_has_waited_the_commit_delay_and_not_before()
    {
        var store = new SettingsStore(folder, log);
        store.SetInt("coins", 5);
        store.Tick(SettingsStore.CommitDelay / 2);
        // Waits for the writer before checking that the file is absent, so a write wrongly started
        // by the first Tick would be seen and not missed by luck.
        store.WaitUntilWritten();
        Assert.False(File.Exists(SettingsFile));

        // The two halves add up to the delay exactly, so the write is due when the delay is
        // reached and not only once it is exceeded.
        store.Tick(SettingsStore.CommitDelay / 2);
        store.WaitUntilWritten();
        Assert.Equal(5, new SettingsStore(folder, log).GetInt("coins"));

        // The wait starts again with the next change.
        store.SetInt("coins", 6);
        // Nine tenths of the delay is not enough by itself, so the old 5 on disk shows that the
        // time waited for the first change was not carried over.
        store.Tick(SettingsStore.CommitDelay * 0.9f);
        store.WaitUntilWritten();
        Assert.Equal(5, new SettingsStore(folder, log).GetInt("coins"));
        store.Tick(SettingsStore.CommitDelay * 0.1f);
        store.WaitUntilWritten();
        Assert.Equal(6, new SettingsStore(folder, log).GetInt("coins"));
    }

    [Fact]
    public void Saved_values_at_the_ends_of_their_range_are_kept()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(SettingsFile, """{ "volume": 0, "level": 10 }""");
        var ranges = new Dictionary<string, SettingRange> { ["volume"] = new(0, 10), ["level"] = new(0, 10) };

        var store = new SettingsStore(folder, log, ranges);

        // The fallback -1 differs from the saved 0, so a key dropped for lying on the lower bound
        // would show. Both bounds belong to the range.
        Assert.Equal(0, store.GetInt("volume", -1));
        Assert.Equal(10, store.GetInt("level"));
        Assert.Empty(log.Entries);
        Assert.Empty(BadFiles());
    }

    [Fact]
    public void Failures_are_logged_once_per_run_of_them_and_again_after_a_save_went_through()
    {
        // Opened before a directory takes the file's name: a store opened afterwards would move
        // that directory aside while loading, and the commits would no longer fail.
        var store = new SettingsStore(folder, log);
        int Errors() => log.Entries.Count(e => e.Kind == LogKind.Error);

        // Something else holds the file's name: every commit fails until it is gone.
        Directory.CreateDirectory(SettingsFile);
        store.SetInt("coins", 1);
        store.Commit();
        store.SetInt("coins", 2);
        store.Commit();
        Assert.Equal(1, Errors());

        Directory.Delete(SettingsFile);
        // No value is set here: the 2 whose commit failed is still in memory, and this commit has
        // to write it.
        store.Commit();
        Assert.Equal(2, new SettingsStore(folder, log).GetInt("coins"));

        File.Delete(SettingsFile);
        Directory.CreateDirectory(SettingsFile);
        store.SetInt("coins", 3);
        store.Commit();
        // The save that went through ended the first run of failures, so this one is logged again,
        // making two errors for three failed commits.
        Assert.Equal(2, Errors());
        // A failed commit must also remove the temporary file it was writing.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void Stale_temp_file_from_a_crash_is_ignored_and_replaced_by_the_next_commit()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(SettingsFile, """{ "level": 4 }""");
        // Holds a different level, 99, and is cut off, so a store that read it would show either a
        // wrong value or a logged error.
        File.WriteAllText(SettingsFile + ".tmp", "{ \"level\": 99, torn");

        var store = new SettingsStore(folder, log);
        Assert.Equal(4, store.GetInt("level"));

        store.SetInt("level", 5);
        store.Commit();

        // The commit uses the same temporary name and leaves nothing under it once settings.json
        // is in place.
        Assert.False(File.Exists(SettingsFile + ".tmp"));
        Assert.Equal(5, new SettingsStore(folder, log).GetInt("level"));
        Assert.Empty(log.Entries);
        Assert.Empty(BadFiles());
    }

    [Fact]
    public void Flush_writes_only_when_something_changed_or_the_file_is_missing()
    {
        var store = new SettingsStore(folder, log);
        store.SetInt("level", 1);
        store.Commit();

        // An outside edit shows whether a later Flush rewrote the file.
        const string outside = """{ "level": 42 }""";
        File.WriteAllText(SettingsFile, outside);
        store.Commit();
        // Memory already holds 1, so setting it again is no change and the edited file with 42
        // survives the commit.
        store.SetInt("level", 1);
        store.Commit();
        Assert.Equal(outside, File.ReadAllText(SettingsFile));

        File.Delete(SettingsFile);
        // Nothing has changed since the last commit, but the file is gone, and that alone is
        // enough to make the store write its values again.
        store.Commit();
        Assert.Equal(1, new SettingsStore(folder, log).GetInt("level"));

        // Removing a key that is not there is no change either, so the outside text put in next is
        // left as it is.
        store.DeleteKey("no such key");
        File.WriteAllText(SettingsFile, outside);
        store.Commit();
        Assert.Equal(outside, File.ReadAllText(SettingsFile));
    }

    [Fact]
    public void DeleteAll_clears_the_store_and_the_committed_file()
    {
        var store = new SettingsStore(folder, log);
        store.SetInt("level", 3);
        store.SetInt("coins", 50);
        store.Commit();

        store.DeleteAll();
        Assert.False(store.HasKey("level"));
        store.Commit();

        var reopened = new SettingsStore(folder, log);
        Assert.False(reopened.HasKey("level"));
        Assert.False(reopened.HasKey("coins"));

        // Clearing an already empty store is still a change, so the file gets rewritten.
        File.WriteAllText(SettingsFile, """{ "coins": 1 }""");
        // This store loaded no keys, and the file was edited behind its back. DeleteAll still has
        // to mark a change, unlike DeleteKey on a missing key, or coins would come back on the
        // next start.
        reopened.DeleteAll();
        reopened.Commit();
        Assert.False(new SettingsStore(folder, log).HasKey("coins"));
    }

    [Fact]
    public void Store_without_a_folder_keeps_values_in_memory()
    {
        // With a null folder there is no file path, and Commit must return without throwing.
        // Values belong to that one store: a second one made the same way starts empty.
        var store = new SettingsStore(null, log);
        store.SetInt("level", 2);
        store.Commit();

        Assert.Null(store.FilePath);
        Assert.Equal(2, store.GetInt("level"));
        Assert.False(new SettingsStore(null, log).HasKey("level"));
    }

    /// <summary>
    /// Each case spoils the file as a whole, so no key can be rescued. In the last one the first
    /// U+FEFF counts as a byte order mark and is skipped, as in the "bom" case further down; the
    /// second is left in the text and makes it invalid JSON.
    /// </summary>
    [Theory]
    [InlineData("not json at all {", "not valid JSON")]
    [InlineData("[1, 2, 3]", "an array")]
    [InlineData("", "empty")]
    [InlineData("\uFEFF\uFEFF{ \"level\": 1 }", "not valid JSON")]
    public void DamagedFileIsMovedAsideWithOneErrorAndDefaultsAreUsed(string content, string reason)
    {
        Directory.CreateDirectory(folder);
        // Kept as bytes, because the copy set aside has to match byte for byte, including the
        // marks that reading it as text would drop.
        byte[] original = System.Text.Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(SettingsFile, original);

        var store = new SettingsStore(folder, log);

        Assert.False(store.HasKey("level"));
        // The damaged file is moved, not copied, and no new one takes its place until the next
        // commit.
        Assert.False(File.Exists(SettingsFile));
        string bad = Assert.Single(BadFiles());
        Assert.Equal(original, File.ReadAllBytes(bad));

        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogKind.Error, entry.Kind);
        Assert.StartsWith($"Settings file {SettingsFile} is damaged (", entry.Text, StringComparison.Ordinal);
        Assert.Contains(reason, entry.Text, StringComparison.Ordinal);
        Assert.EndsWith($"moved it to {bad} and started from defaults", entry.Text, StringComparison.Ordinal);

        // The fresh file replaces the damaged one; the copy set aside stays.
        store.SetInt("level", 1);
        store.Commit();
        Assert.Equal(1, new SettingsStore(folder, log).GetInt("level"));
        Assert.Equal(original, File.ReadAllBytes(bad));
        Assert.Single(log.Entries);
    }

    /// <summary>
    /// "coins" may be 0 or more and "level" 1 or more. The two large numbers lie just one beyond
    /// the ends of a 32-bit integer, and the last two cases are proper integers that only the
    /// ranges reject.
    /// </summary>
    [Theory]
    [InlineData("""{ "coins": 5, "level": "seven" }""", "\"level\" is a string, not an integer")]
    [InlineData("""{ "coins": 5, "level": 2147483648 }""", "\"level\" (2147483648) is not a 32-bit integer")]
    [InlineData("""{ "coins": 5, "level": -2147483649 }""", "\"level\" (-2147483649) is not a 32-bit integer")]
    [InlineData("""{ "coins": 5, "level": 1.5 }""", "\"level\" (1.5) is not a 32-bit integer")]
    [InlineData("""{ "coins": 5, "level": null }""", "\"level\" is null, not an integer")]
    [InlineData("""{ "coins": 5, "level": { "x": 1 } }""", "\"level\" is an object, not an integer")]
    [InlineData("""{ "coins": 5, "level": 0 }""", "\"level\" (0) is outside 1 … 2147483647")]
    [InlineData("""{ "coins": -1, "level": 3 }""", "\"coins\" (-1) is outside 0 … 2147483647")]
    public void ADamagedValueCostsOnlyItsKeyAndIsReportedOnce(string content, string reason)
    {
        Directory.CreateDirectory(folder);
        byte[] original = System.Text.Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(SettingsFile, original);
        var ranges = new Dictionary<string, SettingRange> { ["coins"] = new(0, int.MaxValue), ["level"] = new(1, int.MaxValue) };

        var store = new SettingsStore(folder, log, ranges);

        // The reason names the damaged key in quotes, so it decides which key must be lost and
        // which kept: "coins" (-1) costs coins and keeps level 3, while the other cases cost level
        // and keep coins 5.
        string damagedKey = reason.Contains("\"coins\"", StringComparison.Ordinal) ? "coins" : "level";
        string soundKey = damagedKey == "coins" ? "level" : "coins";
        Assert.False(store.HasKey(damagedKey));
        Assert.True(store.HasKey(soundKey));
        string bad = Assert.Single(BadFiles());
        Assert.Equal(original, File.ReadAllBytes(bad));
        var entry = Assert.Single(log.Entries);
        Assert.Equal($"Settings file {SettingsFile} has damaged values ({reason}); moved it to {bad} and kept the other keys", entry.Text);

        // The sound keys are committed at once, so the next start finds nothing to report.
        var reopened = new SettingsStore(folder, log, ranges);
        // The test calls no Commit before this, so the value can only come from the write the
        // first store made while loading.
        Assert.Equal(store.GetInt(soundKey), reopened.GetInt(soundKey));
        Assert.False(reopened.HasKey(damagedKey));
        Assert.Single(log.Entries);
        Assert.Single(BadFiles());
    }

    [Theory]
    [InlineData("bom")]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("large")]
    public void Odd_entries_at_the_settings_path_never_hang_or_stop_the_store(string what)
    {
        Directory.CreateDirectory(folder);
        byte[]? original = null;
        switch (what)
        {
            case "bom":
                original = [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("""{ "level": 6 }""")];
                File.WriteAllBytes(SettingsFile, original);
                break;
            case "folder":
                // The inner directory lets the test confirm later that the directory was moved
                // with its contents.
                Directory.CreateDirectory(Path.Combine(SettingsFile, "inside"));
                break;
            case "fifo":
                // Opening a named pipe to read blocks until something opens it to write, so a
                // store that simply opened the path would hang here. Needs the mkfifo command on
                // the machine.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [SettingsFile]))
                    Assert.True(mkfifo.WaitForExit(5000) && mkfifo.ExitCode == 0);
                break;
            case "zero":
                // /dev/zero never comes to an end, so a store that read until the end of the file
                // would not return.
                File.CreateSymbolicLink(SettingsFile, "/dev/zero");
                break;
            case "large":
                // The padding alone is as long as the limit, so the text around it pushes the file
                // over. It is otherwise valid JSON, which makes size the only reason to refuse its
                // level.
                original = System.Text.Encoding.UTF8.GetBytes("{ \"level\": 2, \"pad\": \"" + new string('x', SettingsStore.MaxFileBytes) + "\" }");
                File.WriteAllBytes(SettingsFile, original);
                break;
        }

        var store = new SettingsStore(folder, log);

        // A single byte order mark is no damage: the value loads, nothing is logged or moved, and
        // the checks below do not apply.
        if (what == "bom")
        {
            Assert.Equal(6, store.GetInt("level"));
            Assert.Empty(log.Entries);
            Assert.Empty(BadFiles());
            return;
        }

        Assert.False(store.HasKey("level"));
        // Lists directories as well as files, which the "folder" case needs.
        string bad = Assert.Single(Directory.GetFileSystemEntries(folder, "settings.json.bad-*"));
        var entry = Assert.Single(log.Entries);
        Assert.EndsWith($"moved it to {bad} and started from defaults", entry.Text, StringComparison.Ordinal);
        // Null for the folder, the pipe and the link, whose contents cannot be compared by reading
        // them to the end.
        if (original != null) Assert.Equal(original, File.ReadAllBytes(bad));
        if (what == "folder") Assert.True(Directory.Exists(Path.Combine(bad, "inside")));

        store.SetInt("level", 4);
        store.Commit();
        Assert.Equal(4, new SettingsStore(folder, log).GetInt("level"));
        Assert.Single(log.Entries);
        Assert.Equal(["settings.json", Path.GetFileName(bad)], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Damaged_files_set_aside_in_the_same_second_keep_distinct_names()
    {
        Directory.CreateDirectory(folder);
        // A fixed time gives the three copies the same stamp, so only the suffix can tell them
        // apart.
        var clock = () => new DateTime(2026, 12, 22, 19, 30, 0, DateTimeKind.Utc);

        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(SettingsFile, $"broken {i}");
            // Opening the store is enough to move the file aside, which frees the name for the
            // next round. The first copy gets the plain stamp, the later ones "-1" and "-2", and
            // none overwrites an earlier one.
            _ = new SettingsStore(folder, log, clock);
        }

        string bad = SettingsFile + ".bad-20261222-193000";
        Assert.Equal("broken 0", File.ReadAllText(bad));
        Assert.Equal("broken 1", File.ReadAllText(bad + "-1"));
        Assert.Equal("broken 2", File.ReadAllText(bad + "-2"));
        Assert.Equal(3, BadFiles().Length);
        Assert.Equal(3, log.Entries.Count(e => e.Kind == LogKind.Error));
    }
}
