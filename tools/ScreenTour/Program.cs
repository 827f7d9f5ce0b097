using System.Globalization;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;
using Frostline.Tools;

// Usage (under Xvfb): dotnet run --project tools/ScreenTour -- OUTDIR WIDTH HEIGHT [--language CODE]
// Writes start, shop, settings, ingame, pause, win, fade-half, lose and quit PNGs of one pass through the level cycle,
// then daily-start and daily-lose of the daily run.
const string Usage = "Usage: dotnet run --project tools/ScreenTour -- [OUTDIR [WIDTH HEIGHT]] [--language CODE]";
if (!ToolArgs.TryRead("screen-tour", Usage, args, 3, ["--language"], out var cli)
    || !cli.TryNumber("WIDTH", cli.Positional(1), 540, 100, out var width)
    || !cli.TryNumber("HEIGHT", cli.Positional(2), 960, 100, out var height))
{
    return ToolArgs.Refused;
}

var outDir = cli.Positional(0) ?? "screens";
Directory.CreateDirectory(outDir);
var dataDir = Path.Combine(Path.GetTempPath(), "frostline-tour-" + Guid.NewGuid().ToString("N"));

if (!DisplayCheck.CanOpen(out var why))
{
    Console.Error.WriteLine($"screen-tour: no display ({why})");
    return 1;
}

using var window = new DesktopWindow(new WindowOptions { Width = width, Height = height });
using var host = new EngineHost(new FrostlineContent(new ContentOptions { Language = cli.Text("--language") }), new WorldOptions { DataFolder = dataDir, Seed = 1, Input = window.Input });
window.Attach(host);
host.Start();

// Gives up silently after maxFrames, and the tour then goes on with whatever is on screen.
void Until(Func<bool> done, int maxFrames = 600)
{
    for (var i = 0; i < maxFrames && !done(); i++) window.Run(host, 1);
}

void Shot(string name) => window.Run(host, 1, Path.Combine(outDir, $"{name}-{width}x{height}.png"));

// Counts game time, so while the game is paused it would only end at the frame limit of Until.
void Wait(float seconds)
{
    var until = host.World.Time.Now + seconds;
    Until(() => host.World.Time.Now >= until);
}

// Looks the manager up again on each call, so a scene load that replaces it leaves no stale
// reference here.
var ui = () => UIManager.Instance!;
Until(() => LevelManager.hasLoaded);
Wait(1);
Shot("start");

// Wall-clock frames: the pause screen stops game time.
void Frames(int n)
{
    for (var i = 0; i < n; i++) window.Run(host, 1);
}

ui().shopButton.Click();
Frames(40);
Shot("shop");
ui().shopBackButton.Click();
Frames(40);

host.World.FindObject("SettingsButton")!.Get<Button>()!.Click();
Frames(40);
Shot("settings");
host.World.FindFirst<SettingsScreen>()!.Close();
Frames(40);

ui().playButton.Click();
Wait(1);
Shot("ingame");

var pause = host.World.FindFirst<PauseMenu>(includeInactive: true)!;
pause.Pause();
Frames(30);
Shot("pause");
pause.Resume();
Frames(30);

// The runner goes on by itself: the win comes from a real landing on the yardstick, with the win camera
// over the distance board; should the runner be lost on the way, the win is called for.
Until(() => ui().winPanel.isOpen || ui().losePanel.isOpen, 3000);
if (!ui().winPanel.isOpen) GameManager.Instance!.OnLevelComplete!(true);

Wait(0.9f);
Shot("win-sparkles");
Wait(1.3f);
Shot("win");

ui().nextLevelButton.Click();
Until(() => ui().fadeImage.Alpha >= 0.5f);
Shot("fade-half");

Until(() => LevelManager.hasLoaded && ui().fadeImage.Alpha == 0);
ui().playButton.Click();
Wait(1);
GameManager.Instance!.OnLevelComplete!(false);
Wait(2);
Shot("lose");

ui().restartLevelButton.Click();
Frames(5);
Until(() => PlayOffer.IsUp(ui()) && ui().fadeImage.Alpha == 0);
host.World.FindFirst<QuitConfirm>(includeInactive: true)!.Open();
Frames(30);
Shot("quit");
host.World.FindFirst<QuitConfirm>(includeInactive: true)!.cancelButton.Click();
Frames(30);

// The daily run: its start screen, with the way back on DAILY, and its lose screen with the other.
Until(() => DailyMode.Ready && ui().dailyButton!.Interactable, 3000);
if (DailyMode.Ready)
{
    ui().dailyButton!.Click();
    Frames(5);
    Until(() => PlayOffer.IsUp(ui()) && ui().fadeImage.Alpha == 0);
    Wait(0.5f);
    Shot("daily-start");
    ui().playButton.Click();
    Wait(1);
    GameManager.Instance!.OnLevelComplete!(false);
    Wait(2.5f);
    Shot("daily-lose");
}

Directory.Delete(dataDir, recursive: true);
return 0;
