using System.Globalization;
using System.Numerics;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;
using Frostline.Tools;

// Usage (under Xvfb): dotnet run --project tools/PlayShots -- OUTDIR WIDTH HEIGHT [--levels DIR]
// Plays chosen levels with the autopilot in a window and photographs the moments the README shows, found by
// watching the game: play-start, play-win (an early level's end), play-water (a crossing with its ice behind),
// play-hit (a block knocks balls off) and play-jump (the final jump bent in the air), each as
// OUTDIR/play-NAME-WIDTHxHEIGHT.png.
const string Usage = "Usage: dotnet run --project tools/PlayShots -- OUTDIR WIDTH HEIGHT [--levels DIR]";
if (!ToolArgs.TryRead("play-shots", Usage, args, 3, ["--levels"], out var cli)
    || (cli.PositionalCount < 3 && !cli.Refuse("needs OUTDIR WIDTH HEIGHT"))
    || !cli.TryNumber("WIDTH", cli.Positional(1), 0, 100, out var width)
    || !cli.TryNumber("HEIGHT", cli.Positional(2), 0, 100, out var height)
    || cli.Levels(cli.Text("--levels") ?? LevelLibrary.DefaultFolder) is not { } levels)
{
    return ToolArgs.Refused;
}

var outDir = cli.Positional(0)!;
if (!DisplayCheck.CanOpen(out var why))
{
    Console.Error.WriteLine($"play-shots: no display ({why})");
    return 1;
}

var water = ShotPlan.Water(levels);
var hit = ShotPlan.Hit(levels);
var jump = ShotPlan.Jump(levels);
Directory.CreateDirectory(outDir);
var dataDir = Path.Combine(Path.GetTempPath(), "frostline-shots-" + Guid.NewGuid().ToString("N"));
using var window = new DesktopWindow(new WindowOptions { Width = width, Height = height, Sound = false });
// The pilot's device is a script, not the window's mouse: a pointer resting over the window cannot take over.
var device = new ScriptedInput(window.Input.ScreenWidth, window.Input.ScreenHeight);
var autopilot = new Autopilot();
var input = new PilotedInput(device, autopilot);
using var host = new EngineHost(new FrostlineContent(new ContentOptions { Levels = levels }), new WorldOptions { DataFolder = dataDir, Seed = 1, Input = input });
window.Attach(host);
host.World.Settings.SetInt(SavedKeys.Level, 1);
host.Start();

// One frame of 1/60 s each call, however long the machine takes to draw it: the game steps as it does headless.
void Frame(string? shot = null)
{
    device.ScreenWidth = window.Input.ScreenWidth;
    device.ScreenHeight = window.Input.ScreenHeight;
    window.Run(host, 1, shot);
}

string Shot(string name)
{
    var path = Path.Combine(outDir, $"play-{name}-{width}x{height}.png");
    Frame(path);
    return path;
}

bool Until(Func<bool> done, float seconds)
{
    for (var n = (int)(seconds * 60); n > 0; n--)
    {
        if (done()) return true;
        Frame();
    }

    return done();
}

void Wait(float seconds) => Until(() => false, seconds);

static UIManager Ui() => UIManager.Instance!;

bool StartReady() => PlayOffer.IsUp(UIManager.Instance) && Ui().fadeImage.Alpha == 0;

bool? outcome = null;

// Loads level n afresh (its start screen) and presses PLAY with the given pilot at the controls.
void Play(int level, IPilot pilot)
{
    outcome = null;
    input.Pilot = pilot;
    // The screens back to the start state, as the game's own reload puts them behind its fade.
    var ui = Ui();
    ui.ingamePanel.TogglePanel(0, true);
    ui.winPanel.TogglePanel(0, false);
    ui.losePanel.TogglePanel(0, false);
    ui.mainMenuPanel.TogglePanel(0, true);
    ui.playButton.Interactable = true;
    LevelManager.Instance!.CurrentLevel = level;
    LevelManager.Instance.LoadCurrentLevel(SceneLoadMode.Replace);
    Frame();
    PressPlay(level);
}

// From the win screen on through the game's own NEXT: its screens enter in turn, and cutting that short
// would leave them half shown at the next win.
void Next(IPilot pilot)
{
    var ui = Ui();
    if (!Until(() => ui.winPanel.isOpen && ui.nextLevelButton.IsActiveAndEnabled && ui.nextLevelButton.Interactable, 10) || !ui.nextLevelButton.Click())
    {
        throw new ShotFailed("the win screen never offered NEXT");
    }

    outcome = null;
    input.Pilot = pilot;
    Frame();
    PressPlay(LevelManager.Instance!.CurrentLevel);
}

void PressPlay(int level)
{
    var offer = new PlayOffer();
    if (!Until(() => offer.Settled() && Ui().fadeImage.Alpha == 0, 20)) throw new ShotFailed($"level {level}: the start screen never offered PLAY");
    if (!Ui().playButton.Click()) throw new ShotFailed($"level {level}: PLAY did not take the click");
    GameManager.Instance!.OnLevelComplete += win => outcome ??= win;
    input.Engage();
}

static PlayerController Runner() => PlayerController.Instance ?? throw new ShotFailed("no runner");

// The level's end, or the frame limit: a moment that never came is a failed shot, not a wrong picture.
void Watch(string what, Func<bool> moment)
{
    var came = false;
    Until(() => (came = moment()) || outcome != null, LevelTrial.DefaultFrameLimit / 60f);
    if (!came)
    {
        var end = outcome == null ? "no end" : outcome.Value ? "won" : "lost";
        throw new ShotFailed($"{what}: the moment never came (level {end})");
    }
}

// Photographs every frame of the flight and keeps the one most bent while still over the water, so the
// picture shows the turn and the yardstick ahead, whatever the level's numbers.
void FlightShot(string path)
{
    var temp = Path.Combine(dataDir, "flight");
    Directory.CreateDirectory(temp);
    var takeoff = Runner().HeadingDegrees();
    var frames = new List<(string File, bool OverWater, float Bend)>();
    for (var n = 0; n < 300 && Runner().IsAirborne; n++)
    {
        var file = Path.Combine(temp, $"{n}.png");
        Frame(file);
        var r = Runner();
        frames.Add((file, r.IsAliveOnWater(), MathF.Abs(MathEx.WrapDegrees(r.HeadingDegrees() - takeoff))));
    }

    if (frames.Count == 0) throw new ShotFailed("jump: the runner was in the air for no frame");
    var overWater = frames.Where(f => f.OverWater).ToList();
    var best = overWater.Count > 0 ? overWater.MaxBy(f => f.Bend) : frames[frames.Count / 2];
    Console.WriteLine($"jump: {frames.Count} frames in the air, {overWater.Count} over the water; kept frame {frames.IndexOf(best)}, bent {best.Bend:0} degrees");
    File.Copy(best.File, path, overwrite: true);
}

// The win screen while its words and NEXT stand: of a frame every tenth of a second for two seconds, the
// one with the runner nearest the middle (the closing camera may turn away from a runner that landed bent).
void WinShot(string path)
{
    var temp = Path.Combine(dataDir, "win");
    Directory.CreateDirectory(temp);
    var frames = new List<(string File, float OffCentre)>();
    for (var n = 0; n < 20; n++)
    {
        var file = Path.Combine(temp, $"{n}.png");
        Wait(0.1f - (1 / 60f));
        Frame(file);
        var r = Runner();
        var cam = CameraController.Instance?.mainCam;
        var at = cam?.WorldToScreenPoint(r.modelTransform.Position + Vector3.UnitY) ?? default;
        frames.Add((file, at.Z > 0 ? MathF.Abs(at.X - (cam!.PixelSize.X / 2)) / cam.PixelSize.X : float.MaxValue));
    }

    var best = frames.MinBy(f => f.OffCentre);
    Console.WriteLine($"win: kept frame {frames.IndexOf(best)} of {frames.Count}, the runner {best.OffCentre:P0} of the width off the middle");
    File.Copy(best.File, path, overwrite: true);
}

var written = new List<string>();
try
{
    if (!Until(StartReady, 20)) throw new ShotFailed("the first start screen never came");
    Wait(1);
    written.Add(Shot("start"));

    // The win of an autopilot run that lands heading straight on: the closing camera sits behind the runner
    // along its heading but looks straight down the track, so after a bent landing the runner stands at the
    // picture's edge. The first levels are tried in turn for one that lands straight.
    const int WinTries = 4;
    Play(1, autopilot);
    for (var level = 1; level <= WinTries; level++)
    {
        if (level > 1) Next(new Autopilot());
        Watch("win", () => outcome == true);
        var heading = Runner().HeadingDegrees();
        Console.WriteLine($"win: level {level} won, landed heading {heading:0.0} degrees");
        if (MathF.Abs(heading) > 3 && level < WinTries) continue;
        Wait(1.6f);
        written.Add(Path.Combine(outDir, $"play-win-{width}x{height}.png"));
        WinShot(written[^1]);
        break;
    }

    autopilot = new Autopilot();

    Play(water.Level, autopilot);
    Console.WriteLine($"water: level {water.Level}, open water z {water.From:0.0} … {water.To:0.0}");
    Watch("water", () => Runner().IsAliveOnWater() && Runner().iceTrailGenerator.currTrail is { IsAlive: true } && Runner().Transform.Position.Z >= water.ShotZ);
    written.Add(Shot("water"));

    var ram = new Ram(new Autopilot(), hit.At, hit.SteerFromZ);
    Play(hit.Level, ram);
    Console.WriteLine($"hit: level {hit.Level}, the block at x {hit.At.X:0.0} z {hit.At.Z:0.0}");
    var balls = -1;
    Watch("hit", () =>
    {
        var now = Runner().ballsStack.Count;
        var knocked = balls - now >= 2;
        balls = now;
        return knocked;
    });
    // A few frames on, the knocked balls are in the air beside the stack.
    Wait(0.2f);
    written.Add(Shot("hit"));

    Play(jump.Level, new Swerve(new Autopilot(), jump.FinishZ, jump.LaneX));
    Console.WriteLine($"jump: level {jump.Level}, the yardstick {jump.Offset:0.0} to the side of the finish; over the water at x {jump.LaneX:0.0}");
    Watch("jump", () => Runner() is { IsAirborne: true } r && r.Transform.Position.Z > jump.FinishZ);
    written.Add(Path.Combine(outDir, $"play-jump-{width}x{height}.png"));
    FlightShot(written[^1]);

    Until(() => outcome != null, 5);
    Console.WriteLine($"jump: the bent jump {(outcome == true ? "landed on the yardstick" : outcome == false ? "missed" : "did not end the level")}");
}
catch (ShotFailed e)
{
    Console.Error.WriteLine($"play-shots: {e.Message}");
    return 1;
}
finally
{
    host.Dispose();
    if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
}

foreach (var path in written) Console.WriteLine($"wrote {path}");
return 0;

internal sealed class ShotFailed(string message) : Exception(message);

/// <summary>Where each moment is best seen, chosen from the level files (world coordinates: the start is the origin).</summary>
internal static class ShotPlan
{
    public sealed record WaterShot(int Level, float From, float To)
    {
        /// <summary>Far enough over the water for the ice to trail behind, not so far that the stack is used up.</summary>
        public float ShotZ => From + MathF.Min(8, (To - From) * 0.5f);
    }

    public sealed record HitShot(int Level, Vector3 At)
    {
        public float SteerFromZ => At.Z - 9;
    }

    /// <summary><see cref="LaneX"/>: where the runner melts down over the water, clear of the yardstick's edge on the finish's side.</summary>
    public sealed record JumpShot(int Level, float Offset, float FinishZ, float LaneX);

    private static float FinishZ(LevelData l) => l.Pieces.First(p => p.Kind == PieceKind.Finish).Z;

    private static bool DryAcross(LevelData l, float z) =>
        l.Pieces.Any(p => p.Kind is PieceKind.Snow or PieceKind.Platform && z >= p.Z && z < p.Z + p.Length);

    private static bool Dry(LevelData l, float x, float z) =>
        l.Pieces.Any(p => p.Kind is PieceKind.Snow or PieceKind.Platform && z >= p.Z && z < p.Z + p.Length && MathF.Abs(x - p.X) <= p.Width / 2);

    /// <summary>The longest open water (no snow or platform beside it either) before a finish, over all levels (the first level when two tie).</summary>
    public static WaterShot Water(IReadOnlyList<LevelData> levels)
    {
        WaterShot? best = null;
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var finish = FinishZ(l);
            foreach (var w in l.Pieces.Where(p => p.Kind == PieceKind.Water && p.Z < finish))
            {
                const float step = 0.1f;
                float? from = null;
                for (var z = w.Z; z <= MathF.Min(w.Z + w.Length, finish); z += step)
                {
                    var wet = !DryAcross(l, z) && z < MathF.Min(w.Z + w.Length, finish) - step;
                    if (wet) from ??= z;
                    else if (from is { } f)
                    {
                        if (best == null || z - f > best.To - best.From) best = new WaterShot(i + 1, f - l.Start.Z, z - l.Start.Z);
                        from = null;
                    }
                }
            }
        }

        return best ?? throw new ShotFailed("no level has water before its finish");
    }

    /// <summary>The first static block standing on snow far enough along for a stack to have grown (the runner keeps it).</summary>
    public static HitShot Hit(IReadOnlyList<LevelData> levels)
    {
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            foreach (var o in l.Obstacles.Where(o => o.Kind == ObstacleKind.Static && o.At.Z - l.Start.Z >= 30 && Dry(l, o.At.X, o.At.Z) && Dry(l, o.At.X, o.At.Z - 9)))
            {
                return new HitShot(i + 1, o.At - l.Start);
            }
        }

        throw new ShotFailed("no level has a static block on snow");
    }

    /// <summary>The level whose yardstick lies furthest to the side of its finish (the first when they tie): its jump bends most.</summary>
    public static JumpShot Jump(IReadOnlyList<LevelData> levels)
    {
        JumpShot? best = null;
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var finish = l.Pieces.First(p => p.Kind == PieceKind.Finish);
            var stick = l.Pieces.Where(p => p.Kind == PieceKind.Yardstick && p.Z >= finish.Z).MinBy(p => p.Z);
            if (stick == null) continue;
            var offset = stick.X - finish.X;
            var side = offset < 0 ? -1 : 1;
            var lane = stick.X - (side * ((stick.Width / 2) + 1.6f)) - l.Start.X;
            if (best == null || MathF.Abs(offset) > MathF.Abs(best.Offset) + 0.01f) best = new JumpShot(i + 1, offset, finish.Z - l.Start.Z, lane);
        }

        return best ?? throw new ShotFailed("no level has a yardstick");
    }
}

internal static class RunnerLooks
{
    public static float HeadingDegrees(this PlayerController p) => MathEx.Heading(p.Transform.Forward);

    public static bool IsAliveOnWater(this PlayerController p) =>
        p.IsAlive && Physics.RayCast(p.raycastTransform.Position, -Vector3.UnitY, PlayerController.GroundProbeLength, p.platformAndWaterLayers, out var hit)
        && hit.Object.Layer == p.waterLayer;
}

/// <summary>
/// The autopilot, except from <paramref name="fromZ"/> until the first knock it steers with the keys straight
/// at <paramref name="block"/> — a stack of at least five balls only loses three there.
/// </summary>
internal sealed class Ram(Autopilot autopilot, Vector3 block, float fromZ) : IPilot
{
    private bool rammed;
    private int lastCount;
    private PlayerController? runner;

    public void Act(ScriptedInput hands)
    {
        var p = PlayerController.Instance;
        // The last level's runner is still about while the new one loads: only this runner's knock counts.
        if (!ReferenceEquals(p, runner)) (runner, lastCount) = (p, p?.ballsStack.Count ?? 0);
        if (p is { IsAlive: true, Enabled: true } && lastCount - p.ballsStack.Count >= 2) rammed = true;
        lastCount = p?.ballsStack.Count ?? 0;
        var at = p?.Transform.Position ?? Vector3.Zero;
        if (rammed || p is not { IsAlive: true, Enabled: true } || at.Z < fromZ || at.Z > block.Z + 1 || p.ballsStack.Count < 5)
        {
            hands.Horizontal = 0;
            autopilot.Act(hands);
            return;
        }

        if (hands.IsHeld) hands.Release();
        var heading = p.HeadingDegrees();
        var want = MathEx.Heading(block - at);
        hands.Horizontal = Math.Clamp(MathEx.WrapDegrees(want - heading) / 8, -1, 1);
    }
}

/// <summary>
/// The autopilot, except that past the finish it keeps the runner over the water beside the yardstick at
/// <paramref name="laneX"/> until the stack is used up; in the air the autopilot bends the jump onto it.
/// </summary>
internal sealed class Swerve(Autopilot autopilot, float finishZ, float laneX) : IPilot
{
    public void Act(ScriptedInput hands)
    {
        var p = PlayerController.Instance;
        if (p is not { IsAlive: true, Enabled: true } || p.IsAirborne || p.Transform.Position.Z < finishZ - 4)
        {
            hands.Horizontal = 0;
            autopilot.Act(hands);
            return;
        }

        if (hands.IsHeld) hands.Release();
        var at = p.Transform.Position;
        var want = Math.Clamp(MathEx.Heading(new Vector3(laneX - at.X, 0, 3)), -40, 40);
        hands.Horizontal = Math.Clamp(MathEx.WrapDegrees(want - p.HeadingDegrees()) / 8, -1, 1);
    }
}
