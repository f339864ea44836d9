namespace HaulPark.Backend.Raylib.Rendering;

/// <summary>
/// The game's GLSL 330 shaders. The world is drawn flat-shaded: every triangle of the low-poly art
/// carries its own face normal, lit by one sun, a sky/ground ambient and distance fog, with vertex
/// colours × material colour × texture. The sun and the ambient light are the same all over a
/// flat face, so they are worked out at its corners (<c>LIGHT_AT_VERTICES</c>) and the pixels
/// between only fetch the texture, look up the shadow and add the fog.
/// </summary>
internal static class ShaderSources
{
    private const string WorldVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        // A fixed place, the same in the depth shader: both draw the same instanced upload of a
        // mesh, and raylib leaves the matrices attached wherever the last draw put them.
        layout(location = 8) in mat4 instanceTransform;
        #endif

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;     // set by raylib from the model matrix, once per draw on the CPU
        uniform vec4 uvTransform;   // xy offset, zw scale

        out vec3 fragWorld;
        out vec2 fragUv;
        #ifdef LIGHT_AT_VERTICES
        uniform vec3 viewPos;
        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform int unlit;
        out vec4 fragLight;          // rgb: the ambient light on the vertex colour; a: the vertex alpha
        out vec3 fragSun;            // the sunlight on the vertex colour, where no shadow falls
        #else
        out vec3 fragNormal;
        out vec4 fragColor;
        #endif

        #ifdef SHADOW_COORD
        uniform mat4 lightVP;
        // Where the surface lies in the shadow map (0..1, depth in z). The sun's projection is
        // orthographic and the push off the surface follows the face's normal, so this is linear
        // over a triangle: worked out at its corners, it is exact at every pixel between them.
        out vec3 fragShadow;
        #endif

        void main()
        {
        #ifdef INSTANCED
            // Instanced props are only ever turned and evenly scaled (the draw list sees to it),
            // so their own matrix carries the normal once it is normalised.
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
            vec3 normal = normalize(mat3(instanceTransform) * vertexNormal);
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            vec3 normal = normalize(mat3(matNormal) * vertexNormal);
        #endif
            fragWorld = world.xyz;
            fragUv = vertexTexCoord * uvTransform.zw + uvTransform.xy;
        #ifdef LIGHT_AT_VERTICES
            // The side facing the eye, as the pixel's own facing would say on a flat face.
            vec3 n = dot(normal, viewPos - world.xyz) < 0.0 ? -normal : normal;
            float ndl = max(dot(n, -sunDirection), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            fragLight = unlit == 0 ? vec4(vertexColor.rgb * ambient, vertexColor.a) : vertexColor;
            fragSun = unlit == 0 ? vertexColor.rgb * sunColor * ndl : vec3(0.0);
        #else
            fragNormal = normal;
            fragColor = vertexColor;
        #endif
        #ifdef SHADOW_COORD
            // Pushed off the surface along its eye side (further where the sun grazes it): no
            // acne on the ground plane.
            vec4 lp = lightVP * vec4(world.xyz + n * (0.04 + 0.08 * (1.0 - ndl)), 1.0);
            fragShadow = lp.xyz / lp.w * 0.5 + 0.5;
        #endif
        }
        """;

    /// <summary>
    /// The world's vertex stage for a look (<see cref="WorldLook"/>): with the light at the vertices
    /// it lights each corner, and with filtered shadows it also works out where each corner lies
    /// in the shadow map.
    /// </summary>
    public static string WorldVertex(bool instanced, WorldLook look)
        => "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (look.LightAtVertices ? "#define LIGHT_AT_VERTICES\n" : "")
           + (look.Shadows == ShadowLookup.Filtered ? "#define SHADOW_COORD\n" : "") + WorldVertexBody;

    private const string DepthVertexBody = """
        in vec3 vertexPosition;
        #ifdef INSTANCED
        layout(location = 8) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        void main()
        {
        #ifdef INSTANCED
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    /// <summary>The shadow map's pass: where a caster is, nothing else (no normals, lighting or textures).</summary>
    public static string DepthVertex(bool instanced)
        => "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + DepthVertexBody;

    /// <summary>The shadow map has no colour to write; the depth is the whole result.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The world's surfaces, with or without the shadow map's lookups. A software rasteriser runs
    /// both sides of a branch for every pixel, so a frame without shadows draws with a shader that
    /// has no lookups at all rather than one that skips them on a switch.
    /// </summary>
    public static string WorldFragment(WorldLook look) => "#version 330\n" + (look.LightAtVertices ? "#define LIGHT_AT_VERTICES\n" : "") + look.Shadows switch
    {
        ShadowLookup.Filtered => "#define SHADOWS\n#define FILTERED_SHADOWS\n",
        ShadowLookup.NineTexels => "#define SHADOWS\n",
        _ => "",
    } + WorldFragmentBody;

    private const string WorldFragmentBody = """
        in vec3 fragWorld;
        in vec2 fragUv;
        #ifdef LIGHT_AT_VERTICES
        in vec4 fragLight;
        in vec3 fragSun;
        #else
        in vec3 fragNormal;
        in vec4 fragColor;
        #endif

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int unlit;

        out vec4 finalColor;

        #ifdef FILTERED_SHADOWS
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;
        in vec3 fragShadow;

        float sunVisibility()
        {
            vec3 p = fragShadow;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // Each lookup compares the four texels around it and blends the answers; four of them
            // three quarters of a texel apart soften the edge over about three texels, as nine
            // single-texel tests did, and slide smoothly instead of in texel steps.
            float z = p.z - 0.0008;
            float o = 0.75 * shadowTexel;
            float lit = 0.25 * (texture(shadowMap, vec3(p.xy + vec2(-o, -o), z)) + texture(shadowMap, vec3(p.xy + vec2(o, -o), z))
                + texture(shadowMap, vec3(p.xy + vec2(-o, o), z)) + texture(shadowMap, vec3(p.xy + vec2(o, o), z)));
            // Fade out towards the edge of the shadowed area instead of a visible border.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, fade);
        }
        #elif defined(SHADOWS)
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform float shadowTexel;

        // Nine single-texel tests, the light-space place worked out per pixel: the lookups the
        // world drew with before the filtered ones, kept to compare pictures and costs.
        float sunVisibility(vec3 n, float ndl)
        {
            // Push the lookup off the surface along its normal: no acne on the ground plane.
            vec4 lp = lightVP * vec4(fragWorld + n * (0.04 + 0.08 * (1.0 - ndl)), 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (p.z - 0.0008 > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r) ? 0.0 : 1.0;
            lit /= 9.0;
            // Fade out towards the edge of the shadowed area instead of a visible border.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, fade);
        }
        #elif defined(LIGHT_AT_VERTICES)
        float sunVisibility() { return 1.0; }
        #else
        float sunVisibility(vec3 n, float ndl) { return 1.0; }
        #endif

        void main()
        {
            vec4 tex = texture(texture0, vec2(fragUv.x, 1.0 - fragUv.y));
        #ifdef LIGHT_AT_VERTICES
            vec4 base = tex * colDiffuse;
            vec3 color = base.rgb * fragLight.rgb;
            if (unlit == 0) color += base.rgb * fragSun * sunVisibility();
            base.a *= fragLight.a;
        #else
            // The light worked out per pixel, as the world drew before (kept to compare).
            vec4 base = tex * colDiffuse * fragColor;
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float ndl = max(dot(n, -sunDirection), 0.0);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                color = base.rgb * (ambient + sunColor * ndl * sunVisibility(n, ndl));
            }
        #endif
            float d = distance(viewPos, fragWorld);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, fog * fog * (3.0 - 2.0 * fog));
            finalColor = vec4(color, base.a);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragWorld;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 fragWorld;
        uniform vec3 viewPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunColor;
        uniform vec3 sunDirection;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(fragWorld - viewPos);
            float h = dir.y;
            vec3 c = h >= 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(h, 0.0, 1.0), 0.55))
                : mix(skyHorizon, skyGround, smoothstep(0.0, 0.35, -h));
            float s = max(dot(dir, -sunDirection), 0.0);
            c += sunColor * (pow(s, 900.0) * 1.2 + pow(s, 24.0) * 0.18);
            finalColor = vec4(c, 1.0);
        }
        """;

    private const string FxaaHeader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform sampler2D hud;
        uniform vec4 hudBoxA;
        uniform vec4 hudBoxB;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;

        """;

    // The centre and its four diagonal neighbours, their lumas and the range they span: what
    // both anti-aliasing passes start from.
    private const string FxaaRange = """
            float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));

        """;

    // The five texels read through the filter: right however the picture is scaled.
    private const string FxaaFilteredTaps = """
            vec3 m = texture(texture0, uv).rgb;
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;

        """;

    // The five texels fetched whole, for a picture copied one texel to one pixel: the filtered
    // lookup there lands on texel centres and reads the same colours, while a software rasteriser
    // pays four reads and a blend for each.
    private const string FxaaFetchedTaps = """
            ivec2 last = textureSize(texture0, 0) - 1;
            ivec2 p = clamp(ivec2(uv / texel), ivec2(0), last);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            vec3 nw = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb;
            vec3 ne = texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb;
            vec3 sw = texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb;
            vec3 se = texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb;

        """;

    // The blend along the edge's direction: two lookups across it, two further out, the wider
    // one kept unless it leaves the neighbours' luma range.
    private const string FxaaBlend = """
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            c = (lb < lo || lb > hi) ? a : b;

        """;

    // The finished pixel as it goes onto the window: alone, or with the HUD's largest kept
    // picture (as large as the window, stored upside down as the window is) laid over it. That
    // picture's colours are already weighted by its cover, so it goes on as the premultiplied
    // blend of its copy over the frame would lay it.
    private const string FxaaOut = """
            finalColor = vec4(c, 1.0) * fragColor;
        }
        """;

    // hudHere: the HUD's pixel, read first (below).
    private const string FxaaHudOut = """
            finalColor = hudHere + vec4(c, 1.0) * fragColor * (1.0 - hudHere.a);
        }
        """;

    // Where the HUD is opaque (text, the bars, solid panels) the world under it never shows: its
    // anti-aliasing is skipped there.
    // The picture is read only inside the two boxes round its pieces (hudBoxA, hudBoxB: the
    // window's pixels x0, y0, x1, y1, bottom row first): a read at every pixel of the window cost
    // what the blended copy it saves did.
    private const string FxaaHudOpaque = """
            vec2 at = gl_FragCoord.xy;
            vec4 hudHere = vec4(0.0);
            if (all(greaterThanEqual(at, hudBoxA.xy)) && all(lessThan(at, hudBoxA.zw))
                || all(greaterThanEqual(at, hudBoxB.xy)) && all(lessThan(at, hudBoxB.zw)))
            {
                hudHere = texelFetch(hud, ivec2(at), 0);
                if (hudHere.a >= 1.0) { finalColor = hudHere; return; }
            }

        """;

    private const string FxaaEdgeOnly = FxaaFetchedTaps + FxaaRange + """
            vec3 c = m;
            if (hi - lo >= max(1.0 / 32.0, hi * 0.125))
            {

        """ + FxaaBlend + """
            }

        """;

    private const string FxaaEverywhere = FxaaFilteredTaps + FxaaRange + """
            vec3 c;

        """ + FxaaBlend;

    /// <summary>
    /// Fast approximate anti-aliasing over the finished world picture, copied one texel to one
    /// pixel (High quality). Its five texels are fetched whole; a pixel whose four diagonal
    /// neighbours stay within a small luma range of it (open ground, sky, the flat sides of crates:
    /// most of the picture) is no edge and is copied as it is, so a graphics card skips the blend's
    /// four further lookups there. Edges are blended as before.
    /// </summary>
    public const string FxaaFragment = FxaaHeader + FxaaEdgeOnly + FxaaOut;

    /// <summary>
    /// The edge-only anti-aliasing with the HUD's largest kept picture laid over its result in the
    /// same pass: each HUD pixel written once instead of copied over the frame after, blended.
    /// </summary>
    public const string FxaaHudFragment = FxaaHeader + FxaaHudOpaque + FxaaEdgeOnly + FxaaHudOut;

    /// <summary>
    /// The same anti-aliasing run on every pixel, flat or not: the pass the game drew with before
    /// the edge-only one, kept to compare pictures and costs.
    /// </summary>
    public const string FxaaFullFragment = FxaaHeader + FxaaEverywhere + FxaaOut;

    /// <summary>The full anti-aliasing (a picture scaled onto the window) with the HUD laid over it, as <see cref="FxaaHudFragment"/>.</summary>
    public const string FxaaFullHudFragment = FxaaHeader + FxaaHudOpaque + FxaaEverywhere + FxaaHudOut;
}

/// <summary>
/// What a world shader does: how it looks up the shadow map, and whether the light is worked out at
/// the vertices (the game's way) or at every pixel (as before, kept to compare pictures and costs).
/// </summary>
internal readonly record struct WorldLook(ShadowLookup Shadows, bool LightAtVertices);

/// <summary>How the world's fragment stage looks up the shadow map.</summary>
internal enum ShadowLookup
{
    /// <summary>No shadow map this frame: no lookups at all.</summary>
    None,

    /// <summary>Nine nearest-texel depth tests around the pixel's place, worked out per pixel.</summary>
    NineTexels,

    /// <summary>Four of the hardware's filtered depth comparisons (each over four texels), the place from the vertices.</summary>
    Filtered,
}
