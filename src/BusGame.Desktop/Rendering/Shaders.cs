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
        #ifdef SHADOWS
        uniform mat4 lightVP;
        out vec3 fragLight;
        #endif
        #ifdef WORLD_POSITION
        out vec3 fragPos;
        #endif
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
        #ifdef SHADOWS
            // The sun's projection is orthographic (w stays 1): its position is linear across a triangle.
            fragLight = (lightVP * world).xyz * 0.5 + 0.5;
        #endif
        #ifdef WORLD_POSITION
            fragPos = world.xyz;
        #endif
            fragColor = vertexColor;
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        }
        """;

    /// <summary>
    /// The lit vertex shader. A variant passes on only what its fragment shader reads: a software renderer sets up
    /// and interpolates every passed value of every triangle on the main thread. The fog needs no world position
    /// (it is worked out from the pixel's depth), the shadow lookup takes the sun's view of the corner, and only
    /// lamps need the world position itself.
    /// <paramref name="worldSpace"/>: the mesh is already in world space (the merged scenery), no model matrix.
    /// </summary>
    public static string LitVertex(bool instanced, bool textured = true, bool worldSpace = false, bool shadows = false, bool lamps = false) =>
        Defines(instanced, textured, shadows, cutout: false) + (worldSpace && !instanced ? "#define WORLD_SPACE\n" : "") +
        (lamps ? "#define WORLD_POSITION\n" : "") + LitVertexBody;

    /// <summary>
    /// The lit fragment shader. Opaque surfaces never discard, so a software renderer can test depth before shading.
    /// Soft shadows (nine taps) or hard ones (one), lamps or none, and fog or none are chosen here, not by a uniform:
    /// a software renderer runs both sides of a branch, and all four lamps of the unrolled loop even when none is lit.
    /// A material's glow and an unlit material are folded into the light uniforms (<see cref="SceneLighting.SetMaterial"/>).
    /// </summary>
    /// <param name="spots">How many lamps light the view (0 to <see cref="MaxSpots"/>).</param>
    /// <param name="fog">False for what lies wholly nearer than where the fog begins (it would add nothing).</param>
    public static string LitFragmentFor(bool cutout, bool textured = true, bool shadows = true, bool softShadows = false, int spots = 0, bool fog = true) =>
        Defines(false, textured, shadows, cutout) + (shadows && softShadows ? "#define SOFT_SHADOWS\n" : "") +
        (spots > 0 ? $"#define SPOTS {Math.Min(spots, MaxSpots)}\n#define WORLD_POSITION\n" : "") + (fog ? "#define FOG\n" : "") + LitFragmentBody;

    /// <summary>The most lamps (spot and point lights) a view is lit by.</summary>
    public const int MaxSpots = 4;

    private static string Defines(bool instanced, bool textured, bool shadows, bool cutout) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (textured ? "#define TEXTURED\n" : "") +
        (shadows ? "#define SHADOWS\n" : "") + (cutout ? "#define CUTOUT\n" : "");

    private const string LitFragmentBody =
        """
        #ifdef WORLD_POSITION
        in vec3 fragPos;
        #endif
        in vec3 fragNormal;
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        // The material's share: an unlit one has ambient 1 and no sun, a glowing one more ambient.
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        #ifdef FOG
        uniform vec3 fogColor;
        // The fog's amount grows as distance * x + y (0 where it starts, 1 where it is total).
        uniform vec2 fogRamp;
        // 2 / the view's width and height, and the tangents of half its field of view across and up.
        uniform vec4 fogView;
        #endif
        #ifdef SPOTS
        uniform vec4 spotPos[SPOTS];
        uniform vec4 spotDir[SPOTS];
        uniform vec3 spotColor[SPOTS];
        uniform float lampScale;
        #endif
        out vec4 finalColor;

        #ifdef SHADOWS
        in vec3 fragLight;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        // The frame's own box within the map (u0, v0, u1, v1): beyond it nothing is shadowed.
        uniform vec4 shadowBounds;

        float sunShadow(float ndl)
        {
            vec3 p = fragLight;
            if (p.x <= shadowBounds.x || p.x >= shadowBounds.z || p.y <= shadowBounds.y || p.y >= shadowBounds.w || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - ndl), 0.0006);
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
            // Lit faces only: back faces are culled in every lit pass.
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -sunDir), 0.0);
        #ifdef SHADOWS
            float sh = ndl > 0.0 ? sunShadow(ndl) : 1.0;
        #else
            float sh = 1.0;
        #endif
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * (ndl * sh);
        #ifdef SPOTS
            for (int i = 0; i < SPOTS; i++)
            {
                vec3 toFrag = fragPos - spotPos[i].xyz;
                float dist = length(toFrag);
                vec3 dir = toFrag / max(dist, 0.001);
                float cone = smoothstep(spotDir[i].w, spotDir[i].w + 0.08, dot(dir, spotDir[i].xyz));
                float fall = clamp(1.0 - dist / spotPos[i].w, 0.0, 1.0);
                light += lampScale * spotColor[i] * cone * fall * fall * max(dot(n, -dir), 0.0);
            }
        #endif
            vec3 color = base.rgb * light;
        #ifdef FOG
            // The distance from the eye: the pixel's depth (1 / w) along the view ray through it.
            vec2 slope = (gl_FragCoord.xy * fogView.xy - 1.0) * fogView.zw;
            float f = clamp(sqrt(1.0 + dot(slope, slope)) / gl_FragCoord.w * fogRamp.x + fogRamp.y, 0.0, 1.0);
            color = mix(color, fogColor, f * f * (3.0 - 2.0 * f));
        #endif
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
        uniform mat4 invViewProj;
        out vec2 fragTexCoord;
        out vec3 viewRay;
        // A screen rectangle in pixels put at the far plane: drawn after the scenery, only uncovered pixels pay for the sky.
        // The view ray from the near to the far plane is linear across the screen, so the corners' rays are exact.
        void main()
        {
            fragTexCoord = vertexTexCoord;
            vec2 ndc = vec2(vertexPosition.x / screenSize.x * 2.0 - 1.0, 1.0 - vertexPosition.y / screenSize.y * 2.0);
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            vec4 near = invViewProj * vec4(ndc, -1.0, 1.0);
            viewRay = far.xyz / far.w - near.xyz / near.w;
            gl_Position = vec4(ndc, 0.99999, 1.0);
        }
        """;

    /// <summary>Gradient sky with a sun and drifting clouds, from the view ray of each pixel.</summary>
    public const string SkyFragment =
        """
        #version 330
        in vec3 viewRay;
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
            vec3 dir = normalize(viewRay);
            float h = dir.y;
            vec3 col = h > 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(h, 0.0, 1.0), 0.55))
                : mix(skyHorizon, skyGround, clamp(-h * 6.0, 0.0, 1.0));
            // s^900 and s^12 by squaring (900 = 512 + 256 + 128 + 4): a software renderer's pow is a log and an exp.
            float s = max(dot(dir, -sunDir), 0.0);
            float s4 = s * s; s4 *= s4;
            float s8 = s4 * s4;
            float s128 = s8 * s8; s128 *= s128; s128 *= s128; s128 *= s128;
            float s256 = s128 * s128;
            float s900 = s256 * s256 * s256 * s128 * s4;
            col += sunColor * (s900 * 2.0 + s8 * s4 * 0.25) * (1.0 - cloudiness * 0.8);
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
