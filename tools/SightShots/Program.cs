using System.Globalization;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;
using Frostline.Tools;

// Usage (under Xvfb): dotnet tools/SightShots/bin/Debug/net10.0/SightShots.dll OUTDIR WIDTH HEIGHT MOMENT [LEVEL] [EVERY] [FROMZ]
// Plays LEVEL with the autopilot in a window and writes frames of one moment to OUTDIR/MOMENT-WIDTHxHEIGHT/NNN.png,
// one every EVERY frames (1: every frame):
//   start  the start screen, then the first four seconds of play
//   water  the first stretch of open water the runner crosses past FROMZ (world units from the start, 0 if not
//          given), from the shore until it is dry again
//   win    from the landing on the yardstick until the win screen stands (three seconds)
//   lose   from the level's loss until the lose screen stands (three seconds); the runner never steers
//   play   the whole level, from PLAY to its end
const string Usage = "Usage: SightShots OUTDIR WIDTH HEIGHT start|water|win|lose|play [LEVEL] [EVERY] [FROMZ]";
var fromZ = 0f;
if (!ToolArgs.TryRead("sight-shots", Usage, args, 7, [], out var cli)
    || (cli.PositionalCount < 4 && !cli.Refuse("needs OUTDIR WIDTH HEIGHT MOMENT"))
    || !cli.TryNumber("WIDTH", cli.Positional(1), 0, 100, out var width)
    || !cli.TryNumber("HEIGHT", cli.Positional(2), 0, 100, out var height)
    || (cli.Positional(3) is not ("start" or "water" or "win" or "lose" or "play") && !cli.Refuse($"no moment '{cli.Positional(3)}'"))
    || !cli.TryNumber("LEVEL", cli.Positional(4), 1, 1, out var level)
    || !cli.TryNumber("EVERY", cli.Positional(5), 1, 0, out var every)
    || (cli.Positional(6) is { } z && !float.TryParse(z, NumberStyles.Float, CultureInfo.InvariantCulture, out fromZ) && !cli.Refuse($"FROMZ must be a number, not '{z}'")))
{
    return ToolArgs.Refused;
}

var moment = cli.Positional(3)!;
// Every frame for 0 as for 1.
every = Math.Max(1, every);

if (!DisplayCheck.CanOpen(out var why))
{
    Console.Error.WriteLine($"sight-shots: no display ({why})");
    return 1;
}

var outDir = Path.Combine(cli.Positional(0)!, $"{moment}-{width}x{height}");
Directory.CreateDirectory(outDir);
var dataDir = Path.Combine(Path.GetTempPath(), "frostline-sight-" + Guid.NewGuid().ToString("N"));
using var window = new DesktopWindow(new WindowOptions { Width = width, Height = height, Sound = false });
var device = new ScriptedInput(window.Input.ScreenWidth, window.Input.ScreenHeight);
IPilot pilot = moment == "lose" ? new NoInput() : new Autopilot();
var input = new PilotedInput(device, pilot);
using var host = new EngineHost(new FrostlineContent(), new WorldOptions { DataFolder = dataDir, Seed = 1, Input = input });
window.Attach(host);
host.World.Settings.SetInt(SavedKeys.Level, level);
host.Start();

var frame = 0;
var written = 0;

// One frame of 1/60 s, photographed when asked.
void Frame(bool keep = false)
{
    device.ScreenWidth = window.Input.ScreenWidth;
    device.ScreenHeight = window.Input.ScreenHeight;
    string? shot = keep && frame % every == 0 ? Path.Combine(outDir, $"{written++:000}.png") : null;
    window.Run(host, 1, shot);
    frame++;
}

bool Until(Func<bool> done, int frames, bool keep = false)
{
    for (var n = 0; n < frames; n++)
    {
        if (done()) return true;
        Frame(keep);
    }

    return done();
}

bool StartReady() => PlayOffer.IsUp(UIManager.Instance) && UIManager.Instance!.fadeImage.Alpha == 0;

bool OverWater()
{
    var p = PlayerController.Instance;
    return p is { IsAlive: true } && Physics.RayCast(p.raycastTransform.Position, -System.Numerics.Vector3.UnitY, PlayerController.GroundProbeLength, p.platformAndWaterLayers, out var hit)
        && hit.Object.Layer == p.waterLayer;
}

bool? outcome = null;
try
{
    if (!Until(StartReady, 1200)) throw new InvalidOperationException("the start screen never offered PLAY");
    Until(() => false, 30, moment == "start");
    GameManager.Instance!.OnLevelComplete += win => outcome ??= win;
    if (!UIManager.Instance!.playButton.Click()) throw new InvalidOperationException("PLAY did not take the click");
    input.Engage();
    switch (moment)
    {
        case "start":
            Until(() => false, 240, keep: true);
            break;
        case "play":
            Until(() => outcome != null, 60 * 120, keep: true);
            Until(() => false, 120, keep: true);
            break;
        case "water":
            if (!Until(() => (OverWater() && PlayerController.Instance!.Transform.Position.Z >= fromZ) || outcome != null, 60 * 60) || outcome != null)
            {
                throw new InvalidOperationException("no water crossed");
            }

            Until(() => !OverWater() || outcome != null, 60 * 30, keep: true);
            Until(() => false, 10, keep: true);
            break;
        case "win":
            Until(() => host.World.Log.Texts.Contains("Landed OnYardstick") || outcome == false, 60 * 120);
            if (outcome == false) throw new InvalidOperationException("the level was lost");
            Until(() => false, 180, keep: true);
            break;
        case "lose":
            Until(() => outcome != null, 60 * 120);
            if (outcome != false) throw new InvalidOperationException("the level did not end in a loss");
            Until(() => false, 180, keep: true);
            break;
    }
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"sight-shots: {e.Message}");
    return 1;
}
finally
{
    host.Dispose();
    if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
}

Console.WriteLine($"{moment}: level {level}, {written} frames in {outDir} (outcome {(outcome == null ? "none" : outcome.Value ? "won" : "lost")})");
return 0;
