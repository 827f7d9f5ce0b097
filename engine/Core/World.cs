using System.Collections.Concurrent;
using System.Reflection;

namespace Frostline.Engine;

/// <summary>
/// Everything one run of the game owns: its objects, the frame loop, time, routines, scenes, assets and
/// services. Engine facades (Time, Log, Scenes, Tweens...) read the current world, which the host sets.
/// </summary>
public sealed partial class World
{
    // One world per thread: level trials run side by side, each on its own thread.
    [ThreadStatic]
    private static World? current;
    private static readonly ConcurrentDictionary<Type, ComponentPhases> PhaseCache = new();

    private readonly List<SceneObject> objects = [];
    private readonly ComponentList frameList = new();
    private readonly ComponentList[] afterFrameLists = [new(), new(), new(), new()];
    private readonly ComponentList physicsList = new();
    private readonly ComponentList debugDrawList = new();
    private readonly ComponentList[] lateLists = [new(), new(), new(), new()];
    // Created components due their first frame, in creation order. One that is inactive or disabled leaves the
    // list (AwaitsFirstFrame) and comes back when it becomes active and enabled, so a thousand inactive
    // components cost no frame anything.
    private readonly List<Component> firstFramePending = [];
    private readonly List<Component> firstFrameReturning = [];
    private bool inFirstFramePass;
    private long creations;
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private readonly Stack<ObjectState> buildStates = new();
    private readonly Stack<List<SceneObject>> objectListPool = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        IsAuthoring = options.Authoring;
        Log.Echo = options.LogEcho;
        DataFolder = options.DataFolder;
        Rng = new RandomSource(options.Seed);
        LooksRng = new RandomSource(RandomSource.LooksSeed(options.Seed));
        WallClock = options.WallClock ?? (static () => DateTime.UtcNow);
        Input = options.Input ?? new ScriptedInput(options.ScreenWidth, options.ScreenHeight);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneDirector(this);
        Assets = new AssetLibrary(this);
        Copier = new ObjectCopier(this);
        Tweens = new TweenRunner(this);
        MakeCurrent(this);
        // Each subsystem is a property of the world, made here, in this one way.
        CreateServices(options);
        CreatePhysics();
        CreateUi();
    }

    public static World? CurrentOrNull => current;

    public static World Current => current ?? throw new InvalidOperationException("No world is running: create a host first.");

    internal static void MakeCurrent(World? world) => current = world;

    /// <summary>
    /// Makes <paramref name="world"/> this thread's current world again (or none), after another world ran a
    /// frame on the thread: a re-simulation stepped beside the game, say.
    /// </summary>
    public static void Resume(World? world) => MakeCurrent(world);

    public LogBook Log { get; } = new();

    public bool IsAuthoring { get; set; }

    /// <summary>The game asked to end (<see cref="Platform.Quit"/>); the app's loop stops after the frame.</summary>
    public bool QuitRequested { get; set; }

    public string? DataFolder { get; }

    public TimeState Time { get; } = new();

    /// <summary>The play stream: every draw that can change a run's outcome, coins or positions.</summary>
    public RandomSource Rng { get; }

    /// <summary>
    /// The looks stream (camera shake, coin bursts, particles): seeded from the same seed, and drawn from as
    /// often as the effects like without moving a single number of the play stream.
    /// </summary>
    public RandomSource LooksRng { get; }

    /// <summary>The calendar time (UTC) for what the player sees dated, such as a kept run; never for play.</summary>
    public Func<DateTime> WallClock { get; set; }

    public IInputSource Input { get; set; }

    public PointerState Pointer { get; private set; }

    /// <summary>This frame's horizontal axis from keys or a stick (−1 left … 1 right).</summary>
    public float HorizontalAxis { get; private set; }

    public RoutineScheduler Routines { get; }

    public SceneDirector Scenes { get; }

    public AssetLibrary Assets { get; }

    public TweenRunner Tweens { get; }

    internal ObjectCopier Copier { get; }

    /// <summary>The physics simulation stepped in phase 2 of each frame.</summary>
    public IPhysicsSimulation? Simulation { get; set; }

    /// <summary>Draws a frame; null in headless runs.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Shapes drawn in authoring mode this frame.</summary>
    public DebugDraw Debug { get; } = new();

    /// <summary>Every object that is live or waiting for its scene to finish loading (templates excluded).</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    internal ObjectState StateForNewObjects => buildStates.Count > 0 ? buildStates.Peek() : ObjectState.Live;

    /// <summary>
    /// Writes what a run's outcome is made of into <paramref name="state"/>: the clock, the play stream, every
    /// <see cref="ISimulationState"/> component in creation order, then the physics bodies. The looks stream
    /// is left out: effects may draw from it as they like.
    /// </summary>
    internal void WriteState(SimulationState state)
    {
        state.Subject("time", index: 0);
        // As the frames so far left it: a check may be taken at a frame's input, when its step is already counted.
        state.Add("now", Time.SettledNow);
        state.Add("scale", Time.Scale);
        state.Add("physics", Time.PhysicsTime);
        state.Add("accumulated", Time.Accumulator);
        state.Subject("play random stream", index: 0);
        state.AddHash("state", Rng.StateHash());
        for (var i = 0; i < objects.Count; i++)
        {
            var components = objects[i].ComponentList;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is ISimulationState part && components[k].IsAlive) part.WriteState(state);
            }
        }

        // The bodies last: a difference shows first where the game sees it (a runner), then in its bodies.
        PhysicsWorld.WriteState(state);
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Raised each frame right after the input has been sampled, before anything acts on it.</summary>
    public event Action? InputSampled;

    /// <summary>
    /// Another world whose cameras this world's frames show under its own canvases (a replay being watched);
    /// null to show this world's own.
    /// </summary>
    public ShownWorld? Shown { get; set; }

    /// <summary>Runs <paramref name="read"/> with this world current (to look into it from another), then puts the current world back.</summary>
    public T Within<T>(Func<T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        var caller = current;
        MakeCurrent(this);
        try
        {
            return read();
        }
        finally
        {
            MakeCurrent(caller);
        }
    }

    /// <summary>Runs <paramref name="act"/> with this world current, then puts the current world back.</summary>
    public void Within(Action act)
    {
        ArgumentNullException.ThrowIfNull(act);
        Within(() =>
        {
            act();
            return 0;
        });
    }

    /// <summary>Ends this world from inside another (or none); the current world stays what it was.</summary>
    public void ShutdownWithin()
    {
        var caller = current;
        MakeCurrent(this);
        try
        {
            Shutdown();
        }
        finally
        {
            MakeCurrent(caller == this ? null : caller);
        }
    }

    /// <summary>Runs one frame of this world from inside another world's frame, which is current again afterwards.</summary>
    public void RunFrameWithin(float realDelta)
    {
        var caller = current;
        try
        {
            RunFrame(realDelta);
        }
        finally
        {
            MakeCurrent(caller);
        }
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of wall time.</summary>
    public void RunFrame(float realDelta)
    {
        MakeCurrent(this);
        Settings.FrameBegins();
        Time.BeginFrame(realDelta);

        // 1. input, then the canvas presses and releases it makes
        Pointer = Input.Sample();
        HorizontalAxis = Input.SampleHorizontal();
        InputSampled?.Invoke();
        PumpServices();
        Ui.ResolvePresses();

        // 2. physics
        Time.Accumulator += Time.Delta;
        var steps = 0;
        while (Time.Accumulator >= TimeState.PhysicsStep && steps < TimeState.MaxPhysicsStepsPerFrame)
        {
            Time.InPhysicsStep = true;
            for (var i = 0; i < physicsList.Count; i++)
            {
                if (physicsList[i] is { Started: true, IsActiveAndEnabled: true } c) c.OnPhysicsStep();
            }

            Simulation?.Step(TimeState.PhysicsStep);
            Time.InPhysicsStep = false;
            Time.Accumulator -= TimeState.PhysicsStep;
            Time.PhysicsTime += TimeState.PhysicsStep;
            steps++;
        }

        // A long hitch drops the time it could not simulate rather than spiralling.
        if (Time.Accumulator >= TimeState.PhysicsStep) Time.Accumulator %= TimeState.PhysicsStep;

        // 3. first frame
        if (firstFramePending.Count > 0) RunFirstFrames();

        // 4. per frame
        for (var i = 0; i < frameList.Count; i++)
        {
            if (frameList[i] is { Started: true, IsActiveAndEnabled: true } c) c.OnFrame();
        }

        // 5. tweens
        Tweens.Update(Time.Delta, Time.RealDelta);

        // 6. routines
        Routines.ResumeFrameAndTimed();

        // 7. after frame, then the engine late step: animation → spring bones → trails → particles
        for (var stage = 0; stage < afterFrameLists.Length; stage++)
        {
            var list = afterFrameLists[stage];
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is { Started: true, IsActiveAndEnabled: true } c) c.OnAfterFrame();
            }
        }

        for (var stage = 0; stage < lateLists.Length; stage++)
        {
            var list = lateLists[stage];
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is { IsActiveAndEnabled: true } c) c.OnLateStep();
            }
        }

        // 8. drawing reads finished state: the canvases are laid out once, then the frame is drawn
        Ui.LayOut();
        Debug.Clear();
        if (IsAuthoring)
        {
            for (var i = 0; i < debugDrawList.Count; i++)
            {
                if (debugDrawList[i] is { IsActiveAndEnabled: true } c) c.OnDebugDraw(Debug);
            }
        }

        Renderer?.Render(this);

        // 9. end of frame
        Routines.ResumeEndOfFrame();

        // 10. removal and finished loads
        RemoveDestroyed();
        Scenes.CompletePendingLoads();
        frameList.Sweep();
        foreach (var list in afterFrameLists) list.Sweep();
        physicsList.Sweep();
        debugDrawList.Sweep();
        foreach (var list in lateLists) list.Sweep();

        Time.EndFrame();
        Settings.FrameEnds();
    }

    private void RunFirstFrames()
    {
        inFirstFramePass = true;
        var count = firstFramePending.Count;
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var c = firstFramePending[i];
            // A component destroyed before its first frame never gets one (nor any later step).
            if (!c.IsAlive || c.DestroyPending || c.SceneObject.IsDoomed) continue;
            if (!c.IsActiveAndEnabled)
            {
                c.AwaitsFirstFrame = true;
                continue;
            }

            c.Started = true;
            c.OnFirstFrame();
        }

        // Components created during this pass were appended after count; keep them for next frame.
        for (var i = count; i < firstFramePending.Count; i++) firstFramePending[write++] = firstFramePending[i];
        firstFramePending.RemoveRange(write, firstFramePending.Count - write);
        inFirstFramePass = false;
        foreach (var c in firstFrameReturning) ReturnForFirstFrame(c);
        firstFrameReturning.Clear();
    }

    /// <summary>How many components the next first-frame pass looks at.</summary>
    internal int FirstFramesDue => firstFramePending.Count;

    /// <summary>Puts a component that waited back among those due, at its place in creation order.</summary>
    private void ReturnForFirstFrame(Component c)
    {
        if (!c.AwaitsFirstFrame) return;
        if (inFirstFramePass)
        {
            // The pass is walking the list: it waits until the pass is over, and its first frame comes next frame.
            firstFrameReturning.Add(c);
            return;
        }

        c.AwaitsFirstFrame = false;
        var at = firstFramePending.Count;
        while (at > 0 && firstFramePending[at - 1].CreationOrder > c.CreationOrder) at--;
        firstFramePending.Insert(at, c);
    }

    // ---------------------------------------------------------------- lifecycle

    internal static ComponentPhases PhasesOf(Type type) => PhaseCache.GetOrAdd(type, static t =>
    {
        var phases = ComponentPhases.None;
        if (Overrides(t, nameof(Component.OnFrame))) phases |= ComponentPhases.Frame;
        if (Overrides(t, nameof(Component.OnAfterFrame))) phases |= ComponentPhases.AfterFrame;
        if (Overrides(t, nameof(Component.OnPhysicsStep))) phases |= ComponentPhases.PhysicsStep;
        if (Overrides(t, "OnDebugDraw")) phases |= ComponentPhases.DebugDraw;
        return phases;
    });

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Component);
    }

    internal void Register(SceneObject o)
    {
        if (o.State != ObjectState.Template) objects.Add(o);
    }

    /// <summary>Creation and enable steps for a component on a live, active object.</summary>
    internal void Awaken(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            if ((c.Phases & ComponentPhases.Frame) != 0) frameList.Add(c);
            if ((c.Phases & ComponentPhases.AfterFrame) != 0) afterFrameLists[(int)c.AfterFrameStage].Add(c);
            if ((c.Phases & ComponentPhases.PhysicsStep) != 0) physicsList.Add(c);
            if ((c.Phases & ComponentPhases.DebugDraw) != 0) debugDrawList.Add(c);
            if (c.EngineLateStage is { } stage) lateLists[(int)stage].Add(c);
            c.AwaitsFirstFrame = false;
            c.CreationOrder = ++creations;
            firstFramePending.Add(c);
            c.OnCreated();
        }

        DeliverEnabled(c);
    }

    internal void DeliverEnabled(Component c)
    {
        if (c.EnableDelivered || !c.Created || !c.Enabled || c.DestroyPending || !c.SceneObject.IsLiveAndActive || c.SceneObject.IsDoomed) return;
        c.EnableDelivered = true;
        if (c.AwaitsFirstFrame) ReturnForFirstFrame(c);
        c.OnEnabled();
    }

    internal void DeliverDisabled(Component c)
    {
        if (!c.EnableDelivered) return;
        c.EnableDelivered = false;
        c.OnDisabled();
    }

    internal void Activate(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (!o.IsLiveAndActive) return;
            Awaken(components[i]);
        }
    }

    internal void Deactivate(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++) DeliverDisabled(components[i]);
        Routines.StopAllOn(o);
    }

    /// <summary>Runs the creation steps of objects built while a scene or a copy was being assembled.</summary>
    internal void BeginBuild(ObjectState state) => buildStates.Push(state);

    internal void EndBuild() => buildStates.Pop();

    /// <summary>Makes pending objects live, in creation order, and runs their creation steps.</summary>
    internal void Bring(List<SceneObject> pending)
    {
        foreach (var o in pending) o.State = ObjectState.Live;
        foreach (var o in pending)
        {
            if (o.IsLiveAndActive) Activate(o);
        }
    }

    internal List<SceneObject> TakePendingObjects()
    {
        var pending = new List<SceneObject>();
        foreach (var o in objects)
        {
            if (o.State == ObjectState.Pending) pending.Add(o);
        }

        return pending;
    }

    internal void DestroyLater(SceneObject o)
    {
        if (o.DestroyPending || !o.IsAlive) return;
        if (o.IsTemplate) throw new InvalidOperationException($"'{o.Name}' is a template; copy it instead of destroying it.");
        o.DestroyPending = true;
        destroyQueue.Add(o);
    }

    internal void DestroyLater(Component c)
    {
        if (c.DestroyPending || !c.IsAlive) return;
        c.DestroyPending = true;
        componentDestroyQueue.Add(c);
    }

    private void RemoveDestroyed()
    {
        // Destroy steps may destroy more; keep going until the queues are empty.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var batch = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in batch) DestroyNow(c);
            }

            if (destroyQueue.Count > 0)
            {
                var batch = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in batch) DestroyNow(o);
            }
        }
    }

    /// <summary>Removes an object and its descendants at once: disable steps, destroy steps, then detach.</summary>
    internal void DestroyNow(SceneObject o)
    {
        if (!o.IsAlive) return;
        var doomed = RentObjectList();
        Collect(o, doomed);
        foreach (var d in doomed)
        {
            foreach (var c in d.ComponentList) DeliverDisabled(c);
            Routines.StopAllOn(d);
        }

        foreach (var d in doomed)
        {
            foreach (var c in d.ComponentList)
            {
                if (c.Created && c.IsAlive) c.OnDestroyed();
            }
        }

        if (o.Transform.Parent != null) o.Transform.Parent.Children.Remove(o.Transform);
        foreach (var d in doomed)
        {
            foreach (var c in d.ComponentList) Forget(c);
            d.State = ObjectState.Dead;
            objects.Remove(d);
        }

        ReturnObjectList(doomed);
    }

    private void DestroyNow(Component c)
    {
        if (!c.IsAlive) return;
        DeliverDisabled(c);
        Routines.StopAllOf(c);
        if (c.Created) c.OnDestroyed();
        Forget(c);
        c.SceneObject.DetachComponent(c);
    }

    private void Forget(Component c)
    {
        c.IsAlive = false;
        if ((c.Phases & ComponentPhases.Frame) != 0) frameList.Remove(c);
        if ((c.Phases & ComponentPhases.AfterFrame) != 0) afterFrameLists[(int)c.AfterFrameStage].Remove(c);
        if ((c.Phases & ComponentPhases.PhysicsStep) != 0) physicsList.Remove(c);
        if ((c.Phases & ComponentPhases.DebugDraw) != 0) debugDrawList.Remove(c);
        if (c.Created && c.EngineLateStage is { } stage) lateLists[(int)stage].Remove(c);
        if (!c.Started && !c.AwaitsFirstFrame) firstFramePending.Remove(c);
        c.AwaitsFirstFrame = false;
        Destroyed?.Invoke(c);
    }

    /// <summary>Raised as each component is removed, so engine systems (physics, drawing) can let go of it.</summary>
    public event Action<Component>? Destroyed;

    /// <summary>A scratch list for hierarchy walks; activation steps may nest, so there is a small pool.</summary>
    internal List<SceneObject> RentObjectList() => objectListPool.Count > 0 ? objectListPool.Pop() : [];

    internal void ReturnObjectList(List<SceneObject> list)
    {
        list.Clear();
        objectListPool.Push(list);
    }

    /// <summary>Adds <paramref name="o"/> and its descendants, parents first.</summary>
    internal static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform.Children) Collect(child.SceneObject, into);
    }

    // ---------------------------------------------------------------- queries

    /// <summary>The first live component of the kind on an active object, or null.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (o.State != ObjectState.Live || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.Get<T>();
            if (c != null) return c;
        }

        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var o in objects)
        {
            if (o.State != ObjectState.Live || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetAll(results);
        }

        return results;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var o in objects)
        {
            if (o.State == ObjectState.Live && o.ActiveInHierarchy && o.Name == name) return o;
        }

        return null;
    }

    /// <summary>Raised once when the run ends, before the settings and saved files are committed: the last chance to keep work in files.</summary>
    public event Action? ShuttingDown;

    /// <summary>Ends the run: commits the settings store and the saved files asked for (waiting for the disk) and stops being the current world.</summary>
    public void Shutdown()
    {
        var shuttingDown = ShuttingDown;
        ShuttingDown = null;
        shuttingDown?.Invoke();
        Settings.Commit();
        SavedFiles.WaitUntilWritten();
        if (current == this) MakeCurrent(null);
    }
}

public sealed record WorldOptions
{
    public string? DataFolder { get; init; }
    public bool Authoring { get; init; }
    public int Seed { get; init; }
    public IInputSource? Input { get; init; }
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public TextWriter? LogEcho { get; init; }

    /// <summary>Where the world reads the calendar time (UTC); the system clock unless set.</summary>
    public Func<DateTime>? WallClock { get; init; }

    /// <summary>The values each saved key may hold; a stored value outside them is damage of that key.</summary>
    public IReadOnlyDictionary<string, SettingRange>? SettingRanges { get; init; }
}

public interface IPhysicsSimulation
{
    /// <summary>Advances the simulation by one fixed step and delivers trigger and contact reports.</summary>
    void Step(float dt);
}

public interface IFrameRenderer
{
    void Render(World world);
}
