namespace Mechshift.App.Rendering;

/// <summary>GLSL 330 sources. Mesh vertices arrive in mesh space with an instance record each (see
/// <see cref="InstanceData"/>), particles in world space; the engine's front faces wind clockwise on screen, so a
/// face GL calls front-facing is the back of an engine face.</summary>
internal static class Shaders
{
    // Instance attributes (see InstanceData): the world matrix's rows, material colour, emission and flags,
    // texture offset and scale.
    private const string InstanceInputs = """
        layout(location = 5) in vec4 instanceRow0;
        layout(location = 6) in vec4 instanceRow1;
        layout(location = 7) in vec4 instanceRow2;
        layout(location = 8) in vec4 instanceColor;
        layout(location = 9) in vec4 instanceExtra;
        layout(location = 10) in vec4 instanceUV;
        """;

    /// <summary>Lighting is worked out per vertex (the models are flat-shaded low-poly: one normal per face), so the
    /// fragment shader, which a software GL runs for every pixel, only fetches the texture and the shadow.</summary>
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        """ + InstanceInputs + """
        uniform mat4 viewProj;
        uniform mat4 lightViewProj;
        uniform float normalOffset;
        uniform float depthBias;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform float shadowOn;
        uniform float doubleSided;
        out vec3 fragToCam;
        out vec2 fragUV;
        out vec4 fragColor;
        out vec3 fragAmbient;
        out vec3 fragSun;
        out vec3 fragEmission;
        out vec3 fragShadow;
        invariant gl_Position;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(instanceRow0, p), dot(instanceRow1, p), dot(instanceRow2, p));
            // The inverse transpose of the linear part, up to its determinant (whose sign is kept): normals stay
            // perpendicular under non-uniform scale and keep pointing outward when mirrored.
            vec3 r0 = instanceRow0.xyz, r1 = instanceRow1.xyz, r2 = instanceRow2.xyz;
            vec3 c0 = cross(r1, r2);
            vec3 n = vec3(dot(c0, vertexNormal), dot(cross(r2, r0), vertexNormal), dot(cross(r0, r1), vertexNormal));
            n = normalize(dot(r0, c0) < 0.0 ? -n : n);
            vec3 toCam = camPos - world;
            // A double-sided face is lit on the side the camera sees (the same for the whole face: it is flat).
            if (doubleSided > 0.5 && dot(n, toCam) < 0.0) n = -n;
            int flags = int(instanceExtra.a * 255.0 + 0.5);
            float ndl = max(dot(n, -sunDir), 0.0);
            if ((flags & 1) != 0)
            {
                fragAmbient = vec3(1.0);
                fragSun = vec3(0.0);
            }
            else
            {
                // A little sky light from above keeps shaded sides readable.
                fragAmbient = ambient * (0.8 + 0.2 * n.y);
                fragSun = sunColor * ndl;
            }
            fragEmission = instanceExtra.rgb;
            fragColor = vertexColor * instanceColor;
            fragUV = vertexTexCoord * instanceUV.zw + instanceUV.xy;
            vec4 s = lightViewProj * vec4(world + n * normalOffset, 1.0);
            fragShadow = s.xyz * 0.5 + 0.5;
            fragShadow.z = min(fragShadow.z - depthBias, 1.0);
            // Not receiving: a reference depth in front of everything reads as lit.
            if ((flags & 2) != 0 || shadowOn < 0.5) fragShadow.z = -1.0;
            fragToCam = -toCam;
            gl_Position = viewProj * vec4(world, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragToCam;
        in vec2 fragUV;
        in vec4 fragColor;
        in vec3 fragAmbient;
        in vec3 fragSun;
        in vec3 fragEmission;
        in vec3 fragShadow;
        uniform sampler2D texture0;
        #if HARDWARE_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float shadowTexel;
        out vec4 finalColor;

        #if HARDWARE_COMPARE
        float tap(vec2 o) { return texture(shadowMap, vec3(fragShadow.xy + o * shadowTexel, fragShadow.z)); }
        #else
        float tap(vec2 o)
        {
            vec2 uv = fragShadow.xy + o * shadowTexel;
            if (uv.x <= 0.0 || uv.x >= 1.0 || uv.y <= 0.0 || uv.y >= 1.0) return 1.0;
            return fragShadow.z > texture(shadowMap, uv).r ? 0.0 : 1.0;
        }
        #endif

        void main()
        {
            vec4 base = texture(texture0, fragUV) * fragColor;
        #if ALPHA_CLIP
            if (base.a < 0.004) discard;
        #endif
            // Four taps on a square turned about 27° off the map's rows, each a bilinear blend of four comparisons:
            // an edge about three texels soft that follows the caster's outline instead of the texel grid.
            float sh = 0.25 * (tap(vec2(-0.4, -1.2)) + tap(vec2(1.2, -0.4)) + tap(vec2(0.4, 1.2)) + tap(vec2(-1.2, 0.4)));
            vec3 color = base.rgb * (fragAmbient + fragSun * sh) + fragEmission;
            float d = length(fragToCam);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, f), base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 5) in vec4 instanceRow0;
        layout(location = 6) in vec4 instanceRow1;
        layout(location = 7) in vec4 instanceRow2;
        uniform mat4 viewProj;
        invariant gl_Position;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(instanceRow0, p), dot(instanceRow1, p), dot(instanceRow2, p));
            gl_Position = viewProj * vec4(world, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>The sky: a triangle over the whole view at the far plane, drawn after the opaque surfaces so only the
    /// pixels they left uncovered are shaded; a vertical gradient from the top colour to the horizon colour at the
    /// camera's horizon line, the horizon colour below it.</summary>
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    public const string SkyFragment = """
        #version 330
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform float horizonY;
        uniform float viewHeight;
        out vec4 finalColor;
        void main()
        {
            float t = clamp((viewHeight - gl_FragCoord.y) / max(horizonY, 1.0), 0.0, 1.0);
            finalColor = vec4(horizonY > 0.0 ? mix(skyTop, skyHorizon, t) : skyHorizon, 1.0);
        }
        """;

    public const string ParticleVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 viewProj;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec4 fragColor;
        void main()
        {
            fragPos = vertexPosition;
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = viewProj * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ParticleFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 camPos;
        uniform float additive;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragUV) * fragColor;
            if (c.a < 0.004) discard;
            float d = length(fragPos - camPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            // Additive light fades out in fog; alpha smoke takes on the fog colour.
            if (additive > 0.5) c.a *= 1.0 - f;
            else c.rgb = mix(c.rgb, fogColor, f);
            finalColor = c;
        }
        """;
}
