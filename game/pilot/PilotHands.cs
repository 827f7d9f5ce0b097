using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// A person's hand on the screen: it makes one drag at a time, a reaction time after it was asked for, at
/// no more than its top speed and a little too far; between drags the resting finger wanders. Everything it
/// does goes through a <see cref="PilotFinger"/>, so the game sees an ordinary pointer.
/// </summary>
internal sealed class PilotHands(SkillPreset preset, uint seed)
{
    /// <summary>The quickest drag a person makes, however short.</summary>
    private const float QuickestDrag = 0.08f;

    /// <summary>How soon the resting finger forgets which way it was wandering.</summary>
    private const float DriftSeconds = 0.5f;

    private readonly PilotFinger finger = new();
    private PilotNoise noise = new(seed);

    private float startsAt;
    private float left;
    private float rate;
    private float driftRate;

    /// <summary>A drag has been asked for and is not finished yet (it may not have begun).</summary>
    public bool Busy => left != 0;

    /// <summary>A reaction time of this hand: the preset's, varied by a fifth either way.</summary>
    public float NextReaction() => preset.ReactionSeconds * MathF.Max(0.6f, 1 + (0.2f * noise.Normal()));

    /// <summary>
    /// Asks for a drag of <paramref name="pixels"/> to begin <paramref name="delay"/> seconds from
    /// <paramref name="now"/>; the hand goes further than asked by its overshoot, give or take as much again.
    /// </summary>
    public void Drag(float now, float delay, float pixels, int screenWidth)
    {
        var reach = MathF.Max(0.3f, 1 + (preset.Overshoot * (1 + noise.Normal())));
        left = pixels * reach;
        var most = preset.DragSpeed * screenWidth;
        var seconds = MathF.Max(QuickestDrag, MathF.Abs(left) / most);
        rate = MathF.Abs(left) / seconds;
        startsAt = now + delay;
    }

    /// <summary>Forgets a drag asked for and lifts the finger (the level ended, a new one begins).</summary>
    public void Lift(ScriptedInput hands)
    {
        left = 0;
        driftRate = 0;
        finger.Lift(hands);
    }

    /// <summary>Moves the finger for this frame: the drag under way, or the resting finger's wander.</summary>
    public void Move(ScriptedInput hands, float now, float dt)
    {
        var pixels = 0f;
        var width = Math.Max(1, hands.ScreenWidth);
        if (left != 0 && now >= startsAt)
        {
            driftRate = 0;
            // A finger being set down again moves nothing: the drag waits for it.
            if (finger.Gripping(hands))
            {
                var step = MathF.Min(MathF.Abs(left), rate * dt);
                pixels = MathF.CopySign(step, left);
                left -= pixels;
                if (MathF.Abs(left) < 0.01f) left = 0;
            }
        }
        else if (dt > 0)
        {
            // A wander that turns now and then, of about the preset's size a second.
            var scale = preset.Drift * width / 1080f;
            driftRate += (-driftRate * dt / DriftSeconds) + (scale * MathF.Sqrt(2 * dt / DriftSeconds) * noise.Normal());
            pixels = driftRate * dt;
        }

        finger.Drag(hands, pixels);
    }
}

/// <summary>
/// The pilots' own random numbers: an xorshift stream, and a bell curve made of four uniform draws (no logarithms
/// or sines, whose last bits differ between machines), so a seed gives the same run everywhere.
/// </summary>
internal struct PilotNoise(uint seed)
{
    private readonly RandomSource random = RandomSource.XorShift(seed);

    /// <summary>Uniform in [0, 1).</summary>
    public readonly float Next01() => random.Value();

    /// <summary>About normal, mean 0 and spread 1, never beyond ±3.5.</summary>
    public float Normal() => (Next01() + Next01() + Next01() + Next01() - 2) * 1.7320508f;

    public bool Chance(float p) => Next01() < p;
}
