namespace Frostline.Engine;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshHolder : Component
{
    private Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (mesh == value) return;
            mesh = value;
            if (Get<MeshRenderer>() is { Static: true, IsActiveAndEnabled: true }) RenderRegistry.Of(SceneObject.World).StaticVersion++;
        }
    }
}

/// <summary>
/// Draws the object's <see cref="MeshHolder"/> mesh with one material per submesh (the last material serves any
/// further submeshes). The object's layer decides which cameras see it.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material[] materials = [];
    private bool isStatic;

    /// <summary>
    /// One material per submesh. The array is the renderer's own: after changing an entry in place, assign
    /// the array again.
    /// </summary>
    public Material[] Materials
    {
        get => materials;
        set
        {
            materials = value ?? [];
            StaticChanged();
        }
    }

    /// <summary>The first material; setting it makes it the only one.</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => Materials = value == null ? [] : [value];
    }

    /// <summary>
    /// Geometry that never moves: the backend merges static renderers by material into few draws.
    /// Moving a static object after it is first drawn does not move its merged copy.
    /// </summary>
    public bool Static
    {
        get => isStatic;
        set
        {
            if (isStatic == value) return;
            isStatic = value;
            if (IsActiveAndEnabled) RenderRegistry.Of(SceneObject.World).StaticVersion++;
        }
    }

    /// <summary>Whether cameras draw it (an inactive object or a disabled renderer is never drawn).</summary>
    public bool Visible { get; set; } = true;

    public Mesh? Mesh => Get<MeshHolder>()?.Mesh;

    /// <summary>The material for a submesh.</summary>
    public Material? MaterialFor(int submesh) =>
        materials.Length == 0 ? null : materials[Math.Min(submesh, materials.Length - 1)];

    /// <summary>The mesh's box in world space, or null without a mesh.</summary>
    public Bounds? WorldBounds => Mesh is { VertexCount: > 0 } m ? m.Bounds.Transformed(Transform.LocalToWorld) : null;

    protected internal override void OnCreated() => RenderRegistry.Of(SceneObject.World).Renderers.Made();

    protected internal override void OnDestroyed() => RenderRegistry.Of(SceneObject.World).Renderers.Unmade();

    protected internal override void OnEnabled()
    {
        var registry = RenderRegistry.Of(SceneObject.World);
        RenderRegistry.Add(registry.Renderers, this);
        if (isStatic) registry.StaticVersion++;
    }

    protected internal override void OnDisabled()
    {
        var registry = RenderRegistry.Of(SceneObject.World);
        registry.Renderers.Remove(this);
        if (isStatic) registry.StaticVersion++;
    }

    private void StaticChanged()
    {
        if (isStatic && IsActiveAndEnabled) RenderRegistry.Of(SceneObject.World).StaticVersion++;
    }
}

/// <summary>The sun: light travels along the object's forward direction. The first enabled one lights the scene.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.92f);

    public float Intensity { get; set; } = 1;

    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected internal override void OnEnabled() => RenderRegistry.Add(RenderRegistry.Of(SceneObject.World).Lights, this);

    protected internal override void OnDisabled() => RenderRegistry.Of(SceneObject.World).Lights.Remove(this);
}
