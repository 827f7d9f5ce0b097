/*
 * Builds a small canvas in a headless host, runs a frame and checks the draw items that a
 * recording renderer received. The constructor installs the recorder and the canvas, Box adds
 * sized children to it, and ItemOf runs one frame and picks the item of one graphic. Rects and
 * text positions are in the graphic's own space, with the origin in the middle of the box and y
 * pointing up; an item's transform takes them to the screen.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Engine.Tests;

/// <summary>What the canvas paints, read from the draw plan: 1080×1920 screen, so canvas units are pixels.</summary>
public sealed class UiDrawPlanTests : IDisposable
{
    /// <summary>
    /// Half of 1080 × 1920. A box with no position of its own is centred here.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    private readonly HeadlessHost host = new();
    private readonly RecordingRenderer recorder = new();
    private readonly SceneObject canvas;

    /// <summary>
    /// The recorder has to be in place before the first frame runs, because the tests read their
    /// items from its LastUi.
    /// </summary>
    public UiDrawPlanTests()
    {
        host.World.Renderer = recorder;
        canvas = new SceneObject("Canvas");
        canvas.Add<UiRect>();
        canvas.Add<Canvas>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sets only the size, so the box stays centred on its parent, which is the canvas unless
    /// another is given.
    /// </summary>
    private SceneObject Box(string name, Vector2 size, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent ?? canvas);
        o.Add<UiRect>(r => r.SizeDelta = size);
        return o;
    }

    /// <summary>
    /// Runs a frame first, so changes made since the last one are in the plan. Fails if the graphic
    /// is missing or painted more than once, so it cannot be used to show that something is not
    /// painted.
    /// </summary>
    private UiDrawItem ItemOf(Graphic g)
    {
        host.RunFrames(1);
        return Assert.Single(recorder.LastUi.Items, i => i.Graphic == g);
    }

    /// <summary>
    /// Takes a point of the item's own space through its transform, at depth 0, and drops the depth
    /// again.
    /// </summary>
    private static Vector2 OnScreen(in UiDrawItem item, Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0), item.Transform);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_held_button_shrinks_about_its_centre_with_its_children_and_tints_only_its_target()
    {
        var play = Box("play", new Vector2(200, 200));
        var face = play.Add<Image>();
        var button = play.Add<Button>(b => b.PressedScale = 0.9f);
        var label = Box("label", new Vector2(100, 50), play).Add<TextLabel>(t => t.Text = "PLAY");
        host.RunFrames(1);

        host.Pointer.Press(Centre);
        // The press takes effect in the frame that ItemOf runs, so IsPressed can be checked only
        // after this line.
        var pressed = ItemOf(face);
        Assert.True(button.IsPressed);
        Assert.Equal(new Color(0.82f, 0.82f, 0.82f), pressed.Color);
        // The lower left corner moves from -100 to -90 on both axes, which is 0.9 of its distance
        // from the centre.
        Near(Centre + new Vector2(-90, -90), OnScreen(pressed, new Vector2(-100, -100)), 1e-3f);
        // Read from the frame already recorded, without running another. The label keeps its white
        // tint but shares the scale: its corner (50, 25) lands at (45, 22.5).
        var child = Assert.Single(recorder.LastUi.Items, i => i.Graphic == label);
        Assert.Equal(Color.White, child.Tint);
        Near(Centre + new Vector2(45, 22.5f), OnScreen(child, new Vector2(50, 25)), 1e-3f);

        // Let go with the pointer still over it: hovered, a little larger; moved away: its own size.
        host.Pointer.Release();
        var released = ItemOf(face);
        Assert.Equal(Color.White, released.Color);
        // A corner at -106 instead of -100 means a scale of 1.06 while hovered.
        Near(Centre + new Vector2(-106, -106), OnScreen(released, new Vector2(-100, -100)), 1e-3f);
        // The button covers x 440 to 640 and y 860 to 1060, so this point is well outside it.
        host.Pointer.MoveTo(new Vector2(100, 100));
        Near(Centre + new Vector2(-100, -100), OnScreen(ItemOf(face), new Vector2(-100, -100)), 1e-3f);
    }

    [Theory]
    [InlineData(false, 1f, -200, 400)]   // the whole box
    [InlineData(true, 1f, -100, 200)]    // a square sprite centred in a 400 × 200 box
    [InlineData(true, 0.25f, -100, 50)]  // filled from the left over a quarter of the fitted square
    [InlineData(false, 0.5f, -200, 200)]
    [InlineData(false, 1.5f, -200, 400)] // over-full stays whole
    public void Fill_cuts_the_image_from_the_left_of_the_box_its_aspect_leaves(bool preserveAspect, float fill, float x, float width)
    {
        // A square sprite in a 400 × 200 box is limited by the height and so fits as 200 × 200,
        // from -100 to 100.
        var sprite = new Sprite(new Texture2D(100, 100));
        var image = Box("bar", new Vector2(400, 200)).Add<Image>(i =>
        {
            i.Sprite = sprite;
            i.PreserveAspect = preserveAspect;
            i.FillAmount = fill;
        });

        var item = ItemOf(image);
        // Rect is the part painted and Box the whole area before the cut. A quarter of the fitted
        // 200 is 50 wide and still starts at -100, while a fill of 1.5 is held at the full 400.
        Assert.Equal(new RectF(x, -100, width, 200), item.Rect);
        Assert.Equal(preserveAspect ? new RectF(-100, -100, 200, 200) : new RectF(-200, -100, 400, 200), item.Box);
    }

    [Fact]
    public void An_image_filled_to_nothing_is_not_painted()
    {
        var image = Box("bar", new Vector2(400, 200)).Add<Image>(i => i.FillAmount = 0);
        host.RunFrames(1);
        // Searches the list directly, because ItemOf would fail on a graphic that has no item.
        Assert.DoesNotContain(recorder.LastUi.Items, i => i.Graphic == image);
    }

    [Theory]
    // A 40-unit-wide line ("ab" at size 40 in the half-width stand-in font) in a 400 × 200 box.
    [InlineData(TextAlign.TopLeft, -200, 100)]
    [InlineData(TextAlign.Top, -20, 100)]
    [InlineData(TextAlign.TopRight, 160, 100)]
    [InlineData(TextAlign.Left, -200, 20)]
    [InlineData(TextAlign.Center, -20, 20)]
    [InlineData(TextAlign.Right, 160, 20)]
    [InlineData(TextAlign.BottomLeft, -200, -60)]
    [InlineData(TextAlign.Bottom, -20, -60)]
    [InlineData(TextAlign.BottomRight, 160, -60)]
    public void Alignment_places_a_line_in_its_box(TextAlign alignment, float x, float top)
    {
        var label = Box("label", new Vector2(400, 200)).Add<TextLabel>(t =>
        {
            t.Text = "ab";
            t.FontSize = 40;
            t.Alignment = alignment;
        });

        var layout = ItemOf(label).Text!;
        Assert.Equal(["ab"], layout.Lines);
        // Left starts at -200, centred at -40 / 2 = -20 and right at 200 - 40 = 160. Top is the
        // line's upper edge: 100 at the top, 20 in the middle and -100 + 40 = -60 at the bottom.
        Assert.Equal(x, layout.X[0], 3);
        Assert.Equal(top, layout.Top, 3);
    }

    [Theory]
    [InlineData("one two three", true, new[] { "one two", "three" })]
    [InlineData("one two three", false, new[] { "one two three" })]
    [InlineData("unbreakable word", true, new[] { "unbreakable", "word" })] // a word wider than the box stands alone
    [InlineData("one\ntwo three", true, new[] { "one", "two three" })]
    public void Wrapping_breaks_at_spaces_to_fit_the_box_width(string text, bool wrap, string[] lines)
    {
        var label = Box("label", new Vector2(180, 400)).Add<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = 40; // 20 units per character: "one two" is 140 wide, "one two three" 260
            t.Wrap = wrap;
            // Must be off: at 220 wide, "unbreakable" is wider than the box of 180, and shrinking
            // would change the 20 units per character that the expected widths rest on.
            t.ShrinkToFit = false;
        });

        var layout = ItemOf(label).Text!;
        Assert.Equal(lines, layout.Lines);
        // The space at which a line was broken is not part of its width: "one two" is 7 × 20 =
        // 140.
        Assert.Equal(lines.Select(l => l.Length * 20f), layout.Widths);
        // Centred as a block: lines 42 apart (line spacing 1.05), so two lines stand 82 high.
        Assert.Equal(lines.Length == 2 ? 41 : 20, layout.Top, 3);
        // Centred, so a line starts at minus half its width, which is 10 units for each character.
        Assert.Equal(-lines[0].Length * 10f, layout.X[0], 3);
    }

    [Theory]
    // 20 units a character at size 40 in a 180 × 100 box.
    [InlineData("abcdefghi", false, 40, 1, true)] // 180 wide: fits as it is
    [InlineData("abcdefghijkl", false, 30, 1, true)] // 240 wide: three quarters of the size
    [InlineData("abcdefghijklmnopqrstuvwxyz", false, 22, 1, false)] // 520 wide: stops at the floor (0.55) and overflows
    [InlineData("one two three four five six", true, 32.2f, 3, true)] // 4 lines at 40 (166 high): the largest size that fits, in 3 lines
    public void Text_too_big_for_its_box_shrinks_down_to_its_floor(string text, bool wrap, float size, int lines, bool fitsAtAll)
    {
        var label = Box("label", new Vector2(180, 100)).Add<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = 40;
            t.Wrap = wrap;
        });

        var layout = ItemOf(label).Text!;
        // The tolerance allows for a size that is found approximately. Three lines stand 1 + 2 ×
        // 1.05 = 3.1 sizes high, so a height of 100 allows about 32.2. For one line of 240 the
        // size is 40 × 180 / 240 = 30.
        Assert.Equal(size, layout.FontSize, 0.6f);
        Assert.Equal(lines, layout.Lines.Length);
        // Works out the fit from the measured lines, with a little slack for rounding, and so
        // checks the Overflows flag against the layout itself.
        var fits = layout.Widths.Max() <= 180.01f && layout.Height <= 100.01f;
        Assert.Equal(!fits, layout.Overflows);
        Assert.Equal(fitsAtAll, fits);
        // With the floor at 0.55 this is 22. The line of 520 would need about 13.8 to fit, so it
        // stops at the floor and overflows.
        Assert.True(layout.FontSize >= 40 * label.MinShrink - 0.01f);
    }

    [Fact]
    public void New_text_is_laid_out_again_and_graphics_follow_the_tree_order()
    {
        var back = Box("back", new Vector2(300, 300)).Add<Image>();
        // A child of the back image, so it is painted after its parent and before the parent's
        // next sibling, although both images are children of the canvas.
        var label = Box("label", new Vector2(180, 400), back.SceneObject).Add<TextLabel>(t => t.Text = "hi");
        var front = Box("front", new Vector2(100, 100)).Add<Image>();
        host.RunFrames(1);
        Assert.Equal<Graphic>([back, label, front], recorder.LastUi.Items.Select(i => i.Graphic));

        // Changed after a frame has already laid out "hi", so a layout kept from that frame would
        // show up in the lines below.
        label.Text = "hello there";
        label.Wrap = true;
        var layout = ItemOf(label).Text!;
        Assert.Equal(["hello", "there"], layout.Lines);
    }
}
