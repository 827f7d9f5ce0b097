using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The in-play HUD as painted (the UI plan's rectangles in pixels) on a portrait and an ultra-wide window.</summary>
public sealed class HudAnchorTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(2560, 1080)]
    public void The_HUD_keeps_its_shapes_sits_in_its_corners_and_nothing_is_cut_or_overlaps(int width, int height)
    {
        var recorder = new RecordingRenderer();
        using var host = new HeadlessHost(new FrostlineContent(), new WorldOptions { ScreenWidth = width, ScreenHeight = height, Seed = 1 });
        host.World.Renderer = recorder;
        host.Start();
        host.RunUntil(() => LevelManager.hasLoaded && UIManager.Instance!.playButton.Interactable, 300);
        UIManager.Instance!.playButton.Click();
        host.RunFrames(60);
        // The reference canvas is 1080 × 1920; the window fits it by its shorter side.
        var scale = MathF.Min(width / 1080f, height / 1920f);

        var pause = Painted(recorder, "PauseButton");
        var coins = Painted(recorder, "Coins");
        var backing = Painted(recorder, "LevelBacking");
        var label = Painted(recorder, "LevelLabel");
        var hint = Painted(recorder, "LeftRightHint");

        // Corners: 50 canvas units from the top and side edges (the pause button is 120 square at 110, the pill 420 wide at 40 in).
        Assert.Equal(50 * scale, pause.X, 1);
        Assert.Equal(height - (50 * scale), pause.Y + pause.Height, 1);
        Assert.Equal(width - (40 * scale), coins.X + coins.Width, 1);
        Assert.Equal(height - (52 * scale), coins.Y + coins.Height, 1);
        // Bottom centre: the swipe hint.
        Assert.Equal(width / 2f, hint.X + (hint.Width / 2), 1);
        Assert.Equal(35 * scale, hint.Y, 1);

        // Shapes as drawn at the reference size, scaled alike on both axes.
        Assert.Equal(1, pause.Width / pause.Height, 3);
        Assert.Equal(InGameScreen.PillSize.X / InGameScreen.PillSize.Y, coins.Width / coins.Height, 3);
        Assert.Equal(InGameScreen.BackingSize.X / InGameScreen.BackingSize.Y, backing.Width / backing.Height, 3);

        foreach (var r in new[] { pause, coins, backing, label, hint })
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, $"{r} is cut by the {width}×{height} window");
        }

        // The level label sits on its pill, clear of the buttons beside it; the pill shows once play has started.
        Assert.True(backing.X <= label.Center.X && label.Center.X <= backing.X + backing.Width, $"the label {label} is off its backing {backing}");
        Assert.True(backing.X > pause.X + pause.Width, $"the backing {backing} runs into the pause button {pause}");
        Assert.True(backing.X + backing.Width < coins.X, $"the backing {backing} runs into the coin pill {coins}");
        Assert.Equal(InGameScreen.BackingColour.A, recorder.LastUi.Items.Single(i => i.Graphic.Name == "LevelBacking").Color.A, 3);
    }

    // The painted rectangle in window pixels (origin bottom left).
    private static RectF Painted(RecordingRenderer recorder, string name)
    {
        var item = recorder.LastUi.Items.First(i => i.Graphic.Name == name);
        var a = Vector2.Transform(item.Rect.Min, item.Transform);
        var b = Vector2.Transform(item.Rect.Max, item.Transform);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
