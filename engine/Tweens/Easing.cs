namespace Frostline.Engine;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    Linear,
    OutQuad,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,
}

/// <summary>How a looping tween starts its next leg.</summary>
public enum LoopKind
{
    /// <summary>Every leg runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Legs alternate direction: there and back again.</summary>
    PingPong,
}

/// <summary>Maps linear progress t (0…1) to eased progress; back eases leave [0, 1] on purpose.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    private const float BounceScale = 7.5625f;
    private const float BounceSpan = 2.75f;

    public static float Evaluate(Ease e, float t)
    {
        // Exact ends, so a finished tween lands on its target rather than a rounding error away.
        if (t == 0f) return 0f;
        if (t == 1f) return 1f;

        return e switch
        {
            Ease.Linear => t,
            Ease.OutQuad => t * (2f - t),
            Ease.InSine => 1f - SimMath.Cos(t * MathF.PI * 0.5f),
            Ease.OutSine => SimMath.Sin(t * MathF.PI * 0.5f),
            Ease.InOutSine => -(SimMath.Cos(MathF.PI * t) - 1f) * 0.5f,
            Ease.InBack => ((BackOvershoot + 1f) * t * t * t) - (BackOvershoot * t * t),
            Ease.OutBack => OutBack(t),
            Ease.InOutBack => InOutBack(t),
            Ease.OutBounce => OutBounce(t),
            _ => throw new ArgumentOutOfRangeException(nameof(e), e, "Unknown ease."),
        };
    }

    private static float OutBack(float t)
    {
        var u = t - 1f;
        return 1f + ((BackOvershoot + 1f) * u * u * u) + (BackOvershoot * u * u);
    }

    private static float InOutBack(float t)
    {
        var u = 2f * t;
        if (t < 0.5f) return u * u * (((BackOvershootInOut + 1f) * u) - BackOvershootInOut) * 0.5f;
        u -= 2f;
        return ((u * u * (((BackOvershootInOut + 1f) * u) + BackOvershootInOut)) + 2f) * 0.5f;
    }

    private static float OutBounce(float t)
    {
        if (t < 1f / BounceSpan) return BounceScale * t * t;
        if (t < 2f / BounceSpan)
        {
            t -= 1.5f / BounceSpan;
            return (BounceScale * t * t) + 0.75f;
        }

        if (t < 2.5f / BounceSpan)
        {
            t -= 2.25f / BounceSpan;
            return (BounceScale * t * t) + 0.9375f;
        }

        t -= 2.625f / BounceSpan;
        return (BounceScale * t * t) + 0.984375f;
    }
}
