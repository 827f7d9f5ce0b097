/*
 * Starts the game headless through Launcher.Run against a private temporary folder that a named
 * case has spoiled beforehand. Prepare turns the case name into files, Start runs twenty frames
 * and captures the exit code and both output streams, and Outcome picks the error lines out of
 * them. The case names tie the data rows, the switch in Prepare and the name checks inside the
 * assertions together, so renaming one means changing them all. Two starts in one test share the
 * folder, which is how the second shows what the first left behind.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Frostline.App;

namespace Frostline.Game.Tests;

/// <summary>
/// Damaged, odd and unwritable files in the data folder, each through the app's real start: the game runs,
/// says what it did in at most the expected error lines, keeps what it set aside byte for byte, and the next
/// start is quiet.
/// </summary>
[Trait(Category.Name, Category.Slow)]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the fresh GUID keeps one case's files out of
    /// another's.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "frostline-data-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string At(string name) => Path.Combine(dir, name);

    /// <summary>
    /// A readable event numbered 4. The cases that put a bad line after it expect the next event to
    /// be 5; the cases without it expect 1.
    /// </summary>
    private static readonly string AnalyticsLine = """{"seq":4,"status":"start","progression":["2"]}""" + "\n";

    /// <summary>How each case lays out the data folder before the first start.</summary>
    private void Prepare(string name)
    {
        switch (name)
        {
            case "seq is a string": Write("analytics.jsonl", AnalyticsLine + """{"seq":"5","status":"start","progression":["3"]}""" + "\n"); break;
            case "seq is null": Write("analytics.jsonl", AnalyticsLine + """{"seq":null}""" + "\n"); break;
            case "seq is a bool": Write("analytics.jsonl", AnalyticsLine + """{"seq":true}""" + "\n"); break;
            case "seq is an object": Write("analytics.jsonl", AnalyticsLine + """{"seq":{"n":5}}""" + "\n"); break;
            case "only line has a string seq": Write("analytics.jsonl", """{"seq":"1"}""" + "\n"); break;
            // 1,048,576 x's with neither a closing quote nor a newline, so a reader that waits for
            // the end of the line gets the whole file.
            case "analytics is one long line": Write("analytics.jsonl", "{\"seq\":1,\"pad\":\"" + new string('x', 1 << 20)); break;
            case "analytics is a fifo": MakeFifo("analytics.jsonl"); break;
            case "analytics links to /dev/zero": File.CreateSymbolicLink(At("analytics.jsonl"), "/dev/zero"); break;
            case "settings is a fifo": MakeFifo("settings.json"); break;
            case "settings links to /dev/zero": File.CreateSymbolicLink(At("settings.json"), "/dev/zero"); break;
            case "settings is a folder": Directory.CreateDirectory(At("settings.json")); break;
            case "settings links to a folder": File.CreateSymbolicLink(At("settings.json"), Directory.CreateDirectory(At("elsewhere")).FullName); break;
            // Well-formed JSON padded with 70,000 spaces, so its size is the only thing wrong with
            // it.
            case "settings is too large": Write("settings.json", "{\"currentCoins\":5,\"x\":\"" + new string(' ', 70_000) + "\"}"); break;
            case "settings is not json": Write("settings.json", "{ this is not json"); break;
            // The UTF-8 byte-order mark is written as raw bytes, because File.WriteAllText writes
            // none by default.
            case "settings starts with a BOM": File.WriteAllBytes(At("settings.json"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{"currentCoins":120,"currentLevel":4}""")]); break;
            case "negative coins": Write("settings.json", """{"currentCoins":-40,"currentLevel":4}"""); break;
            // 4294967297 is 2^32 + 1, so cutting it to 32 bits would give a believable level 1.
            // The expected error line is what tells a refusal from such a cut.
            case "level out of 32 bits": Write("settings.json", """{"currentCoins":120,"currentLevel":4294967297}"""); break;
            case "log is a folder": Directory.CreateDirectory(At("frostline.log")); break;
            case "log links to /dev/full": File.CreateSymbolicLink(At("frostline.log"), "/dev/full"); break;
            // /dev/full answers writes with "no space left". The link takes the temporary name and
            // leaves settings.json itself absent.
            case "settings disk is full": File.CreateSymbolicLink(At("settings.json.tmp"), "/dev/full"); break;
            // A misspelt case name fails here instead of testing an untouched folder.
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [InlineData("seq is a string", 0, null)]
    [InlineData("seq is null", 0, null)]
    [InlineData("seq is a bool", 0, null)]
    [InlineData("seq is an object", 0, null)]
    [InlineData("only line has a string seq", 1, "analytics.jsonl")]
    [InlineData("analytics is one long line", 1, "analytics.jsonl")]
    [InlineData("analytics is a fifo", 1, "analytics.jsonl")]
    [InlineData("analytics links to /dev/zero", 1, "analytics.jsonl")]
    [InlineData("settings is a fifo", 1, "settings.json")]
    [InlineData("settings links to /dev/zero", 1, "settings.json")]
    [InlineData("settings is a folder", 1, "settings.json")]
    [InlineData("settings links to a folder", 1, "settings.json")]
    [InlineData("settings is too large", 1, "settings.json")]
    [InlineData("settings is not json", 1, "settings.json")]
    [InlineData("settings starts with a BOM", 0, null)]
    [InlineData("negative coins", 1, "settings.json")]
    [InlineData("level out of 32 bits", 1, "settings.json")]
    [InlineData("log is a folder", 1, null)]
    [InlineData("log links to /dev/full", 1, null)]
    [InlineData("settings disk is full", 1, null)]
    public async Task A_bad_data_folder_never_stops_the_game(string name, int errorLines, string? setAside)
    {
        Prepare(name);
        // Only a regular file that is not a link is read for the later comparison: a FIFO would
        // block the read, /dev/zero never ends and a folder cannot be read as bytes. Null means
        // there are no bytes to compare.
        byte[]? original = setAside != null && new FileInfo(At(setAside)).LinkTarget == null && Engine.DataFile.Inspect(At(setAside)) == Engine.DataFileKind.Regular
            ? File.ReadAllBytes(At(setAside))
            : null;

        var first = await Start();

        Assert.Equal(0, first.Exit);
        Assert.Contains("LOADED LEVEL", first.Stdout.Split('\n'));
        Assert.Equal(errorLines, first.Errors.Length);
        // Lines of a .NET stack trace begin with this text, so an exception dump on either stream
        // fails the case.
        Assert.DoesNotContain("   at ", first.Stdout + first.Stderr, StringComparison.Ordinal);
        var aside = Directory.GetFileSystemEntries(dir, "*.bad-*");
        if (setAside == null)
        {
            Assert.Empty(aside);
        }
        else
        {
            var kept = Assert.Single(aside);
            Assert.StartsWith(At(setAside) + ".bad-", kept, StringComparison.Ordinal);
            // The message has to give the full path of the set-aside entry, so the player can find
            // it.
            Assert.Contains(kept, first.Errors[0]);
            if (original != null) Assert.Equal(original, File.ReadAllBytes(kept));
        }

        // The level start went on numbering after the last readable event, or began anew.
        using (var last = JsonDocument.Parse(File.ReadLines(At("analytics.jsonl")).Last()))
            Assert.Equal(name.StartsWith("seq is ", StringComparison.Ordinal) ? 5 : 1, last.RootElement.GetProperty("seq").GetInt64());

        // What was wrong is fixed for good: the next start has nothing to say, unless the fault is still there.
        var second = await Start();
        Assert.Equal(0, second.Exit);
        // The log and full-disk faults are still in the folder, so the same number of lines is due
        // again.
        Assert.Equal(name.StartsWith("log ", StringComparison.Ordinal) || name == "settings disk is full" ? errorLines : 0, second.Errors.Length);
        // An equal count shows that the second start set nothing more aside.
        Assert.Equal(aside.Length, Directory.GetFileSystemEntries(dir, "*.bad-*").Length);
    }

    [Theory]
    [InlineData("settings starts with a BOM", 120, 4)]
    [InlineData("negative coins", 0, 4)]
    [InlineData("level out of 32 bits", 120, 1)]
    public async Task A_damaged_key_costs_only_that_key(string name, int coins, int level)
    {
        Prepare(name);
        Assert.Equal(0, (await Start()).Exit);

        // The BOM file needs no rewrite: it is read as it is.
        using var saved = JsonDocument.Parse(File.ReadAllText(At("settings.json")));
        var root = saved.RootElement;
        // A key missing from the file counts as its default, 0 coins or level 1, so the test holds
        // whether the game writes the default or leaves the key out.
        Assert.Equal(coins, root.TryGetProperty("currentCoins", out var c) ? c.GetInt32() : 0);
        Assert.Equal(level, root.TryGetProperty("currentLevel", out var l) ? l.GetInt32() : 1);
    }

    private readonly record struct Outcome(int Exit, string Stdout, string Stderr)
    {
        /// <summary>
        /// Lines from stdout come before those from stderr, which decides what Errors[0] is.
        /// </summary>
        public string[] Errors =>
        [
            .. Stdout.Split('\n').Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal)),
            .. Stderr.Split('\n').Where(l => l.StartsWith("frostline:", StringComparison.Ordinal)),
        ];
    }

    /// <summary>
    /// The fixed seed and frame count make starts comparable. After 30 seconds WaitAsync throws a
    /// TimeoutException, which fails the test but does not stop the run still going on its pool
    /// thread.
    /// </summary>
    private async Task<Outcome> Start()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // A FIFO that is opened by mistake hangs the start; fail instead of hanging the suite.
        var exit = await Task.Run(() => Launcher.Run(["--headless", "--frames", "20", "--data-dir", dir, "--seed", "1"], stdout, stderr))
            .WaitAsync(TimeSpan.FromSeconds(30));
        return new Outcome(exit, stdout.ToString(), stderr.ToString());
    }

    private void Write(string name, string text) => File.WriteAllText(At(name), text);

    private void MakeFifo(string name)
    {
        using var mkfifo = Process.Start("mkfifo", [At(name)]);
        // The wait has to come first: ExitCode throws while the process is still running.
        Assert.True(mkfifo.WaitForExit(5000) && mkfifo.ExitCode == 0);
    }
}
