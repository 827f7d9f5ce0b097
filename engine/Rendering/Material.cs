using System.Numerics;

namespace Frostline.Engine;

/// <summary>
/// How a surface looks: a colour, an optional texture, a shader by name and named shader values.
/// Materials are shared between renderers; <see cref="Copy"/> gives one its own.
/// </summary>
/// <remarks>
/// Built-in shaders: "lit" (one directional light, ambient, fog, vertex colours, texture), "unlit",
/// "water" (moving turquoise water; values "_WaveSpeed", "_WaveScale", "_DeepColor", "_ShallowColor"),
/// "sea" (the same water, opaque and cheap to fill, over the fog's colour: for a surface to the horizon; values "_CalmFrom"
/// and "_CalmTo", the distances over which its waves die down), "seafar" (that sea calm, lit per vertex),
/// "scenery" (lit and fogged per vertex: for large faceted things far from the play),
/// "ice" (translucent, bright rim), "sky" (vertex colours only: no light, no fog), "cashwall" (bricks painted as one banner from their "_Coords" and
/// "_PileSize" vectors). Content can add its own with <see cref="ShaderLibrary.Register"/>;
/// their uniforms of the same names as the material's values are set before each draw.
/// </remarks>
public sealed class Material
{
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    private readonly List<(string Name, Vector4 Value)> values = [];
    private int? queue;
    private string shaderName;
    private Texture? texture;
    private bool transparent;
    private bool doubleSided;

    public Material(string shaderName = "lit", string name = "Material")
    {
        this.shaderName = shaderName;
        Name = name;
    }

    public string Name { get; set; }

    public string ShaderName
    {
        get => shaderName;
        set => Changed(ref shaderName, value);
    }

    /// <summary>
    /// The tint, alpha included. Materials that differ only in their colours are drawn together (one instanced
    /// draw for copies of a mesh), each with its own colour.
    /// </summary>
    public Color Color { get; set; } = Color.White;

    public Texture? Texture
    {
        get => texture;
        set => Changed(ref texture, value);
    }

    /// <summary>Drawn after opaque surfaces, back to front, blended and without writing depth.</summary>
    public bool Transparent
    {
        get => transparent;
        set => Changed(ref transparent, value);
    }

    /// <summary>Draws both faces of each triangle (thin leaves, flags).</summary>
    public bool DoubleSided
    {
        get => doubleSided;
        set => Changed(ref doubleSided, value);
    }

    /// <summary>Draw order: below 2500 opaque, otherwise transparent; defaults from <see cref="Transparent"/>.</summary>
    public int RenderQueue
    {
        get => queue ?? (Transparent ? TransparentQueue : OpaqueQueue);
        set
        {
            queue = value;
            LookVersion++;
        }
    }

    /// <summary>Raised by every change but the colour's: what the frame plan's grouping of materials looks at.</summary>
    internal int LookVersion { get; private set; }

    /// <summary>
    /// A frame plan's note of the number its look got there, for one version of it; one object, replaced whole,
    /// so worlds drawing the same material on other threads never read another's number.
    /// </summary>
    internal LookNote? Note;

    internal sealed record LookNote(object Table, int Version, int Id);

    private void Changed<T>(ref T field, T value)
    {
        field = value;
        LookVersion++;
    }

    internal bool IsTransparentQueue => RenderQueue >= 2500;

    /// <summary>The named values, in the order they were first set.</summary>
    public IReadOnlyList<(string Name, Vector4 Value)> Values => values;

    public void SetFloat(string name, float value) => SetVector(name, new Vector4(value, 0, 0, 0));

    /// <summary>The value's first component, or <paramref name="fallback"/> when the material has no such value.</summary>
    public float GetFloat(string name, float fallback = 0) => TryGet(name, out var v) ? v.X : fallback;

    public void SetVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (var i = 0; i < values.Count; i++)
        {
            if (values[i].Name == name)
            {
                if (values[i].Value != value) LookVersion++;
                values[i] = (name, value);
                return;
            }
        }

        values.Add((name, value));
        LookVersion++;
    }

    public Vector4 GetVector(string name) => TryGet(name, out var v) ? v : Vector4.Zero;

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public bool HasValue(string name) => TryGet(name, out _);

    private bool TryGet(string name, out Vector4 value)
    {
        foreach (var (n, v) in values)
        {
            if (n == name)
            {
                value = v;
                return true;
            }
        }

        value = default;
        return false;
    }

    /// <summary>A new material with the same settings and values.</summary>
    public Material Copy()
    {
        var m = new Material(ShaderName, Name)
        {
            Color = Color,
            Texture = Texture,
            Transparent = Transparent,
            DoubleSided = DoubleSided,
            queue = queue,
        };
        m.values.AddRange(values);
        return m;
    }

    public override string ToString() => $"{Name} ({ShaderName})";

    /// <summary>What a material looks like apart from its colour, frozen: equal looks draw together.</summary>
    internal sealed class Look : IEquatable<Look>
    {
        private readonly string shader;
        private readonly Texture? texture;
        private readonly bool transparent;
        private readonly bool doubleSided;
        private readonly int queue;
        private readonly (string Name, Vector4 Value)[] values;
        private readonly int hash;

        public Look(Material m)
        {
            shader = m.ShaderName;
            texture = m.Texture;
            transparent = m.Transparent;
            doubleSided = m.DoubleSided;
            queue = m.RenderQueue;
            values = [.. m.values];
            var h = HashCode.Combine(shader, texture == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(texture), transparent, doubleSided, queue);
            foreach (var (name, value) in values) h = HashCode.Combine(h, name, value);
            hash = h;
        }

        public bool Equals(Look? other)
        {
            if (other is null || other.hash != hash || other.shader != shader || !ReferenceEquals(other.texture, texture)) return false;
            if (other.transparent != transparent || other.doubleSided != doubleSided || other.queue != queue || other.values.Length != values.Length) return false;
            for (var i = 0; i < values.Length; i++)
            {
                if (values[i] != other.values[i]) return false;
            }

            return true;
        }

        public override bool Equals(object? obj) => Equals(obj as Look);

        public override int GetHashCode() => hash;
    }
}

/// <summary>GLSL sources of shaders that content adds by name; the backend compiles them when first used.</summary>
public static class ShaderLibrary
{
    private static readonly Dictionary<string, (string Vertex, string Fragment)> Sources = [];

    /// <summary>
    /// Adds (or replaces) a shader. Sources are GLSL 330; the vertex stage receives vertexPosition,
    /// vertexTexCoord, vertexNormal and vertexColor, and the uniforms mvp, matModel, matNormal, colDiffuse,
    /// texture0, plus the frame's lightDir, lightColor, ambientSky, ambientGround, fogColor, fogRange,
    /// viewPos and time.
    /// </summary>
    public static void Register(string name, string vertexSource, string fragmentSource)
    {
        lock (Sources) Sources[name] = (vertexSource, fragmentSource);
    }

    public static bool TryGet(string name, out (string Vertex, string Fragment) source)
    {
        lock (Sources) return Sources.TryGetValue(name, out source);
    }
}
