using System.Numerics;
using Frostline.Content;
using Frostline.Engine;
using Xunit.Abstractions;

namespace Frostline.Game.Tests;

/// <summary>
/// Every level ends, won or lost, whatever a careless player does: no input, hard left on the keys, hard left
/// as swipes of the held pointer, or a random wiggle of the held pointer. Off the track is sea, and the
/// runner never turns more than <see cref="PlayerController.MaxCourseAngle"/> off the course, so it cannot
/// circle on the snow for ever.
/// </summary>
[Trait(Category.Name, Category.Slow)]
public sealed class CarelessInputTests(ITestOutputHelper output)
{
    private const float GameSeconds = 180;

    private static PlayerController Player => PlayerController.Instance!;

    private static readonly string[] Drivers = ["no input", "hard left key", "hard left swipes", "quick left swipes", "random wiggle"];

    /// <summary>Small scripted hands, each fed the frame's pointer before every frame.</summary>
    private static Action<ScriptedInput> Driver(string name, int seed)
    {
        var random = new Random(seed);
        switch (name)
        {
            case "no input":
                return _ => { };
            case "hard left key":
                return input => input.Horizontal = -1;
            case "hard left swipes" or "quick left swipes":
                // Swipes from the right edge to the left edge, again and again: at a screen width a second, or
                // quick ones at three, which would turn circles tighter than the snow is wide.
                var step = name == "quick left swipes" ? 54 : 18;
                return input =>
                {
                    // The finger comes up at the left edge for a frame and goes down again at the right one.
                    if (input.Position.X <= 0) input.Release();
                    if (!input.IsHeld)
                    {
                        if (input.Position.X <= 0) input.MoveTo(new Vector2(1079, 700));
                        else input.Press(new Vector2(1079, 700));
                        return;
                    }

                    input.MoveTo(input.Position with { X = MathF.Max(0, input.Position.X - step) });
                };
            case "random wiggle":
                // Held throughout, moved by a wandering amount each frame, kept on the screen.
                var speed = 0f;
                return input =>
                {
                    if (!input.IsHeld) input.Press(new Vector2(540, 700));
                    speed = Math.Clamp(speed + (float)((random.NextDouble() * 16) - 8), -40, 40);
                    input.MoveTo(input.Position with { X = Math.Clamp(input.Position.X + speed, 0, 1079) });
                };
            default:
                throw new ArgumentException(name);
        }
    }

    private static string[] LevelFiles() =>
        Directory.GetFiles(LevelLibrary.DefaultFolder, LevelFile.Pattern).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();

    public static TheoryData<string, string> Runs()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in LevelFiles())
        {
            foreach (var driver in Drivers) data.Add(file, driver);
        }

        return data;
    }

    /// <summary>How one careless run ended: won, lost or neither (null), and the line the row prints.</summary>
    private sealed record CarelessRun(bool? Outcome, string Line, string Failure);

    // Every level × driver run is played once, all side by side (each is a world of its own on its own
    // thread); the rows read their own.
    private static readonly Lazy<Dictionary<(string File, string Driver), CarelessRun>> AllRuns = new(() =>
    {
        var files = LevelFiles();
        var levels = LevelFile.LoadFolder(LevelLibrary.DefaultFolder);
        var jobs = files.SelectMany(f => Drivers.Select(d => (File: f, Driver: d))).ToArray();
        // The longest level first, so the last thread is not left alone with it.
        jobs = [.. jobs.OrderByDescending(j => LevelStats.Of(levels.Single(l => l.File == j.File)).Length)];
        var results = new System.Collections.Concurrent.ConcurrentDictionary<(string, string), CarelessRun>();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            j => results[(j.File, j.Driver)] = Drive(files, j.File, j.Driver));
        return new Dictionary<(string File, string Driver), CarelessRun>(results);
    });

    private static CarelessRun Drive(string[] files, string file, string driver)
    {
        // Levels are numbered in file-name order, as the game reads them.
        var number = Array.IndexOf(files, file) + 1;
        using var run = LevelFlowTests.StartAt(level: number, authoring: false);
        bool? outcome = null;
        GameManager.Instance!.OnLevelComplete += won => outcome ??= won;
        LevelFlowTests.Click(run, UIManager.Instance!.playButton);
        run.Host.RunUntil(() => Player.Enabled, 120);

        var hand = Driver(driver, seed: number);
        var frames = (int)(GameSeconds * 60);
        for (var i = 0; i < frames && outcome == null; i++)
        {
            hand(run.Host.Pointer);
            run.Frames(1);
        }

        var p = Player.Transform.Position;
        var line = $"{file} {driver}: {(outcome == true ? "won" : outcome == false ? "lost" : "-")} at {run.World.Time.Now:F1} s, {p}, log {string.Join("|", run.Lines.Where(l => l.StartsWith("Landed")))}";
        return new CarelessRun(outcome, line, $"{file} with {driver}: neither won nor lost after {GameSeconds} s, the runner at {p} with {Player.ballsStack.Count} balls");
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_careless_run_is_won_or_lost_within_three_minutes(string file, string driver)
    {
        var run = AllRuns.Value[(file, driver)];

        output.WriteLine(run.Line);
        Assert.True(run.Outcome != null, run.Failure);
    }

    [Fact]
    public void Around_every_track_the_ground_is_water_at_the_water_height_far_out_on_every_side()
    {
        var files = LevelFiles();
        for (var n = 1; n <= files.Length; n++)
        {
            using var run = LevelFlowTests.StartAt(level: n, authoring: false);
            var level = LevelFile.Parse(files[n - 1], File.ReadAllText(Path.Combine(LevelLibrary.DefaultFolder, files[n - 1])));
            // World coordinates: the level's start is at the origin.
            var left = level.Pieces.Min(p => p.X - (p.Width / 2)) - level.Start.X;
            var right = level.Pieces.Max(p => p.X + (p.Width / 2)) - level.Start.X;
            var back = level.Pieces.Min(p => p.Z) - level.Start.Z;
            var front = level.Pieces.Max(p => p.Z + p.Length) - level.Start.Z;
            var mid = (back + front) / 2;
            var reach = LevelBuilder.SeaMargin - 1;
            foreach (var at in new[] { new Vector3(left - 0.5f, 0, mid), new Vector3(left - reach, 0, mid), new Vector3(right + reach, 0, front + reach), new Vector3(0, 0, back - 0.5f), new Vector3(right, 0, back - reach) })
            {
                Assert.True(Physics.RayCast(at + new Vector3(0, 5, 0), -Vector3.UnitY, 100, Player.platformAndWaterLayers, out var hit), $"{files[n - 1]}: nothing under {at}");
                Assert.Equal("Water", Layers.NameOf(hit.Object.Layer));
                // The sea lies at the water height of the lowest piece.
                Assert.Equal(LevelBuilder.WaterLevel + Math.Min(0, level.Pieces.Min(p => p.Y)) - level.Start.Y, hit.Point.Y, 3);
            }
        }
    }

    [Fact]
    public void Steering_stops_at_the_course_limit_and_turns_back_from_it_at_once()
    {
        using var run = LevelFlowTests.StartAt(level: 1, authoring: false);
        LevelFlowTests.Click(run, UIManager.Instance!.playButton);
        run.Host.RunUntil(() => Player.Enabled, 120);
        float Heading() => MathEx.Heading(Player.Transform.Forward);

        // A whole screen width to the left asks for 83° (5000 / 60 per width): the runner stops at 60°.
        var pointer = run.Host.Pointer;
        pointer.Press(new Vector2(1000, 700));
        run.Frames(1);
        for (var i = 0; i < 12; i++)
        {
            pointer.MoveTo(pointer.Position - new Vector2(80, 0));
            run.Frames(1);
        }

        Assert.Equal(-PlayerController.MaxCourseAngle, Heading(), 3);

        // Half a width back to the right turns the full 41.67° from the limit, not from where the drag would have been.
        for (var i = 0; i < 6; i++)
        {
            pointer.MoveTo(pointer.Position + new Vector2(90, 0));
            run.Frames(1);
        }

        // The runner reads the control's drag of the frame before.
        run.Frames(1);

        Assert.Equal(-60 + 41.6667f, Heading(), 2);
    }

    [Theory]
    // Inside the limit a turn is whole; at or past it only the part up to the limit, and from past it only the way back.
    [InlineData(0, 0, 50, 50)]
    [InlineData(0, 0, 70, 60)]
    [InlineData(0, 0, -70, -60)]
    [InlineData(0, 59, 5, 1)]
    [InlineData(0, -59, -5, -1)]
    [InlineData(0, 60, 5, 0)]
    [InlineData(0, 60, -10, -10)]
    [InlineData(0, 80, 5, 0)]
    [InlineData(0, 80, -30, -30)]
    [InlineData(0, -80, 30, 30)]
    [InlineData(0, -80, -5, 0)]
    // Headings are compared round the circle: −170° is 20° right of a course of 170°.
    [InlineData(170, -170, 50, 40)]
    [InlineData(-170, 170, -50, -40)]
    [InlineData(-90, -90, -70, -60)]
    public void A_turn_is_cut_to_what_keeps_the_runner_within_sixty_degrees_of_its_course(float course, float heading, float turn, float allowed)
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("runner").Add<PlayerController>(p => p.CourseHeading = course);

        Assert.Equal(allowed, runner.OnCourse(heading, turn), 3);
    }

    [Fact]
    public void In_the_air_too_the_runner_stops_at_the_course_limit_on_the_right()
    {
        using var run = LevelFlowTests.StartAt(level: 1, authoring: false);
        LevelFlowTests.Click(run, UIManager.Instance!.playButton);
        run.Host.RunUntil(() => Player.Enabled, 120);
        run.Host.RunUntil(() => Player.IsAirborne, 60 * 60);

        // Two screen widths to the right while flying asks for far more than 60°.
        var pointer = run.Host.Pointer;
        pointer.Press(new Vector2(100, 700));
        run.Frames(1);
        for (var i = 0; i < 10 && Player.IsAirborne; i++)
        {
            pointer.MoveTo(pointer.Position + new Vector2(200, 0));
            run.Frames(1);
        }

        Assert.True(Player.IsAirborne);
        Assert.Equal(PlayerController.MaxCourseAngle, MathEx.Heading(Player.Transform.Forward), 2);
    }

    [Fact]
    public void A_drag_while_the_game_stands_still_turns_the_runner_not_at_all()
    {
        using var run = LevelFlowTests.StartAt(level: 1, authoring: false);
        LevelFlowTests.Click(run, UIManager.Instance!.playButton);
        run.Host.RunUntil(() => Player.Enabled, 120);
        var heading = MathEx.Heading(Player.Transform.Forward);

        Time.Scale = 0;
        var pointer = run.Host.Pointer;
        pointer.Press(new Vector2(300, 700));
        run.Frames(1);
        for (var i = 0; i < 6; i++)
        {
            pointer.MoveTo(pointer.Position + new Vector2(60, 0));
            run.Frames(1);
        }

        Assert.Equal(heading, MathEx.Heading(Player.Transform.Forward), 4);
    }
}
