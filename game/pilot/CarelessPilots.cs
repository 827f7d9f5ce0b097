using Frostline.Engine;

namespace Frostline.Game;

/// <summary>A player who never touches anything.</summary>
public sealed class NoInput : IPilot
{
    public void Act(ScriptedInput hands)
    {
    }

    public override string ToString() => "no input";
}

/// <summary>A player who holds the left key from the start of the level to its end.</summary>
public sealed class HardLeft : IPilot
{
    public void Act(ScriptedInput hands)
    {
        var playing = PilotFinger.PlayingRunner() != null;
        hands.Horizontal = playing ? -1 : 0;
        if (playing) hands.HoldKey(ControlKey.Left);
        else hands.ReleaseKey(ControlKey.Left);
    }

    public override string ToString() => "hard left";
}

/// <summary>
/// A player who keeps a finger down and drags it about at random: every so often a new drag speed, up to a
/// fast swipe either way. The same seed gives the same wiggle.
/// </summary>
public sealed class Wiggle(uint seed = 1) : IPilot
{
    /// <summary>The fastest drag, in pixels a frame on a 1080-pixel-wide screen.</summary>
    public const float MaxPixelsPerFrame = 30;

    private readonly PilotFinger finger = new();
    private readonly RandomSource random = RandomSource.XorShift(seed);
    private float rate;
    private int framesLeft;

    public void Act(ScriptedInput hands)
    {
        if (PilotFinger.PlayingRunner() == null)
        {
            finger.Lift(hands);
            return;
        }

        if (framesLeft-- <= 0)
        {
            rate = ((random.Value() * 2) - 1) * MaxPixelsPerFrame;
            framesLeft = 10 + (int)(random.Value() * 50);
        }

        finger.Drag(hands, rate * hands.ScreenWidth / 1080f);
    }

    public override string ToString() => "wiggle";
}
