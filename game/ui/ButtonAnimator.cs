using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>Makes an object (usually a button) pulse by shrinking and growing without end; the pulse pauses while disabled.</summary>
public sealed class ButtonAnimator : Component
{
    private sealed class Ids
    {
        public int last;
    }

    private int tweenid;
    public float scale = 0.8f;
    private Vector3 originalScale;

    protected override void OnEnabled()
    {
        if (tweenid != 0) Tweens.Resume(tweenid);
    }

    // A copy of a running button starts its own pulse instead of resuming its source's.
    protected override void ResetAfterCopy() => tweenid = 0;

    protected override void OnFirstFrame()
    {
        originalScale = Transform.LocalScale;
        tweenid = ++RunState.Of<Ids>().last;
        Tweens.Scale(Transform, originalScale * scale, 0.8f).Loop(-1, LoopKind.PingPong).WithId(tweenid);
    }

    protected override void OnDisabled()
    {
        if (tweenid != 0) Tweens.Pause(tweenid);
    }
}
