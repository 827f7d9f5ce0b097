using System.Collections;

namespace Frostline.Engine;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. The engine calls the overridable steps below.
/// <para>Creation: <see cref="OnCreated"/> runs inside the call that makes the object live and active
/// (<c>Add</c>, <c>CopyOf</c>, <c>SetActive(true)</c>); for objects built while a scene loads, and for
/// templates, it waits until the scene is complete or the template is copied. <see cref="OnEnabled"/>
/// follows it, and runs again each time the component becomes enabled on an active object.</para>
/// <para>One frame, in this order:
/// 1. input is sampled, then canvas presses and releases are resolved (button clicks are raised here);
/// 2. for each whole 0.02 s physics step (at most 5; a frame counts at most 0.1 s of game time, while
///    <see cref="Time.RealDelta"/> and real-time waits follow the clock): every <see cref="OnPhysicsStep"/>,
///    the physics world steps, then trigger and contact reports;
/// 3. <see cref="OnFirstFrame"/> of components that have not had it yet;
/// 4. <see cref="OnFrame"/>;
/// 5. tweens, delayed calls and their callbacks;
/// 6. routines waiting for the next frame or for time resume;
/// 7. <see cref="OnAfterFrame"/>, stage by stage (<see cref="Engine.AfterFrameStage"/>: what moves a camera,
///    what frames it, what follows it, then the rest), then the engine late step in a fixed order: animation
///    controllers, spring bones, trail renderers sample, particle systems simulate;
/// 8. canvases are laid out once, then drawing, which reads only this finished state
///    (<see cref="OnDebugDraw"/> in authoring mode);
/// 9. routines waiting for the end of the frame resume;
/// 10. destroyed objects and components are removed (<see cref="OnDisabled"/>, <see cref="OnDestroyed"/>)
///     and finished asynchronous scene loads complete.</para>
/// <para>A component destroyed before its first frame never gets <see cref="OnFirstFrame"/> nor any later
/// step but its removal; one deactivated before it waits until it is active again. A copy gets
/// <see cref="ResetAfterCopy"/> before its creation step.</para>
/// <para>Per-frame steps reach only enabled components on active objects. Trigger reports reach disabled
/// components too. Routines keep running while their component is disabled and end when its object is
/// deactivated or destroyed.</para>
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>False once the component or its object has been removed at the end of a frame.</summary>
    public bool IsAlive { get; internal set; } = true;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    /// <summary>Created but not yet active and enabled: kept off the per-frame path until it becomes so.</summary>
    internal bool AwaitsFirstFrame { get; set; }

    /// <summary>Creation order, so first frames run in it however long a component waited.</summary>
    internal long CreationOrder { get; set; }

    /// <summary>OnEnabled has been delivered and not yet balanced by OnDisabled.</summary>
    internal bool EnableDelivered { get; set; }

    internal bool DestroyPending { get; set; }

    internal ComponentPhases Phases { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (value) SceneObject.World.DeliverEnabled(this);
            else SceneObject.World.DeliverDisabled(this);
        }
    }

    /// <summary>True when the per-frame steps reach this component.</summary>
    public bool IsActiveAndEnabled => enabled && IsAlive && SceneObject.IsLiveAndActive;

    public T? Get<T>() where T : class => SceneObject.Get<T>();

    public T? GetInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetInChildren<T>(includeInactive);

    public T? GetInParent<T>() where T : class => SceneObject.GetInParent<T>();

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => SceneObject.World.DestroyLater(this);

    public Routine StartRoutine(IEnumerator steps) => SceneObject.World.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => SceneObject.World.Routines.StopAllOf(this);

    protected internal virtual void OnCreated() { }

    protected internal virtual void OnEnabled() { }

    protected internal virtual void OnDisabled() { }

    protected internal virtual void OnFirstFrame() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnAfterFrame() { }

    /// <summary>
    /// Where this component's <see cref="OnAfterFrame"/> runs among the others': stage by stage, in creation
    /// order within a stage. Read once, when the component is created.
    /// </summary>
    protected internal virtual AfterFrameStage AfterFrameStage => AfterFrameStage.Rest;

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnDestroyed() { }

    protected internal virtual void OnDebugDraw(DebugDraw draw) { }

    /// <summary>
    /// Called on each component of a fresh copy, after its references are remapped and before its creation
    /// step: drop whatever running state the copy took over from its source (tween ids, simulation handles,
    /// stacks, caches), so the copy never shares or resumes the source's.
    /// </summary>
    protected internal virtual void ResetAfterCopy() { }

    /// <summary>The engine's own late work (animation, spring bones, trails, particles) runs after every
    /// <see cref="OnAfterFrame"/>, stage by stage in <see cref="LateStage"/> order. Engine components
    /// name their stage here; game components leave it null.</summary>
    internal virtual LateStage? EngineLateStage => null;

    /// <summary>This component's share of the engine late step (see <see cref="EngineLateStage"/>).</summary>
    internal virtual void OnLateStep() { }

    /// <summary>Another collider entered a trigger on this object (or this object's collider entered a trigger). Delivered even while disabled.</summary>
    protected internal virtual void OnTriggerEntered(Collider other) { }

    protected internal virtual void OnTriggerExited(Collider other) { }

    protected internal virtual void OnContactBegan(Contact contact) { }

    protected internal virtual void OnContactContinues(Contact contact) { }

    protected internal virtual void OnContactEnded(Contact contact) { }

    /// <summary>
    /// The particle trigger module on this object found particles entering, inside or leaving its volumes in
    /// this physics step. Reaches every enabled component on the object, whichever was added first.
    /// </summary>
    protected internal virtual void OnParticleTrigger(ParticleTriggers module) { }

    /// <summary>A shallow copy for template copies; the copier remaps references afterwards.</summary>
    internal Component CloneShallow() => (Component)MemberwiseClone();

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}

/// <summary>
/// The stages of <see cref="Component.OnAfterFrame"/>, run in this order whatever order the components were
/// made in: a camera is moved, then framed, then followed, and everything else sees where it is this frame.
/// </summary>
public enum AfterFrameStage
{
    /// <summary>Moves a camera: a rig that follows its target.</summary>
    MovesCamera = 0,

    /// <summary>Places a camera within what moved it (a lens that moves along the view).</summary>
    FramesCamera = 1,

    /// <summary>Keeps up with a camera (the sky, the sea and the weather around the eye).</summary>
    FollowsCamera = 2,

    /// <summary>Every other component.</summary>
    Rest = 3,
}

[Flags]
internal enum ComponentPhases
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    PhysicsStep = 4,
    DebugDraw = 8,
}

/// <summary>The stages of the engine late step, run in this order after every OnAfterFrame.</summary>
internal enum LateStage
{
    Animation = 0,
    SpringBones = 1,
    Trails = 2,
    Particles = 3,
}
