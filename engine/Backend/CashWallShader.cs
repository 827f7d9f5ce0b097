/*
 * Holds the GLSL fragment shader that lets separate bricks show one continuous picture. Nothing is
 * stored per wall: each pixel works out its wall position from its brick's two uniforms, so
 * neighbouring bricks join up only if they are given the same size and zero-based places. The
 * colour is built in layers, gradient, ribbon, emblem, chequered band, then brick tint and frosted
 * edges, and later layers cover earlier ones. Lighting and fog come last, over the finished paint.
 */
namespace Frostline.Engine;

/// <summary>
/// "cashwall": a wall of ice bricks at the finish painted as one banner. Each brick's material carries its
/// place in the wall ("_Coords", column and row) and the wall's size ("_PileSize"), so the brick's own
/// texture coordinates become coordinates on the whole wall. A copy whose size has one column (the bricks'
/// sides) gets the banner's colours and ribbon but no emblem.
/// </summary>
internal static class CashWallShader
{
    public const string Name = "cashwall";

    /// <summary>
    /// Shaders.Common must come first, because the text below uses fragTexCoord, fragNormal,
    /// colDiffuse, lighting and fog without declaring them. Sizes are raised to at least 1, so a
    /// zero _PileSize cannot divide by zero and takes the plain one-column path. Example: size (8,
    /// 4), brick (3, 1), middle of its face gives p = (3.5/8, 1.5/4) = (0.4375, 0.375). There
    /// aspect is 4 and d is about (-0.93, 0.06), inside an arm's half-width of 0.07, so the pixel
    /// turns white. The band above 0.88 has two rows, each 0.06 high, and three squares per column.
    /// </summary>
    public const string Fragment = Shaders.Common + """

        uniform vec4 _Coords;
        uniform vec4 _PileSize;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

        // A six-armed snowflake of radius about 1 around the origin: 1 on its arms, 0 away from them.
        float snowflake(vec2 d)
        {
            float r = length(d);
            float a = atan(d.y, d.x);
            float sector = 3.14159265 / 3.0;
            float k = mod(a + sector * 0.5, sector) - sector * 0.5;
            vec2 q = vec2(cos(k), sin(k)) * r;          // folded into one arm along +x
            float arm = step(abs(q.y), 0.07) * step(q.x, 1.0);
            // two pairs of twigs on each arm
            vec2 t1 = q - vec2(0.55, 0.0);
            vec2 t2 = q - vec2(0.8, 0.0);
            float twig = step(abs(abs(t1.y) - t1.x * 0.9), 0.06) * step(0.0, t1.x) * step(t1.x, 0.28)
                       + step(abs(abs(t2.y) - t2.x * 0.9), 0.05) * step(0.0, t2.x) * step(t2.x, 0.18);
            float hub = step(r, 0.2);
            return clamp(arm + twig + hub, 0.0, 1.0);
        }

        void main()
        {
            vec2 size = max(_PileSize.xy, vec2(1.0));
            // Texture rows count from the top; the wall counts rows from the bottom.
            vec2 uv = clamp(vec2(fragTexCoord.x, 1.0 - fragTexCoord.y), 0.0, 1.0);
            vec2 p = (_Coords.xy + uv) / size;           // 0..1 across the whole wall

            vec3 top = vec3(0.10, 0.30, 0.78);
            vec3 bottom = vec3(0.55, 0.85, 1.00);
            vec3 c = mix(bottom, top, smoothstep(0.0, 1.0, p.y));

            // A gold ribbon across the wall at two thirds of its height.
            float ribbon = 1.0 - smoothstep(0.035, 0.05, abs(p.y - 0.66));
            c = mix(c, vec3(1.0, 0.80, 0.22), ribbon);

            if (size.x > 1.5)
            {
                // The emblem: a white snowflake in the middle of the wall, round for bricks twice as wide as tall.
                float aspect = size.x / size.y * 2.0;
                vec2 d = (p - vec2(0.5, 0.36)) * vec2(aspect, 1.0) / 0.27;
                c = mix(c, vec3(1.0), snowflake(d));
                // A chequered finish band along the top.
                if (p.y > 0.88)
                {
                    float n = floor(p.x * size.x * 3.0) + floor((p.y - 0.88) / 0.06);
                    c = mod(n, 2.0) < 1.0 ? vec3(0.08, 0.1, 0.18) : vec3(0.98);
                }
            }

            // Each brick reads on its own: a faint tint of its own and frosted edges.
            c *= 0.94 + 0.08 * hash(_Coords.xy);
            vec2 e = min(uv, 1.0 - uv);
            float edge = 1.0 - smoothstep(0.0, 0.06, min(e.x, e.y));
            c = mix(c, vec3(0.92, 0.97, 1.0), edge * 0.65);

            vec3 n = normalize(fragNormal);
            if (gl_FrontFacing) n = -n;
            vec3 color = lighting(n, c * colDiffuse.rgb * fragColor.rgb);
            finalColor = vec4(fog(color), colDiffuse.a);
        }
        """;
}
