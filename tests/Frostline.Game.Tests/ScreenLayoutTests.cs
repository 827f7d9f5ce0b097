/*
 * Starts level 1, changes the window to each size in turn and compares the rectangles of named
 * objects in screen pixels. At gives the resized run, Place looks up a rectangle by object name,
 * and Overlap and Inside judge pairs of them. Screens that have to be opened get 40 frames before
 * they are measured.
 */
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The start screen, the settings and the shop laid out in windows from a tall phone shape to an ultra-wide screen.</summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Width, then height: from 1080 × 2400, over twice as tall as wide, to 3440 × 1000, over three
    /// times as wide as tall.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1080, 2400 }, { 720, 960 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 3440, 1000 } };

    /// <summary>
    /// The object has to exist under this name and carry a UiRect; if either is missing, the test
    /// stops here with an exception.
    /// </summary>
    private static RectF Place(string name) => World.Current.FindObject(name)!.Get<UiRect>()!.GetWorldRect();

    /// <summary>
    /// Strict comparisons, so rectangles that only share an edge do not overlap: one ending at x =
    /// 100 and one starting there are apart.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding: in a window 540 wide, a right edge at
    /// 540.4 passes and one at 540.6 does not.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// The size changes after the level has started, so the layout has to follow a resize; three
    /// frames let it do so before anything is measured. The caller disposes the run.
    /// </summary>
    private static GameRun At(int width, int height)
    {
        var run = LevelFlowTests.StartAt(level: 1);
        run.Host.Pointer.ScreenWidth = width;
        run.Host.Pointer.ScreenHeight = height;
        run.Frames(3);
        return run;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Play_keeps_clear_of_your_snowman_and_of_the_shop_and_settings_buttons(int width, int height)
    {
        using var run = At(width, height);
        var screen = new RectF(0, 0, width, height);
        var play = Place("PlayButton");
        // RunnerOnScreen can be null, and Value then throws, so a runner without a rectangle fails
        // the test.
        var runner = World.Current.FindFirst<Frostline.Content.PlayButtonPlace>()!.RunnerOnScreen!.Value;
        Assert.True(Inside(runner, screen), $"the runner {runner} is not all in the picture");
        Assert.False(Overlap(play, runner), $"PLAY {play} covers the runner {runner}");
        Assert.True(Inside(play, screen), $"PLAY {play} leaves the screen");
        Assert.False(Overlap(play, Place("ShopButton")), "PLAY covers SHOP");
        Assert.False(Overlap(play, Place("SettingsButton")), "PLAY covers SETTINGS");
        Assert.False(Overlap(play, Place("MyLevelsButton")), "PLAY covers MY LEVELS");
        Assert.False(Overlap(runner, Place("MyLevelsButton")), "MY LEVELS covers the runner");
        Assert.False(Overlap(Place("ShopButton"), Place("MyLevelsButton")), "MY LEVELS covers SHOP");
        // Never smaller than its smallest, pulse (down to nine tenths) included.
        var pixelsPerUnit = MathF.Min(width / 1080f, height / 1920f);
        // The scale is the smaller of the two ratios to 1080 × 1920. At 1280 × 720 that is
        // min(1.19, 0.375) = 0.375, so the button must be at least 0.9 × 0.375 = 0.3375 times
        // Smallest wide, less half a pixel.
        Assert.True(play.Width >= Frostline.Content.PlayButtonPlace.Smallest * 0.9f * pixelsPerUnit - 0.5f, $"PLAY {play} is smaller than its smallest");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_settings_card_holds_every_row_apart_and_fits_the_window(int width, int height)
    {
        using var run = At(width, height);
        // The screen is inactive until opened, so the search has to include inactive objects; once
        // it is open, the plain search below finds it.
        World.Current.FindFirst<SettingsScreen>(includeInactive: true)!.Open();
        run.Frames(40);
        var card = Place("SettingsCard");
        Assert.True(Inside(card, new RectF(0, 0, width, height)), $"the card {card} leaves the window");
        // Each row's object is named after its entry with "Row" added, so the two names have to
        // stay in step.
        var rows = World.Current.FindFirst<SettingsScreen>()!.rows.Select(r => Place(r.name + "Row")).ToList();
        Assert.All(rows, r => Assert.True(Inside(r, card), $"a row {r} leaves the card {card}"));
        for (var i = 0; i < rows.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a row with itself.
            for (var j = i + 1; j < rows.Count; j++) Assert.False(Overlap(rows[i], rows[j]), $"rows {i} and {j} overlap");
        }

        var back = Place("SettingsBackButton");
        Assert.True(Inside(back, card));
        Assert.All(rows, r => Assert.False(Overlap(r, back)));
        Assert.False(Overlap(Place("SettingsTitle"), rows[0]));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_shop_card_holds_every_skin_and_fits_the_window(int width, int height)
    {
        using var run = At(width, height);
        UIManager.Instance!.shopButton.Click();
        run.Frames(40);
        var card = Place("ShopCard");
        Assert.True(Inside(card, new RectF(0, 0, width, height)), $"the card {card} leaves the window");
        var grid = World.Current.FindObject("SkinGrid")!.Transform;
        // Only active children count as skins; an inactive cell in the grid would otherwise be
        // measured and upset the count of six.
        var cells = Enumerable.Range(0, grid.ChildCount).Select(i => grid.GetChild(i).SceneObject).Where(c => c.ActiveSelf).Select(c => c.Get<UiRect>()!.GetWorldRect()).ToList();
        Assert.Equal(6, cells.Count);
        Assert.All(cells, c => Assert.True(Inside(c, card), $"a skin {c} leaves the card {card}"));
        var back = Place("ShopBackButton");
        var coins = Place("ShopCoins");
        // Both the back button and the coin count have to stay clear of each skin, or they would
        // cover something to be picked.
        Assert.All(cells, c => Assert.False(Overlap(c, back) || Overlap(c, coins)));
        Assert.True(Inside(back, card));
    }
}
