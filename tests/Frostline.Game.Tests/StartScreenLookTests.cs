/*
 * Runs the start screen on a headless host and checks its layout by numbers, not by pixels. One
 * test compares the width of a seven-digit coin count with the rectangles of its label and pill.
 * The other sends camera rays through the bottom edge of the window and looks for snow where they
 * meet the ground. Both work on the live scene, after loading has finished.
 */
using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>How the start screen looks at the edges: the coin pill's room and what the bottom of the screen shows.</summary>
public sealed class StartScreenLookTests
{
    [Theory]
    [InlineData("Coins", "CoinText")]
    [InlineData("ShopCoins", "ShopCoinText")]
    public void A_seven_digit_coin_count_fits_inside_its_pill(string pillName, string textName)
    {
        using var run = LevelFlowTests.StartAt(level: 1, coins: 1_234_567);
        var pill = Named(run.World, pillName).Get<UiRect>()!.GetWorldRect();
        var text = Named(run.World, textName);
        var room = text.Get<UiRect>()!.GetWorldRect();
        // Digits of the game's font measure a little under half the font size; the stand-in measure gives half.
        var width = GameFont.Of("en").Width("1,234,567", text.Get<TextLabel>()!.FontSize, 0);

        // Grouped as English writes it, measured in the game's own font.
        Assert.Equal("1,234,567", Named(run.World, "CoinText").Get<TextLabel>()!.Text);
        Assert.True(width <= room.Width, $"seven digits need {width}, the label has {room.Width}");
        Assert.True(room.X >= pill.X && room.X + room.Width <= pill.X + pill.Width, $"the label {room} sticks out of the pill {pill}");
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(800, 2000)]
    public void The_bottom_edge_of_the_start_screen_shows_snow_at_any_window_shape(int width, int height)
    {
        using var host = new HeadlessHost(new FrostlineContent(), new WorldOptions { ScreenWidth = width, ScreenHeight = height, Seed = 1 });
        host.Start();
        host.RunUntil(() => LevelManager.hasLoaded, 30);
        host.RunFrames(2);
        var camera = CameraController.Instance!.mainCam!;
        var snow = host.World.Objects.Where(o => o.IsAlive && (o.Name == "LeadIn" || o.Name.StartsWith("Snow", StringComparison.Ordinal)) && o.Get<MeshRenderer>() != null)
            .Select(o => o.Transform.GetRendererBounds())
            .ToList();

        foreach (var x in new[] { width * 0.25f, width * 0.5f, width * 0.75f })
        {
            // Half a pixel up from the bottom edge, at a quarter, half and three quarters of the
            // width.
            var ray = camera.ScreenPointToRay(new Vector2(x, 0.5f));
            Assert.True(ray.Direction.Y < 0, "the bottom of the screen looks above the horizon");
            // Ground is the plane y = 0, so the distance t solves origin.Y + t × direction.Y = 0:
            // from 10 up with direction.Y −0.5, t is 20. The assert above keeps the divisor from
            // being zero.
            var ground = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
            // Each box is tested at its own top height, so only X and Z decide whether the point
            // lies on it.
            Assert.True(snow.Any(b => b.Contains(ground with { Y = b.Max.Y })), $"the bottom of the screen at x {x} looks at {ground}, past the snow");
        }
    }

    private static SceneObject Named(World world, string name) => world.Objects.First(o => o.IsAlive && o.Name == name);
}
