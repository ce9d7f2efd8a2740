/*
 * Holds the GLSL 330 source for two shader pairs: the lit one for the world and a one-colour one,
 * which ShadowPass compiles for ground shadows. Both vertex shaders take a mesh vertex to world
 * space with three per-instance rows, then to the screen with mvp. The lit pair also carries lamp
 * slots: the vertex shader packs them into a bit mask, and the fragment shader loops over the bits
 * that the ground cell under the pixel shares. Attribute locations stand both as C# constants and
 * as layout numbers in the text, so the two must change together. The untextured variant is made
 * by replacing one exact line of LitFragment; if that line is reworded, Replace finds nothing and
 * the texture read stays.
 */
namespace Wreckfield.Desktop;

/// <summary>
/// Our lighting: a soft sun with a sky-to-ground ambient, a Blinn highlight scaled by gloss,
/// spot and point lamps (headlights) with a smooth cone edge, emission, and distance fog.
/// Everything that differs between instances of a mesh (world matrix, colour, emission, gloss,
/// the lamps that reach it) comes in per instance, so one draw call draws every car's boxes.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The shader text repeats this number instead of reading it: the three lamp uniform arrays
    /// have 8 entries, the two slot attributes hold 4 + 4 slots, a grid cell has one byte of lamp
    /// bits, and the fragment shader's bit masks decode only bits 0 to 7. Raising it means changing
    /// all of these, and location 15 is already the last of the 16 vertex attributes OpenGL 3.3
    /// guarantees.
    /// </summary>
    public const int MaxLamps = 8;

    /// <summary>Shader locations of the per-instance attributes (after raylib's own vertex attributes).</summary>
    public const int RowsLocation = 8, ColorLocation = 11, EmissionLocation = 12, LampsLowLocation = 13, LampsHighLocation = 14, LampCountLocation = 15;

    /// <summary>
    /// Each row's dot product with (position, 1) gives one world coordinate, so a row's w is the
    /// translation. Only the first instanceLampCount slots are read, and adding 0.5 rounds the
    /// float count: slots 2 and 5 with count 2 give the mask 4 + 32 = 36. Normals go through the
    /// cofactor matrix so uneven scaling keeps them upright to the surface: scale (2, 1, 1) gives
    /// diag(1, 2, 2), which shrinks x against y and z. The mask and the emission are flat because
    /// they belong to the whole instance, and an integer cannot be interpolated.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in vec4 instanceRow0;
        layout(location = 9) in vec4 instanceRow1;
        layout(location = 10) in vec4 instanceRow2;
        layout(location = 11) in vec4 instanceColor;
        layout(location = 12) in vec4 instanceEmissionGloss;
        layout(location = 13) in vec4 instanceLampsLow;
        layout(location = 14) in vec4 instanceLampsHigh;
        layout(location = 15) in float instanceLampCount;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        flat out vec4 fragEmissionGloss;
        flat out uint fragLampMask;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(instanceRow0, p), dot(instanceRow1, p), dot(instanceRow2, p));
            fragPosition = world;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * instanceColor;
            fragEmissionGloss = instanceEmissionGloss;
            // The instance's lamp slots as one bit each.
            uint lamps = 0u;
            int lampCount = int(instanceLampCount + 0.5);
            for (int k = 0; k < lampCount; k++)
                lamps |= 1u << uint(k < 4 ? instanceLampsLow[k] : instanceLampsHigh[k - 4]);
            fragLampMask = lamps;
            // The rows make the transpose of the linear part. Its inverse transpose up to a factor
            // of the determinant, whose sign is kept so mirrored instances still face the right way.
            mat3 m = transpose(mat3(instanceRow0.xyz, instanceRow1.xyz, instanceRow2.xyz));
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float flip = dot(m[0], cof[0]) < 0.0 ? -1.0 : 1.0;
            fragNormal = normalize(cof * vertexNormal) * flip;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// Negative gloss marks an unlit surface: sun and lamps are skipped, but emission and fog still
    /// apply. The loop takes the lowest set bit each turn: mask 36 yields bit 4, which decodes to
    /// lamp 2, then bit 32, which decodes to 4 + 1 = 5. Lamp light falls off as (1 -
    /// distance/range) squared, so a quarter is left at half range. The step() drops the highlight
    /// where the sun does not reach the face. Pixels outside the lamp grid use its nearest edge
    /// cell.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        flat in vec4 fragEmissionGloss;
        flat in uint fragLampMask;
        uniform sampler2D texture0;
        // A byte of lamp bits per cell of the ground seen from above (LampGrid), and where its
        // square lies: low x and z corner, cells per unit along x and z.
        uniform sampler2D lampGrid;
        uniform vec4 lampGridRect;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec4 lampPosRange[8];
        uniform vec4 lampDirCos[8];
        uniform vec3 lampColor[8];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            vec3 toView = viewPos - fragPosition;
            float dist = length(toView);
            float gloss = fragEmissionGloss.w;
            vec3 c;
            if (gloss < 0.0) {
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
                // Only the lamps that can reach both this instance and the cell of the ground
                // this pixel stands over, lowest slot first. The loop runs for a block of pixels
                // as often as the block's pixel with the most lamps needs, where a fixed count
                // would be unrolled and every step shaded through for every pixel. Inside it
                // there are no early outs, since a software rasterizer shades a block through
                // both sides of a branch anyway.
                vec2 cellAt = clamp(floor((fragPosition.xz - lampGridRect.xy) * lampGridRect.zw), vec2(0.0), vec2(127.0));
                uint m = fragLampMask & uint(texelFetch(lampGrid, ivec2(cellAt), 0).r * 255.0 + 0.5);
                while (m != 0u) {
                    uint bit = m & (~m + 1u);
                    m ^= bit;
                    int i = ((bit & 0xF0u) != 0u ? 4 : 0) + ((bit & 0xCCu) != 0u ? 2 : 0) + ((bit & 0xAAu) != 0u ? 1 : 0);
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
            c += fragEmissionGloss.rgb;
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            c = mix(c, fogColor, f);
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>
    /// The same lighting for meshes with no texture of their own, which would only read the
    /// white texel: the software rasterizer does that read for every pixel of the floor.
    /// </summary>
    public static readonly string LitFragmentUntextured = LitFragment.Replace(
        "vec4 base = texture(texture0, fragTexCoord) * fragColor;", "vec4 base = fragColor;", StringComparison.Ordinal);

    /// <summary>Flattened casters for the ground shadows: position only, one colour.</summary>
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in vec4 instanceRow0;
        layout(location = 9) in vec4 instanceRow1;
        layout(location = 10) in vec4 instanceRow2;
        uniform mat4 mvp;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(dot(instanceRow0, p), dot(instanceRow1, p), dot(instanceRow2, p), 1.0);
        }
        """;

    /// <summary>
    /// Under ShadowPass's multiplied blending this output is a factor on the colour already drawn,
    /// not a colour of its own: a channel of 200 under 178/255 becomes about 140. The alpha must
    /// stay 1, since that blend mode adds back the old colour times one minus alpha.
    /// </summary>
    public const string ShadowFragment = """
        #version 330
        uniform vec4 shadowColor;
        out vec4 finalColor;
        void main() { finalColor = shadowColor; }
        """;
}
