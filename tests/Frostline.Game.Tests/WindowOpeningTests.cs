using Frostline.App;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>A start that dies while its window opens: the note it leaves, and what the next start makes of it.</summary>
public sealed class WindowOpeningTests : IDisposable
{
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "frostline-opening-" + Guid.NewGuid().ToString("N"))).FullName;

    // As the game asks for its window in play: fitted, at the saved place, vsync on; multisampling too, so its loss shows.
    private WindowOptions Wanted => new() { Width = 540, Height = 960, ClassName = "Frostline", Msaa = true, FitToScreen = true, PreferencesFile = Path.Combine(dir, WindowPlacement.FileName) };

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string[] Notes() => Directory.GetFiles(dir, WindowOpening.Prefix + "*.txt");

    private string[] Reports() => Directory.GetFiles(dir, "crash-*.txt");

    /// <summary>Stands for raylib ending the process inside InitWindow: nothing of the opening code runs after it.</summary>
    private sealed class NativeDeath : Exception;

    [Fact]
    public void A_start_that_died_opening_its_window_is_reported_once_and_the_next_start_opens_it_safely()
    {
        // A start before this process, with this process's number: its note counts as a dead start's.
        var earlier = StartId.Current with { StartedUtc = StartId.Current.StartedUtc.AddHours(-1) };
        var first = WindowOpening.Begin(dir, Wanted, TextWriter.Null, earlier);
        string? noteAtOpen = null;
        Assert.Throws<NativeDeath>(() => first.Open<object>(o =>
        {
            noteAtOpen = File.ReadAllText(Assert.Single(Notes()));
            // As the window's constructor does when raylib's window library gives up.
            o.OpeningFailed!("frostline: cannot open a window (the window library: GLX: GLX extension not found)");
            throw new NativeDeath();
        }));
        Assert.Contains("window: 540 × 960, ResizableWindow, Msaa4xHint, VSyncHint, HiddenWindow\n", noteAtOpen, StringComparison.Ordinal);

        var stderr = new StringWriter();
        var second = WindowOpening.Begin(dir, Wanted, stderr);
        WindowOptions? opened = null;
        second.Open(o => opened = o);

        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("frostline: the previous start ended while opening the window; this start opens it with the safest settings (no MSAA, no vsync hint, 540 × 960); a crash report is in ", line, StringComparison.Ordinal);
        // Only what opening asks changes; the class name, the frame and the sound stay as wanted.
        Assert.Equal(Wanted with { Msaa = false, VSync = false, FitToScreen = false, PreferencesFile = null }, opened! with { OpeningFailed = null });
        var report = File.ReadAllText(Assert.Single(Reports()));
        Assert.EndsWith(Path.GetFileName(Reports()[0]), line, StringComparison.Ordinal);
        Assert.Contains("the previous start ended while opening the window", report, StringComparison.Ordinal);
        Assert.Contains("  window: 540 × 960, ResizableWindow, Msaa4xHint, VSyncHint, HiddenWindow\n  place: the saved place, else fitted to the work area\n  ended with: frostline: cannot open a window (the window library: GLX: GLX extension not found)\n", report, StringComparison.Ordinal);
        Assert.Contains("safest settings: 540 × 960, ResizableWindow, HiddenWindow\n", report, StringComparison.Ordinal);
        // Said now, so the next start does not say it again.
        Assert.False(File.Exists(Path.Combine(dir, CrashReport.MarkerName)));

        // This start's own note goes once its first frame has been shown, not before.
        var note = Assert.Single(Notes());
        Assert.EndsWith($"{WindowOpening.Prefix}{Environment.ProcessId}.txt", note, StringComparison.Ordinal);
        Assert.Contains("window: 540 × 960, ResizableWindow, HiddenWindow\n", File.ReadAllText(note), StringComparison.Ordinal);
        using (var host = new HeadlessHost(w => w.Scenes.Define(0, "empty", () => { })))
        {
            host.Start();
            second.ClearAfterFirstFrame();
            host.RunFrames(1);
            Assert.True(File.Exists(note));
            host.RunFrames(1);
            Assert.False(File.Exists(note));
        }

        // Once: the start after a start that opened its window asks for what the player chose again.
        var third = new StringWriter();
        Assert.Equal(Wanted, WindowOpening.Begin(dir, Wanted, third).Options with { OpeningFailed = null });
        Assert.Equal("", third.ToString());
        Assert.Single(Reports());
    }

    [Fact]
    public void The_note_of_a_start_still_opening_beside_this_one_is_left_alone()
    {
        var beside = WindowOpening.Begin(dir, Wanted, TextWriter.Null);
        var stderr = new StringWriter();

        var other = WindowOpening.Begin(dir, Wanted, stderr, new StartId(Environment.ProcessId + 1, DateTime.UnixEpoch));

        Assert.Equal(Wanted, other.Options with { OpeningFailed = null });
        Assert.Equal("", stderr.ToString());
        Assert.Equal(2, Notes().Length);
        other.End();
        beside.End();
        Assert.Empty(Notes());
        Assert.Empty(Reports());
    }

    [Theory]
    [InlineData("", "(the note was empty)")]
    [InlineData("\u0000\u00ff garbage", "garbage")]
    public void A_note_that_says_nothing_readable_still_tells_of_a_start_that_died(string text, string inReport)
    {
        File.WriteAllText(Path.Combine(dir, WindowOpening.Prefix + "1234.txt"), text);
        var stderr = new StringWriter();

        var opening = WindowOpening.Begin(dir, Wanted, stderr);

        Assert.False(opening.Options.Msaa || opening.Options.VSync || opening.Options.FitToScreen);
        Assert.Contains("the previous start ended while opening the window", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains(inReport, File.ReadAllText(Assert.Single(Reports())), StringComparison.Ordinal);
        opening.End();
        Assert.Empty(Notes());
    }
}
