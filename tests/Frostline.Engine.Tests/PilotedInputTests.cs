/*
 * Drives a headless world whose input is a PilotedInput laid over a scripted device, and checks
 * when the pilot's hands give way to the person's. The constructor wires host, device, pilot and
 * wrapper together. A test then changes the device, runs frames, and reads the wrapper's Engaged,
 * HandBacks and HandBackReason beside what World.Pointer and Controls show the game. A change to
 * the device is judged in the next frame run, so it has to come before RunFrames. Tests that need
 * another pilot or device build a second host and leave the shared one idle.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Engine.Tests;

/// <summary>The pilot's input reaches the world while the device is idle; the person's first touch takes over.</summary>
public sealed class PilotedInputTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// The host's own pointer, which the tests move and press as the person would; the world sees
    /// it through the wrapper.
    /// </summary>
    private readonly ScriptedInput device;
    private readonly DraggingPilot pilot = new();
    private readonly PilotedInput input;

    /// <summary>
    /// The test framework makes a new instance for each case, so the pilot's call count and the
    /// wrapper's sample count start from zero every time.
    /// </summary>
    public PilotedInputTests()
    {
        device = host.Pointer;
        input = new PilotedInput(device, pilot);
        host.World.Input = input;
    }

    public void Dispose() => host.Dispose();

    /// <summary>Holds the pointer down and drags it 10 pixels right every frame, and holds the right key.</summary>
    private sealed class DraggingPilot : IPilot
    {
        /// <summary>
        /// Counts the frames in which the pilot was asked to act, so a test can show that it is
        /// left alone after the hand-back.
        /// </summary>
        public int Calls;

        public void Act(ScriptedInput hands)
        {
            // The first call presses at x = 500 and each later one adds 10, so after n calls x is
            // 500 + 10(n − 1): 12 calls give 610. If the hands are reset to idle, the drag begins
            // again at 500.
            Calls++;
            if (!hands.IsHeld) hands.Press(new Vector2(500, 700));
            else hands.MoveTo(hands.Position + new Vector2(10, 0));
            hands.Horizontal = 1;
            hands.HoldKey(ControlKey.Right);
        }
    }

    public static TheoryData<string> Activities() => ["move", "press", "key", "axis", "pad"];

    /// <summary>
    /// Does one thing on the device and leaves it to the caller to run the frame that notices it. A
    /// name without a case does nothing, so the pilot would stay engaged and the test would fail.
    /// </summary>
    private void Do(string activity)
    {
        switch (activity)
        {
            // Moves by exactly the threshold, so this row also fixes that the limit itself counts
            // as a move.
            case "move": device.MoveTo(device.Position + new Vector2(PilotedInput.MoveThreshold, 0)); break;
            case "press": device.Press(new Vector2(200, 300)); break;
            case "key": device.HoldKey(ControlKey.Space); break;
            case "axis": device.Horizontal = -0.5f; break;
            case "pad": device.TapButton(PadButton.North); break;
        }
    }

    [Theory]
    [MemberData(nameof(Activities))]
    public void The_pilot_plays_until_the_person_does_anything_and_from_that_frame_the_person_plays(string activity)
    {
        // Twelve frames take the wrapper past its first ten samples, in which mouse movement is
        // ignored; with fewer, the "move" row would not hand back.
        host.RunFrames(12);
        Assert.True(input.Engaged);
        Assert.Equal(12, pilot.Calls);
        Assert.True(host.World.Pointer.IsHeld);
        Assert.Equal(new Vector2(610, 700), host.World.Pointer.Position);
        Assert.Equal(1, host.World.HorizontalAxis);
        Assert.True(Controls.IsDown(ControlKey.Right));

        Do(activity);
        host.RunFrames(1);

        Assert.False(input.Engaged);
        Assert.Equal(1, input.HandBacks);
        // Still 12 after the 13th frame: the person is noticed before the pilot would act, so the
        // two never mix in one frame.
        Assert.Equal(12, pilot.Calls);
        // The pointer jumps from the pilot's place to the device's own in the same frame, and the
        // key the pilot held is up.
        Assert.Equal(device.Position, host.World.Pointer.Position);
        Assert.False(Controls.IsDown(ControlKey.Right));
        Assert.Equal(activity == "axis" ? -0.5f : 0, host.World.HorizontalAxis);
        Assert.Equal(activity == "press", host.World.Pointer.IsHeld);
        // The pilot's drag is let go in the frame it loses control, unless the person's own press holds on.
        Assert.Equal(activity != "press", host.World.Pointer.WentUp);

        host.RunFrames(5);
        Assert.False(input.Engaged);
        Assert.Equal(12, pilot.Calls);
    }

    [Fact]
    public void While_the_window_settles_in_or_changes_size_the_mouse_seeming_to_move_is_not_a_person()
    {
        // A move of 200 pixels is far beyond the threshold, but it falls within the first ten
        // samples and so does not count.
        device.MoveTo(device.Position + new Vector2(200, 0));
        host.RunFrames(3);
        Assert.True(input.Engaged);

        // Brings the count to 13 samples, so settling no longer excuses a move and the changed
        // height alone must excuse the 920 pixels below.
        host.RunFrames(10);
        device.ScreenHeight = 1000;
        device.MoveTo(device.Position + new Vector2(0, 920));
        host.RunFrames(1);
        Assert.True(input.Engaged);

        // The same device moving 5 pixels with the size unchanged takes over, so the resize
        // excuses just the frame it is seen in.
        device.MoveTo(device.Position + new Vector2(0, 5));
        host.RunFrames(1);
        Assert.False(input.Engaged);
        Assert.Equal("the mouse moved", input.HandBackReason);
    }

    [Fact]
    public void A_mouse_that_trembles_less_than_the_threshold_leaves_the_pilot_playing_and_engage_gives_control_back()
    {
        host.RunFrames(12);
        device.MoveTo(device.Position + new Vector2(PilotedInput.MoveThreshold - 0.5f, 0));
        host.RunFrames(1);
        Assert.True(input.Engaged);

        device.MoveTo(device.Position + new Vector2(0, PilotedInput.MoveThreshold));
        host.RunFrames(1);
        Assert.False(input.Engaged);

        // Engage starts the pilot from released hands: the first frame presses at 500 and the
        // second drags to 510. Calls come to 12 + 1 for the tremble + 2 here = 15; the frame that
        // handed back adds none.
        input.Engage();
        host.RunFrames(2);
        Assert.True(input.Engaged);
        Assert.True(host.World.Pointer.IsHeld);
        Assert.Equal(new Vector2(510, 700), host.World.Pointer.Position);
        Assert.Equal(15, pilot.Calls);
    }

    /// <summary>
    /// Pairs each activity that Do knows with the exact text HandBackReason must give, so a
    /// reworded reason has to be changed here too.
    /// </summary>
    public static TheoryData<string, string> Reasons => new()
    {
        { "move", "the mouse moved" },
        { "press", "the pointer pressed" },
        { "key", "a key" },
        { "axis", "the steering keys" },
        { "pad", "a pad button" },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void The_hand_back_names_what_the_person_did_and_from_then_on_their_keys_and_buttons_reach_the_game(string activity, string reason)
    {
        host.RunFrames(12);
        Do(activity);
        host.RunFrames(1);

        Assert.Equal(reason, input.HandBackReason);
        Assert.Equal(activity == "key", Controls.IsDown(ControlKey.Space));
        // The key that takes over is not swallowed: the game sees it go down in the very frame of
        // the hand-back.
        Assert.Equal(activity == "key", Controls.WentDown(ControlKey.Space));
        Assert.Equal(activity == "pad", Controls.IsDown(PadButton.North));
        Assert.Equal(activity == "pad", Controls.WentDown(PadButton.North));
    }

    [Fact]
    public void A_click_within_one_frame_takes_over_and_so_does_a_press_still_held_when_the_pilot_is_engaged_again()
    {
        host.RunFrames(12);
        // Press and release both happen before the next sample, so looking at whether the pointer
        // is held would miss this.
        device.Click(new Vector2(200, 300));
        host.RunFrames(1);
        Assert.False(input.Engaged);
        Assert.Equal("the pointer pressed", input.HandBackReason);

        // The person presses and keeps holding; the demo engages the pilot again under their finger.
        device.Press(new Vector2(220, 300));
        // After two frames the press is no longer new, so the hand-back that follows Engage has to
        // come from the pointer still being held.
        host.RunFrames(2);
        input.Engage();
        host.RunFrames(1);
        Assert.False(input.Engaged);
        // One hand-back for the click and one for the held press.
        Assert.Equal(2, input.HandBacks);
        Assert.True(host.World.Pointer.IsHeld);
    }

    [Fact]
    public void The_mouse_counts_as_a_hand_from_the_eleventh_sample_on()
    {
        // Nine frames plus the one below make the ten ignored samples, and the next move falls on
        // the eleventh. If the settling length changes, this count and the twelves in the other
        // tests must follow.
        host.RunFrames(9);
        device.MoveTo(device.Position + new Vector2(50, 0));
        host.RunFrames(1); // the tenth sample: the window may still be settling
        Assert.True(input.Engaged);

        device.MoveTo(device.Position + new Vector2(50, 0));
        host.RunFrames(1);
        Assert.False(input.Engaged);
        Assert.Equal("the mouse moved", input.HandBackReason);
    }

    [Fact]
    public void Engaging_again_while_the_pilot_plays_starts_it_from_idle_hands()
    {
        // This pilot acts once, so anything still held after the second Engage could only be left
        // over from before it.
        var once = new OncePilot();
        using var other = new HeadlessHost();
        var piloted = new PilotedInput(other.Pointer, once);
        other.World.Input = piloted;
        other.RunFrames(1);
        // What the pilot taps reaches the game as a person's taps would.
        Assert.True(Controls.WentDown(ControlKey.Space));
        Assert.True(Controls.IsDown(PadButton.South));
        Assert.True(Controls.WentDown(PadButton.South));
        other.RunFrames(1);
        // The pilot did nothing in this second frame, yet the key and pointer stay held: a hold
        // lasts until the hands are reset.
        Assert.True(Controls.IsDown(ControlKey.Left));
        Assert.True(other.World.Pointer.IsHeld);

        piloted.Engage();
        other.RunFrames(1);
        Assert.True(piloted.Engaged);
        Assert.False(Controls.IsDown(ControlKey.Left));
        Assert.False(other.World.Pointer.IsHeld);
        Assert.Equal(0, other.World.HorizontalAxis);
    }

    /// <summary>Presses, holds the left key and the axis, taps space and a pad button once, then only watches.</summary>
    private sealed class OncePilot : IPilot
    {
        private bool done;

        public void Act(ScriptedInput hands)
        {
            if (done) return;
            done = true;
            hands.Press(new Vector2(300, 300));
            hands.HoldKey(ControlKey.Left);
            hands.Horizontal = -1;
            hands.TapKey(ControlKey.Space);
            hands.TapButton(PadButton.South);
        }
    }

    /// <summary>
    /// The limit is on the size of the deflection, whichever way it goes: 0.25 itself is still
    /// rest, while 0.26 to either side is a hand.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.26f, false)]
    [InlineData(-0.26f, false)]
    public void A_stick_resting_a_quarter_off_centre_is_no_hand_and_one_pushed_further_is(float stick, bool stillPiloted)
    {
        var pad = new PadDevice();
        using var other = new HeadlessHost();
        var piloted = new PilotedInput(pad, pilot);
        other.World.Input = piloted;
        other.RunFrames(12);
        pad.StickX = stick;
        other.RunFrames(1);

        Assert.Equal(stillPiloted, piloted.Engaged);
        if (!stillPiloted)
        {
            Assert.Equal("the stick", piloted.HandBackReason);
            // After the hand-back the game reads the device's own stick value, unscaled.
            Assert.Equal(stick, Controls.StickX);
            Assert.True(Controls.GamepadConnected);
        }
    }

    /// <summary>A device with a gamepad whose stick the test sets.</summary>
    private sealed class PadDevice : IInputSource, IControlSource
    {
        /// <summary>
        /// Supplies the pointer and screen size and is never touched, while the keys below always
        /// read as up, so the stick is the one thing that can take control.
        /// </summary>
        private readonly ScriptedInput inner = new();

        public float StickX { get; set; }

        public bool GamepadConnected => true;

        public int ScreenWidth => inner.ScreenWidth;

        public int ScreenHeight => inner.ScreenHeight;

        public PointerState Sample() => inner.Sample();

        public bool IsDown(ControlKey key) => false;

        public bool WentDown(ControlKey key) => false;
    }
}
