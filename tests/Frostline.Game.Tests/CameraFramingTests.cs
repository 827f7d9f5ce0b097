/*
 * Checks the camera framing in two ways. The pure arithmetic of the dolly share and dolly distance
 * is compared with worked values and needs no host. The other tests play a level headless at a
 * given window size, stop at a chosen moment and project world points onto the screen. Start or
 * the test itself brings the game up to the PLAY click, and the test then runs frames until the
 * moment it wants to judge. The static Instance members belong to the running world, so they are
 * read only after loading and before the host is disposed.
 */
using System.Numerics;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Tests;

namespace Frostline.Game.Tests;

/// <summary>The picture on every window shape: the runner and the finish in view, and the runner as big as a portrait window shows it, or bigger.</summary>
public sealed class CameraFramingTests
{
    /// <summary>
    /// A share of 0 leaves the camera where the rig puts it, as at 540 / 960 = 0.5625; a negative
    /// share moves it back. The last row is so wide that the share has reached its cap. Values are
    /// compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(0.5625f, 0f)]
    [InlineData(0.45f, -0.085f)] // narrower than portrait: a step back
    [InlineData(16f / 9, 0.2324f)]
    [InlineData(2.37f, 0.2593f)]
    [InlineData(10f, CameraFraming.MaxShare)]
    public void The_share_of_the_way_forward_grows_with_the_width(float aspect, float share) =>
        Assert.Equal(share, CameraFraming.DollyShare(aspect), 3);

    [Fact]
    public void The_camera_moves_along_its_view_by_the_share_of_the_way_to_the_ground()
    {
        // 6 up, looking 30 degrees down: the view meets the ground 12 away.
        var (sin, cos) = MathF.SinCos(30 * MathEx.Deg2Rad);
        var forward = new Vector3(0, -sin, cos);
        Assert.Equal(12 * CameraFraming.DollyShare(16f / 9), CameraFraming.DollyDistance(16f / 9, new Vector3(0, 6, 0), forward, 0), 3);
        // Looking level: reckoned at the least pitch, not to the horizon.
        Assert.Equal(6 / MathF.Sin(CameraFraming.MinPitchDegrees * MathEx.Deg2Rad) * CameraFraming.DollyShare(2), CameraFraming.DollyDistance(2, new Vector3(0, 6, 0), Vector3.UnitZ, 0), 3);
        // Backed away to twice the height, the move is half as long as at the first place: the zoom eases off.
        Assert.Equal(6 * CameraFraming.DollyShare(16f / 9), CameraFraming.DollyDistance(16f / 9, new Vector3(0, 12, 0), forward, 0, longest: 12), 3);
        // At 4.5 up the ground is 4.5 / sin 30° = 9 away, within the longest reach of 12, so the
        // full 9 counts. Only beyond the reach does the move shrink: 24 away counted as 6 above.
        Assert.Equal(9 * CameraFraming.DollyShare(16f / 9), CameraFraming.DollyDistance(16f / 9, new Vector3(0, 4.5f, 0), forward, 0, longest: 12), 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void A_tall_stack_keeps_its_head_in_view(int width, int height)
    {
        using var host = Start(width, height, new ContentOptions { Levels = [LevelFile.Parse(LongSnow.FileName, LongSnow.Json)] });
        host.RunUntil(() => PlayerController.Instance!.ballsStack.Count >= 20, 1800);
        var camera = CameraController.Instance!.mainCam!;
        var player = PlayerController.Instance!;
        // The head is measured from the model's transform and the feet from the player's own, so
        // whatever height lies between the two has to fit in the picture as well.
        var head = player.modelTransform.Position + new Vector3(0, 1.6f, 0);

        var (inside, report) = Inside(camera, [player.Transform.Position, head]);
        Assert.True(inside, $"{player.ballsStack.Count} balls: {report}");
    }

    public static TheoryData<int, int> Screens => new()
    {
        { 540, 960 },
        { 1280, 720 },
        { 1920, 1080 },
        { 1920, 1200 },
        { 2560, 1080 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void In_play_the_runner_and_the_finish_are_in_view_and_the_runner_is_no_smaller_than_in_portrait(int width, int height)
    {
        var here = RunnerInPlay(width, height);
        var portrait = RunnerInPlay(540, 960);

        Assert.True(here.AllInside, $"at {width}×{height} off screen: {here.Report}");
        // A landscape window must show the runner at least a fifth bigger than portrait does. The
        // 540×960 row compares two runs of the same size, so the small tolerance keeps rounding
        // from failing it.
        Assert.True(here.RunnerHeight >= portrait.RunnerHeight * (width > height ? 1.2f : 1f) - 1e-4f,
            $"the runner is {here.RunnerHeight:0.000} of the height at {width}×{height}, {portrait.RunnerHeight:0.000} in portrait");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(2560, 1080)]
    public void On_the_yardstick_the_win_camera_shows_the_runner(int width, int height)
    {
        using var host = Start(width, height);
        host.RunUntil(() => host.World.Log.Texts.Contains("Landed OnYardstick"), 3000);
        // The landing is logged before the camera has settled, so the picture is judged 90 frames
        // later.
        host.RunFrames(90);
        var camera = CameraController.Instance!.mainCam!;
        var runner = PlayerController.Instance!.Transform.Position;

        var (inside, report) = Inside(camera, [runner, runner + new Vector3(0, 1.6f, 0)]);
        Assert.True(inside, report);
    }

    [Fact]
    public void A_runner_that_lands_turned_stands_in_the_middle_of_the_win_picture()
    {
        // The crooked yardstick, off to the side of the track: the autopilot bends its last jump onto it.
        var crooked = LevelFile.LoadFolder(LevelLibrary.DefaultFolder).Single(l => l.Name == "Crooked Yardstick");
        // Start is not used here because the pilot wraps this host's pointer and has to be in
        // place before the host starts.
        using var host = new HeadlessHost(new FrostlineContent(new ContentOptions { Levels = [crooked] }), new WorldOptions { ScreenWidth = 540, ScreenHeight = 960, Seed = 1 });
        host.World.Input = new PilotedInput(host.Pointer, new Autopilot());
        host.Start();
        host.RunUntil(() => LevelManager.hasLoaded && UIManager.Instance!.playButton.Interactable, 300);
        UIManager.Instance!.playButton.Click();
        host.RunUntil(() => host.World.Log.Texts.Contains("Landed OnYardstick"), 3000);
        host.RunFrames(120);

        var runner = PlayerController.Instance!.Transform;
        var heading = MathF.Atan2(runner.Forward.X, runner.Forward.Z) * MathEx.Rad2Deg;
        var x = CameraController.Instance!.mainCam!.WorldToScreenPoint(runner.Position).X / 540;
        // Guards the next check: after a straight landing the runner could be centred without the
        // camera having allowed for any turn. Heading 0 is straight along +Z.
        Assert.True(MathF.Abs(heading) > 5, $"the landing was straight ({heading:0.0}°): nothing to frame");
        Assert.True(MathF.Abs(x - 0.5f) < 0.1f, $"landed at {heading:0.0}°, the runner stands at {x:0.00} of the width");
    }

    /// <summary>
    /// Returns right after the PLAY click, before any frame of play has run. The click waits until
    /// the level has loaded and the button accepts it. The caller owns the host and must dispose
    /// it.
    /// </summary>
    private static HeadlessHost Start(int width, int height, ContentOptions? options = null)
    {
        var host = new HeadlessHost(new FrostlineContent(options), new WorldOptions { ScreenWidth = width, ScreenHeight = height, Seed = 1 });
        host.Start();
        host.RunUntil(() => LevelManager.hasLoaded && UIManager.Instance!.playButton.Interactable, 300);
        UIManager.Instance!.playButton.Click();
        return host;
    }

    /// <summary>
    /// Disposes its host before returning and hands back only plain values, so one test can measure
    /// two window sizes in turn without their worlds mixing.
    /// </summary>
    private static (bool AllInside, string Report, float RunnerHeight) RunnerInPlay(int width, int height)
    {
        using var host = Start(width, height);
        host.RunFrames(60);
        var camera = CameraController.Instance!.mainCam!;
        var runner = PlayerController.Instance!.Transform.Position;
        var finish = FinishLine.Instance!.Transform.Position;
        const float halfArch = 3.75f;
        // The runner's feet and head, then the four corners of an upright rectangle at the finish,
        // 7.5 wide and 4.5 high.
        Vector3[] points =
        [
            runner, runner + new Vector3(0, 1.6f, 0),
            finish + new Vector3(-halfArch, 0, 0), finish + new Vector3(halfArch, 0, 0),
            finish + new Vector3(-halfArch, 4.5f, 0), finish + new Vector3(halfArch, 4.5f, 0),
        ];
        var (inside, report) = Inside(camera, points);
        var feet = camera.WorldToScreenPoint(runner);
        var head = camera.WorldToScreenPoint(runner + new Vector3(0, 1.6f, 0));
        // Dividing by the window height makes sizes comparable between windows: 192 pixels of 960
        // give 0.2, as do 216 of 1080.
        return (inside, report, (head.Y - feet.Y) / height);
    }

    // Projected with the camera's own matrices; in front of it and nearer than the fog's end, where drawing stops.
    private static (bool, string) Inside(Camera camera, Vector3[] points)
    {
        var size = camera.PixelSize;
        var far = Atmosphere.Current.FogEnd;
        // A point exactly on a screen edge counts as inside, but one exactly at the near plane or
        // the fog's end counts as outside. Those that fail are all listed, so a failed assertion
        // names each with its screen position.
        var outside = points.Select(p => (p, s: camera.WorldToScreenPoint(p)))
            .Where(x => x.s.Z <= camera.Near || x.s.Z >= far || x.s.X < 0 || x.s.X > size.X || x.s.Y < 0 || x.s.Y > size.Y)
            .Select(x => $"{x.p} at {x.s}")
            .ToList();
        return (outside.Count == 0, string.Join("; ", outside));
    }
}
