namespace Frostline.Engine;

// Temporary stand-in so the ragdoll builds before the real controller lands; it is deleted on that merge.
public sealed class AnimationController : Component
{
    public string CurrentState { get; private set; } = "";

    public float NormalizedTime { get; private set; }

    public void SetTrigger(string name) => _ = name;

    public void Play(string state, int layer = 0, float normalizedTime = 0)
    {
        _ = layer;
        CurrentState = state;
        NormalizedTime = normalizedTime;
    }

    public void Step(float dt) => _ = dt;
}
