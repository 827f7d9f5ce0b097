/*
 * Checks how a Canvas scales to the window and how UiRect turns anchors, pivots and offsets into
 * pixels. Tests build a canvas, then call Screen, whose single frame lets the canvas take up the
 * new window size, and compare world rectangles. World positions are pixels from the bottom left,
 * while sizes and offsets are canvas units, so a unit covers ScaleFactor pixels. Several tests
 * change a rectangle and read it back with no frame in between, so those results must be current
 * at once.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Engine.Tests;

public sealed class CanvasLayoutTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The frame is part of the change: the canvas rescales while it runs, so assertions on the new
    /// size belong after this call.
    /// </summary>
    private void Screen(int width, int height)
    {
        host.Pointer.ScreenWidth = width;
        host.Pointer.ScreenHeight = height;
        host.RunFrames(1);
    }

    private static Canvas NewCanvas()
    {
        var o = new SceneObject("Canvas");
        o.Add<UiRect>();
        return o.Add<Canvas>();
    }

    private static UiRect Rect(SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) =>
        new SceneObject("rect", parent).Add<UiRect>(r =>
        {
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax;
            r.Pivot = pivot;
            r.SizeDelta = size;
            r.AnchoredPosition = position;
        });

    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(1080, 2400, 1f, 1080, 2400)]
    [InlineData(1920, 1080, 0.5625f, 3413.333f, 1920)]
    public void The_canvas_fits_its_portrait_reference_and_grows_along_the_longer_side(int width, int height, float scale, float unitsWide, float unitsHigh)
    {
        // The scale is the smaller of width / 1080 and height / 1920. For 1920 × 1080 that is
        // min(1.78, 0.5625) = 0.5625, and the width becomes 1920 / 0.5625 = 3413.33 units.
        var canvas = NewCanvas();
        Screen(width, height);
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(unitsWide, canvas.Size.X, 2);
        Assert.Equal(unitsHigh, canvas.Size.Y, 2);
        Near(new RectF(0, 0, width, height), canvas.Rect.GetWorldRect());
    }

    public static TheoryData<int, int, RectF, RectF, RectF> Sizes => new()
    {
        { 540, 960, new RectF(430, 895, 100, 50), new RectF(25, 0, 490, 480), new RectF(430, 895, 100, 50) },
        { 1080, 1920, new RectF(860, 1790, 200, 100), new RectF(50, 0, 980, 960), new RectF(860, 1790, 200, 100) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Anchors_and_pivots_place_rectangles_in_pixels_from_the_bottom_left(int width, int height, RectF corner, RectF stretch, RectF scaledChild)
    {
        var canvas = NewCanvas();
        var root = canvas.SceneObject;
        // At half scale the right edge is 540 − 10 = 530 and the top 960 − 15 = 945; taking off
        // 100 × 50 pixels puts the lower left corner at (430, 895).
        var topRight = Rect(root, Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -30), new Vector2(200, 100));
        // Where the anchors are apart, the size is added to the stretch between them: 1080 − 100 =
        // 980 units wide, leaving 50 on each side, and 960 + 0 high.
        var bottomHalf = Rect(root, Vector2.Zero, new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-100, 0));
        var child = Rect(topRight.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1), new Vector2(0, 50), new Vector2(100, 50));
        child.Transform.LocalScale = new Vector3(2, 2, 1);

        Screen(width, height);
        Near(corner, topRight.GetWorldRect());
        Near(stretch, bottomHalf.GetWorldRect());
        // Hung from its pivot at the parent's top middle and scaled about it: it covers the parent exactly.
        Near(scaledChild, child.GetWorldRect());
    }

    [Fact]
    public void Resizing_the_window_keeps_rectangles_on_their_anchors()
    {
        var canvas = NewCanvas();
        var corner = Rect(canvas.SceneObject, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(100, 100));
        Screen(540, 960);
        Near(new RectF(490, 910, 50, 50), corner.GetWorldRect());
        // Height now limits the scale: 540 / 1920 = 0.28125, so 100 units shrink to 28.125 pixels.
        Screen(960, 540);
        Assert.Equal(0.28125f, canvas.ScaleFactor, 5);
        Near(new RectF(931.875f, 511.875f, 28.125f, 28.125f), corner.GetWorldRect());
        // Pivot and anchor are both the top right corner and the offset is zero, so the transform
        // sits on the window's corner exactly.
        Assert.Equal(new Vector3(960, 540, 0), corner.Transform.Position);
    }

    [Fact]
    public void A_panel_slid_one_anchor_step_rests_exactly_one_screen_away()
    {
        var canvas = NewCanvas();
        var panel = new SceneObject("panel", canvas.SceneObject).Add<UiRect>();
        panel.Fill();
        Screen(540, 960);
        Near(new RectF(0, 0, 540, 960), panel.GetWorldRect());

        // Raising both anchors by 1 moves the panel by one parent height and keeps its size. With
        // a zero offset its place depends on the anchors alone, which is why it still rests one
        // screen up after the resize.
        panel.AnchorMin += Vector2.UnitY;
        panel.AnchorMax += Vector2.UnitY;
        panel.AnchoredPosition = Vector2.Zero;
        Near(new RectF(0, 960, 540, 960), panel.GetWorldRect());
        Screen(1080, 1920);
        Near(new RectF(0, 1920, 1080, 1920), panel.GetWorldRect());
    }

    [Fact]
    public void Moving_the_transform_directly_becomes_the_new_anchored_position()
    {
        var canvas = NewCanvas();
        Screen(540, 960); // half scale
        var a = Rect(canvas.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(50, 50));
        var b = Rect(canvas.SceneObject, Vector2.One, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-200, -200), new Vector2(300, 300));
        Assert.Equal(new Vector3(50, 50, 0), a.Transform.Position);

        // The anchor is the bottom left corner, so the offset is the pixel position divided by the
        // scale: (100, 150) / 0.5 = (200, 300).
        a.Transform.Position = new Vector3(100, 150, 0); // pixels
        Assert.Equal(new Vector2(200, 300), a.AnchoredPosition);

        // Re-parenting that keeps the world placement keeps the pixels and re-expresses the offset.
        a.Transform.SetParent(b.Transform, keepWorld: true);
        Near(new RectF(87.5f, 137.5f, 25, 25), a.GetWorldRect());
        // A layout pass must not pull the rectangle back to its old offset. The new offset counts
        // from b's lower left corner, 150 units left of and below its pivot: −680 + 150 = −530 and
        // −1420 + 150 = −1270.
        host.RunFrames(1);
        Near(new RectF(87.5f, 137.5f, 25, 25), a.GetWorldRect());
        // b's pivot is at (440, 860) px; a sits (−340, −710) px = (−680, −1420) units from b's lower left anchor point.
        Assert.Equal(new Vector2(-530, -1270), a.AnchoredPosition);
    }

    [Fact]
    public void Screen_points_convert_into_a_rectangles_own_units()
    {
        var canvas = NewCanvas();
        Screen(540, 960);
        var r = Rect(canvas.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        // The rectangle's centre is at pixel (270, 480); 10 pixels right and up from there are 20
        // units at half scale.
        Assert.True(r.ScreenToLocalPoint(new Vector2(280, 490), out var local));
        Assert.Equal(new Vector2(20, 20), local);
        // The rectangle covers pixels 220 to 320 by 430 to 530. Its top right corner still counts
        // as inside, one pixel further right does not.
        Assert.True(r.ContainsScreenPoint(new Vector2(320, 530)));
        Assert.False(r.ContainsScreenPoint(new Vector2(321, 480)));
        // Canvas points are measured from the middle of the screen, so the left edge is −270 / 0.5
        // = −540.
        Assert.Equal(new Vector2(-540, 0), canvas.ScreenToCanvas(new Vector2(0, 480)));
    }
}
