namespace Frostline.Engine;

/// <summary>A scene defined in content code: building it creates its objects.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action Build);

/// <summary>An asynchronous scene load; done once the new scene's objects exist and have run their creation steps.</summary>
public sealed class SceneLoad : IRoutineWait
{
    internal SceneLoad(SceneDefinition scene) => Scene = scene;

    public SceneDefinition Scene { get; }

    public bool IsDone { get; internal set; }

    bool IRoutineWait.KeepWaiting => !IsDone;
}

/// <summary>Holds the scene definitions and replaces the loaded scene with another.</summary>
public sealed class SceneDirector
{
    private readonly World world;
    private readonly Dictionary<int, SceneDefinition> byIndex = [];
    private readonly List<SceneLoad> pendingLoads = [];

    internal SceneDirector(World world) => this.world = world;

    public SceneDefinition? Active { get; private set; }

    /// <summary>True while a scene's objects are being built.</summary>
    public bool IsBuilding { get; private set; }

    /// <summary>Raised after a load has built the new scene and run its creation steps.</summary>
    public event Action<SceneDefinition>? Loaded;

    public void Define(int buildIndex, string name, Action build)
    {
        if (byIndex.ContainsKey(buildIndex)) throw new ArgumentException($"Build index {buildIndex} is defined twice.", nameof(buildIndex));
        if (byIndex.Values.Any(s => s.Name == name)) throw new ArgumentException($"A scene named \"{name}\" is defined twice.", nameof(name));
        byIndex[buildIndex] = new SceneDefinition(buildIndex, name, build);
    }

    public SceneDefinition Get(int buildIndex) =>
        byIndex.TryGetValue(buildIndex, out var scene) ? scene : throw new ArgumentException($"No scene has build index {buildIndex}.", nameof(buildIndex));

    public SceneDefinition Get(string name) =>
        byIndex.Values.FirstOrDefault(s => s.Name == name) ?? throw new ArgumentException($"No scene is named \"{name}\".", nameof(name));

    /// <summary>Replaces every object not kept across loads with the scene's objects, now.</summary>
    public void Load(int buildIndex) => Replace(Get(buildIndex));

    public void Load(string name) => Replace(Get(name));

    /// <summary>Starts a load that completes at the end of this frame; poll <see cref="SceneLoad.IsDone"/>.</summary>
    public SceneLoad LoadAsync(int buildIndex)
    {
        var load = new SceneLoad(Get(buildIndex));
        pendingLoads.Add(load);
        return load;
    }

    internal void CompletePendingLoads()
    {
        if (pendingLoads.Count == 0) return;
        var loads = pendingLoads.ToArray();
        pendingLoads.Clear();
        foreach (var load in loads)
        {
            Replace(load.Scene);
            load.IsDone = true;
            world.Routines.ResumeWaitingOn(load);
        }
    }

    private void Replace(SceneDefinition scene)
    {
        if (IsBuilding) throw new InvalidOperationException($"Scene \"{scene.Name}\" was asked to load while \"{Active?.Name}\" is still being built.");

        var doomed = world.Objects.Where(o => o.Parent == null && !o.IsKeptAcrossLoads).ToArray();
        foreach (var o in doomed) world.DestroyNow(o);

        Active = scene;
        IsBuilding = true;
        world.BeginBuild(ObjectState.Pending);
        try
        {
            scene.Build();
        }
        finally
        {
            world.EndBuild();
            IsBuilding = false;
        }

        // Authored values are all set now; the scene's objects come alive together.
        world.Bring(world.TakePendingObjects());
        Loaded?.Invoke(scene);
    }
}

/// <summary>Scene loading in the current world.</summary>
public static class Scenes
{
    private static SceneDirector Director => World.Current.Scenes;

    public static SceneDefinition? Active => Director.Active;

    public static void Load(int buildIndex) => Director.Load(buildIndex);

    public static void Load(string name) => Director.Load(name);

    public static SceneLoad LoadAsync(int buildIndex) => Director.LoadAsync(buildIndex);
}

/// <summary>How a load treats the scenes already loaded. Loads always replace; the mode tells callers' intent.</summary>
public enum SceneLoadMode { Replace, Add }
