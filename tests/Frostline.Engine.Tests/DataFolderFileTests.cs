/*
 * Checks how the files in the data folder cope with damage, growth and a disk that refuses them.
 * The event tests seed analytics.jsonl, send one event through a new AnalyticsService and read the
 * number it was given. The log tests give LogFile a target that fails and compare everything it
 * reported. The last two drive SavedFiles through a world based in the test's folder; one of them
 * sets the process-wide SavedFiles.WriterStep, which is why the class belongs to the collection
 * that runs alone.
 */
using System.Text;

namespace Frostline.Engine.Tests;

/// <summary>The event file's tail reading and rotation, and the log file on a disk that fills up.</summary>
[Collection(SavedFilesWriterCollection.Name)]
public sealed class DataFolderFileTests : IDisposable
{
    /// <summary>
    /// The newline is added separately because a raw string on one line cannot hold an escape; it
    /// makes this a finished line that others can follow.
    /// </summary>
    private const string Event4 = """{"seq":4,"status":"start","progression":["2"]}""" + "\n";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "frostline-files-" + Guid.NewGuid().ToString("N"));
    private readonly LogBook log = new();

    public DataFolderFileTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// The saved-file tests dispose their host before this runs, and that waits for the writer, so
    /// no write is pending when the folder goes.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string At(string name) => Path.Combine(folder, name);

    /// <summary>
    /// Makes a new service on each call, so the number can come only from the file and not from
    /// memory. The fixed clock makes the name of a file moved aside predictable.
    /// </summary>
    private string SendOne(long rotateAt = AnalyticsService.RotateBytes)
    {
        var analytics = new AnalyticsService(folder, log, rotateAt, () => new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc));
        analytics.Initialize();
        analytics.SendProgression(ProgressionStatus.Complete, "2", "3");
        return File.ReadAllLines(At("analytics.jsonl"))[^1];
    }

    /// <summary>
    /// A text number, a negative one, a line cut off midway and blank lines are all passed over.
    /// The fifth case ends in a readable 7 and so gives 8; the others fall back to event 4 and give
    /// 5. In the last case the largest long stands earlier in the file, which shows that the last
    /// event counts and not the highest number.
    /// </summary>
    [Theory]
    [InlineData(Event4, 5)]
    [InlineData(Event4 + """{"seq":"9"}""" + "\n", 5)]
    [InlineData(Event4 + """{"seq":-3}""" + "\n", 5)]
    [InlineData(Event4 + "{\"seq\":12,\"sta", 5)]
    [InlineData(Event4 + "\n\n" + """{"seq":7,"status":"fail","progression":["2","0"]}""" + "\n", 8)]
    [InlineData("""{"seq":9223372036854775807}""" + "\n" + Event4, 5)]
    public void NumberingGoesOnFromTheLastReadableEvent(string content, long next)
    {
        File.WriteAllText(At("analytics.jsonl"), content);
        Assert.Equal($$"""{"seq":{{next}},"status":"complete","progression":["2","3"]}""", SendOne());
        // Skipping a bad line is not reported as long as a readable event is found.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void OnlyTheEndOfAHugeFileIsRead()
    {
        // Garbage far back is never looked at; a tail without a single whole event is damage.
        var junk = new string('x', AnalyticsService.TailBytes * 2);
        File.WriteAllText(At("analytics.jsonl"), junk + "\n" + Event4);
        Assert.Contains("\"seq\":5,", SendOne(), StringComparison.Ordinal);

        // Now the only event lies before the junk, out of reach of the tail. Numbering restarts at
        // 1 and the old file is moved aside byte for byte.
        File.WriteAllText(At("analytics.jsonl"), Event4 + junk);
        byte[] original = File.ReadAllBytes(At("analytics.jsonl"));
        Assert.Contains("\"seq\":1,", SendOne(), StringComparison.Ordinal);
        string bad = At("analytics.jsonl.bad-20261224-090000");
        Assert.Equal(original, File.ReadAllBytes(bad));
        Assert.Equal($"Analytics file {At("analytics.jsonl")} is damaged (no readable event in its last 64 KiB); moved it to {bad} and started a new one",
            Assert.Single(log.Entries).Text);
    }

    [Fact]
    public void TheFileIsRotatedAtItsCapAndNumberingGoesOn()
    {
        File.WriteAllText(At("analytics.jsonl"), Event4 + Event4);
        // The two events take 94 bytes, so the cap below is 114. The file is under it as it
        // stands, but the new line of 53 characters would pass it.
        byte[] full = File.ReadAllBytes(At("analytics.jsonl"));

        // The next line would pass the cap: the full file becomes analytics.1.jsonl, whole.
        Assert.Equal("""{"seq":5,"status":"complete","progression":["2","3"]}""", SendOne(rotateAt: full.Length + 20));
        Assert.Equal(full, File.ReadAllBytes(At("analytics.1.jsonl")));
        Assert.Single(File.ReadAllLines(At("analytics.jsonl")));

        // An older rotated file gives way to the newer one.
        File.AppendAllText(At("analytics.jsonl"), Event4);
        byte[] second = File.ReadAllBytes(At("analytics.jsonl"));
        // The appended event 4 is now last, so the next number is 5 again, although the file
        // already has a 5.
        Assert.Contains("\"seq\":5,", SendOne(rotateAt: second.Length + 20), StringComparison.Ordinal);
        Assert.Equal(second, File.ReadAllBytes(At("analytics.1.jsonl")));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void AFullDiskCostsTheLogOneLineAndNothingElse()
    {
        var problems = new StringWriter();
        using var file = LogFile.Over(new FullAfter(64), "frostline.log", problems);
        var book = new LogBook { Echo = file };
        book.Write(LogKind.Plain, "LOADING LEVEL");
        Assert.True(file.IsWriting);
        // The first line fits in the 64 bytes and this one does not. The file gives up here, so
        // the third line reaches only the book, and the exact comparison below shows that the
        // problem was told once.
        book.Write(LogKind.Plain, new string('x', 100));
        book.Write(LogKind.Plain, "LOADED LEVEL");

        Assert.False(file.IsWriting);
        Assert.Equal(3, book.Entries.Count);
        Assert.Equal(
            "frostline: the log file frostline.log cannot be written (No space left on device); the log goes to standard output only\n",
            problems.ToString());
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedSaysWhyOnce()
    {
        // The link leads to a Linux character device, so the reason must describe the link's
        // target and not the link.
        File.CreateSymbolicLink(At("fifo.log"), "/dev/full");
        Directory.CreateDirectory(At("folder.log"));
        foreach (var (name, why) in new[] { ("fifo.log", "it is a character device"), ("folder.log", "it is a folder") })
        {
            var problems = new StringWriter();
            using var file = LogFile.Open(At(name), problems);
            // Writing and flushing after the failed opening must neither throw nor add a second
            // message.
            file.WriteLine("LOADED LEVEL");
            file.Flush();
            Assert.False(file.IsWriting);
            Assert.Equal($"frostline: the log file {At(name)} cannot be written ({why}); the log goes to standard output only\n", problems.ToString());
        }
    }

    /// <summary>A disk that fills up after a few bytes.</summary>
    private sealed class FullAfter(int capacity) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Checked before anything is stored, so a refused write leaves no part of itself
            // behind.
            if (Length + count > capacity) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Sent through the overload above, so the capacity holds whichever one the caller uses.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    [Fact]
    public void A_saved_file_is_written_off_the_frame_the_newest_content_wins_and_shutdown_waits_for_it()
    {
        var path = At(Path.Combine("ghosts", "level-001.ghost"));
        using var hold = new ManualResetEventSlim();
        var writes = 0;
        SavedFiles.WriterStep = p =>
        {
            // The hook is called with each file's path; only this test's file is counted and held.
            if (p != path) return;
            Interlocked.Increment(ref writes);
            hold.Wait();
        };
        try
        {
            var host = new HeadlessHost(options: new WorldOptions { DataFolder = folder });
            SavedFiles.WriteLater(Path.Combine("ghosts", "level-001.ghost"), [1, 2, 3]);
            SavedFiles.WriteLater(Path.Combine("ghosts", "level-001.ghost"), [4, 5]);
            // The writer is held at the disk: frames go on, and reading the file gives the newest content.
            host.RunFrames(3);
            Assert.False(File.Exists(path));
            // Nothing is on disk yet, so the content has to come from what is still waiting to be
            // written.
            Assert.Equal(SavedFileRead.Read, SavedFiles.Read(Path.Combine("ghosts", "level-001.ghost"), 100, out var bytes, out _));
            Assert.Equal([4, 5], bytes);

            // Has to come before Dispose, which waits for the writer and would otherwise never
            // return.
            hold.Set();
            host.Dispose();
            Assert.Equal([4, 5], File.ReadAllBytes(path));
            // Two writes if the writer had already taken the first content when the second
            // arrived, one if the second replaced it in time.
            Assert.InRange(writes, 1, 2);
        }
        finally
        {
            // Never left held: every world's shutdown waits for the writer.
            hold.Set();
            SavedFiles.WriterStep = null;
        }
    }

    [Fact]
    public void A_saved_file_the_disk_refuses_is_told_once_from_the_writer()
    {
        // A folder where the file's temporary copy goes: the disk refuses the write.
        Directory.CreateDirectory(At(Path.Combine("ghosts", "level-002.ghost.tmp")));
        var failures = new List<string>();
        using (var host = new HeadlessHost(options: new WorldOptions { DataFolder = folder }))
        {
            // The callback runs on the writer's thread, hence the lock. Leaving the using block
            // waits for the writer, so the list is complete when it is checked below.
            SavedFiles.WriteLater(Path.Combine("ghosts", "level-002.ghost"), [1], reason => { lock (failures) failures.Add(reason); });
        }

        Assert.Single(failures);
        Assert.False(File.Exists(At(Path.Combine("ghosts", "level-002.ghost"))));
    }
}
