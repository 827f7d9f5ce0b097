using System.Numerics;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Tests;

namespace Frostline.Game.Tests;

/// <summary>What the player sees of their runner at every window shape: the win screen's words beside it, and what its landing pays.</summary>
[Trait(Category.Name, Category.Slow)]
public sealed class SightTests
{
    public static TheoryData<int, int> Screens => new()
    {
        { 540, 960 },
        { 1280, 720 },
        { 1920, 1080 },
        { 2560, 1080 },
    };

    private static HeadlessHost Autoplay(int width, int height, int level = 1)
    {
        var host = new HeadlessHost(new FrostlineContent(), new WorldOptions { ScreenWidth = width, ScreenHeight = height, Seed = 1 });
        host.World.Input = new PilotedInput(host.Pointer, new Autopilot());
        host.World.Settings.SetInt(SavedKeys.Level, level);
        host.Start();
        host.RunUntil(() => LevelManager.hasLoaded && UIManager.Instance!.playButton.Interactable, 300);
        UIManager.Instance!.playButton.Click();
        return host;
    }

    /// <summary>
    /// A whole level of the autopilot at this window shape, every frame's plan looked at: where a rival's part
    /// stands nearer the camera than a part of the player's runner and covers a quarter of it on screen, the
    /// rival must be drawn see-through (blended, at most half opaque) once its fade has had time. Level 2's
    /// rival runs the player's line just behind it, between it and the camera, over the water.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void No_rival_is_drawn_solid_over_the_players_runner(int width, int height)
    {
        var recorder = new RecordingRenderer();
        using var host = new HeadlessHost(new FrostlineContent(), new WorldOptions { ScreenWidth = width, ScreenHeight = height, Seed = 1 });
        host.World.Input = new PilotedInput(host.Pointer, new Autopilot());
        host.World.Renderer = recorder;
        host.World.Settings.SetInt(SavedKeys.Level, 2);
        host.Start();
        host.RunUntil(() => LevelManager.hasLoaded && UIManager.Instance!.playButton.Interactable, 300);
        UIManager.Instance!.playButton.Click();
        var ended = false;
        host.RunUntil(() => GameManager.Instance is { OnLevelStart: not null }, 60);
        GameManager.Instance!.OnLevelComplete += _ => ended = true;

        const int FadeFrames = 12;
        var covered = new Dictionary<MeshRenderer, int>();
        var coveredFrames = 0;
        for (var frame = 0; frame < 3000 && !ended; frame++)
        {
            host.RunFrames(1);
            var player = PlayerController.Instance!.Transform;
            var pass = recorder.LastFrame.Passes.First(p => p.Camera == CameraController.Instance!.mainCam);
            var items = pass.Opaque.Concat(pass.Transparent).Where(i => i.Renderer != null).ToList();
            var mine = items.Where(i => i.Renderer!.Transform.IsChildOf(player) || i.Renderer.Transform == player).Select(i => (i, Box(pass, i))).ToList();
            var now = new HashSet<MeshRenderer>();
            foreach (var item in items)
            {
                var r = item.Renderer!;
                if (r.SceneObject.GetInParent<PlayerController>() is not { isBot: true }) continue;
                var box = Box(pass, item);
                var over = mine.Any(m => m.i.Distance > item.Distance + 0.3f && Covers(box, m.Item2));
                if (!over) continue;
                now.Add(r);
                var since = covered.TryGetValue(r, out var f) ? f : frame;
                covered[r] = since;
                coveredFrames++;
                var solid = item.Material.RenderQueue < 2500 || item.Material.Color.A > 0.5f;
                Assert.False(solid && frame - since >= FadeFrames,
                    $"frame {frame}: the rival's {r.Name} (at {item.Distance:0.0}) is drawn solid over the player's runner for {frame - since} frames");
            }

            foreach (var gone in covered.Keys.Where(k => !now.Contains(k)).ToList()) covered.Remove(gone);
        }

        Assert.True(ended, "the level never ended");
        Assert.True(coveredFrames > 60, $"the rival stood in the way in only {coveredFrames} part-frames: the level no longer tests it");
    }

    /// <summary>
    /// Full stacks on a long straight: from the time the stacks are tall, every frame, every part of the player's
    /// runner, and of a rival up to 10 ahead of it, is drawn inside the picture and under the top bar.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Tall_stacks_stay_inside_the_picture_and_under_the_top_bar(int width, int height)
    {
        var recorder = new RecordingRenderer();
        using var host = new HeadlessHost(new FrostlineContent(new ContentOptions { Levels = [LevelFile.Parse(LongSnow.FileName, LongSnow.Json)], AutoStart = true }),
            new WorldOptions { ScreenWidth = width, ScreenHeight = height, Seed = 1 });
        host.World.Renderer = recorder;
        host.Start();
        host.RunUntil(() => PlayerController.Instance is { Enabled: true, ballsStack.Count: >= 12 }, 1500);
        var player = PlayerController.Instance!;

        // The bar is 200 canvas units; the canvas is 1920 units tall unless the window is narrower than 9:16.
        var top = 1 - (2 * 200 * MathF.Min(width / 1080f, height / 1920f) / height);
        const float Slack = 0.02f;
        var rivalsSeen = 0;
        for (var frame = 0; frame < 900; frame++)
        {
            host.RunFrames(1);
            var pass = recorder.LastFrame.Passes.First(p => p.Camera == CameraController.Instance!.mainCam);
            foreach (var item in pass.Opaque.Concat(pass.Transparent))
            {
                if (item.Renderer?.SceneObject.GetInParent<PlayerController>() is not { } runner) continue;
                var ahead = runner.Transform.Position.Z - player.Transform.Position.Z;
                if (runner != player && !(runner.isBot && ahead >= 0 && ahead <= 10)) continue;
                if (runner != player) rivalsSeen++;
                var box = Box(pass, item);
                Assert.True(box.YMax <= top + Slack && box.Y >= -1 - Slack && box.X >= -1 - Slack && box.XMax <= 1 + Slack,
                    $"frame {frame}, {player.ballsStack.Count} balls: {runner.Name}'s {item.Renderer!.Name} is drawn at {box} (the bar begins at {top:0.00})");
            }
        }

        Assert.Equal(player.maxNumOfBalls, player.ballsStack.Count);
        Assert.True(rivalsSeen > 0, "no rival ran near the player");
    }

    private const string IntoTheSea = """
    {
      "name": "Into the Sea",
      "start": [0, 0, 2],
      "pieces": [
        { "kind": "snow", "z": 0, "length": 12, "width": 7 },
        { "kind": "water", "z": 12, "length": 200, "width": 9 },
        { "kind": "finish", "z": 200, "width": 7 },
        { "kind": "yardstick", "z": 204, "length": 20, "width": 5 }
      ],
      "bots": [ { "colour": "#F29A1A", "speed": 5, "path": [[-2.5, 0, 2], [-2.5, 0, 40]] } ]
    }
    """;

    /// <summary>
    /// The player's own marks: the marker shows on the start screen and only round the player, its ring goes a few
    /// seconds into play; and after a loss in the water neither the marker nor the arrow is left over it.
    /// </summary>
    [Fact]
    public void The_marker_shows_the_players_runner_at_the_start_and_nothing_of_the_runner_stays_after_a_loss_in_the_water()
    {
        var recorder = new RecordingRenderer();
        using var host = new HeadlessHost(new FrostlineContent(new ContentOptions { Levels = [LevelFile.Parse("into-the-sea.json", IntoTheSea)] }),
            new WorldOptions { ScreenWidth = 1920, ScreenHeight = 1080, Seed = 1 });
        host.World.Renderer = recorder;
        host.Start();
        host.RunUntil(() => LevelManager.hasLoaded && UIManager.Instance!.playButton.Interactable, 300);
        host.RunFrames(10);
        var player = PlayerController.Instance!;
        var marker = player.Get<PlayerMarker>()!;
        Assert.True(marker.parts.All(p => p.ActiveInHierarchy), "the start screen shows no marker");
        Assert.All(PlayerController.All.Where(r => r.isBot), b => Assert.Null(b.Get<PlayerMarker>()));
        Assert.Contains(Drawn(recorder), r => r.SceneObject == marker.parts[0]);

        UIManager.Instance!.playButton.Click();
        var lost = false;
        GameManager.Instance!.OnLevelComplete += win => lost = !win;
        host.RunUntil(() => PlayerController.Instance!.Enabled, 120);
        host.RunFrames((int)(PlayerMarker.ShownSeconds * 60) - 30);
        Assert.True(marker.parts[0].ActiveInHierarchy, "the ring went before its time");
        Assert.False(marker.parts[1].ActiveInHierarchy, "the pin stayed over the head beside the arrow");
        host.RunFrames(60);
        Assert.False(marker.Shown);

        host.RunUntil(() => lost, 1200);
        Assert.True(player.arrowLookAt!.SceneObject.ActiveSelf, "the arrow had gone before the loss: nothing left to check");
        host.RunFrames(40);
        var left = Drawn(recorder).Where(r => r.Transform.IsChildOf(player.arrowLookAt!.Transform) || marker.parts.Any(p => r.SceneObject == p || r.Transform.IsChildOf(p.Transform))).ToList();
        Assert.False(player.arrowLookAt!.SceneObject.ActiveInHierarchy);
        Assert.Empty(left);
    }

    private static IEnumerable<MeshRenderer> Drawn(RecordingRenderer recorder) =>
        recorder.LastFrame.Passes.SelectMany(p => p.Opaque.Concat(p.Transparent)).Select(i => i.Renderer).OfType<MeshRenderer>();

    /// <summary>
    /// The player catches a slower rival walking the same line: the rival steps aside and lets it pass, their
    /// stacks never pass into each other, and once the player is by, the rival walks back onto its path.
    /// </summary>
    [Fact]
    public void A_rival_caught_from_behind_steps_aside_so_the_stacks_never_meet_and_then_walks_back_onto_its_path()
    {
        using var world = new RunnerWorld();
        world.Piece("Platform", -5, 120);
        var player = world.Runner();
        var path = CharacterTemplates.PathThrough([new Vector3(0, 0, 4), new Vector3(0, 0, 110)]);
        var rival = CharacterTemplates.Build(CharacterTemplates.Snowman with { Name = "Rival" }, new BotRoute(path, 4));
        rival.Transform.Position = path.PointAt(0);
        var bot = rival.Get<PlayerController>()!;
        world.Frames(1);
        world.Start(player, bot);

        var closest = float.MaxValue;
        var closestBalls = float.MaxValue;
        for (var frame = 0; frame < 600; frame++)
        {
            world.Frames(1);
            var apart = new Vector2(bot.Transform.Position.X - player.Transform.Position.X, bot.Transform.Position.Z - player.Transform.Position.Z).Length();
            closest = MathF.Min(closest, apart);
            foreach (var a in player.ballsStack)
            {
                foreach (var b in bot.ballsStack) closestBalls = MathF.Min(closestBalls, Vector3.Distance(a.Transform.Position, b.Transform.Position));
            }
        }

        Assert.True(player.Transform.Position.Z > bot.Transform.Position.Z + 10, $"the player never got past: it is at {player.Transform.Position}, the rival at {bot.Transform.Position}");
        Assert.True(closest >= PlayerController.KeepApartDistance - 0.01f, $"the runners came {closest:0.00} apart");
        Assert.True(closestBalls >= 2 * CharacterTemplates.BallRadius, $"two balls came {closestBalls:0.00} apart, less than a ball's width");
        Assert.Equal(1, bot.bumpCount);
        Assert.True(bot.Sidestep.Length() < 1e-3f, $"the rival is still {bot.Sidestep.Length():0.00} off its path");
        Assert.True(Vector3.Distance(path.PointAt(bot.walker!.Distance), bot.Transform.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(1.6f, 1.5f, 1f)]  // a block wider than tall: upright stripes
    [InlineData(1.4f, 1.5f, 1f)]  // taller than wide: level stripes
    [InlineData(5f, 0.6f, 0.6f)]  // a spinner's bar
    [InlineData(0.6f, 0.6f, 3f)]  // long along the track
    public void A_striped_obstacle_is_one_mesh_red_at_both_ends_with_a_dark_rim_along_all_twelve_edges(float w, float h, float d)
    {
        var size = new Vector3(w, h, d);
        var mesh = LevelBuilder.StripedBlock(size);
        var t = LevelBuilder.EdgeThickness(size);
        var stripes = LevelBuilder.StripesDrawn(size);
        Assert.Equal(1, stripes % 2);
        var tris = mesh.GetTriangles(0);
        var colours = Enumerable.Range(0, tris.Length / 3).Select(i => mesh.Colors[tris[3 * i]]).ToList();

        // The rim stands half outside the block on every side.
        Approx.Near(size + new Vector3(t), mesh.Bounds.Size);
        // Twelve bars of twelve triangles in the rim's colour; every stripe a box, the red ones at both ends and between the white.
        Assert.Equal(144, colours.Count(c => c == LevelBuilder.ObstacleEdgeColour));
        Assert.Equal((stripes + 1) / 2 * 12, colours.Count(c => c == LevelBuilder.ObstacleRedColour));
        Assert.Equal(stripes / 2 * 12, colours.Count(c => c == Color.White));
        var axis = h >= w && h >= d ? 1 : w >= d ? 0 : 2;
        float Along(Vector3 v) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
        var block = Enumerable.Range(0, mesh.Vertices.Length).Where(i => mesh.Colors[i] != LevelBuilder.ObstacleEdgeColour).ToList();
        Assert.All(block.Where(i => MathF.Abs(MathF.Abs(Along(mesh.Vertices[i])) - (Along(size) / 2)) < 1e-4f), i => Assert.Equal(LevelBuilder.ObstacleRedColour, mesh.Colors[i]));
    }

    /// <summary>
    /// The yardstick's numbers are geometry on the board, one in the middle of each band, read left to right
    /// and upright from behind the runner (a camera looking along +z): the 1 of "10" left of its 0, the 7 of
    /// "70" with its bar at the far end.
    /// </summary>
    [Fact]
    public void The_yardstick_numbers_stand_in_their_bands_left_to_right_and_upright_for_the_win_camera()
    {
        const float Width = 5, Length = 50;
        const int Bands = 12;
        var mesh = DistanceBoard.Numbers(Bands, Width, Length);
        var band = Length / Bands;
        Assert.All(mesh.Vertices, v => Assert.Equal(0, v.Y));
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        for (var b = 0; b < Bands; b++)
        {
            var near = -(Length / 2) + (b * band);
            var mine = mesh.Vertices.Where(v => v.Z >= near && v.Z < near + band).ToList();
            Assert.NotEmpty(mine);
            // At most six tenths of the band (less where three digits must fit the width), the strokes' round ends a little past it.
            Assert.InRange(mine.Max(v => v.Z) - mine.Min(v => v.Z), 0.3f * band, 0.7f * band);
            Assert.Equal(near + (band / 2), (mine.Max(v => v.Z) + mine.Min(v => v.Z)) / 2, 0.05f);
            Assert.Equal(0, (mine.Max(v => v.X) + mine.Min(v => v.X)) / 2, 0.15f);
            Assert.True(mine.Max(v => v.X) - mine.Min(v => v.X) <= 0.8f * Width);
        }

        List<Vector3> Band(int b) => mesh.Vertices.Where(v => v.Z >= -(Length / 2) + (b * band) && v.Z < -(Length / 2) + ((b + 1) * band)).ToList();
        float Span(IEnumerable<Vector3> vs) => vs.Max(v => v.X) - vs.Min(v => v.X);

        var ten = Band(0);
        Assert.True(Span(ten.Where(v => v.X < 0)) < 0.7f * Span(ten.Where(v => v.X > 0)), "the 1 of 10 is not on the left");
        var seven = Band(6).Where(v => v.X < 0).ToList();
        var (low, high) = (seven.Min(v => v.Z), seven.Max(v => v.Z));
        var tall = high - low;
        Assert.True(Span(seven.Where(v => v.Z > high - (0.12f * tall))) > 2.5f * Span(seven.Where(v => v.Z < low + (0.12f * tall))), "the 7 of 70 has its bar at the near end: upside down");
    }

    [Fact]
    public void Every_striped_obstacle_of_the_shipped_levels_is_one_draw()
    {
        using var host = new HeadlessHost(w => { FrostlineContent.RegisterLayers(w); CharacterTemplates.Register(w); });
        foreach (var (level, i) in LevelFile.LoadFolder(LevelLibrary.DefaultFolder).Select((l, i) => (l, i)))
        {
            var built = LevelBuilder.Build(level, i + 1);
            var obstacles = built.GetAllInChildren<Collider>().Where(c => c.CompareTag("Obstacle")).ToList();
            Assert.Equal(level.Obstacles.Count, obstacles.Count);
            Assert.All(obstacles, o => Assert.Single(o.SceneObject.GetAllInChildren<MeshRenderer>()));
            built.Destroy();
        }
    }

    private static RectF Box(CameraPass pass, DrawItem item)
    {
        var b = item.Mesh.Bounds.Transformed(item.World);
        var m = pass.View * pass.Projection;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
            var clip = Vector4.Transform(new Vector4(p, 1), m);
            if (clip.W <= 0.01f) continue;
            var s = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }

        return RectF.FromMinMax(min, max);
    }

    // At least a quarter of the player's part is under the rival's part.
    private static bool Covers(RectF rival, RectF part)
    {
        var w = MathF.Min(rival.XMax, part.XMax) - MathF.Max(rival.X, part.X);
        var h = MathF.Min(rival.YMax, part.YMax) - MathF.Max(rival.Y, part.Y);
        return w > 0 && h > 0 && w * h >= 0.25f * part.Width * part.Height;
    }

    private static RectF Rect(TextLabel label) => label.Get<UiRect>()!.GetWorldRect();

    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_win_words_stand_clear_of_the_dancing_runner_under_the_coin_counter_and_above_next(int width, int height)
    {
        using var host = Autoplay(width, height);
        host.RunUntil(() => host.World.Log.Texts.Contains("Landed OnYardstick"), 3000);
        var ui = UIManager.Instance!;
        var runner = PlayerController.Instance!;
        var camera = CameraController.Instance!.mainCam!;
        var title = ui.winPanel.SceneObject.Transform.Find("WinWords/WinTitle")!.SceneObject.Get<TextLabel>()!;
        var coins = ui.coinsText.Transform.Parent!.SceneObject.Get<UiRect>()!;
        var next = ui.nextLevelButton.Get<UiRect>()!;
        var scratch = new List<MeshRenderer>();

        // From the moment the words stand until well into the dance, every frame.
        host.RunUntil(() => ui.landingBonusText!.SceneObject.ActiveInHierarchy, 240);
        for (var frame = 0; frame < 120; frame++)
        {
            host.RunFrames(1);
            Assert.True(PictureBox.TryGet(camera, runner.modelTransform.SceneObject, scratch, out var body), "the runner is behind the camera");
            Assert.True(body.Y >= 0 && body.YMax <= height && body.X >= 0 && body.XMax <= width, $"the runner {body} leaves the {width}×{height} picture");
            foreach (var words in new[] { title, ui.levelClearedText, ui.landedBandText!, ui.landingBonusText! })
            {
                Assert.False(Overlap(Rect(words), body), $"frame {frame}: '{words.Text}' at {Rect(words)} covers the runner at {body}");
            }

            Assert.True(Rect(title).YMax <= coins.GetWorldRect().Y, $"the title {Rect(title)} reaches the coin counter {coins.GetWorldRect()}");
            Assert.True(Rect(ui.landingBonusText!).Y >= next.GetWorldRect().YMax, $"the bonus {Rect(ui.landingBonusText!)} sits on NEXT {next.GetWorldRect()}");
        }
    }

    [Theory]
    [InlineData(62.01f, 1)]
    [InlineData(66.1f, 1)] // the first band ends 50 / 12 along
    [InlineData(66.3f, 2)]
    [InlineData(85f, 6)]
    [InlineData(111.99f, 12)]
    [InlineData(130f, 12)] // past the far end: the last band
    [InlineData(50f, 1)]
    public void A_point_on_the_yardstick_lies_in_the_band_counted_from_its_near_end(float z, int band)
    {
        using var host = new HeadlessHost(_ => { });
        var stick = new SceneObject("Yardstick");
        stick.Transform.Position = new Vector3(0, -0.25f, 62 + 25);
        var bands = stick.Add<Yardstick>(y =>
        {
            y.bands = 12;
            y.length = 50;
        });

        Assert.Equal(band, bands.BandAt(new Vector3(1.5f, 0, z)));
        Assert.Equal(band * 10, bands.MetresOf(band));
    }

    [Theory]
    [InlineData(10, 10)]
    [InlineData(60, 60)]
    [InlineData(120, 120)]
    [InlineData(0, FinishLine.PlainWinBonus)] // no band known: the plain bonus
    public void A_landing_pays_a_coin_a_metre_of_its_band(int metres, int coins) => Assert.Equal(coins, FinishLine.LandingBonus(metres));

    [Fact]
    public void A_win_shows_the_band_landed_on_and_pays_its_bonus_on_top_of_the_diamonds()
    {
        using var host = Autoplay(540, 960);
        host.RunUntil(() => host.World.Log.Texts.Contains("Landed OnYardstick"), 3000);
        var runner = PlayerController.Instance!;
        var ui = UIManager.Instance!;
        // Level 1's yardstick starts 60 in front of the start and is 50 long, in 12 bands.
        var band = Math.Clamp((int)MathF.Floor((runner.Transform.Position.Z - 60) / (50f / 12)) + 1, 1, 12);
        Assert.Equal(band, runner.LandedBand);
        Assert.Equal(band * 10, runner.LandedMetres);

        // The last diamond has long reached the counter; the bonus comes once the words stand.
        host.RunFrames(60);
        var beforeBonus = ui.Coins;
        Assert.Equal(0, ui.FlyingCoinCount);
        host.RunUntil(() => ui.FlyingCoinCount > 0, 300);
        host.RunUntil(() => ui.FlyingCoinCount == 0, 300);
        host.RunFrames(30); // the count-up ends a little after the last coin lands

        Assert.Equal($"{band * 10} m", ui.landedBandText!.Text);
        Assert.Equal($"LANDING BONUS +{band * 10}", ui.landingBonusText!.Text);
        Assert.Equal(beforeBonus + (band * 10), ui.Coins);
        Assert.Equal(ui.Coins, host.World.Settings.GetInt(SavedKeys.Coins, -1));
    }
}
