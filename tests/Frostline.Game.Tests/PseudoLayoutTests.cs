/*
 * Opens each screen in the pseudo-language at a portrait and a landscape size and checks what the
 * canvas would draw. A RecordingRenderer takes the place of the real one and keeps the last draw
 * plan, from which the texts are read; the buttons come from the live scene objects. Size,
 * language and renderer are set before Open, so the screen is laid out with them. The rectangle
 * helpers at the end allow half a pixel of rounding.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>
/// Every screen in the pseudo-language (each text a third longer, accented), measured with the game's own font
/// through the canvas's draw plan: no text runs out of its box, no text or button lies over another, and no
/// text a player reads is left out of the translation files.
/// </summary>
public sealed class PseudoLayoutTests
{
    /// <summary>
    /// Two window sizes times eight screens make 16 cases. Each name must match a scene object,
    /// because the test looks the screen up by it.
    /// </summary>
    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (540, 960), (1920, 1080) })
        {
            foreach (var screen in new[] { "MainMenu", "ShopScreen", "SettingsScreen", "PauseScreen", "QuitScreen", "WinScreen", "LoseScreen", "InGame" }) data.Add(w, h, screen);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_is_cut_off_overlaps_or_stays_untranslated(int width, int height, string screen)
    {
        // Seven digits of coins make the balance a wide text, a harder case for the layout than a
        // small number.
        using var run = LevelFlowTests.StartAt(level: 1, coins: 1_234_567);
        run.Host.Pointer.ScreenWidth = width;
        run.Host.Pointer.ScreenHeight = height;
        Language.Choose(Language.Pseudo);
        var renderer = new RecordingRenderer();
        // Text is measured with the pseudo-language's font; the sizes checked below depend on it.
        renderer.LastUi.Measure = GameFont.Of(Language.Pseudo);
        run.World.Renderer = renderer;
        Open(run, screen);
        // Lets the screen run for 90 frames, so the plan read below is that of the last one.
        run.Frames(90);

        var root = run.World.FindObject(screen)!;
        var shown = new List<(string Text, RectF Ink, RectF Box)>();
        foreach (var item in renderer.LastUi.Items)
        {
            // Leaves out graphics without text, those of other screens and those too faint to see,
            // such as a text faded to an alpha of 0.01.
            if (item.Text is not { } layout || !Under(item.Graphic.SceneObject, root) || item.Color.A <= 0.01f) continue;
            var label = item.Label!;
            // The ink is the area the laid-out text covers, the box the area it was given; both
            // are brought to screen coordinates to be compared.
            var ink = OnScreen(item.Transform, layout.Bounds);
            var box = OnScreen(item.Transform, item.Rect);
            Assert.False(layout.Overflows, $"\"{label.Text}\" ({label.SceneObject.Name}) does not fit its box even at its smallest size");
            Assert.True(Inside(ink, box), $"\"{label.Text}\" ({label.SceneObject.Name}) {ink} runs out of its box {box}");
            Assert.True(Inside(ink, new RectF(0, 0, width, height)), $"\"{label.Text}\" {ink} leaves the window");
            // A player's words are from the files (the pseudo-language brackets them); numbers need none.
            Assert.True(label.Text.Contains('[') || !label.Text.Any(char.IsLetter), $"\"{label.Text}\" ({label.SceneObject.Name}) is not from the translation files");
            shown.Add((label.Text, ink, box));
        }

        // Without this, a screen that drew no text would pass every check.
        Assert.NotEmpty(shown);
        for (var i = 0; i < shown.Count; i++)
        {
            // Only the ink is compared, so two boxes may overlap as long as their texts do not.
            // Starting at i + 1 takes each pair once.
            for (var j = i + 1; j < shown.Count; j++) Assert.False(Overlap(shown[i].Ink, shown[j].Ink), $"\"{shown[i].Text}\" {shown[i].Ink} lies over \"{shown[j].Text}\" {shown[j].Ink}");
        }

        var buttons = run.World.Objects.Where(o => o.IsAlive && o.ActiveInHierarchy && o.Get<Button>() != null && Under(o, root)).Select(o => (o.Name, Rect: o.Get<UiRect>()!.GetWorldRect())).ToList();
        for (var i = 0; i < buttons.Count; i++)
        {
            for (var j = i + 1; j < buttons.Count; j++) Assert.False(Overlap(buttons[i].Rect, buttons[j].Rect), $"{buttons[i].Name} lies over {buttons[j].Name}");
        }
    }

    /// <summary>
    /// Brings up the screen by the route it needs: a click, its own Open, or a level in play first.
    /// MainMenu has no case because the run is left as StartAt made it.
    /// </summary>
    private static void Open(GameRun run, string screen)
    {
        var ui = UIManager.Instance!;
        switch (screen)
        {
            case "ShopScreen":
                ui.shopButton.Click();
                break;
            case "SettingsScreen":
                World.Current.FindFirst<SettingsScreen>(includeInactive: true)!.Open();
                break;
            case "QuitScreen":
                World.Current.FindFirst<QuitConfirm>(includeInactive: true)!.Open();
                break;
            case "PauseScreen":
                LevelFlowTests.Play(run);
                World.Current.FindFirst<PauseMenu>(includeInactive: true)!.Pause();
                break;
            case "WinScreen" or "LoseScreen":
                LevelFlowTests.Play(run);
                run.Frames(10);
                // Ends the level directly, with true for a win and false for a loss, rather than
                // playing it out. The 120 frames after it give the end screen time to appear.
                GameManager.Instance!.OnLevelComplete?.Invoke(screen == "WinScreen");
                run.Frames(120);
                break;
            case "InGame":
                LevelFlowTests.Play(run);
                break;
        }
    }

    private static bool Under(SceneObject o, SceneObject root)
    {
        // The walk starts at the object itself, so the root counts as under itself.
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject == root) return true;
        return false;
    }

    private static RectF OnScreen(Matrix4x4 m, RectF r)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        // Sorting the corners keeps the rectangle valid when the matrix flips an axis. Two
        // opposite corners are enough for scaling and moving, but not for rotation.
        return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// Rectangles must share more than half a pixel on both axes: beside one ending at 10, a start
    /// at 9.6 passes and 9.4 overlaps.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;
}
