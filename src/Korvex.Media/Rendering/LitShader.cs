namespace Korvex.Media.Rendering;

/// <summary>
/// The shading of every shape: sun (Lambert) plus sky/ground ambient, fading into the horizon
/// colour with distance. The ground has a shader of its own: it covers most of the screen, so
/// its light (always from straight up) is worked out once.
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

    /// <summary>Sun (Lambert) and sky/ground light on a surface of normal n and colour base at fragPosition, fading into fog.</summary>
    private const string Shading = """
        uniform vec3 sunDirection;
        uniform vec3 viewPos;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        out vec4 finalColor;

        vec4 shade(vec3 n, vec4 base)
        {
            float sun = max(dot(n, normalize(sunDirection)), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5) * 0.55;
            vec3 color = base.rgb * (ambient + vec3(1.0, 0.96, 0.88) * sun * 0.8);
            float fog = smoothstep(fogStart, fogEnd, length(fragPosition - viewPos));
            return vec4(mix(color, fogColor, fog), base.a);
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
            finalColor = shade(n, colDiffuse * fragColor);
        }
        """;

    /// <summary>The grass ground: a pattern from world position under a light set once per frame, fading into the horizon.</summary>
    public const string GroundFragment = """
        #version 330
        in vec3 fragPosition;
        uniform vec3 groundLight;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        out vec4 finalColor;

        // Integer mixing: a software rasteriser pays dearly for a sine per corner.
        float hash(vec2 p)
        {
            uvec2 q = uvec2(ivec2(p)) * uvec2(1597334677u, 3812015801u);
            return float((q.x ^ q.y) * 1597334677u) * (1.0 / 4294967296.0);
        }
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
            vec3 color = mix(vec3(0.27, 0.45, 0.18), vec3(0.45, 0.6, 0.27), v) * groundLight;
            float fog = smoothstep(fogStart, fogEnd, length(fragPosition - viewPos));
            finalColor = vec4(mix(color, fogColor, fog), 1.0);
        }
        """;
}
