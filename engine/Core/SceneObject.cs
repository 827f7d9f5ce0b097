using System.Numerics;

namespace Frostline.Engine;

/// <summary>How an object takes part in the world.</summary>
internal enum ObjectState
{
    /// <summary>Built by content but not yet given its creation steps (a scene still loading).</summary>
    Pending,
    /// <summary>In the world: gets lifecycle calls while active.</summary>
    Live,
    /// <summary>Part of a template in the asset library: never called, only copied.</summary>
    Template,
    /// <summary>Removed; <see cref="SceneObject.IsAlive"/> is false.</summary>
    Dead,
}

/// <summary>A node of the scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool keptAcrossLoads;

    /// <summary>Creates an object in the active scene (or in the template or scene being built).</summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        World = World.Current;
        State = parent?.State == ObjectState.Template ? ObjectState.Template : World.StateForNewObjects;
        ActiveInHierarchy = parent == null || parent.ActiveInHierarchy;
        if (parent != null) Transform.SetParent(parent.Transform, keepWorld: false);
        World.Register(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    public World World { get; }

    internal ObjectState State { get; set; }

    internal bool DestroyPending { get; set; }

    /// <summary>This object or one of its ancestors is to be destroyed at the end of the frame.</summary>
    internal bool IsDoomed
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
            {
                if (o.DestroyPending) return true;
            }

            return false;
        }
    }

    public bool IsAlive => State != ObjectState.Dead;

    public bool IsTemplate => State == ObjectState.Template;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and through every ancestor.</summary>
    public bool ActiveInHierarchy { get; private set; }

    internal bool IsLiveAndActive => State == ObjectState.Live && ActiveInHierarchy;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public SceneObject Root => Transform.Root.SceneObject;

    public bool IsKeptAcrossLoads => Root.keptAcrossLoads;

    public IReadOnlyList<Component> Components => components;

    // The list itself, so engine loops walk it without boxing an enumerator.
    internal List<Component> ComponentList => components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Adds a component; <paramref name="configure"/> sets authored values before its creation step.</summary>
    public T Add<T>(Action<T>? configure = null) where T : Component, new()
    {
        var component = new T();
        component.SceneObject = this;
        component.Phases = World.PhasesOf(typeof(T));
        configure?.Invoke(component);
        components.Add(component);
        if (IsLiveAndActive) World.Awaken(component);
        return component;
    }

    internal void AttachCopy(Component component)
    {
        component.SceneObject = this;
        components.Add(component);
    }

    internal void DetachComponent(Component component) => components.Remove(component);

    public T? Get<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t) return t;
        }

        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component != null;
    }

    public void GetAll<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t) results.Add(t);
        }
    }

    /// <summary>The first component of the kind on this object or its descendants, depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetInChildren<T>(includeInactive);
            if (found != null) return found;
        }

        return null;
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results;
    }

    public void CollectInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetAll(results);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(results, includeInactive);
    }

    public T? GetInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var found = o.Get<T>();
            if (found != null) return found;
        }

        return null;
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active || State == ObjectState.Dead) return;
        activeSelf = active;
        RefreshActivity();
    }

    /// <summary>Keeps this object's whole hierarchy when a scene load replaces the others.</summary>
    public void KeepAcrossLoads() => Root.keptAcrossLoads = true;

    /// <summary>Destroys the object with its children at the end of the frame.</summary>
    public void Destroy() => World.DestroyLater(this);

    internal void OnParentChanged() => RefreshActivity();

    /// <summary>Recomputes the hierarchy's activity, then runs the enable or disable steps where it changed.</summary>
    private void RefreshActivity()
    {
        var changed = World.RentObjectList();
        CollectActivityChanges(changed);
        foreach (var o in changed)
        {
            if (o.State != ObjectState.Live) continue;
            if (o.ActiveInHierarchy) World.Activate(o);
            else World.Deactivate(o);
        }

        World.ReturnObjectList(changed);
    }

    private void CollectActivityChanges(List<SceneObject> changed)
    {
        var now = activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        changed.Add(this);
        foreach (var child in Transform.Children) child.SceneObject.CollectActivityChanges(changed);
    }

    internal void SetStateRecursive(ObjectState state)
    {
        State = state;
        foreach (var child in Transform.Children) child.SceneObject.SetStateRecursive(state);
    }

    /// <summary>Makes a live copy of <paramref name="template"/> (or of any object) with every internal reference remapped.</summary>
    public static SceneObject CopyOf(SceneObject template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) =>
        template.World.Copier.Copy(template, position, rotation, parent);

    public override string ToString() => Name;
}
