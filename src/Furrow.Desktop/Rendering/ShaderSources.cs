namespace Furrow.Desktop.Rendering;

/// <summary>GLSL 330 sources of the scene shaders (the interface's are in <see cref="UiShaderSources"/>).</summary>
internal static class ShaderSources
{
    /// <summary>The scene's vertex stage; with SHADOWS it also places each vertex in the sun's depth picture.</summary>
    public static string SceneVertex(int shadowTaps = 0) => "#version 330\n" + (shadowTaps > 0 ? "#define SHADOWS 1\n" : "") + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec3 sunDir;
        uniform float shadowOffset;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragShadow;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #ifdef SHADOWS
            // The sun's view is orthographic, so this is exact when interpolated across the triangle.
            // Looking up a little off the surface keeps faces from shadowing themselves in stripes.
            float facing = max(dot(fragNormal, -sunDir), 0.0);
            vec4 ls = lightVP * vec4(fragPosition + fragNormal * shadowOffset * (1.5 - facing), 1.0);
            fragShadow = ls.xyz / ls.w * 0.5 + 0.5;
        #else
            fragShadow = vec3(0.0);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Sun and sky light on vertex colour × material colour × texture; fog when <paramref name="fog"/>;
    /// sun shadows from a depth picture taken from the sun when <paramref name="shadowTaps"/> is above 0
    /// (1 = one filtered comparison, 2 = four around it, so no stair steps show).
    /// </summary>
    public static string SceneFragment(bool fog, int shadowTaps = 0) => "#version 330\n"
        + (fog ? "#define FOG 1\n" : "")
        + (shadowTaps > 0 ? $"#define SHADOWS {shadowTaps}\n" : "") + """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragShadow;
        uniform sampler2D texture0;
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

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord * tiling);
            vec4 base = tex * colDiffuse * mix(vec4(1.0), fragColor, vertexColorMix);
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -sunDir), 0.0);
            diffuse *= sunVisible(n, diffuse);
            // Sky light from above, a little bounce from the ground below.
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = ambient * (0.62 + 0.38 * sky) + sunColor * diffuse;
            vec3 c = base.rgb * mix(light, vec3(1.0), clamp(emission, 0.0, 1.0));
        #ifdef FOG
            // Fog fades into the sky's own colour in the direction looked along, so far hills melt into the horizon.
            vec3 toFrag = fragPosition - viewPos;
            float dist = length(toFrag);
            float d = dist * fogDensity;
            float f = clamp(exp(-d * d), 0.0, 1.0);
            c = mix(skyColour(toFrag / max(dist, 1e-4), sunDir, skyZenith, skyHorizon, skyGlow), c, f);
        #endif
            finalColor = vec4(c, base.a);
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
