using System.Numerics;

namespace Frostline.Engine;

/// <summary>
/// Plays named states (a clip, a speed, looping or not) on the transforms below its object and moves between
/// them on named triggers with a crossfade. While enabled it steps itself by the game clock in the engine's
/// late step, before the spring bones; <see cref="Step"/> drives it by hand, also while disabled.
/// <para>Only the channels that some clip of a state animates are written. A channel that the playing clip
/// leaves out takes the value the transform had when the controller bound itself (its rest pose).</para>
/// </summary>
public sealed class AnimationController : Component
{
    // Everything below is either shared, never-changing data (clips, states, transitions) or a list, array or
    // value that a copy of the object gets its own of, so copies play independently.
    private readonly List<AnimationClip> clips = [];
    private readonly List<MotionState> states = [];
    private readonly List<StateChange> transitions = [];
    private readonly List<string> slotPaths = [];
    private readonly List<ChannelMask> slotMasks = [];

    private Transform?[] targets = [];
    private Pose rest = Pose.Empty;
    private Pose output = Pose.Empty;
    private Pose source = Pose.Empty;
    private Pose scratch = Pose.Empty;
    private bool bound;

    private string? defaultState;
    private int current = -1;
    private float time;
    private int loops;

    // The crossfade: from a state that keeps playing, or from a frozen pose (fromState -1).
    private bool fading;
    private int fromState = -1;
    private float fromTime;
    private float fadeElapsed;
    private float fadeDuration;

    [Flags]
    private enum ChannelMask
    {
        None = 0,
        Position = 1,
        Rotation = 2,
        Scale = 4,
    }

    /// <summary>The clips of the states, in the order they were first added.</summary>
    public IReadOnlyList<AnimationClip> Clips => clips;

    /// <summary>The state played first; the first state added unless set.</summary>
    public string? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0].Name : null);
        set => defaultState = value;
    }

    /// <summary>The state playing now; during a crossfade the one faded to. Empty while there are no states.</summary>
    public string CurrentState
    {
        get
        {
            EnsureState();
            return current < 0 ? "" : states[current].Name;
        }
    }

    /// <summary>Progress through the current state's clip: 0 at its start, 1 at its end. A looping state counts
    /// on past 1 (2.25 is a quarter into the third pass); one that does not loop stays at 1.</summary>
    public float NormalizedTime
    {
        get
        {
            EnsureState();
            return current < 0 ? 0 : loops + (time / states[current].Clip.Length);
        }
    }

    /// <summary>True while a crossfade is blending two poses.</summary>
    public bool IsFading => fading;

    internal override LateStage? EngineLateStage => LateStage.Animation;

    /// <summary>Adds a state playing <paramref name="clip"/>; <paramref name="speed"/> scales its clock.</summary>
    public void AddState(string name, AnimationClip clip, float speed = 1, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (IndexOf(name) >= 0) throw new ArgumentException($"The animation controller on '{SceneObject?.Name}' already has a state '{name}'.", nameof(name));
        if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state's speed must be finite.");

        if (!clips.Contains(clip)) clips.Add(clip);
        var slots = new int[clip.Tracks.Count];
        for (var i = 0; i < slots.Length; i++)
        {
            var track = clip.Tracks[i];
            var slot = slotPaths.IndexOf(track.Path);
            if (slot < 0)
            {
                slot = slotPaths.Count;
                slotPaths.Add(track.Path);
                slotMasks.Add(ChannelMask.None);
            }

            slotMasks[slot] |= Mask(track.Channel);
            slots[i] = slot;
        }

        states.Add(new MotionState(name, clip, speed, loop, slots));
        bound = false;
    }

    /// <summary>Moves to <paramref name="toState"/> when <paramref name="trigger"/> is set while
    /// <paramref name="fromState"/> plays (null: whatever plays), blending over <paramref name="crossfade"/> seconds.
    /// A transition from a named state wins over one from any state.</summary>
    public void AddTransition(string trigger, string toState, float crossfade = 0.15f, string? fromState = null)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(toState);
        transitions.Add(new StateChange(trigger, toState, float.IsFinite(crossfade) ? MathF.Max(0, crossfade) : 0, fromState));
    }

    /// <summary>Takes the transition of <paramref name="name"/> from the current state at once. A trigger with no
    /// transition from here is ignored, and so is one from any state into the state already playing.</summary>
    public void SetTrigger(string name)
    {
        EnsureState();
        if (current < 0) return;
        var currentName = states[current].Name;
        StateChange? chosen = null;
        foreach (var t in transitions)
        {
            if (t.Trigger != name) continue;
            if (t.From == currentName) { chosen = t; break; }
            if (t.From == null) chosen ??= t;
        }

        if (chosen == null) return;
        var target = IndexOf(chosen.To);
        if (target < 0)
        {
            SceneObject.World.Log.Write(LogKind.Error, $"Animation controller on '{SceneObject.Name}': trigger '{name}' leads to the unknown state '{chosen.To}'.");
            return;
        }

        if (chosen.From == null && target == current) return;
        CrossFade(target, chosen.Crossfade);
    }

    /// <summary>Jumps to <paramref name="state"/> at <paramref name="normalizedTime"/> of its clip (0 start, 1 end)
    /// without a crossfade; the pose follows at the next step. There is one layer, 0.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), layer, "The animation controller has one layer, 0.");
        var index = IndexOf(state);
        if (index < 0)
        {
            SceneObject.World.Log.Write(LogKind.Error, $"Animation controller on '{SceneObject.Name}' has no state '{state}'.");
            return;
        }

        current = index;
        fading = false;
        fromState = -1;
        SetTime(float.IsFinite(normalizedTime) ? normalizedTime * states[index].Clip.Length : 0);
    }

    /// <summary>Advances the clocks by <paramref name="dt"/> game seconds and poses the transforms.</summary>
    public void Step(float dt)
    {
        EnsureState();
        if (current < 0) return;
        if (!bound) Bind(keepRestOf: rest.Positions.Length);
        if (!(dt > 0) || !float.IsFinite(dt)) dt = 0;

        var state = states[current];
        Advance(dt * state.Speed);

        if (fading)
        {
            fadeElapsed += dt;
            if (fromState >= 0)
            {
                fromTime += dt * states[fromState].Speed;
                Sample(states[fromState], fromTime, source);
            }

            Sample(state, time, scratch);
            var w = MathEx.Clamp01(fadeElapsed / fadeDuration);
            Blend(source, scratch, w, output);
            if (fadeElapsed >= fadeDuration)
            {
                fading = false;
                fromState = -1;
            }
        }
        else
        {
            Sample(state, time, output);
        }

        Apply();
    }

    /// <summary>Finds the transforms of every track again (after the hierarchy below has changed) and takes their
    /// present local placement as the rest pose.</summary>
    public void Bind() => Bind(keepRestOf: 0);

    // Binds every slot from keepRestOf on, keeping the rest pose already taken for the slots before it.
    private void Bind(int keepRestOf)
    {
        var n = slotPaths.Count;
        var oldRest = rest;
        if (targets.Length != n)
        {
            var grown = new Transform?[n];
            Array.Copy(targets, grown, Math.Min(targets.Length, n));
            targets = grown;
        }

        rest = new Pose(n);
        var shown = output;
        output = new Pose(n);
        var oldSource = source;
        source = new Pose(n);
        oldSource.CopyTo(source, Math.Min(keepRestOf, oldSource.Positions.Length));
        scratch = new Pose(n);
        for (var i = 0; i < n; i++)
        {
            if (i < keepRestOf && i < oldRest.Positions.Length && targets[i] != null)
            {
                rest.Positions[i] = oldRest.Positions[i];
                rest.Rotations[i] = oldRest.Rotations[i];
                rest.Scales[i] = oldRest.Scales[i];
                continue;
            }

            var path = slotPaths[i];
            var t = path.Length == 0 ? Transform : Transform.Find(path);
            targets[i] = t;
            if (t == null)
            {
                SceneObject.World.Log.Write(LogKind.Error, $"Animation controller on '{SceneObject.Name}': no transform at '{path}'.");
                continue;
            }

            rest.Positions[i] = t.LocalPosition;
            rest.Rotations[i] = t.LocalRotation;
            rest.Scales[i] = t.LocalScale;
        }

        rest.CopyTo(output);
        shown.CopyTo(output, Math.Min(keepRestOf, shown.Positions.Length));
        bound = true;
    }

    // A copy arrives with its targets already pointing at its own transforms and the original's rest pose, but
    // with the original's pose buffers: it takes buffers of its own and keeps that rest pose.
    protected internal override void OnCreated() => Bind(keepRestOf: rest.Positions.Length);

    internal override void OnLateStep() => Step(SceneObject.World.Time.Delta);

    private void EnsureState()
    {
        if (current >= 0 || states.Count == 0) return;
        var index = IndexOf(DefaultState!);
        current = index < 0 ? 0 : index;
        SetTime(0);
    }

    private void CrossFade(int target, float duration)
    {
        if (!bound) Bind(keepRestOf: rest.Positions.Length);
        if (duration <= 0)
        {
            current = target;
            fading = false;
            fromState = -1;
            SetTime(0);
            return;
        }

        if (fading)
        {
            // Interrupted mid-blend: fade on from what is showing now.
            output.CopyTo(source);
            fromState = -1;
        }
        else
        {
            fromState = current;
            fromTime = time;
            Sample(states[current], time, source);
        }

        current = target;
        SetTime(0);
        fading = true;
        fadeElapsed = 0;
        fadeDuration = duration;
    }

    // The current state's clock at t seconds from its start: wrapped into the clip with the whole passes counted
    // when it loops, held at the ends otherwise.
    private void SetTime(float t)
    {
        loops = 0;
        time = 0;
        Advance(t);
    }

    private void Advance(float dt)
    {
        var state = states[current];
        var length = state.Clip.Length;
        var t = time + dt;
        if (state.Loop)
        {
            loops = Math.Max(0, loops + (int)MathF.Floor(t / length));
            time = MathEx.Repeat(t, length);
        }
        else
        {
            time = MathEx.Clamp(t, 0, length);
        }
    }

    private void Sample(MotionState state, float t, Pose into)
    {
        rest.CopyTo(into);
        var length = state.Clip.Length;
        var at = state.Loop ? MathEx.Repeat(t, length) : MathEx.Clamp(t, 0, length);
        var tracks = state.Clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var slot = state.Slots[i];
            var v = track.Sample(at);
            switch (track.Channel)
            {
                case ClipChannel.Position: into.Positions[slot] = new Vector3(v.X, v.Y, v.Z); break;
                case ClipChannel.Rotation: into.Rotations[slot] = new Quaternion(v.X, v.Y, v.Z, v.W); break;
                default: into.Scales[slot] = new Vector3(v.X, v.Y, v.Z); break;
            }
        }
    }

    private static void Blend(Pose a, Pose b, float w, Pose into)
    {
        for (var i = 0; i < into.Positions.Length; i++)
        {
            into.Positions[i] = SimMath.Lerp(a.Positions[i], b.Positions[i], w);
            into.Rotations[i] = SimMath.Slerp(a.Rotations[i], b.Rotations[i], w);
            into.Scales[i] = SimMath.Lerp(a.Scales[i], b.Scales[i], w);
        }
    }

    private void Apply()
    {
        for (var i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t == null) continue;
            var mask = slotMasks[i];
            if ((mask & ChannelMask.Position) != 0) t.LocalPosition = output.Positions[i];
            if ((mask & ChannelMask.Rotation) != 0) t.LocalRotation = output.Rotations[i];
            if ((mask & ChannelMask.Scale) != 0) t.LocalScale = output.Scales[i];
        }
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].Name == name) return i;
        }

        return -1;
    }

    private static ChannelMask Mask(ClipChannel channel) => channel switch
    {
        ClipChannel.Position => ChannelMask.Position,
        ClipChannel.Rotation => ChannelMask.Rotation,
        _ => ChannelMask.Scale,
    };

    private sealed record MotionState(string Name, AnimationClip Clip, float Speed, bool Loop, int[] Slots);

    private sealed record StateChange(string Trigger, string To, float Crossfade, string? From);

    // A pose of every slot. Bind (run again in a copy's creation step) gives each controller its own.
    private sealed class Pose
    {
        public static readonly Pose Empty = new(0);

        public Pose(int n)
        {
            Positions = new Vector3[n];
            Rotations = new Quaternion[n];
            Scales = new Vector3[n];
            Array.Fill(Rotations, Quaternion.Identity);
            Array.Fill(Scales, Vector3.One);
        }

        public Vector3[] Positions { get; }

        public Quaternion[] Rotations { get; }

        public Vector3[] Scales { get; }

        public void CopyTo(Pose other) => CopyTo(other, Positions.Length);

        public void CopyTo(Pose other, int count)
        {
            Array.Copy(Positions, other.Positions, count);
            Array.Copy(Rotations, other.Rotations, count);
            Array.Copy(Scales, other.Scales, count);
        }
    }
}
