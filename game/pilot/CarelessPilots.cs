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

/// <summary>
/// A new player trying the keys once: half a second after the level starts, the left key is tapped for a
/// quarter of a second, and nothing else is touched. The turn it makes stays.
/// </summary>
public sealed class TapLeft : IPilot
{
    public const float TapAt = 0.5f;
    public const float TapSeconds = 0.25f;

    private float? startedAt;

    public void Act(ScriptedInput hands)
    {
        var playing = PilotFinger.PlayingRunner() != null;
        if (playing) startedAt ??= Time.Now;
        var t = playing && startedAt is { } s ? Time.Now - s : -1;
        var down = t >= TapAt && t < TapAt + TapSeconds;
        hands.Horizontal = down ? -1 : 0;
        if (down) hands.HoldKey(ControlKey.Left);
        else hands.ReleaseKey(ControlKey.Left);
    }

    public override string ToString() => "tap left";
}
