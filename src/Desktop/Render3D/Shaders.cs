namespace Bladeholm.Desktop.Render3D;

/// <summary>
/// GLSL of the 3D pass. Every fragment shader samples texture0: llvmpipe runs shaders that skip it
/// more than twice as slowly.
/// </summary>
internal static class Shaders
{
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

    public const string LitFragment = """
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
        uniform vec4 shadowParams;    // texel size, strength, depth bias, normal offset (world)
        uniform int shadowsOn;

        uniform vec3 emission;
        uniform vec4 surface;         // smoothness, receives shadows, unlit, unused

        out vec4 finalColor;

        float shadowLight(vec3 n, float ndl)
        {
            vec4 lp = lightVP * vec4(fragPosition + n * shadowParams.w, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            // Outside the light's box nothing was drawn into the map: treat as lit.
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = shadowParams.z * (1.0 + 2.0 * (1.0 - ndl));
            float texel = shadowParams.x;
            float hidden = 0.0;
            for (int x = -1; x <= 1; x++)
            {
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * texel).r;
                    hidden += (p.z - bias > d) ? 1.0 : 0.0;
                }
            }
            return 1.0 - shadowParams.y * hidden / 9.0;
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
                // Wrapped ambient: sky from above, ground bounce from below.
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(l + v);
                float gloss = surface.x;
                float spec = pow(max(dot(n, h), 0.0), mix(6.0, 96.0, gloss)) * gloss * ndl;
                colour = base.rgb * (ambient + lightColor * ndl * lit) + lightColor * spec * lit * 0.6 + emission;
            }

            float fog = 0.0;
            if (fogParams.w > 1.5) { float k = fogParams.z * dist; fog = 1.0 - exp(-k * k); }
            else if (fogParams.w > 0.5) fog = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            colour = mix(colour, fogColor.rgb, fog);
            finalColor = vec4(colour, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 12) in mat4 instanceTransform; // clear of the mesh attributes raylib binds at 0..7
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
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
