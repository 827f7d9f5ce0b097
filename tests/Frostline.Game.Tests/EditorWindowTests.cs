/*
 * Runs the built game on a private X screen and takes it through one editor session: a level is
 * imported, opened, given a diamond, test-played and returned to. The test shares no memory with
 * the game. It sends input through xdotool and follows progress by the game's output lines, which
 * a background reader collects in a locked list that WaitFor searches. Input that depends on a new
 * screen comes after a wait for the line announcing it, so keep that order. The nested game object
 * ends the process when the test method returns, before the class deletes the data folder they
 * share.
 */
using System.Diagnostics;
using System.Globalization;
using Frostline.Content;

namespace Frostline.Game.Tests;

/// <summary>The level editor in a real window under Xvfb, driven by a real mouse and keyboard (xdotool).</summary>
[Collection(WindowCollection.Name)]
[Trait(Category.Name, Category.Window)]
public sealed class EditorWindowTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "frostline-editor-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit makes a new instance for each test, so the folder starts out empty.
    /// </summary>
    public EditorWindowTests() => Directory.CreateDirectory(dataDir);

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void A_diamond_placed_with_the_mouse_is_saved_and_test_played_and_Esc_comes_back()
    {
        var level = Path.Combine(dataDir, "mine.json");
        File.WriteAllText(level, LevelText.Write(LevelShelf.Starter("Window test")));
        using var game = new WindowedGame(dataDir, ["--import", level]);

        game.WaitFor("Level editor: MY LEVELS");
        var window = game.Window();
        // Keys sent without a window id go to whichever window has the focus, so the focus is set
        // before the first key.
        game.Xdo("windowfocus", window);
        game.Xdo("key", "Return");
        game.WaitFor("Editing level-001.json");

        // The palette's DIAMOND, then a click on the view: the canvas is laid out for 800 × 640 and scaled to fit.
        var (width, height) = game.Size(window);
        // The smaller ratio is the one that fits both ways: a 1280 × 960 window gives min(1.6,
        // 1.5) = 1.5.
        var scale = MathF.Min(width / EditorScene.Reference.X, height / EditorScene.Reference.Y);
        var diamond = EditorPalette.Entries.Select(e => e.Name).ToList().IndexOf("diamond");
        // Palette rows are 32 reference pixels high and start at 60; the extra 14 lands inside the
        // row. Index 3 would be clicked at y = 60 + 96 + 14 = 170, times the scale.
        game.Click(window, 43 * scale, (60 + (diamond * 32) + 14) * scale);
        // Halfway between the toolbar's right edge and the panel's left edge, so the click hits
        // the view at any window size.
        game.Click(window, ((EditorScene.ToolbarWidth * scale) + (width - (EditorScene.PanelWidth * scale))) / 2, height * 0.45f);
        // The full line is kept because its end holds the coordinates that the saved file is
        // checked against.
        var placed = game.WaitFor("Placed diamond 1 at ");

        game.Xdo("key", "t");
        game.WaitFor("TEST of level-001.json");
        game.WaitFor("TEST run started");
        game.WaitFor("Starting SnowBallCollection");
        // Sent after the run has reported its start, so Escape leaves a test that is really being
        // played.
        game.Xdo("key", "Escape");
        game.WaitFor("Back to the level editor");

        // Read back from the player's folder, not from the imported source, which lies elsewhere
        // and has no diamond added by the click.
        var saved = LevelFile.Parse("level-001.json", File.ReadAllText(Path.Combine(dataDir, LevelShelf.PlayerFolder, "level-001.json")));
        var at = Assert.Single(saved.Diamonds);
        Assert.EndsWith(string.Create(CultureInfo.InvariantCulture, $"at x {at.X}, z {at.Z}"), placed, StringComparison.Ordinal);
    }

    /// <summary>The built game in a window of its own Xvfb screen, its output lines read as they come; disposing ends it.</summary>
    private sealed class WindowedGame : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// Filled by the reader task and searched by the test thread; it is also the lock and the
        /// signal between them.
        /// </summary>
        private readonly List<string> lines = [];
        private readonly string display;
        private readonly string auth;
        private readonly string pidFile;

        public WindowedGame(string dataDir, string[] args)
        {
            // A random number from 3000 to 5999 makes it unlikely that two runs ask for the same
            // display.
            var server = Random.Shared.Next(3000, 6000).ToString(CultureInfo.InvariantCulture);
            display = ":" + server;
            auth = Path.Combine(dataDir, "xauth");
            pidFile = Path.Combine(dataDir, "game.pid");
            var game = Path.Combine(AppContext.BaseDirectory, "Frostline.dll");
            // The shell writes its own process id, then exec turns that same process into the
            // game, so the id in the file is the game's and not a wrapper's.
            var command = $"echo $$ > '{pidFile}'; exec dotnet '{game}' --data-dir '{dataDir}' " + string.Join(' ', args.Select(a => $"'{a}'"));
            var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-n", server, "-f", auth, "-s", "-screen 0 1280x1024x24", "sh", "-c", command }) start.ArgumentList.Add(a);
            process = Process.Start(start)!;
            // Drained without being looked at: a full error pipe would block the child.
            _ = process.StandardError.ReadToEndAsync();
            // Reading goes on beside the test until the stream ends, when ReadLine gives null.
            Task.Run(() =>
            {
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    lock (lines)
                    {
                        lines.Add(line);
                        Monitor.PulseAll(lines);
                    }
                }
            });
        }

        /// <summary>The first line that starts with <paramref name="start"/>, waiting for it up to a minute.</summary>
        public string WaitFor(string start)
        {
            var clock = Stopwatch.StartNew();
            lock (lines)
            {
                while (true)
                {
                    // Lines are not used up by a match, so one printed before the call is found at
                    // once, and a repeated start gives the earliest line again.
                    if (lines.FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal)) is { } found) return found;
                    // The second of grace lets the reader deliver what the game printed just
                    // before it ended.
                    Assert.False(process.HasExited && clock.Elapsed > TimeSpan.FromSeconds(1), $"the game ended before \"{start}\":\n{string.Join('\n', lines)}");
                    Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"no line \"{start}\" within a minute:\n{string.Join('\n', lines)}");
                    // Waiting gives up the lock so that the reader can add lines; the 200 ms limit
                    // brings the exit and time checks round even when the game is silent.
                    Monitor.Wait(lines, 200);
                }
            }
        }

        public string Xdo(params string[] args)
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            // xdotool needs the same display and authority file as the server, or it would reach
            // another screen or be refused.
            start.Environment["DISPLAY"] = display;
            start.Environment["XAUTHORITY"] = auth;
            foreach (var a in args) start.ArgumentList.Add(a);
            using var xdo = Process.Start(start)!;
            var output = xdo.StandardOutput.ReadToEnd();
            xdo.WaitForExit();
            Assert.True(xdo.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {xdo.StandardError.ReadToEnd()}");
            return output.Trim();
        }

        /// <summary>
        /// With --sync the search blocks until a matching window exists; if several match, the
        /// first id is taken.
        /// </summary>
        public string Window() => Xdo("search", "--sync", "--class", "Frostline").Split('\n')[0];

        public (float Width, float Height) Size(string window)
        {
            // The --shell form prints KEY=value lines, such as WIDTH=1280, which become the
            // dictionary's entries.
            var geometry = Xdo("getwindowgeometry", "--shell", window).Split('\n').Select(l => l.Split('=')).ToDictionary(p => p[0], p => p[1]);
            return (float.Parse(geometry["WIDTH"], CultureInfo.InvariantCulture), float.Parse(geometry["HEIGHT"], CultureInfo.InvariantCulture));
        }

        /// <summary>A left click at pixels from the window's top-left corner.</summary>
        public void Click(string window, float x, float y)
        {
            Xdo("mousemove", "--window", window, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));
            // The pauses give the game frames in which to see the move before the press, and the
            // click before the next input.
            Thread.Sleep(100);
            Xdo("click", "1");
            Thread.Sleep(200);
        }

        public void Dispose()
        {
            // The game itself is asked to stop, which lets xvfb-run finish and take its X server
            // down. The whole process tree is killed if that takes over 20 seconds.
            if (File.Exists(pidFile) && !process.HasExited)
            {
                using var kill = Process.Start("kill", ["-TERM", File.ReadAllText(pidFile).Trim()]);
                kill.WaitForExit();
            }

            if (!process.WaitForExit(TimeSpan.FromSeconds(20))) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }
}
