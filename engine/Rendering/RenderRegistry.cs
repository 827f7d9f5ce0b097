namespace Frostline.Engine;

public sealed partial class World
{
    internal RenderRegistry RenderRegistry { get; } = new();
}

/// <summary>What one world has to draw: the drawing components register here while enabled.</summary>
internal sealed class RenderRegistry
{
    public readonly RegistryList<Camera> Cameras = new();
    public readonly RegistryList<MeshRenderer> Renderers = new();
    public readonly RegistryList<TrailRenderer> Trails = new();
    public readonly RegistryList<ParticleSystem> Particles = new();
    public readonly RegistryList<Canvas> Canvases = new();
    public readonly RegistryList<DirectionalLight> Lights = new();
    public readonly AtmosphereSettings Atmosphere = new();
    public readonly PresentationSettings Presentation = new();

    /// <summary>Changes whenever the set of static renderers (or one of their meshes or materials) changes.</summary>
    public int StaticVersion;

    public static RenderRegistry Of(World world) => world.RenderRegistry;

    public static void Add<T>(RegistryList<T> list, T item)
        where T : class => list.Add(item);
}

/// <summary>
/// A set of drawing components in the order they registered: adding, finding and removing one are constant
/// time (a level registers tens of thousands), and reading it costs no allocation.
/// </summary>
internal sealed class RegistryList<T> : ICollection<T>, IReadOnlyList<T>
    where T : class
{
    private readonly List<T?> items = [];
    private readonly Dictionary<T, int> places = new(ReferenceEqualityComparer.Instance);
    private int holes;
    private int made;

    public int Count => places.Count;

    public bool IsReadOnly => false;

    /// <summary>The entry at <paramref name="index"/> among those registered, in registration order.</summary>
    public T this[int index]
    {
        get
        {
            Compact();
            return items[index]!;
        }
    }

    /// <summary>
    /// Counts a component made for this list, registered or not (an inactive spare): the list keeps room for all of
    /// them, so one that comes and goes in play (a pooled ball, a trail made ahead) never grows it then.
    /// </summary>
    public void Made()
    {
        made++;
        if (items.Capacity < made) items.EnsureCapacity(made);
        places.EnsureCapacity(made);
    }

    /// <summary>A component counted by <see cref="Made"/> has been destroyed.</summary>
    public void Unmade() => made = Math.Max(0, made - 1);

    /// <summary>Adds <paramref name="item"/> at the end unless it is there already.</summary>
    public void Add(T item)
    {
        // Holes are closed before the list would grow: objects that come and go (pooled balls) then never grow it.
        if (items.Count == items.Capacity && holes > 0 && !places.ContainsKey(item)) Compact();
        if (!places.TryAdd(item, items.Count)) return;
        items.Add(item);
    }

    public bool Remove(T item)
    {
        if (!places.Remove(item, out var at)) return false;
        // A hole keeps the order of the rest; reading closes the holes in one pass.
        items[at] = null;
        holes++;
        return true;
    }

    public bool Contains(T item) => places.ContainsKey(item);

    public void Clear()
    {
        items.Clear();
        places.Clear();
        holes = 0;
    }

    public void CopyTo(T[] array, int arrayIndex)
    {
        Compact();
        for (var i = 0; i < items.Count; i++) array[arrayIndex + i] = items[i]!;
    }

    public Enumerator GetEnumerator()
    {
        Compact();
        return new Enumerator(items);
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    private void Compact()
    {
        if (holes == 0) return;
        var write = 0;
        for (var read = 0; read < items.Count; read++)
        {
            if (items[read] is not { } item) continue;
            items[write] = item;
            places[item] = write++;
        }

        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }

    public struct Enumerator(List<T?> items) : IEnumerator<T>
    {
        private List<T?>.Enumerator inner = items.GetEnumerator();

        public readonly T Current => inner.Current!;

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext() => inner.MoveNext();

        public void Reset() => throw new NotSupportedException();

        public readonly void Dispose()
        {
        }
    }
}

/// <summary>Ambient light and fog of one world.</summary>
public sealed class AtmosphereSettings
{
    /// <summary>Ambient light from above; surfaces facing up get this.</summary>
    public Color AmbientSky { get; set; } = new(0.62f, 0.70f, 0.86f);

    /// <summary>Ambient light from below; surfaces facing down get this (blue shadows on snow).</summary>
    public Color AmbientGround { get; set; } = new(0.42f, 0.48f, 0.62f);

    public bool FogEnabled { get; set; } = true;

    public Color FogColor { get; set; } = new(0.78f, 0.88f, 0.97f);

    /// <summary>Distance from the camera where fog begins.</summary>
    public float FogStart { get; set; } = 40;

    /// <summary>Distance where fog hides everything.</summary>
    public float FogEnd { get; set; } = 160;
}

/// <summary>Ambient light and fog of the current world.</summary>
public static class Atmosphere
{
    public static AtmosphereSettings Current => RenderRegistry.Of(World.Current).Atmosphere;

    public static AtmosphereSettings Of(World world) => RenderRegistry.Of(world).Atmosphere;
}

/// <summary>What content tells the window about the game: its title and the font its text is drawn in.</summary>
public sealed class PresentationSettings
{
    /// <summary>The window's title.</summary>
    public string Title { get; set; } = "";

    /// <summary>
    /// A TTF file name, looked for beside the program (in fonts/) and in content/fonts of the folders above it;
    /// none draws text in the backend's built-in font.
    /// </summary>
    public string? FontFile { get; set; }

    /// <summary>A second font, found the same way, for the characters <see cref="FontFile"/> lacks (Japanese).</summary>
    public string? FallbackFontFile { get; set; }

    /// <summary>
    /// Every character the text may use (the active language's and the digits); the font is built with exactly
    /// these, again whenever the set changes. Empty: printable ASCII.
    /// </summary>
    public string Characters
    {
        get => characters;
        set
        {
            if (string.Equals(value, characters, StringComparison.Ordinal)) return;
            characters = value ?? "";
            FontVersion++;
        }
    }

    /// <summary>Goes up whenever <see cref="Characters"/> changes: the window builds its font again.</summary>
    public int FontVersion { get; private set; }

    private string characters = "";
}

/// <summary>The window title and font of a world, registered by content.</summary>
public static class Presentation
{
    public static PresentationSettings Of(World world) => RenderRegistry.Of(world).Presentation;
}
