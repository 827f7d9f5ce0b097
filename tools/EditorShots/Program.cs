using System.Numerics;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;
using Frostline.Tools;

// Usage (under Xvfb): dotnet run --project tools/EditorShots -- OUTDIR [WIDTH HEIGHT]
// Writes editor-list, editor-top, editor-problem, editor-verify and editor-test PNGs: the level editor as a
// player meets it, on a copy of a shipped level.
const string Usage = "Usage: dotnet run --project tools/EditorShots -- OUTDIR [WIDTH HEIGHT]";
if (!ToolArgs.TryRead("editor-shots", Usage, args, 3, [], out var cli)
    || (cli.PositionalCount == 2 && !cli.Refuse("needs HEIGHT after WIDTH"))
    || !cli.TryNumber("WIDTH", cli.Positional(1), 1280, 100, out var width)
    || !cli.TryNumber("HEIGHT", cli.Positional(2), 720, 100, out var height))
{
    return ToolArgs.Refused;
}

var outDir = cli.Positional(0) ?? "docs";
Directory.CreateDirectory(outDir);
var dataDir = Path.Combine(Path.GetTempPath(), "frostline-editor-shots-" + Guid.NewGuid().ToString("N"));

if (!DisplayCheck.CanOpen(out var why))
{
    Console.Error.WriteLine($"editor-shots: no display ({why})");
    return 1;
}

using var window = new DesktopWindow(new WindowOptions { Width = width, Height = height });
using var host = new EngineHost(new FrostlineContent(), new WorldOptions { DataFolder = dataDir, Seed = 1, Input = window.Input });
window.Attach(host);
host.Start();

void Until(Func<bool> done, int maxFrames = 600)
{
    for (var i = 0; i < maxFrames && !done(); i++) window.Run(host, 1);
}

void Frames(int n)
{
    for (var i = 0; i < n; i++) window.Run(host, 1);
}

void Shot(string name)
{
    var path = Path.Combine(outDir, $"{name}.png");
    window.Run(host, 1, path);
    Console.WriteLine(path);
}

var session = EditorSession.Current;

Until(() => PlayOffer.IsUp(UIManager.Instance));
Frames(30);
session.Enter();
Until(() => host.World.FindFirst<EditorScreen>() != null);
Frames(10);

// Two levels of the player's own on the shelf, one from a copy of a shipped level.
var shelf = session.ShelfOrNull()!;
var mine = shelf.New("Frozen Pond");
shelf.Save(mine, out _);
var level = session.Shipped[Math.Min(5, session.Shipped.Count - 1)];
var copy = shelf.CopyOf(level);
shelf.Save(copy, out _);
Frames(2);
session.Status = "";
host.World.FindFirst<EditorScreen>()!.Refresh();
Frames(10);
Shot("editor-list");

session.Edit(shelf.Open(copy.File));
Frames(3);
session.UnitsPerPixel = 0.045f;
session.ViewCentre = new Vector2(0, level.Start.Z + 12);
session.Doc!.Selection = [new Pick(Part.Obstacle, 0)];
Frames(10);
Shot("editor-top");

// A spinner moved up to the start: the checks say so at once, and a click on the line selects it.
var spinner = session.Doc.Level.Obstacles.Select((o, i) => (o, i)).First(x => x.o.Kind == ObstacleKind.Spinning).i;
session.Doc.Do(new SetNumber(new Pick(Part.Obstacle, spinner), "z", level.Start.Z + 1.5f));
session.Doc.Selection = [session.Doc.Problems[0].At ?? new Pick(Part.Obstacle, spinner)];
Frames(10);
Shot("editor-problem");

session.Doc.Undo();
session.Doc.Selection = [];
session.Verify();
Until(() => session.Verifier.ResultFor(session.Doc.Hash) != null, 60 * 120);
session.UnitsPerPixel = 0.075f;
session.ViewCentre = new Vector2(0, level.Start.Z + 36);
Frames(10);
Shot("editor-verify");

session.StartRun(RunKind.Test);
Until(() => LevelManager.hasLoaded && PauseMenu.IsPlaying, 600);
Frames(90);
Shot("editor-test");
session.EndRun();
Until(() => host.World.FindFirst<EditorScreen>() != null);
Frames(10);
Shot("editor-back");

// The level as the game shows it, from its start; then the free camera, a little way on and turned.
session.StartRun(RunKind.Look);
Until(() => LevelManager.hasLoaded && CameraController.Instance != null && session.Run != null, 600);
Frames(30);
Shot("editor-look");
session.EndRun();
Until(() => host.World.FindFirst<EditorScreen>() != null);
Frames(5);

Directory.Delete(dataDir, recursive: true);
return 0;
