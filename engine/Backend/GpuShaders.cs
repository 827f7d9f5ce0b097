/*
 * Compiles a vertex and fragment shader pair, looks up its uniforms once, and later pushes values
 * into them. The constructor caches the locations of the fixed lighting uniforms and scans the
 * source for underscore-named ones. SetFrame then sends the lighting values and SetValues one
 * material's own values, both writing to the same shader. Unload ends the object's use.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Frostline.Engine;

/// <summary>A compiled shader with its raylib material, frame uniforms and the material values it reads.</summary>
internal sealed unsafe partial class GpuShader
{
    private readonly int lightDir, lightColor, ambientSky, ambientGround, fogColor, fogRange, viewPos, time;

    public GpuShader(string name, string vertex, string fragment)
    {
        Name = name;
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Raylib hands back its default shader when compilation fails, so that id counts as
        // invalid too.
        Valid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        lightDir = Loc("lightDir");
        lightColor = Loc("lightColor");
        ambientSky = Loc("ambientSky");
        ambientGround = Loc("ambientGround");
        fogColor = Loc("fogColor");
        fogRange = Loc("fogRange");
        viewPos = Loc("viewPos");
        time = Loc("time");
        // The newline keeps the end of one source from running into the start of the other.
        foreach (Match m in UniformPattern().Matches(fragment + "\n" + vertex))
        {
            var loc = Loc(m.Groups[2].Value);
            // A uniform the GLSL compiler dropped as unused has location -1 and is left out, so
            // SetValues needs no check.
            if (loc >= 0) Custom.Add((m.Groups[2].Value, m.Groups[1].Value switch
            {
                "float" => ShaderUniformDataType.Float,
                "vec2" => ShaderUniformDataType.Vec2,
                "vec3" => ShaderUniformDataType.Vec3,
                "int" => ShaderUniformDataType.Int,
                _ => ShaderUniformDataType.Vec4,
            }, loc));
        }
    }

    public string Name { get; }

    public Shader Shader;

    /// <summary>
    /// A field rather than a property because it is a struct whose Shader member is assigned in
    /// place.
    /// </summary>
    public RlMaterial Material;

    public bool Valid { get; }

    /// <summary>The pass whose frame values were set last.</summary>
    public int Stamp = -1;

    /// <summary>Uniforms named with a leading underscore: set from the material's values, 0 when it has none.</summary>
    public readonly List<(string Name, ShaderUniformDataType Type, int Loc)> Custom = [];

    /// <summary>
    /// Matches one plain declaration such as "uniform vec4 _Tint;". Arrays, initialisers, precision
    /// qualifiers and comma-separated names are not picked up.
    /// </summary>
    [GeneratedRegex(@"uniform\s+(float|vec2|vec3|vec4|int)\s+(_\w+)\s*;")]
    private static partial Regex UniformPattern();

    private int Loc(string uniform) => Raylib.GetShaderLocation(Shader, uniform);

    public void SetFrame(in FrameLighting f)
    {
        Set(lightDir, f.LightDir);
        Set(lightColor, f.LightColor);
        Set(ambientSky, f.AmbientSky);
        Set(ambientGround, f.AmbientGround);
        Set(fogColor, f.FogColor);
        Set(fogRange, f.FogRange);
        Set(viewPos, f.ViewPos);
        if (time >= 0) Raylib.SetShaderValue(Shader, time, f.Time, ShaderUniformDataType.Float);
    }

    public void SetValues(Engine.Material m)
    {
        foreach (var (name, type, loc) in Custom)
        {
            var v = m.GetVector(name);
            switch (type)
            {
                case ShaderUniformDataType.Float: Raylib.SetShaderValue(Shader, loc, v.X, type); break;
                // Values are stored as vectors, so narrower types take the leading components; an
                // int is truncated, 2.9 becoming 2.
                case ShaderUniformDataType.Int: Raylib.SetShaderValue(Shader, loc, (int)v.X, type); break;
                case ShaderUniformDataType.Vec2: Raylib.SetShaderValue(Shader, loc, new Vector2(v.X, v.Y), type); break;
                case ShaderUniformDataType.Vec3: Raylib.SetShaderValue(Shader, loc, new Vector3(v.X, v.Y, v.Z), type); break;
                default: Raylib.SetShaderValue(Shader, loc, v, type); break;
            }
        }
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    public void Unload()
    {
        // The material's maps belong to raylib; only the shader is ours to free.
        Raylib.MemFree(Material.Maps);
        if (Valid) Raylib.UnloadShader(Shader);
    }
}

/// <summary>
/// The vectors are all sent as vec3, fog range included, so a shader must declare the matching
/// uniforms with that type.
/// </summary>
internal readonly record struct FrameLighting(
    Vector3 LightDir, Vector3 LightColor, Vector3 AmbientSky, Vector3 AmbientGround, Vector3 FogColor, Vector3 FogRange, Vector3 ViewPos, float Time);
