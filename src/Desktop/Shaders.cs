namespace Wreckfield.Desktop;

/// <summary>
/// Our lighting: a soft sun with a sky-to-ground ambient, a Blinn highlight scaled by gloss,
/// spot and point lamps (headlights) with a smooth cone edge, emission, and distance fog.
/// </summary>
internal static class Shaders
{
    public const int MaxLamps = 8;

    public const string LitVertex = """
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

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform float gloss;
        uniform int unlit;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int lampCount;
        uniform vec4 lampPosRange[8];
        uniform vec4 lampDirCos[8];
        uniform vec3 lampColor[8];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 toView = viewPos - fragPosition;
            float dist = length(toView);
            vec3 c;
            if (unlit == 1) {
                c = base.rgb;
            } else {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 v = toView / max(dist, 0.0001);
                // Ambient from above, a little less from below, a hint of sky on upward faces.
                vec3 hemi = ambientColor * mix(0.6, 1.0, n.y * 0.5 + 0.5) + skyColor * (0.08 * max(n.y, 0.0));
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                vec3 h = normalize(l + v);
                float shine = pow(max(dot(n, h), 0.0), 6.0 + gloss * 90.0) * gloss * 0.6 * step(0.0001, ndl);
                vec3 light = hemi + sunColor * ndl;
                vec3 highlight = sunColor * shine;
                // No early outs: a software rasterizer shades every pixel of a block through
                // both sides of a branch anyway, so a lamp out of reach just adds nothing.
                for (int i = 0; i < 8; i++) {
                    if (i >= lampCount) break;
                    vec3 toLamp = lampPosRange[i].xyz - fragPosition;
                    float d2 = max(dot(toLamp, toLamp), 1e-8);
                    float inv = inversesqrt(d2);
                    vec3 ld = toLamp * inv;
                    // w holds 1/range.
                    float att = max(1.0 - d2 * inv * lampPosRange[i].w, 0.0);
                    att *= att;
                    // Point lamps carry a cosine below -1, which leaves the cone at 1 everywhere.
                    float cone = smoothstep(lampDirCos[i].w, lampDirCos[i].w + 0.08, dot(-ld, lampDirCos[i].xyz));
                    light += lampColor[i] * (max(dot(n, ld), 0.0) * att * cone);
                }
                c = base.rgb * light + highlight;
            }
            c += emission;
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            c = mix(c, fogColor, f);
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>The lit vertex stage for instanced drawing: each instance brings its own world matrix.</summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // The inverse transpose up to a factor of the determinant, whose sign is kept so
            // mirrored instances still face the right way.
            mat3 m = mat3(instanceTransform);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float flip = dot(m[0], cof[0]) < 0.0 ? -1.0 : 1.0;
            fragNormal = normalize(cof * vertexNormal) * flip;
            gl_Position = mvp * world;
        }
        """;

    public const string FlatInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string FlatFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;
}
