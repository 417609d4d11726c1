namespace BusGame.Desktop.Rendering;

/// <summary>GLSL 330 sources. One lit shader (with an instanced variant), a depth-only shader for the sun's shadow map, the sky.</summary>
internal static class Shaders
{
    /// <summary>
    /// The first attribute slot of the instance matrix (it takes four), the same in every instanced shader and past
    /// the mesh's own slots 0..7: a draw leaves the matrix bound in the mesh's vertex array, and a slot shared
    /// with positions, normals or colours would feed later draws of that mesh matrix rows instead.
    /// </summary>
    public const int InstanceTransformLocation = 8;

    private const string LitVertexBody =
        """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        #ifdef INSTANCED
        layout(location = 8) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        void main()
        {
        #if defined(INSTANCED)
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        #elif defined(WORLD_SPACE)
            vec4 world = vec4(vertexPosition, 1.0);
            fragNormal = vertexNormal;
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPos = world.xyz;
            fragColor = vertexColor;
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        }
        """;

    /// <summary>
    /// The lit vertex shader. A variant passes on only what its fragment shader reads: a software renderer sets up
    /// and interpolates every passed value of every triangle on the main thread. For the same reason the shadow
    /// map's position is worked out per pixel (on the raster threads) from the world position, not passed on.
    /// <paramref name="worldSpace"/>: the mesh is already in world space (the merged scenery), no model matrix.
    /// </summary>
    public static string LitVertex(bool instanced, bool textured = true, bool worldSpace = false) =>
        Defines(instanced, textured, shadows: false, cutout: false) + (worldSpace && !instanced ? "#define WORLD_SPACE\n" : "") + LitVertexBody;

    /// <summary>
    /// The lit fragment shader. Opaque surfaces never discard, so a software renderer can test depth before shading.
    /// Soft shadows (nine taps) or hard ones (one), and lamps or none, are chosen here, not by a uniform: a software
    /// renderer runs both sides of a branch, and all four lamps of the unrolled loop even when none is lit.
    /// </summary>
    /// <param name="spots">How many lamps light the view (0 to <see cref="MaxSpots"/>).</param>
    public static string LitFragmentFor(bool cutout, bool textured = true, bool shadows = true, bool softShadows = false, int spots = 0) =>
        Defines(false, textured, shadows, cutout) + (shadows && softShadows ? "#define SOFT_SHADOWS\n" : "") +
        (spots > 0 ? $"#define SPOTS {Math.Min(spots, MaxSpots)}\n" : "") + LitFragmentBody;

    /// <summary>The most lamps (spot and point lights) a view is lit by.</summary>
    public const int MaxSpots = 4;

    private static string Defines(bool instanced, bool textured, bool shadows, bool cutout) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (textured ? "#define TEXTURED\n" : "") +
        (shadows ? "#define SHADOWS\n" : "") + (cutout ? "#define CUTOUT\n" : "");

    private const string LitFragmentBody =
        """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float emission;
        uniform int unlit;
        uniform float flash;
        #ifdef SPOTS
        uniform vec4 spotPos[SPOTS];
        uniform vec4 spotDir[SPOTS];
        uniform vec3 spotColor[SPOTS];
        #endif
        out vec4 finalColor;

        #ifdef SHADOWS
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;

        float sunShadow(vec3 n)
        {
            vec4 lp = lightVP * vec4(fragPos, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -sunDir)), 0.0006);
        #ifndef SOFT_SHADOWS
            return (p.z - bias > texture(shadowMap, p.xy).r) ? 0.0 : 1.0;
        #else
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
            {
                float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                lit += (p.z - bias > d) ? 0.0 : 1.0;
            }
            return lit / 9.0;
        #endif
        }
        #endif

        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
        #ifdef CUTOUT
            if (base.a < 0.02) discard;
        #endif
            vec3 color;
            if (unlit == 1)
            {
                color = base.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float ndl = max(dot(n, -sunDir), 0.0);
        #ifdef SHADOWS
                float sh = ndl > 0.0 ? sunShadow(n) : 1.0;
        #else
                float sh = 1.0;
        #endif
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 light = ambient + sunColor * ndl * sh + vec3(flash);
        #ifdef SPOTS
                for (int i = 0; i < SPOTS; i++)
                {
                    vec3 toFrag = fragPos - spotPos[i].xyz;
                    float dist = length(toFrag);
                    vec3 dir = toFrag / max(dist, 0.001);
                    float cone = smoothstep(spotDir[i].w, spotDir[i].w + 0.08, dot(dir, spotDir[i].xyz));
                    float fall = clamp(1.0 - dist / spotPos[i].w, 0.0, 1.0);
                    light += spotColor[i] * cone * fall * fall * max(dot(n, -dir), 0.0);
                }
        #endif
                color = base.rgb * light + base.rgb * emission;
            }
            float dist = length(fragPos - viewPos);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, f * f * (3.0 - 2.0 * f));
            finalColor = vec4(color, base.a);
        }
        """;

    public static string DepthVertex(bool instanced) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") +
        """
        in vec3 vertexPosition;
        #ifdef INSTANCED
        layout(location = 8) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        void main()
        {
        #ifdef INSTANCED
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    /// <summary>Colour only, no light, fog or shadow: the mini-map's cheap top view.</summary>
    public const string FlatFragment =
        """
        #version 330
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }
        """;

    public const string DepthFragment =
        """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string SkyVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform vec2 screenSize;
        out vec2 fragTexCoord;
        // A screen rectangle in pixels put at the far plane: drawn after the scenery, only uncovered pixels pay for the sky.
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = vec4(vertexPosition.x / screenSize.x * 2.0 - 1.0, 1.0 - vertexPosition.y / screenSize.y * 2.0, 0.99999, 1.0);
        }
        """;

    /// <summary>Gradient sky with a sun and drifting clouds, from the view ray of each pixel.</summary>
    public const string SkyFragment =
        """
        #version 330
        uniform mat4 invViewProj;
        uniform vec2 screenSize;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 cloudColor;
        uniform float cloudiness;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float time;
        uniform float flash;
        out vec4 finalColor;

        // A hash without sine: a software renderer evaluates sin slowly, and the sky calls this twelve times a pixel.
        float hash(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
        }

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            vec4 near = invViewProj * vec4(ndc, -1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - near.xyz / near.w);
            float h = dir.y;
            vec3 col = h > 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(h, 0.0, 1.0), 0.55))
                : mix(skyHorizon, skyGround, clamp(-h * 6.0, 0.0, 1.0));
            float s = max(dot(dir, -sunDir), 0.0);
            col += sunColor * (pow(s, 900.0) * 2.0 + pow(s, 12.0) * 0.25) * (1.0 - cloudiness * 0.8);
            if (h > 0.0)
            {
                vec2 uv = dir.xz / (h + 0.08) * 1.6 + vec2(time * 0.015, time * 0.006);
                float n = noise(uv) * 0.6 + noise(uv * 2.7) * 0.3 + noise(uv * 6.1) * 0.1;
                float cover = smoothstep(1.0 - cloudiness * 0.9 - 0.1, 1.0 - cloudiness * 0.9 + 0.25, n);
                cover *= smoothstep(0.0, 0.12, h);
                vec3 cc = cloudColor * (0.85 + 0.15 * n);
                col = mix(col, cc, cover * 0.9);
            }
            col += vec3(flash);
            finalColor = vec4(col, 1.0);
        }
        """;
}
