using System.Numerics;
using Frostline.Engine;

namespace Frostline.Engine.Tests;

/// <summary>The pilot's input reaches the world while the device is idle; the person's first touch takes over.</summary>
public sealed class PilotedInputTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptedInput device;
    private readonly DraggingPilot pilot = new();
    private readonly PilotedInput input;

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
        public int Calls;

        public void Act(ScriptedInput hands)
        {
            Calls++;
            if (!hands.IsHeld) hands.Press(new Vector2(500, 700));
            else hands.MoveTo(hands.Position + new Vector2(10, 0));
            hands.Horizontal = 1;
            hands.HoldKey(ControlKey.Right);
        }
    }

    public static TheoryData<string> Activities() => ["move", "press", "key", "axis", "pad"];

    private void Do(string activity)
    {
        switch (activity)
        {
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
        Assert.Equal(12, pilot.Calls);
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
        device.MoveTo(device.Position + new Vector2(200, 0));
        host.RunFrames(3);
        Assert.True(input.Engaged);

        host.RunFrames(10);
        device.ScreenHeight = 1000;
        device.MoveTo(device.Position + new Vector2(0, 920));
        host.RunFrames(1);
        Assert.True(input.Engaged);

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

        input.Engage();
        host.RunFrames(2);
        Assert.True(input.Engaged);
        Assert.True(host.World.Pointer.IsHeld);
        Assert.Equal(new Vector2(510, 700), host.World.Pointer.Position);
        Assert.Equal(15, pilot.Calls);
    }
}
