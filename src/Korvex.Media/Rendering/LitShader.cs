namespace Korvex.Media.Rendering;

/// <summary>
/// The shading of every shape: sun (Lambert) plus sky/ground ambient and the nearest lamps,
/// textured by surface, fading into the horizon colour with distance. The ground has a shader of
/// its own: it covers much of the screen, so its light (always from straight up) is simpler.
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Mesh views have vertex arrays of their own, so their attributes sit where we put them.
    public const uint PositionLocation = 0, NormalLocation = 1, ColorLocation = 2, InstanceModelLocation = 3, InstanceTintLocation = 7;

    /// <summary>For instanced mesh views: each copy's transform (the library's frame) and tint come per instance.</summary>
    public const string InstancedVertex = """
        #version 330
        layout(location = 0) in vec3 meshPosition;
        layout(location = 1) in vec3 meshNormal;
        layout(location = 2) in vec4 meshColor;
        layout(location = 3) in mat4 instanceModel;
        layout(location = 7) in vec4 instanceTint;
        uniform mat4 viewProjection;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceModel * vec4(meshPosition, 1.0);
            fragColor = meshColor * instanceTint;
            fragPosition = world.xyz;
            // Views are turned and evenly scaled, so the model matrix serves for normals too.
            fragNormal = normalize(mat3(instanceModel) * meshNormal);
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>For instanced far copies without normals: the fragment side lights each face by its own plane.</summary>
    public const string InstancedFacetVertex = """
        #version 330
        layout(location = 0) in vec3 meshPosition;
        layout(location = 2) in vec4 meshColor;
        layout(location = 3) in mat4 instanceModel;
        layout(location = 7) in vec4 instanceTint;
        uniform mat4 viewProjection;
        out vec3 fragPosition;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceModel * vec4(meshPosition, 1.0);
            fragColor = meshColor * instanceTint;
            fragPosition = world.xyz;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>As <see cref="Fragment"/>, with the face's normal from how the position changes across the screen, turned to the eye.</summary>
    public const string FacetFragment = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;
        """ + Shading + """

        void main()
        {
            vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            if (dot(n, viewPos - fragPosition) < 0.0) n = -n;
            finalColor = shade(n, fragColor);
        }
        """;

    /// <summary>For instanced shadows: positions only, already flattened by each copy's transform.</summary>
    public const string InstancedFlatVertex = """
        #version 330
        layout(location = 0) in vec3 meshPosition;
        layout(location = 3) in mat4 instanceModel;
        uniform mat4 viewProjection;
        void main()
        {
            gl_Position = viewProjection * (instanceModel * vec4(meshPosition, 1.0));
        }
        """;

    public const string FlatFragment = """
        #version 330
        uniform vec4 shadowColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = shadowColor;
        }
        """;

    /// <summary>
    /// <paramref name="source"/> built for <paramref name="lights"/> lamps: a software rasteriser
    /// runs every pixel through a loop's whole length whether its lights are there or not (a
    /// count in a uniform, or a test inside, saves nothing), so each draw takes the copy built for
    /// as many lights as reach it.
    /// </summary>
    public static string WithLights(string source, int lights, bool textured = true) =>
        source.Replace("#version 330\n", $"#version 330\n#define LIGHTS {lights}\n#define TEXTURED {(textured ? 1 : 0)}\n");

    /// <summary>
    /// Sun (Lambert) and sky/ground light, the frame's nearest lamps and headlights, and the
    /// surface's generated texture on a surface of normal n and colour base at fragPosition, fading
    /// into fog. A colour whose alpha is a small whole number (see Surface) names its surface.
    /// </summary>
    private const string Shading = """

        #ifndef LIGHTS
        #define LIGHTS 0
        #endif
        #ifndef TEXTURED
        #define TEXTURED 1
        #endif
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 viewPos;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform float windowGlow;
        uniform float lampLevel;
        #if LIGHTS > 0
        uniform vec3 lightPos[LIGHTS];
        uniform vec4 lightAim[LIGHTS];
        uniform vec4 lightColor[LIGHTS];
        #endif
        uniform sampler2D surfaces;
        out vec4 finalColor;

        // Integer mixing: a software rasteriser pays dearly for a sine per pixel.
        float hash(vec2 p)
        {
            uvec2 q = uvec2(ivec2(p)) * uvec2(1597334677u, 3812015801u);
            return float((q.x ^ q.y) * 1597334677u) * (1.0 / 4294967296.0);
        }

        // Lamps and headlights: a soft-edged cone (or all round), fading to nothing at its range;
        // the wrapped Lambert term lets a beam skimming the road still light it.
        #if LIGHTS > 0
        vec3 lamps(vec3 n, vec3 p)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < LIGHTS; i++)
            {
                vec3 d = lightPos[i] - p;
                float inv = inversesqrt(max(dot(d, d), 1e-6));
                float dist = dot(d, d) * inv;
                vec3 l = d * inv;
                float fall = clamp(1.0 - dist / lightColor[i].w, 0.0, 1.0);
                float cone = smoothstep(lightAim[i].w, lightAim[i].w + 0.12, dot(-l, lightAim[i].xyz));
                sum += lightColor[i].rgb * (fall * fall * cone * max((dot(n, l) + 0.35) / 1.35, 0.0));
            }
            return sum;
        }
        #endif

        // Metres per tile of each textured surface, across and up.
        const vec2 tileScale[6] = vec2[6](vec2(0.2), vec2(1.0 / 2.4), vec2(1.0 / 3.0, 1.0 / 3.2), vec2(1.0 / 6.0), vec2(0.25), vec2(1.0 / 3.0, 1.0 / 3.2));

        // Texture of surface `code` at p on a face of normal n, as a multiplier around 1: laid
        // flat on faces turned up or down, along the wall on the others.
        vec3 texel(float code, vec3 n, vec3 p)
        {
            int tile = int(code) - 1;
            vec2 along = normalize(vec2(n.z, -n.x) + vec2(1e-5, 0.0));
            vec2 laid = abs(n.y) > 0.6 ? p.xz : vec2(dot(p.xz, along), p.y);
            vec2 uv = laid * tileScale[clamp(tile, 0, 5)];
            // The tiles sit side by side in one atlas, so a filtered read at a tile's edge takes in
            // its neighbour's edge (a dark line wherever the texture wraps): the read keeps inside
            // its own tile by the texels a pixel spans (256 a tile), at least half a texel of the
            // level it reads. That level comes from the unwrapped coordinate, so the wrap's own
            // pixels do not read a coarse one (a dotted line).
            vec2 dx = dFdx(uv), dy = dFdy(uv);
            float span = clamp(max(dot(dx, dx), dot(dy, dy)) * 65536.0, 1.0, 16384.0);
            float inset = sqrt(span) * (1.0 / 256.0);
            vec2 f = clamp(fract(uv), vec2(inset), vec2(1.0 - inset));
            vec2 at = (vec2(float(tile - (tile / 4) * 4), float(tile / 4)) + f) * vec2(0.25, 0.5);
            vec3 t = textureLod(surfaces, at, 0.5 * log2(span)).rgb * (1.0 / 0.6);
            return tile >= 0 && tile < 6 ? t : vec3(1.0);
        }

        vec4 shade(vec3 n, vec4 base)
        {
            float code = floor(base.a * 255.0 + 0.5);
            bool marked = code > 0.5 && code < 15.5;
            #if TEXTURED
            // Worked out everywhere (its derivatives need every pixel), kept only where it belongs.
            vec3 t = texel(code, n, fragPosition);
            vec3 albedo = marked && code < 6.5 ? base.rgb * t : base.rgb;
            #else
            // Far off, a texture's coarsest copies are all but even: its colour alone serves.
            vec3 albedo = base.rgb;
            #endif
            float sun = max(dot(n, normalize(sunDirection)), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 light = ambient + sunColor * sun;
            #if LIGHTS > 0
            light += lamps(n, fragPosition);
            #endif
            vec3 color = albedo * light;
            if (code == 7.0)
            {
                // Some windows lit from inside, each pane its own: a cell per bay and floor.
                vec2 cell = vec2(floor((fragPosition.x + fragPosition.z) / 3.0), floor(fragPosition.y / 3.2));
                float lit = hash(cell + 17.0);
                color += vec3(1.0, 0.78, 0.48) * windowGlow * step(0.62, lit) * (lit - 0.3) * 1.1;
            }
            if (code == 8.0) color = base.rgb;
            float fog = smoothstep(fogStart, fogEnd, length(fragPosition - viewPos));
            return vec4(mix(color, fogColor, fog), marked ? 1.0 : base.a);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        """ + Shading + """

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            // Merged parts carry their colour per vertex; meshes without colours read white.
            finalColor = shade(n, vec4(colDiffuse.rgb * fragColor.rgb, colDiffuse.a * fragColor.a));
        }
        """;

    /// <summary>The grass ground: a pattern from world position under the sky, sun and lamps, fading into the horizon.</summary>
    public const string GroundFragment = """
        #version 330
        in vec3 fragPosition;
        """ + Shading + """

        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
        }

        void main()
        {
            float v = noise(fragPosition.xz * 0.08) * 0.55 + noise(fragPosition.xz * 0.7) * 0.3 + noise(fragPosition.xz * 3.1) * 0.15;
            vec3 light = skyColor + sunColor * max(normalize(sunDirection).y, 0.0);
            #if LIGHTS > 0
            light += lamps(vec3(0.0, 1.0, 0.0), fragPosition);
            #endif
            vec3 color = mix(vec3(0.27, 0.45, 0.18), vec3(0.45, 0.6, 0.27), v) * light;
            float fog = smoothstep(fogStart, fogEnd, length(fragPosition - viewPos));
            finalColor = vec4(mix(color, fogColor, fog), 1.0);
        }
        """;
}
