namespace Mechshift.App.Rendering;

/// <summary>GLSL 330 sources. Vertices arrive in world space (see <see cref="GpuVertex"/>); the engine's front
/// faces wind clockwise on screen, so a face GL calls front-facing is the back of an engine face.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 vertexTangent;
        uniform mat4 viewProj;
        uniform mat4 lightViewProj;
        uniform float normalOffset;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        out vec4 fragExtra;
        out vec4 fragShadow;
        void main()
        {
            fragPos = vertexPosition;
            fragNormal = vertexNormal;
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            fragExtra = vertexTangent;
            fragShadow = lightViewProj * vec4(vertexPosition + vertexNormal * normalOffset, 1.0);
            gl_Position = viewProj * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        in vec4 fragExtra;
        in vec4 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 camPos;
        uniform float shadowOn;
        uniform float shadowTexel;
        uniform float depthBias;
        out vec4 finalColor;

        float tap(vec2 uv, float z) { return z > texture(shadowMap, uv).r ? 0.0 : 1.0; }

        float sunShadow(float ndl)
        {
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // Surfaces turned away from the sun need more bias (slope-scaled).
            float z = p.z - depthBias * (1.0 + 4.0 * (1.0 - ndl));
            // Four corner taps first: where they agree (most of the screen) the pixel is fully lit or shadowed.
            float s = shadowTexel;
            float corners = tap(p.xy + vec2(-s, -s), z) + tap(p.xy + vec2(s, -s), z) +
                            tap(p.xy + vec2(-s, s), z) + tap(p.xy + vec2(s, s), z);
            if (corners == 0.0 || corners == 4.0) return corners * 0.25;
            // On an edge: a 3×3 percentage-closer filter for a soft transition.
            float lit = 0.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    lit += tap(p.xy + vec2(x, y) * shadowTexel, z);
            return (lit + corners) / 13.0;
        }

        void main()
        {
            vec4 base = texture(texture0, fragUV) * fragColor;
        #if ALPHA_CLIP
            if (base.a < 0.004) discard;
        #endif
            int flags = int(fragExtra.a * 255.0 + 0.5);
            vec3 n = normalize(fragNormal);
            if (gl_FrontFacing) n = -n;
            vec3 color;
            if ((flags & 1) != 0) color = base.rgb;
            else
            {
                float ndl = max(dot(n, -sunDir), 0.0);
                float sh = 1.0;
                if (shadowOn > 0.5 && (flags & 2) == 0 && ndl > 0.0) sh = sunShadow(ndl);
                // A little sky light from above keeps shaded sides readable.
                vec3 amb = ambient * (0.8 + 0.2 * n.y);
                color = base.rgb * (amb + sunColor * ndl * sh);
            }
            color += fragExtra.rgb;
            float d = length(fragPos - camPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, f), base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 viewProj;
        void main() { gl_Position = viewProj * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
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
