using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;
using Frostline.Tools;

// Usage (under Xvfb): dotnet run --project tools/LadderShots -- OUTDIR WIDTH HEIGHT
// Writes win-medal (level 1 won by the autopilot against a fixed run that gives it silver), start-medal (level 1's
// start screen with its best medal), ladder-wait (level 21 while its check is held) and ladder-ready (once it passed).
const string Usage = "Usage: dotnet run --project tools/LadderShots -- [OUTDIR [WIDTH HEIGHT]]";
if (!ToolArgs.TryRead("ladder-shots", Usage, args, 3, [], out var cli)
    || !cli.TryNumber("WIDTH", cli.Positional(1), 540, 100, out var width)
    || !cli.TryNumber("HEIGHT", cli.Positional(2), 960, 100, out var height))
{
    return ToolArgs.Refused;
}

var outDir = cli.Positional(0) ?? "screens";
Directory.CreateDirectory(outDir);
var dataDir = Path.Combine(Path.GetTempPath(), "frostline-ladder-shots-" + Guid.NewGuid().ToString("N"));
if (!DisplayCheck.CanOpen(out var why))
{
    Console.Error.WriteLine($"ladder-shots: no display ({why})");
    return 1;
}

using var release = new ManualResetEventSlim();
var options = new ContentOptions
{
    // Level 1's autopilot run is fixed so that its own run earns silver: 10 % more coins than it takes.
    AuthorRun = (_, _) => new AuthorRun(true, 170, 14.3f),
    LadderCheck = (level, difficulty, trialDone, stop) =>
    {
        for (var i = 0; i < 17; i++) trialDone();
        release.Wait(stop);
        return new LadderVerdict(true, null, new AuthorRun(true, 200, 30), 20, 5, 20, 0);
    },
};
using var window = new DesktopWindow(new WindowOptions { Width = width, Height = height });
using var host = new EngineHost(new FrostlineContent(options), new WorldOptions { DataFolder = dataDir, Seed = 1, Input = window.Input });
window.Attach(host);
var pilot = new PilotedInput(host.World.Input, new Autopilot());
host.Start();

void Until(Func<bool> done, int maxFrames = 600)
{
    for (var i = 0; i < maxFrames && !done(); i++) window.Run(host, 1);
}

void Shot(string name) => window.Run(host, 1, Path.Combine(outDir, $"{name}-{width}x{height}.png"));

void Wait(float seconds)
{
    var until = host.World.Time.Now + seconds;
    Until(() => host.World.Time.Now >= until);
}

var ui = () => UIManager.Instance!;
Until(() => PlayOffer.IsUp(ui()));
host.World.Input = pilot;
ui().playButton.Click();
Until(() => MedalRace.Current is { Won: true, Earned: not Medal.None } || ui().losePanel.isOpen, 4000);
Until(() => host.World.FindFirst<WinMedal>() is { IsActiveAndEnabled: true }, 600);
Wait(1);
Shot("win-medal");

// Back to level 1's start screen: its best medal under the coin counter.
LevelManager.Instance!.LoadCurrentLevel(SceneLoadMode.Replace);
Frames(5);
ui().winPanel.TogglePanel(0, false);
ui().ingamePanel.TogglePanel(0, true);
ui().mainMenuPanel.TogglePanel(0, true);
Until(() => PlayOffer.IsUp(ui()));
Wait(0.5f);
Shot("start-medal");

// Level 21 while its check is held, then once it has passed.
LevelManager.Instance!.CurrentLevel = 21;
LevelManager.Instance.LoadCurrentLevel(SceneLoadMode.Replace);
Frames(5);
Until(() => LevelManager.hasLoaded);
Wait(1);
Shot("ladder-wait");
release.Set();
Until(() => PlayOffer.IsUp(ui()), 1200);
Wait(0.5f);
Shot("ladder-ready");

Directory.Delete(dataDir, recursive: true);
return 0;

void Frames(int n)
{
    for (var i = 0; i < n; i++) window.Run(host, 1);
}
