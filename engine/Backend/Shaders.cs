namespace Frostline.Engine;

/// <summary>The built-in GLSL 330 shaders. All share one vertex stage and the frame's light and fog uniforms.</summary>
internal static class Shaders
{
    /// <summary>
    /// The world position is passed on beside the clip position because fog, rim light and
    /// reflections are measured from viewPos in world space. The normal is multiplied with w = 0 so
    /// that the matrix's translation drops out, and normalised because scaling would change its
    /// length. Lit and Ice normalise it again, since interpolating between unit normals shortens
    /// them: halfway between two at right angles the length is only about 0.71.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The vertex stage for instanced draws: each instance's world matrix arrives as an attribute, and the
    /// mvp uniform then holds view × projection alone. An affine world matrix leaves its last row (0, 0, 0, 1)
    /// to spare, so that row carries the instance's colour instead (<see cref="PackTint"/>), and the matrix is
    /// made whole again here.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        flat out vec4 fragTint;
        void main()
        {
            fragTint = vec4(instanceTransform[0][3], instanceTransform[1][3], instanceTransform[2][3], instanceTransform[3][3]);
            mat4 model = instanceTransform;
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(transpose(inverse(mat3(model))) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    private const string TintUniform = "uniform vec4 colDiffuse;";

    /// <summary>
    /// The instanced twin of a fragment stage that shares <see cref="Common"/>: the material's colour comes from
    /// the instance, unchanged across its triangles, instead of a uniform.
    /// </summary>
    public static string InstancedFragment(string fragment) =>
        fragment.Contains(TintUniform, StringComparison.Ordinal)
            ? fragment.Replace(TintUniform, "flat in vec4 fragTint;\n#define colDiffuse fragTint", StringComparison.Ordinal)
            : throw new ArgumentException("The fragment stage takes its colour from no colDiffuse uniform.", nameof(fragment));

    /// <summary>
    /// An instance matrix as raylib takes it (transposed) with <paramref name="tint"/> in its spare last row:
    /// see <see cref="InstancedVertex"/>.
    /// </summary>
    public static System.Numerics.Matrix4x4 PackTint(System.Numerics.Matrix4x4 world, Raylib_cs.Color tint)
    {
        var m = System.Numerics.Matrix4x4.Transpose(world);
        m.M41 = tint.R / 255f;
        m.M42 = tint.G / 255f;
        m.M43 = tint.B / 255f;
        m.M44 = tint.A / 255f;
        return m;
    }

    // Shared lighting: a wrapped diffuse term for soft light, a sky/ground ambient that gives shadows
    // their blue, a faint rim so round shapes read against snow, and linear distance fog.
    internal const string Common = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec3 fogRange;
        uniform vec3 viewPos;
        uniform float time;
        out vec4 finalColor;
        """ + Lighting + FogAmount + """


        vec3 fog(vec3 color)
        {
            return mix(color, fogColor, fogAmount(distance(viewPos, fragPosition)));
        }
        """;

    // The shared light, for any stage that declares lightDir, lightColor, ambientSky and ambientGround.
    private const string Lighting = """


        vec3 lighting(vec3 n, vec3 albedo)
        {
            float ndl = dot(n, -lightDir);
            float diffuse = clamp(ndl * 0.75 + 0.25, 0.0, 1.0);
            diffuse = diffuse * diffuse * (3.0 - 2.0 * diffuse);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            return albedo * (ambient + lightColor * diffuse * 0.72);
        }
        """;

    // How much fog (0 to 1) at a distance from the eye, for any stage that declares fogRange. Everything that
    // fogs uses this one, so the track, the sea and the scenery melt into the horizon alike.
    private const string FogAmount = """


        float fogAmount(float distance)
        {
            if (fogRange.z < 0.5) return 0.0;
            return clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The diffuse term reaches past the point where a surface is side-on to the light: ndl = 0
    /// gives 0.25, which the smoothing curve lowers to about 0.16, and it falls to zero only at ndl
    /// = -1/3. The rim is 0 where the surface faces the viewer and 1 where it is edge-on, which
    /// adds 0.18 of ambientSky. The normal is turned before both, since both depend on its
    /// direction. Fog follows the rim, so distant rims fade too.
    /// </summary>
    public const string Lit = Common + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            // Clockwise faces are drawn as GL's back faces here, so gl_FrontFacing is true only for a
            // double-sided surface's far side.
            if (gl_FrontFacing) n = -n;
            vec3 color = lighting(n, base.rgb);
            vec3 v = normalize(viewPos - fragPosition);
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0);
            color += ambientSky * rim * 0.18;
            finalColor = vec4(fog(color), base.a);
        }
        """;

    /// <summary>
    /// Skips lighting and rim but keeps the fog, so unlit surfaces fade with distance like the lit
    /// ones. With fogRange (10, 50, 1), a fragment 30 units away gets f = 0.5, an even mix of its
    /// own colour and fogColor; nearer than 10 it is unchanged and beyond 50 it is all fogColor. A
    /// fogRange.z below 0.5 turns fog off, and the 0.001 floor avoids a division by zero when start
    /// and end are equal.
    /// </summary>
    public const string Unlit = Common + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(fog(base.rgb), base.a);
        }
        """;

    // Moving water: two scrolling wave fields perturb the normal; shallow and deep colours mix by the
    // view angle, with sparkles where the sun's reflection meets a wave crest.
    public const string Water = Common + """

        uniform float _WaveSpeed;
        uniform float _WaveScale;
        uniform vec4 _DeepColor;
        uniform vec4 _ShallowColor;

        // The height and its slope along x and y, worked out together: four sines and four cosines a
        // fragment rather than three height samples (the water covers most of the screen).
        vec3 waves(vec2 p)
        {
            float s = _WaveSpeed > 0.0 ? _WaveSpeed : 1.0;
            float t = time * s;
            float a = p.x * 1.3 + t * 1.1;
            float b = p.y * 1.7 - t * 1.3;
            float c = (p.x + p.y) * 2.9 + t * 2.1;
            float d = (p.x - p.y) * 3.7 - t * 1.7;
            float h = sin(a) * 0.5 + sin(b) * 0.5 + sin(c) * 0.25 + sin(d) * 0.2;
            float cc = cos(c) * 0.725;
            float cd = cos(d) * 0.74;
            return vec3(h, cos(a) * 0.65 + cc + cd, cos(b) * 0.85 + cc - cd);
        }

        void main()
        {
            float scale = _WaveScale > 0.0 ? _WaveScale : 1.0;
            vec3 w = waves(fragPosition.xz * scale);
            float h = w.x;
            vec3 n = normalize(vec3(-w.y * 0.12, 1.0, -w.z * 0.12));
            vec3 v = normalize(viewPos - fragPosition);
            vec3 deep = _DeepColor.a > 0.0 ? _DeepColor.rgb : vec3(0.05, 0.55, 0.68);
            vec3 shallow = _ShallowColor.a > 0.0 ? _ShallowColor.rgb : vec3(0.25, 0.86, 0.88);
            float facing = clamp(dot(n, v), 0.0, 1.0);
            vec3 albedo = mix(deep, shallow, facing * 0.7 + h * 0.08) * colDiffuse.rgb * fragColor.rgb;
            vec3 color = lighting(n, albedo);
            vec3 r = reflect(lightDir, n);
            float specular = pow(clamp(dot(r, v), 0.0, 1.0), 60.0);
            float crest = smoothstep(0.85, 1.25, h);
            color += lightColor * (specular * 0.8 + crest * 0.12);
            float alpha = colDiffuse.a * mix(0.92, 0.8, facing);
            finalColor = vec4(fog(color), alpha);
        }
        """;

    /// <summary>
    /// The vertex stage of the open sea: fog and the view direction once a vertex on a modest grid instead of
    /// once a pixel, so the fragment stage is left with the waves alone.
    /// </summary>
    public const string SeaVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec3 viewPos;
        uniform vec3 fogRange;
        uniform float _CalmFrom;
        uniform float _CalmTo;
        out vec3 fragPosition;
        out vec3 fragView;
        out float fragFog;
        out float fragWaves;
        """ + FogAmount + """


        void main()
        {
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 d = viewPos - p;
            float l = length(d);
            // The waves die down towards the far sea's edge, where the far sea, without waves, takes over.
            fragWaves = _CalmTo > 0.0 ? 1.0 - smoothstep(_CalmFrom, _CalmTo, length(d.xz)) : 1.0;
            fragPosition = p;
            fragView = d / max(l, 0.0001);
            fragFog = fogAmount(l);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The open sea: the water's look, at a fraction of its cost a pixel. It covers most of the screen, and the
    // software rasteriser pays for every operation on every one of those pixels: the waves are parabolic
    // stand-ins for sines (a handful of operations instead of a polynomial each), the sparkle's power is six
    // squarings, and it is opaque: what used to show through it is the clear colour, the fog's colour, so it
    // is mixed in here instead of blended.
    public const string Sea = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragView;
        in float fragFog;
        in float fragWaves;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 fogColor;
        uniform float time;
        uniform float _WaveSpeed;
        uniform float _WaveScale;
        uniform vec4 _DeepColor;
        uniform vec4 _ShallowColor;
        out vec4 finalColor;

        // Four periodic waves of the given phases (radians): sine-like and cosine-like values within 6 %.
        vec4 sines(vec4 phase)
        {
            vec4 f = fract(phase * 0.15915494) * 2.0 - 1.0;
            return -4.0 * f * (1.0 - abs(f));
        }

        void main()
        {
            float scale = _WaveScale > 0.0 ? _WaveScale : 1.0;
            float t = time * (_WaveSpeed > 0.0 ? _WaveSpeed : 1.0);
            vec2 p = fragPosition.xz * scale;
            vec4 phase = vec4(p.x * 1.3 + t * 1.1, p.y * 1.7 - t * 1.3, (p.x + p.y) * 2.9 + t * 2.1, (p.x - p.y) * 3.7 - t * 1.7);
            vec4 s = sines(phase) * fragWaves;
            vec4 c = sines(phase + 1.5707963) * fragWaves;
            float h = dot(s, vec4(0.5, 0.5, 0.25, 0.2));
            float cc = c.z * 0.725;
            float cd = c.w * 0.74;
            // Within 2 % of unit length (the slopes are small), so it goes unnormalised.
            vec3 n = vec3(-(c.x * 0.65 + cc + cd) * 0.12, 1.0, -(c.y * 0.85 + cc - cd) * 0.12);
            vec3 v = fragView;
            vec3 deep = _DeepColor.a > 0.0 ? _DeepColor.rgb : vec3(0.05, 0.55, 0.68);
            vec3 shallow = _ShallowColor.a > 0.0 ? _ShallowColor.rgb : vec3(0.25, 0.86, 0.88);
            float facing = clamp(dot(n, v), 0.0, 1.0);
            vec3 albedo = mix(deep, shallow, facing * 0.7 + h * 0.08) * colDiffuse.rgb;
            float diffuse = clamp(dot(n, -lightDir) * 0.75 + 0.25, 0.0, 1.0);
            diffuse = diffuse * diffuse * (3.0 - 2.0 * diffuse);
            // The water faces up: its ambient is the sky's.
            vec3 color = albedo * (ambientSky + lightColor * diffuse * 0.72);
            float x = clamp(dot(reflect(lightDir, n), v), 0.0, 1.0);
            x *= x; x *= x; x *= x; x *= x; x *= x; x *= x;
            color += lightColor * (x * 0.8 + smoothstep(0.85, 1.25, h) * 0.12);
            float alpha = colDiffuse.a * mix(0.92, 0.8, facing);
            finalColor = vec4(mix(fogColor, mix(color, fogColor, fragFog), alpha), 1.0);
        }
        """;

    /// <summary>
    /// The far sea, past the waves: the sea's look for a calm surface, worked out once a vertex. Its fragment
    /// stage passes the colour on, so the pixels out to the horizon cost next to nothing.
    /// </summary>
    public const string SeaFarVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogRange;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 fogColor;
        uniform vec4 _DeepColor;
        uniform vec4 _ShallowColor;
        out vec4 fragColor;
        """ + FogAmount + """


        void main()
        {
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 d = viewPos - p;
            float l = length(d);
            vec3 v = d / max(l, 0.0001);
            float fog = fogAmount(l);
            vec3 deep = _DeepColor.a > 0.0 ? _DeepColor.rgb : vec3(0.05, 0.55, 0.68);
            vec3 shallow = _ShallowColor.a > 0.0 ? _ShallowColor.rgb : vec3(0.25, 0.86, 0.88);
            float facing = clamp(v.y, 0.0, 1.0);
            vec3 albedo = mix(deep, shallow, facing * 0.7) * colDiffuse.rgb;
            float diffuse = clamp(-lightDir.y * 0.75 + 0.25, 0.0, 1.0);
            diffuse = diffuse * diffuse * (3.0 - 2.0 * diffuse);
            vec3 color = albedo * (ambientSky + lightColor * diffuse * 0.72);
            float x = clamp(dot(reflect(lightDir, vec3(0.0, 1.0, 0.0)), v), 0.0, 1.0);
            x *= x; x *= x; x *= x; x *= x; x *= x; x *= x;
            color += lightColor * x * 0.8;
            float alpha = colDiffuse.a * mix(0.92, 0.8, facing);
            fragColor = vec4(mix(fogColor, mix(color, fogColor, fog), alpha), 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SeaFar = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// Faceted scenery far from the play (icebergs, hills, floes): the shared light, the rim and the fog worked
    /// out once a vertex, and the colour passed on, so its large areas cost the fragment stage next to nothing.
    /// Each facet has its own vertices and normal, so the light matches <see cref="Lit"/>'s; the fog and rim
    /// are interpolated across a facet.
    /// </summary>
    public const string SceneryVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec3 fogRange;
        uniform vec3 viewPos;
        out vec4 fragColor;
        """ + Lighting + FogAmount + """


        void main()
        {
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 base = colDiffuse * vertexColor;
            vec3 color = lighting(n, base.rgb);
            vec3 d = viewPos - p;
            float l = length(d);
            float rim = pow(1.0 - clamp(dot(n, d / max(l, 0.0001)), 0.0, 1.0), 3.0);
            color += ambientSky * rim * 0.18;
            fragColor = vec4(mix(color, fogColor, fogAmount(l)), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Sky: the vertex colours as they are, without light or fog. The dome's horizon is painted in the fog's
    // colour, so fogged scenery and water meet it without a seam.
    public const string Sky = Common + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = base;
        }
        """;

    // Ice: pale and see-through when looked into, brighter and more solid at grazing angles.
    public const string Ice = Common + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            // Clockwise faces are drawn as GL's back faces here, so gl_FrontFacing is true only for a
            // double-sided surface's far side.
            if (gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            float fresnel = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 2.0);
            vec3 color = lighting(n, base.rgb) + vec3(0.35, 0.45, 0.5) * fresnel;
            vec3 r = reflect(lightDir, n);
            color += lightColor * pow(clamp(dot(r, v), 0.0, 1.0), 24.0) * 0.6;
            float alpha = clamp(base.a * (0.55 + 0.45 * fresnel), 0.0, 1.0);
            finalColor = vec4(fog(color), alpha);
        }
        """;
}
