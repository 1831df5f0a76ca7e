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
    /// (1 = one filtered comparison, 2 = four, for softer edges).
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
        uniform vec3 fogColor;
        uniform float fogDensity;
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
            // Four filtered comparisons around the point: wide, soft edges.
            float lit = 0.25 * (texture(shadowMap, vec3(p.xy + vec2(-0.75, -0.75) * shadowTexel, z))
                              + texture(shadowMap, vec3(p.xy + vec2(0.75, -0.75) * shadowTexel, z))
                              + texture(shadowMap, vec3(p.xy + vec2(-0.75, 0.75) * shadowTexel, z))
                              + texture(shadowMap, vec3(p.xy + vec2(0.75, 0.75) * shadowTexel, z)));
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
            float d = length(viewPos - fragPosition) * fogDensity;
            float f = clamp(exp(-d * d), 0.0, 1.0);
            c = mix(fogColor, c, f);
        #endif
            finalColor = vec4(c, base.a);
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
