using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>What the player sees of their runner at every window shape: the win screen's words beside it, and what its landing pays.</summary>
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
        Assert.Equal(band, runner.landedBand);
        Assert.Equal(band * 10, runner.landedMetres);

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
