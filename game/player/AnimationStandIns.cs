// Stand-ins for the engine's animation components so the runner compiles before they land.
// Delete this whole file when engine/Animation arrives: the real types replace these names one for one.
using System.Numerics;

namespace Frostline.Engine;

public sealed class AnimationClip
{
    public AnimationClip(string name, float length)
    {
        Name = name;
        Length = length;
    }

    public string Name { get; }

    public float Length { get; }
}

public sealed class AnimationController : Component
{
    private readonly List<AnimationClip> clips = [];
    private readonly List<(string Trigger, string To, string? From)> transitions = [];

    public IReadOnlyList<AnimationClip> Clips => clips;

    public string CurrentState { get; private set; } = "";

    public float NormalizedTime { get; private set; }

    /// <summary>
    /// Filled in by AddState while no state is current; assigning it afterwards leaves CurrentState
    /// as it is.
    /// </summary>
    public string DefaultState { get; set; } = "";

    public void AddState(string name, AnimationClip clip, float speed = 1, bool loop = true)
    {
        clips.Add(clip);
        // An empty CurrentState means nothing is current yet: adding "idle" and then "run" leaves
        // "idle" current and default. A Play call made before the first AddState keeps
        // DefaultState from being set here.
        if (CurrentState.Length == 0) CurrentState = DefaultState = name;
    }

    /// <summary>
    /// A null fromState lets the transition fire from whichever state is current.
    /// </summary>
    public void AddTransition(string trigger, string toState, float crossfade = 0.15f, string? fromState = null) =>
        transitions.Add((trigger, toState, fromState));

    /// <summary>
    /// Scans transitions in the order they were added and takes the first match, so add a
    /// state-specific one before a general one for the same trigger. Without a match the state
    /// stays.
    /// </summary>
    public void SetTrigger(string name)
    {
        foreach (var (trigger, to, from) in transitions)
        {
            if (trigger != name || (from != null && from != CurrentState)) continue;
            Play(to);
            // Play has just changed CurrentState, so scanning on could match again: with A to B
            // and then B to A on one trigger, the state would end back at A.
            return;
        }
    }

    public void Play(string state, int layer = 0, float normalizedTime = 0)
    {
        CurrentState = state;
        NormalizedTime = normalizedTime;
    }

    public void Step(float dt)
    {
    }
}

public sealed class BezierPath
{
    public float Length { get; init; }

    public Vector3 PointAt(float distance) => Vector3.Zero;

    public Vector3 TangentAt(float distance) => Vector3.UnitZ;
}

public enum WalkerEnd
{
    Stop,
    Loop,
}

public sealed class SplineWalker : Component
{
    public BezierPath? Path { get; set; }

    public float speed = 1;
    public float startOffset;
    public WalkerEnd endBehaviour;

    public float Distance { get; set; }

    public bool ReachedEnd { get; set; }

    public event Action? Finished;

    /// <summary>
    /// C# lets only the declaring class raise an event, so other code in the assembly goes through
    /// this method; without subscribers it does nothing.
    /// </summary>
    internal void RaiseFinished() => Finished?.Invoke();
}

public sealed class SpringBone : Component
{
    public float stiffness = 0.5f;
    public float damping = 0.5f;
    public float gravity;
    public float inertia = 1;
}
