using Furrow.Engine.Rendering;

namespace Furrow.Desktop.Rendering;

/// <summary>GLSL 330 sources of the scene shaders (the interface's are in <see cref="UiShaderSources"/>).</summary>
internal static class ShaderSources
{
    /// <summary>The lines that switch a variant of the scene shader on.</summary>
    private static string Defines(bool fog, int shadowTaps, MaterialShading shading) =>
        "#version 330\n"
        + (fog ? "#define FOG 1\n" : "")
        + (shadowTaps > 0 && shading != MaterialShading.Water ? $"#define SHADOWS {shadowTaps}\n" : "")
        + (shading == MaterialShading.Ground ? "#define GROUND 1\n" : "")
        + (shading == MaterialShading.Water ? "#define WATER 1\n" : "");

    /// <summary>
    /// The scene's vertex stage. Parts that sway (their sway travels as the second texture coordinate) lean
    /// with a gust that is out of step from place to place; ground passes on its detail weights (the vertex
    /// tangent); with SHADOWS each vertex is also placed in the sun's depth picture.
    /// </summary>
    public static string SceneVertex(bool fog, int shadowTaps, MaterialShading shading) => Defines(fog, shadowTaps, shading) + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;      // ground: the weights of the four detail patterns
        in vec2 vertexTexCoord2;    // x: how far the vertex leans with the wind, metres
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 lightVP;
        uniform vec3 sunDir;
        uniform float shadowOffset;
        uniform float windTime;
        uniform vec3 viewPos;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 skyGlow;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragShadow;
        out vec4 fragDetail;
        out vec3 fragFogColour;

        """ + SkyColourFunction + """

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            // Most vertices do not sway (ground, buildings): they skip the gust.
            if (vertexTexCoord2.x != 0.0)
            {
                float phase = world.x * 0.21 + world.z * 0.17;
                world.xz += vec2(sin(windTime * 1.3 + phase), sin(windTime * 0.9 + phase * 1.7)) * vertexTexCoord2.x;
            }
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragDetail = vertexTangent;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #ifdef FOG
            // The sky's colour in the direction of this vertex, which fog fades into: it changes slowly across
            // the view, so working it out a vertex (not a pixel) is enough, and far cheaper.
            fragFogColour = skyColour(normalize(world.xyz - viewPos), sunDir, skyZenith, skyHorizon, skyGlow);
        #else
            fragFogColour = vec3(0.0);
        #endif
        #ifdef SHADOWS
            // The sun's view is orthographic, so this is exact when interpolated across the triangle.
            // Looking up a little off the surface keeps faces from shadowing themselves in stripes.
            float facing = max(dot(fragNormal, -sunDir), 0.0);
            vec4 ls = lightVP * vec4(fragPosition + fragNormal * shadowOffset * (1.5 - facing), 1.0);
            fragShadow = ls.xyz / ls.w * 0.5 + 0.5;
        #else
            fragShadow = vec3(0.0);
        #endif
            gl_Position = matProjection * (matView * world);
        }
        """;

    /// <summary>
    /// Sun and sky light on vertex colour × material colour × texture; fog when <paramref name="fog"/>;
    /// sun shadows from a depth picture taken from the sun when <paramref name="shadowTaps"/> is above 0
    /// (1 = one filtered comparison, 2 = four around it, so no stair steps show). Ground takes its texture
    /// from the detail patterns laid over the world instead; water has a stage of its own (no shadows).
    /// </summary>
    public static string SceneFragment(bool fog, int shadowTaps, MaterialShading shading) => Defines(fog, shadowTaps, shading) + """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragShadow;
        in vec4 fragDetail;
        in vec3 fragFogColour;
        uniform sampler2D texture0;
        uniform sampler2D detailMap;  // ground: four patterns, one a channel
        uniform float detailScale;    // metres of ground a repeat of the detail map covers (water: its waves' size)
        uniform float windTime;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;        // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float emission;
        uniform float vertexColorMix; // 1 = use part colours, 0 = ignore them
        uniform float tiling;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 skyGlow;
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;    // one texel of the shadow picture in texture units
        out vec4 finalColor;

        float sunVisible(vec3 n, float diffuse)
        {
        #ifdef SHADOWS
            if (diffuse <= 0.0) return 1.0;
            vec3 p = fragShadow;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0004;
            float z = p.z - bias;
        #if SHADOWS >= 2
            // Four filtered comparisons on a turned square about a texel and a half across: each is already
            // blended between its four texels, so together they ramp smoothly over about three texels and
            // no edge of the depth picture's grid shows as a stair step, whichever way the shadow runs.
            float lit = 0.25 * (texture(shadowMap, vec3(p.xy + vec2(-0.4, -1.1) * shadowTexel, z))
                              + texture(shadowMap, vec3(p.xy + vec2(1.1, -0.4) * shadowTexel, z))
                              + texture(shadowMap, vec3(p.xy + vec2(0.4, 1.1) * shadowTexel, z))
                              + texture(shadowMap, vec3(p.xy + vec2(-1.1, 0.4) * shadowTexel, z)));
        #else
            float lit = texture(shadowMap, vec3(p.xy, z));
        #endif
            // Fade out towards the edge of the shadowed area instead of stopping at a line.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, fade);
        #else
            return 1.0;
        #endif
        }

        """ + SkyColourFunction + """

        vec3 fogged(vec3 c)
        {
        #ifdef FOG
            // Fog fades into the sky's own colour in the direction looked along, so far hills melt into the horizon.
            float d = length(fragPosition - viewPos) * fogDensity;
            float f = clamp(exp(-d * d), 0.0, 1.0);
            c = mix(fragFogColour, c, f);
        #endif
            return c;
        }

        void main()
        {
        #if defined(WATER)
            // Three trains of small waves running different ways (worked out here: cheaper than a picture);
            // their slopes tilt the surface a little.
            // A slow swell bends the trains so they do not form a regular lattice; far off, where a wave would be
            // smaller than a pixel, the waves fade out instead of flickering.
            vec2 w = fragPosition.xz / detailScale;
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            float bend = 1.6 * sin(w.x * 0.23 + w.y * 0.17 + windTime * 0.2);
            float s1 = cos(dot(w, vec2(5.1, 3.8)) + bend + windTime * 1.3) * clamp(1.0 - dist / 140.0, 0.0, 1.0);
            float s2 = cos(dot(w, vec2(-4.4, 7.6)) - bend + windTime * 1.9) * clamp(1.0 - dist / 80.0, 0.0, 1.0);
            float s3 = cos(dot(w, vec2(2.9, -12.7)) + bend * 0.5 + windTime * 2.7) * clamp(1.0 - dist / 45.0, 0.0, 1.0);
            vec2 slope = vec2(5.1, 3.8) * (s1 * 0.012) + vec2(-4.4, 7.6) * (s2 * 0.007) + vec2(2.9, -12.7) * (s3 * 0.003);
            vec3 n = normalize(vec3(slope.x, 1.0, slope.y));
            // Seen steeply the water shows its own (deep) colour, at a glance it mirrors the sky.
            float facing = clamp(dot(n, v), 0.0, 1.0);
            float glance = 1.0 - facing;
            float fresnel = 0.03 + 0.72 * glance * glance * glance;
            vec3 mirrored = reflect(-v, n);
            mirrored.y = abs(mirrored.y);
            vec3 sky = skyColour(mirrored, sunDir, skyZenith, skyHorizon, skyGlow);
            vec3 body = fragColor.rgb * colDiffuse.rgb * (ambient * 0.8 + sunColor * 0.45 * max(-sunDir.y, 0.0));
            body *= 0.96 + 0.04 * (s1 + s2);
            vec3 c = mix(body, sky, fresnel);
            float glint = max(dot(mirrored, -sunDir), 0.0);
            glint *= glint; glint *= glint; glint *= glint; glint *= glint; glint *= glint; glint *= glint;
            c += sunColor * glint * 1.2;
            // Where the detail weight marks a shore (1 at the bank), small waves lap in a pale band that comes and goes.
            float lap = 0.5 + 0.5 * sin(windTime * 1.6 - (fragPosition.x + fragPosition.z) * 0.7);
            c = mix(c, vec3(0.86, 0.92, 0.93), smoothstep(0.55, 1.0, fragDetail.x) * (0.2 + 0.45 * lap));
            finalColor = vec4(fogged(c), fragColor.a * colDiffuse.a);
        #else
        #if defined(GROUND)
            // The patterns laid over the world; the texture coordinates hold a slowly wandering offset (metres),
            // which bends the repeats so that no grid lines up across the ground. One lookup: each costs.
            vec4 a = texture(detailMap, (fragPosition.xz + fragTexCoord) / detailScale);
            float detail = dot(a, fragDetail) + (1.0 - dot(fragDetail, vec4(1.0))) * 0.5;
            vec4 base = colDiffuse * mix(vec4(1.0), fragColor, vertexColorMix);
            base.rgb *= 0.5 + detail;
        #else
            vec4 tex = texture(texture0, fragTexCoord * tiling);
            vec4 base = tex * colDiffuse * mix(vec4(1.0), fragColor, vertexColorMix);
        #endif
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -sunDir), 0.0);
            diffuse *= sunVisible(n, diffuse);
            // Sky light from above, a little bounce from the ground below.
            float skyLight = 0.5 + 0.5 * n.y;
            vec3 light = ambient * (0.62 + 0.38 * skyLight) + sunColor * diffuse;
            vec3 c = base.rgb * mix(light, vec3(1.0), clamp(emission, 0.0, 1.0));
            finalColor = vec4(fogged(c), base.a);
        #endif
        }
        """;

    /// <summary>
    /// The sky's colour in a direction (drawing frame, unit length): the horizon's colour at eye level and
    /// below, the zenith's overhead, warmed towards the glow round the sun. The sky pass and the fog share it.
    /// </summary>
    public const string SkyColourFunction = """
        vec3 skyColour(vec3 d, vec3 sunDir, vec3 zenith, vec3 horizon, vec3 glow)
        {
            float up = clamp(d.y, 0.0, 1.0);
            vec3 c = mix(horizon, zenith, sqrt(up) * (1.4 - 0.4 * up) - 0.4 * up * up);
            float toSun = max(dot(d, -sunDir), 0.0);
            float halo = toSun * toSun;
            halo *= halo;
            halo *= halo;
            return mix(c, glow, halo * (0.25 + 0.35 * halo) * (1.0 - 0.5 * up));
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 viewRight;    // the camera's axes, scaled to the picture's half-size one metre away
        uniform vec3 viewUp;
        uniform vec3 viewForward;
        out vec3 viewDir;
        void main()
        {
            viewDir = viewForward + vertexPosition.x * viewRight + vertexPosition.y * viewUp;
            // At the far end of the depth range: only pixels nothing else covered are drawn.
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = "#version 330\n" + SkyColourFunction + """
        in vec3 viewDir;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 skyGlow;
        uniform vec3 sunDisc;
        uniform vec3 sunDir;
        uniform float sunCos;      // cosine of the disc's angular radius
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(viewDir);
            vec3 c = skyColour(d, sunDir, skyZenith, skyHorizon, skyGlow);
            float toSun = dot(d, -sunDir);
            c = mix(c, sunDisc, smoothstep(sunCos - 0.00025, sunCos + 0.00025, toSun));
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Depth only, for the picture taken from the sun.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
