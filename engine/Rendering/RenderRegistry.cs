namespace Frostline.Engine;

public sealed partial class World
{
    internal RenderRegistry RenderRegistry { get; } = new();
}

/// <summary>What one world has to draw: the drawing components register here while enabled.</summary>
internal sealed class RenderRegistry
{
    public readonly List<Camera> Cameras = [];
    public readonly List<MeshRenderer> Renderers = [];
    public readonly List<TrailRenderer> Trails = [];
    public readonly List<ParticleSystem> Particles = [];
    public readonly List<Canvas> Canvases = [];
    public readonly List<DirectionalLight> Lights = [];
    public readonly AtmosphereSettings Atmosphere = new();
    public readonly PresentationSettings Presentation = new();

    /// <summary>Changes whenever the set of static renderers (or one of their meshes or materials) changes.</summary>
    public int StaticVersion;

    public static RenderRegistry Of(World world) => world.RenderRegistry;

    public static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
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
}

/// <summary>The window title and font of a world, registered by content.</summary>
public static class Presentation
{
    public static PresentationSettings Of(World world) => RenderRegistry.Of(world).Presentation;
}
