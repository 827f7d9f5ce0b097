/*
 * Defining a name only stores its builder; the first Get runs it and keeps the result, so later
 * requests share one instance. Template goes through Get too and then insists on an object marked
 * as a template. The static class forwards to whichever world is current at the time of the call.
 */
namespace Frostline.Engine;

/// <summary>
/// Named assets defined by content: templates (object hierarchies kept outside every scene, only ever
/// copied) and any other shared thing (materials, sprites, records). Each is built on first request.
/// </summary>
public sealed class AssetLibrary
{
    private readonly World world;
    private readonly Dictionary<string, Func<object>> builders = [];
    private readonly Dictionary<string, object> built = [];

    internal AssetLibrary(World world) => this.world = world;

    /// <summary>
    /// The wrapped builder runs at the first request, not here. The finally ends the world's build
    /// state even when the builder throws.
    /// </summary>
    public void DefineTemplate(string name, Func<SceneObject> build) => Define(name, () =>
    {
        world.BeginBuild(ObjectState.Template);
        try
        {
            var root = build();
            root.SetStateRecursive(ObjectState.Template);
            return root;
        }
        finally
        {
            world.EndBuild();
        }
    });

    public void Define<T>(string name, Func<T> build) where T : class
    {
        // Func<T> passes as Func<object> by covariance, which holds only for reference types,
        // hence the class constraint.
        if (!builders.TryAdd(name, build)) throw new ArgumentException($"The asset \"{name}\" is defined twice.", nameof(name));
    }

    /// <summary>
    /// True from definition on, without building anything.
    /// </summary>
    public bool Has(string name) => builders.ContainsKey(name);

    public SceneObject Template(string name) =>
        Get<SceneObject>(name) is { IsTemplate: true } t ? t : throw new ArgumentException($"The asset \"{name}\" is not a template.", nameof(name));

    public T Get<T>(string name) where T : class
    {
        if (!built.TryGetValue(name, out var asset))
        {
            if (!builders.TryGetValue(name, out var build)) throw new KeyNotFoundException($"There is no asset named \"{name}\".");
            asset = build();
            // Stored only once the builder has returned, so one that throws runs again at the next
            // request.
            built[name] = asset;
        }

        return asset as T ?? throw new InvalidCastException($"The asset \"{name}\" is a {asset.GetType().Name}, not a {typeof(T).Name}.");
    }
}

/// <summary>The current world's asset library.</summary>
public static class Assets
{
    public static SceneObject Template(string name) => World.Current.Assets.Template(name);

    public static T Get<T>(string name) where T : class => World.Current.Assets.Get<T>(name);

    public static bool Has(string name) => World.Current.Assets.Has(name);
}
