using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Swings <see cref="model"/> between two local positions (or two local rotations): the outward run over
/// <see cref="toTime"/> along <see cref="toCurve"/> (or a bounce), the return run over <see cref="froTime"/>
/// along <see cref="froCurve"/>, and round again.
/// </summary>
public sealed class ToAndFro : Component
{
    public Curve toCurve = Curve.Linear(0, 0, 1, 1);
    public bool useEaseOutBounce;
    public float toTime = 1;
    public Curve froCurve = Curve.Linear(0, 0, 1, 1);
    public float froTime = 1;

    /// <summary>What moves; it may be a child, so this object itself stays put.</summary>
    public Transform? model;

    /// <summary>True: move the local position; false: turn the local rotation.</summary>
    public bool toAndFroPosition;

    public Vector3 startPos;
    public Vector3 endPos;
    public Vector3 startRot;
    public Vector3 endRot;

    private bool to = true;
    private float timer;

    public bool startRandomTimer;
    public bool startCustomTimer;
    public float customStartTimerValue;

    internal bool IsOutward => to;

    internal float Timer => timer;

    protected override void OnFirstFrame()
    {
        if (startRandomTimer)
        {
            timer = Rng.Range(0f, toTime + froTime);
            to = Rng.Value > 0.5f;
            RunCheck();
        }
        else if (startCustomTimer)
        {
            timer = customStartTimerValue;
        }

        Pose();
    }

    protected override void OnFrame()
    {
        Pose();
        timer += Time.Delta;
        RunCheck();
    }

    private void Pose()
    {
        if (model == null) return;
        var duration = to ? toTime : froTime;
        // A run of no length is over at once: show its end.
        var u = duration > 0 ? timer / duration : 1f;
        if (to)
        {
            var s = MathEx.Clamp01(useEaseOutBounce ? Easing.Evaluate(Ease.OutBounce, u) : Evaluate(toCurve, u));
            if (toAndFroPosition) model.LocalPosition = startPos + ((endPos - startPos) * s);
            else model.LocalRotation = SimMath.Slerp(MathEx.FromEuler(startRot), MathEx.FromEuler(endRot), s);
        }
        else
        {
            var s = MathEx.Clamp01(Evaluate(froCurve, u));
            if (toAndFroPosition) model.LocalPosition = endPos + ((startPos - endPos) * s);
            else model.LocalRotation = SimMath.Slerp(MathEx.FromEuler(endRot), MathEx.FromEuler(startRot), s);
        }
    }

    private static float Evaluate(Curve? curve, float u) => curve?.Evaluate(u) ?? u;

    /// <summary>At the end of a run, keep the remainder and start the other run (once per check).</summary>
    private void RunCheck()
    {
        var length = to ? toTime : froTime;
        if (timer < length) return;
        timer = length > 0 ? timer - (length * MathF.Floor(timer / length)) : 0;
        to = !to;
    }
}
