/*
 * Checks how focus moves between buttons by direction, what hovering does to a button and the
 * cursor, and how scripted keys become key states that last a frame or longer. Both test classes
 * own a HeadlessHost and dispose it after each test; input is scripted on host.Pointer and read
 * once RunFrames has advanced the world. The button tests place their buttons on one canvas
 * through At and then ask UiFocus or UiInput what they see.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Engine.Tests;

/// <summary>Moving the focus between buttons by place, hovering and the cursor shape.</summary>
public sealed class UiFocusTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// canvas is created.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly SceneObject canvas;

    public UiFocusTests()
    {
        canvas = new SceneObject("Canvas");
        canvas.Add<UiRect>();
        canvas.Add<Canvas>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Offsets are anchored positions with y pointing up, so a button at y 300 is above one at y 0.
    /// Without a size the button is 200 × 200.
    /// </summary>
    private Button At(string name, Vector2 offset, Vector2? size = null)
    {
        var o = new SceneObject(name, canvas);
        o.Add<UiRect>(r =>
        {
            r.SizeDelta = size ?? new Vector2(200, 200);
            r.AnchoredPosition = offset;
        });
        o.Add<Image>();
        return o.Add<Button>();
    }

    // A 3 × 2 grid (a b c over d e f) with a wide button below it, set a little to the right.
    [Theory]
    [InlineData("a", 1, 0, "b")]
    [InlineData("c", 1, 0, null)]
    [InlineData("a", -1, 0, null)]
    [InlineData("b", 0, -1, "e")]
    [InlineData("e", 0, 1, "b")]
    [InlineData("f", 0, -1, "back")]
    [InlineData("d", 0, -1, "back")]
    [InlineData("back", 0, 1, "e")]
    [InlineData("d", 1, 0, "e")]
    [InlineData("back", 1, 0, "f")]      // whatever lies on that side counts, however far aside
    [InlineData("c", 0, 1, null)]
    public void The_neighbour_is_the_nearest_button_that_way_and_a_grid_moves_by_rows_and_columns(string from, float dx, float dy, string? expected)
    {
        // Cells are 300 apart and 200 wide. "back" spans x −190 to 310, so it lies under e and f
        // but not under d (−400 to −200), which still reaches it going down. Going up from "back"
        // at x 60, e is 60 aside and f is 240, so e wins.
        var buttons = new List<Button>
        {
            At("a", new(-300, 300)), At("b", new(0, 300)), At("c", new(300, 300)),
            At("d", new(-300, 0)), At("e", new(0, 0)), At("f", new(300, 0)),
            At("back", new(60, -400), new Vector2(500, 150)),
        };
        host.RunFrames(1);

        var next = UiFocus.Neighbour(buttons.Single(b => b.Name == from), new Vector2(dx, dy), buttons);

        // A null expected name means that no button lies that way.
        Assert.Equal(expected, next?.Name);
    }

    [Fact]
    public void A_list_goes_to_its_next_row_even_when_that_rows_button_sits_aside()
    {
        var sound = At("sound", new(290, 200), new Vector2(300, 130));
        var up = At("up", new(420, 0), new Vector2(120, 120));
        var down = At("down", new(60, 0), new Vector2(120, 120));
        var fullscreen = At("fullscreen", new(290, -200), new Vector2(300, 130));
        host.RunFrames(1);

        // "fullscreen" is straight below but 400 away; the row of "up" and "down" is only 200 away
        // and wins. Within that row "up" is 130 aside and "down" 230.
        Assert.Same(up, UiFocus.Neighbour(sound, -Vector2.UnitY, [sound, up, down, fullscreen]));
        // "sound" and "fullscreen" also have their centres left of "up", but 200 above and below
        // it; the button in the same row is preferred although it is 360 away.
        Assert.Same(down, UiFocus.Neighbour(up, -Vector2.UnitX, [sound, up, down, fullscreen]));
    }

    [Fact]
    public void The_hand_shows_over_a_button_that_can_be_pressed_and_hovering_never_clicks()
    {
        var play = At("play", Vector2.Zero);
        var clicks = 0;
        play.Clicked += () => clicks++;
        var centre = new Vector2(540, 960);

        host.Pointer.MoveTo(centre);
        host.RunFrames(1);
        Assert.True(play.IsHovered);
        Assert.Same(play, UiInput.Current.Hovered);
        Assert.Equal(CursorShape.Hand, host.Pointer.Cursor);
        Assert.Equal(play.HoverScale, play.DrawScale);

        // The pointer stays where it is, so the arrow and the plain scale can only come from the
        // button no longer being interactable.
        play.Interactable = false;
        host.RunFrames(1);
        Assert.Equal(CursorShape.Arrow, host.Pointer.Cursor);
        Assert.Equal(1, play.DrawScale);

        play.Interactable = true;
        host.Pointer.MoveTo(new Vector2(50, 50));
        host.RunFrames(1);
        Assert.False(play.IsHovered);
        Assert.Equal(CursorShape.Arrow, host.Pointer.Cursor);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_focus_reads_as_none_once_its_button_is_hidden()
    {
        var play = At("play", Vector2.Zero);
        // No frame is run in this test: focusing takes effect at once and enlarges the button just
        // as hovering does.
        UiInput.Current.Focus(play);
        Assert.True(play.IsFocused);
        Assert.Equal(play.HoverScale, play.DrawScale);

        // Hiding the button masks the focus without dropping it, so the same button has it again
        // once shown, with no second call to Focus.
        play.SceneObject.SetActive(false);
        Assert.Null(UiInput.Current.Focused);
        play.SceneObject.SetActive(true);
        Assert.Same(play, UiInput.Current.Focused);
    }
}

/// <summary>The scripted keys that the game's key tests stand on.</summary>
public sealed class ScriptedKeysTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Runs the frame first and reads afterwards, so input scripted before the call shows up in
    /// this result.
    /// </summary>
    private (bool Down, bool WentDown) Frame(ControlKey key)
    {
        host.RunFrames(1);
        return (Controls.IsDown(key), Controls.WentDown(key));
    }

    [Fact]
    public void A_tap_is_down_for_one_frame_and_a_hold_goes_down_once_and_stays_until_released()
    {
        host.Pointer.TapKey(ControlKey.Enter);
        Assert.Equal((true, true), Frame(ControlKey.Enter));
        Assert.Equal((false, false), Frame(ControlKey.Enter));

        host.Pointer.HoldKey(ControlKey.Left);
        Assert.Equal((true, true), Frame(ControlKey.Left));
        // Holding a key that is already held is no new press: it stays down, but WentDown is
        // false.
        host.Pointer.HoldKey(ControlKey.Left);
        Assert.Equal((true, false), Frame(ControlKey.Left));
        host.Pointer.ReleaseKey(ControlKey.Left);
        Assert.Equal((false, false), Frame(ControlKey.Left));

        // Pad buttons reach the game through menu actions: South counts as Submit, not as Back,
        // and for one frame only.
        host.Pointer.TapButton(PadButton.South);
        host.RunFrames(1);
        Assert.True(Controls.WentDown(MenuAction.Submit));
        Assert.False(Controls.WentDown(MenuAction.Back));
        host.RunFrames(1);
        Assert.False(Controls.WentDown(MenuAction.Submit));
    }
}
