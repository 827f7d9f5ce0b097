using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Jitters a transform's local position while <see cref="shakeDuration"/> lasts, then puts it back at rest.
/// While enabled it owns that local position: when idle it writes the rest position every frame.
/// </summary>
public sealed class CameraShake : Component
{
    public const float MaxDuration = 2f;

    /// <summary>The transform shaken; this object's own when left empty.</summary>
    public Transform? camTransform;

    /// <summary>Seconds of shaking left.</summary>
    public float shakeDuration;

    /// <summary>Radius of the jitter in local units.</summary>
    public float shakeAmount = 0.05f;

    /// <summary>Seconds of shaking used up per second.</summary>
    public float decreaseFactor = 1f;

    public Vector3 originalPos;

    protected override void OnCreated() => camTransform ??= Transform;

    protected override void OnEnabled() => originalPos = Shaken.LocalPosition;

    protected override void OnFrame()
    {
        shakeDuration = Math.Clamp(shakeDuration, 0f, MaxDuration);
        if (shakeDuration > 0f)
        {
            Shaken.LocalPosition = originalPos + (LooksRng.InsideUnitSphere() * shakeAmount);
            shakeDuration -= Time.Delta * decreaseFactor;
        }
        else
        {
            shakeDuration = 0f;
            Shaken.LocalPosition = originalPos;
        }
    }

    private Transform Shaken => camTransform ?? Transform;
}
