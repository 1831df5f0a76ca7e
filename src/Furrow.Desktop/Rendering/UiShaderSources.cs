namespace Furrow.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the interface shaders. With software drawing every pixel a shader touches costs, and
/// a branch costs even where it is not taken, so the interface has five programs: a flat colour, a picture,
/// a rounded box worked out per pixel (plain or pictured), and one that also cuts a partial fill out of it. The painter draws the
/// middle of a box, where every pixel comes out the same, with the cheap ones and only the edges with the
/// distance field (see <see cref="ShapeSplit"/>).
/// </summary>
internal static class UiShaderSources
{
    /// <summary>
    /// One vertex stage for all four. A shape's settings travel with its vertices, so shapes of any size and
    /// rounding go in one batch: the normal is (corner radius, edge softness or, negative, an outline width, −1)
    /// — the library normalises normals, so the values are read back as ratios — and the vertex depth is
    /// −(1 + 4 × fill method + fill amount) / 16. A normal facing the viewer (the library's own quads and glyphs)
    /// means a plain quad.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragShape;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            if (vertexNormal.z < -1e-6)
            {
                fragShape = vec3(-vertexNormal.x / vertexNormal.z, -vertexNormal.y / vertexNormal.z, vertexPosition.z * 16.0);
                gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
            }
            else
            {
                fragShape = vec3(0.0, 0.0, 1.0);
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
        }
        """;

    /// <summary>A flat colour (the middle of a plain panel): no picture to look up.</summary>
    public const string Solid = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = fragColor * colDiffuse; }
        """;

    /// <summary>A picture times the vertex colour: glyphs, icons, the middle of a pictured box.</summary>
    public const string Picture = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse; }
        """;

    /// <summary>
    /// A rounded rectangle measured as a signed distance in pixels, so edges are smooth without multisampling:
    /// fills, soft shadows and outlines. Texture coordinates run 0…1 over the box, so the box's size in pixels
    /// comes from their screen-space rate of change, also when the quad is turned or is only a piece of the box.
    /// With CUT the fill method and amount (from the vertex depth) cut a partial fill out of it; without PICTURE
    /// the box is a plain colour (most are) and no picture is looked up.
    /// </summary>
    public static string Shape(bool cut, bool picture = true) => "#version 330\n" + (cut ? "#define CUT 1\n" : "") + (picture ? "#define PICTURE 1\n" : "") + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShape;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        const float PI = 3.14159265;
        void main()
        {
        #ifdef PICTURE
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
        #else
            vec4 c = fragColor * colDiffuse;
        #endif
            // Change of the coordinates per pixel (also for a turned quad) gives the box's size.
            vec2 rate = vec2(length(vec2(dFdx(fragTexCoord.x), dFdy(fragTexCoord.x))),
                             length(vec2(dFdx(fragTexCoord.y), dFdy(fragTexCoord.y))));
            vec2 boxHalf = 0.5 / max(rate, vec2(1e-6));
            vec2 p = (fragTexCoord - 0.5) * 2.0 * boxHalf;   // pixels from the box centre, y down
            float radius = fragShape.x;
            float softness = max(fragShape.y, 0.0);
            float ring = max(-fragShape.y, 0.0);
            float r = min(radius, min(boxHalf.x, boxHalf.y));
            vec2 q = abs(p) - boxHalf + vec2(r);
            float dist = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float s = max(softness, 0.75);
            float a = 1.0 - smoothstep(-s, s, dist);
            if (ring > 0.0) a *= smoothstep(-ring - 0.75, -ring + 0.75, dist);
        #ifdef CUT
            float code = -fragShape.z - 1.0;
            float method = floor(code / 4.0 + 0.001);
            float amount = code - method * 4.0;
            if (method > 0.5)
            {
                // Distance in pixels to the cut, for a smooth edge.
                float cut;
                if (method < 1.5) cut = (amount - (p.x + boxHalf.x) / (2.0 * boxHalf.x)) * 2.0 * boxHalf.x;
                else if (method < 2.5) cut = (amount - (boxHalf.y - p.y) / (2.0 * boxHalf.y)) * 2.0 * boxHalf.y;
                else
                {
                    float t = fract((atan(p.x, -p.y) + 2.0 * PI) / (2.0 * PI));
                    float around = 2.0 * PI * length(p);
                    cut = min((amount - t) * around, t * around);
                }
                a *= clamp(cut + 0.5, 0.0, 1.0);
            }
        #endif
            c.a *= a;
            if (c.a <= 0.002) discard;
            finalColor = c;
        }
        """;
}
