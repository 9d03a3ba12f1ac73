/*
 * Supplies the GLSL sources that SceneRenderer compiles into five programs: plain and instanced
 * depth, plain and instanced lit, and one for effects. The depth pair draws casters from the main
 * light into the shadow map; the lit pair projects each surface point with the same lightVP and
 * compares its depth with that map. Both lit vertex shaders feed one fragment shader, whose source
 * compiles only after LitFragmentFor has written the TAPS constant into it. C# and GLSL meet by
 * name and slot here, so renaming an input or uniform, or moving an attribute location, needs the
 * matching change in the renderer.
 */
namespace Bladeholm.Desktop.Render3D;

/// <summary>
/// GLSL of the 3D pass. Every fragment shader that writes colour samples texture0: llvmpipe runs shaders
/// that skip it more than twice as slowly.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// LoadLit looks up matModel and matNormal by these names, and the outputs must match
    /// LitInstancedVertex because both are linked with the same fragment source. The normal goes in
    /// with w = 0, so the matrix's translation cannot tilt it. The v flip comes after the scale and
    /// offset, which keeps both measured from the bottom of the picture: with scale 2 and offset
    /// 0.25, v = 0.25 becomes 0.75 and is sampled at 0.25, whereas flipping first would give 1.75.
    /// World position stays separate from gl_Position since light, fog and shadows are worked out
    /// in world space.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texTransform; // xy scale, zw offset

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            vec2 uv = vertexTexCoord * texTransform.xy + texTransform.zw;
            // Our v counts from the bottom of the picture; texture rows start at the top.
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The same surface for many copies of one mesh in one draw: the model matrix arrives per instance.
    // Its attribute slots must not overlap the mesh's (the copies are attached to the mesh's own vertex array).
    // Normals use the matrix's rotation part, which is exact for uniform scale.
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 12) in mat4 instanceTransform; // clear of the mesh attributes raylib binds at 0..7

        uniform mat4 mvp;
        uniform vec4 texTransform;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            vec2 uv = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The lit fragment shader with its soft-shadow filter width built in (1 to 3 taps a side), so its loops
    /// have fixed lengths and unroll.
    /// </summary>
    public static string LitFragmentFor(int taps) =>
        LitFragment.Replace("#version 330\n", $"#version 330\n#extension GL_ARB_texture_gather : require\nconst int TAPS = {Math.Clamp(taps, 1, 3)};\n", StringComparison.Ordinal);

    /// <summary>
    /// LitFragmentFor replaces the first line by exact text ending in a bare line feed, so that
    /// line and this file's LF endings must stay, or TAPS is never declared. Edge weights sum to
    /// TAPS on each axis, hence the division by TAPS squared: with TAPS = 2 and f = 0.25 they are
    /// 0.75, 1 and 0.25, and the fourth texel gathered weighs 0. The bias grows from one to three
    /// times as the surface turns edge-on to the light. The shoulder takes 1.0 to about 0.93 and
    /// stays below 1, but emission is added after it.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        uniform vec3 lightDir;        // direction the light travels
        uniform vec3 lightColor;      // colour x intensity
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec4 fogParams;       // start, end, density, mode (0 off, 1 linear, 2 exp2)

        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform vec4 shadowParams;    // map size in texels, strength, depth bias, normal offset (world)
        uniform vec2 shadowRange;     // distance from the eye where shadows end, length of their fade
        uniform float shadowSoft;
        uniform int shadowsOn;

        uniform vec3 emission;
        uniform vec4 surface;         // smoothness, receives shadows, lit 0 / unlit 1 / unlit in fog 2, solid (alpha forced to 1)

        out vec4 finalColor;

        // Percentage-closer filtering with bilinear weights: TAPS x TAPS bilinear taps one texel apart (soft), or
        // one (hard). Each tap blends the comparisons of its four texels by the sample's position between them,
        // so edges come out smooth instead of in texel steps; neighbouring taps share texels, so the filter covers
        // (TAPS + 1) squared texels. They are read 2 x 2 at a time with textureGather: a quarter of the lookups
        // of reading them one by one, and the comparisons run four abreast.
        float edgeWeight(int i, int last, float f) { return i == 0 ? 1.0 - f : (i == last ? f : (i < last ? 1.0 : 0.0)); }

        // The share of the footprint from texel `cell` (its lower left) that lies behind the nearest caster.
        float hiddenIn(vec2 cell, vec2 f, float ref, float size, const int last)
        {
            float hidden = 0.0;
            for (int by = 0; by <= last / 2; by++)
            {
                for (int bx = 0; bx <= last / 2; bx++)
                {
                    int x = 2 * bx, y = 2 * by;
                    // A gather at the shared corner of four texels returns them as (x, y+1), (x+1, y+1), (x+1, y), (x, y).
                    vec4 d = textureGather(shadowMap, (cell + vec2(x, y) + 1.0) / size);
                    vec4 behind = vec4(greaterThan(vec4(ref), d));
                    float wx0 = edgeWeight(x, last, f.x), wx1 = edgeWeight(x + 1, last, f.x);
                    float wy0 = edgeWeight(y, last, f.y), wy1 = edgeWeight(y + 1, last, f.y);
                    hidden += dot(behind, vec4(wx0 * wy1, wx1 * wy1, wx1 * wy0, wx0 * wy0));
                }
            }

            return hidden;
        }

        float shadowLight(vec3 n, float ndl)
        {
            // Shadows fade out over the last stretch of the shadow distance instead of ending on a line;
            // past it nothing is shadowed, so the map is not read at all.
            float fade = clamp((shadowRange.x - length(viewPos - fragPosition)) / shadowRange.y, 0.0, 1.0);
            if (fade <= 0.0) return 1.0;
            vec4 lp = lightVP * vec4(fragPosition + n * shadowParams.w, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            // Outside the light's box nothing was drawn into the map: treat as lit.
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float ref = p.z - shadowParams.z * (1.0 + 2.0 * (1.0 - ndl));
            float size = shadowParams.x;
            float hidden;
            if (shadowSoft > 0.5 && TAPS > 1)
            {
                vec2 st = p.xy * size - 0.5 - float(TAPS - 1) * 0.5;
                vec2 cell = floor(st);
                hidden = hiddenIn(cell, st - cell, ref, size, TAPS) / float(TAPS * TAPS);
            }
            else
            {
                vec2 st = p.xy * size - 0.5;
                vec2 cell = floor(st);
                hidden = hiddenIn(cell, st - cell, ref, size, 1);
            }

            return 1.0 - shadowParams.y * hidden * fade;
        }

        // Keeps colours up to 0.8 as they are and rolls brighter ones off smoothly instead of clipping them flat.
        vec3 shoulder(vec3 c)
        {
            vec3 over = max(c - 0.8, 0.0);
            return min(c, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
        }

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 base = texel * colDiffuse * fragColor;
            float dist = length(viewPos - fragPosition);
            vec3 colour;
            if (surface.z > 0.5)
            {
                colour = base.rgb + emission;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 l = -lightDir;
                float ndl = max(dot(n, l), 0.0);
                float lit = 1.0;
                if (shadowsOn == 1 && surface.y > 0.5 && ndl > 0.0) lit = shadowLight(n, ndl);
                // Wrapped ambient: sky from above, ground bounce from below; a wall's face still sees half
                // the sky dome, so sides out of the sun stay readable instead of going black.
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.4 + 0.6);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(l + v);
                float gloss = surface.x;
                float shine = pow(max(dot(n, h), 0.0), mix(6.0, 96.0, gloss)) * gloss * ndl;
                colour = shoulder(base.rgb * (ambient + lightColor * ndl * lit) + lightColor * shine * lit * 0.6) + emission;
            }

            // Unlit surfaces keep their colour as it is, unless they stand out in the world (lava, flames).
            float fog = 0.0;
            bool fogged = surface.z < 0.5 || surface.z > 1.5;
            if (!fogged) fog = 0.0;
            else if (fogParams.w > 1.5) { float k = fogParams.z * dist; fog = 1.0 - exp(-k * k); }
            else if (fogParams.w > 0.5) fog = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            colour = mix(colour, fogColor.rgb, fog);
            finalColor = vec4(colour, mix(base.a, 1.0, surface.w));
        }
        """;

    /// <summary>
    /// DrawShadowPass loads the light's combined matrix into the view slot and identity into the
    /// projection, so mvp is the caster's model matrix followed by lightVP. The lit shader projects
    /// its points with that same lightVP; moving vertices here in any other way would part shadows
    /// from their casters. Depth is linear because the projection is orthographic: with a radius of
    /// 20 the box runs from 0.5 to 100, and a point 50.25 from the light's eye gets clip z 0,
    /// stored as 0.5, which is also what the lit shader's times 0.5 plus 0.5 yields.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Used for runs of two or more casters that share a single-mesh GPU object and the same
    /// sidedness. A mat4 attribute fills four slots, here 12 to 15, the last of the 16 that OpenGL
    /// 3.3 guarantees; the number must equal InstanceAttribute, because DrawInstanced switches
    /// those four off after the draw. EnsureReady finds instanceTransform by name and stores its
    /// location in the model-matrix slot, where raylib's instanced draw attaches the copies'
    /// matrices. The instance matrix is applied first, taking the vertex to world space, and mvp
    /// then carries only the light's part.
    /// </summary>
    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 12) in mat4 instanceTransform; // clear of the mesh attributes raylib binds at 0..7
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    // The shadow map has no colour to write: an empty program lets the rasteriser fill depth alone
    // (measured here 0.5 to 1.2 ms a frame cheaper on level 13 than one that samples texture0).
    public const string DepthFragment = """
        #version 330
        void main()
        {
        }
        """;

    // Particles, trails and sprites: vertices arrive in world space through the batch.
    public const string EffectVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragDist;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragDist = length(viewPos - vertexPosition);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The fog formulas repeat those in LitFragment and must change together with them, or effects
    /// would fade at other distances than the surfaces beside them. With linear fog from 10 to 50,
    /// a distance of 30 gives 0.5: an additive 0.8 drops to 0.4, while a mixed 0.8 against fog of
    /// 0.6 becomes 0.7. Mixing fog colour into added light would brighten the picture behind it.
    /// The floor of 0.001 keeps the division defined when end is not beyond start, which turns the
    /// fade into a near step. Alpha is left alone, and fragDist is interpolated from the vertices,
    /// not measured per pixel.
    /// </summary>
    public const string EffectFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragDist;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 fogColor;
        uniform vec4 fogParams;
        uniform int additive;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float fog = 0.0;
            if (fogParams.w > 1.5) { float k = fogParams.z * fragDist; fog = 1.0 - exp(-k * k); }
            else if (fogParams.w > 0.5) fog = clamp((fragDist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            // Added light simply fades into the fog; mixed colours take the fog's colour.
            if (additive == 1) c.rgb *= (1.0 - fog);
            else c.rgb = mix(c.rgb, fogColor.rgb, fog);
            finalColor = c;
        }
        """;
}
