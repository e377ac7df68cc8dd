namespace Mechshift.App.Rendering;

/// <summary>GLSL 330 sources. Mesh vertices arrive in mesh space with an instance record each (see
/// <see cref="InstanceData"/>), particles in world space; the engine's front faces wind clockwise on screen, so a
/// face GL calls front-facing is the back of an engine face.</summary>
internal static class Shaders
{
    // Instance attributes (see InstanceData): the world matrix's rows, material colour, emission and flags,
    // texture offset and scale, rim strength and highlight.
    private const string InstanceInputs = """
        layout(location = 5) in vec4 instanceRow0;
        layout(location = 6) in vec4 instanceRow1;
        layout(location = 7) in vec4 instanceRow2;
        layout(location = 8) in vec4 instanceColor;
        layout(location = 9) in vec4 instanceExtra;
        layout(location = 10) in vec4 instanceUV;
        layout(location = 11) in vec4 instanceLight;
        """;

    /// <summary>Lighting is worked out per vertex (the models are flat-shaded low-poly: one normal per face), fog
    /// included, so the fragment shader, which a software GL runs for every pixel, only fetches the texture and the
    /// shadow. Ambient light is a hemisphere (the sky's colour from above, the ground's from below); characters add a
    /// rim where their faces turn away from the camera, and a highlighted renderer glows, most along its outline.
    /// Fog is folded into the terms: colour = texel × (ambient + sun × shadow) × (1 − f) + emission × (1 − f) + fog × f.</summary>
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
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 rimColor;
        uniform vec3 highlightColor;
        uniform vec3 fogColor;
        // Fog start and 1 / (end − start); a start beyond reach turns it off.
        uniform vec2 fogRange;
        uniform vec3 camPos;
        uniform float shadowOn;
        uniform float doubleSided;
        // Four interpolated vectors, the fewest that carry the terms: on a software GL every varying costs in each
        // triangle's setup and in every pixel. The material colour is folded into the light terms.
        out vec4 fragAmbientA;
        out vec4 fragSunU;
        out vec4 fragEmissionV;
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
            float dist = length(toCam);
            // A double-sided face is lit on the side the camera sees (the same for the whole face: it is flat).
            if (doubleSided > 0.5 && dot(n, toCam) < 0.0) n = -n;
            int flags = int(instanceExtra.a * 255.0 + 0.5);
            // 0 facing the camera, 1 edge-on: the faces that make the silhouette.
            float edge = 1.0 - clamp(dot(n, toCam) / max(dist, 1e-4), 0.0, 1.0);
            vec3 ambient, sun;
            if ((flags & 1) != 0)
            {
                ambient = vec3(1.0);
                sun = vec3(0.0);
            }
            else
            {
                ambient = mix(ambientGround, ambientSky, 0.5 + 0.5 * n.y);
                sun = sunColor * max(dot(n, -sunDir), 0.0);
            }
            // The rim: lights the faces that make the silhouette, more from above than from below so the feet do not
            // glow against the ground; mostly as light on the surface, a little added so dark joints show it too.
            float rim = instanceLight.r * edge * (0.55 + 0.45 * n.y);
            ambient += rimColor * (rim * 0.8);
            vec3 emission = instanceExtra.rgb + rimColor * (rim * edge * 0.1) +
                            highlightColor * (instanceLight.g * (0.06 + 0.3 * edge * edge));
            float f = (flags & 4) != 0 ? 0.0 : clamp((dist - fogRange.x) * fogRange.y, 0.0, 1.0);
            vec4 color = vertexColor * instanceColor;
            vec2 uv = vertexTexCoord * instanceUV.zw + instanceUV.xy;
            fragAmbientA = vec4(color.rgb * ambient * (1.0 - f), color.a);
            fragSunU = vec4(color.rgb * sun * (1.0 - f), uv.x);
            fragEmissionV = vec4(emission * (1.0 - f) + fogColor * f, uv.y);
            vec4 s = lightViewProj * vec4(world + n * normalOffset, 1.0);
            fragShadow = s.xyz * 0.5 + 0.5;
            fragShadow.z = min(fragShadow.z - depthBias, 1.0);
            // Not receiving: a reference depth in front of everything reads as lit.
            if ((flags & 2) != 0 || shadowOn < 0.5) fragShadow.z = -1.0;
            gl_Position = viewProj * vec4(world, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 fragAmbientA;
        in vec4 fragSunU;
        in vec4 fragEmissionV;
        in vec3 fragShadow;
        uniform sampler2D texture0;
        #if HARDWARE_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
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
            vec4 texel = texture(texture0, vec2(fragSunU.w, fragEmissionV.w));
            float alpha = texel.a * fragAmbientA.a;
        #if ALPHA_CLIP
            if (alpha < 0.004) discard;
        #endif
            // Four taps on a square turned about 27° off the map's rows, each a bilinear blend of four comparisons:
            // an edge about three texels soft that follows the caster's outline instead of the texel grid.
            float sh = 0.25 * (tap(vec2(-0.4, -1.2)) + tap(vec2(1.2, -0.4)) + tap(vec2(0.4, 1.2)) + tap(vec2(-1.2, 0.4)));
            finalColor = vec4(texel.rgb * (fragAmbientA.rgb + fragSunU.rgb * sh) + fragEmissionV.rgb, alpha);
        }
        """;

    /// <summary>The auto-target's outline: its parts drawn again, each pushed out on screen from its centre by a few
    /// pixels, only the faces turned away from the camera, in the highlight colour at the highlight's strength. The
    /// parts themselves hide the inside, so what shows is a line round each part's silhouette. Only a highlighted
    /// renderer draws it, so its cost is a few hundred pixels.</summary>
    public const string OutlineVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        """ + InstanceInputs + """
        uniform mat4 viewProj;
        uniform vec3 meshCenter;
        // The outline's width in clip units across and up (2 / the view's pixels × width in pixels).
        uniform vec2 outlineWidth;
        out float fragAlpha;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0), c = vec4(meshCenter, 1.0);
            vec4 clip = viewProj * vec4(dot(instanceRow0, p), dot(instanceRow1, p), dot(instanceRow2, p), 1.0);
            vec4 centre = viewProj * vec4(dot(instanceRow0, c), dot(instanceRow1, c), dot(instanceRow2, c), 1.0);
            // Away from the centre on screen, the same for every corner at one place, so faces stay joined.
            vec2 d = (clip.xy / max(clip.w, 1e-4) - centre.xy / max(centre.w, 1e-4)) / outlineWidth;
            float len = length(d);
            if (len > 1e-5) clip.xy += d / len * outlineWidth * clip.w;
            fragAlpha = instanceLight.g;
            gl_Position = clip;
        }
        """;

    public const string OutlineFragment = """
        #version 330
        in float fragAlpha;
        uniform vec3 highlightColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(highlightColor, fragAlpha); }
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
    /// camera's horizon line, the last band above the line melting into the fog colour (as the far silhouettes do, so
    /// none stands out against the sky), the fog colour below it.</summary>
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    public const string SkyFragment = """
        #version 330
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyFog;
        uniform float horizonY;
        uniform float viewHeight;
        // Height of the fog band above the horizon line, pixels.
        uniform float fogBand;
        out vec4 finalColor;
        void main()
        {
            float y = viewHeight - gl_FragCoord.y;
            float t = clamp(y / max(horizonY, 1.0), 0.0, 1.0);
            float b = clamp((y - horizonY + fogBand) / max(fogBand, 1.0), 0.0, 1.0);
            vec3 c = mix(mix(skyTop, skyHorizon, t), skyFog, b * b);
            finalColor = vec4(horizonY > 0.0 ? c : skyFog, 1.0);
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
            float f = clamp((length(fragPos - camPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
            // Additive light fades out in fog; alpha smoke takes on the fog colour.
            if (additive > 0.5) c.a *= 1.0 - f;
            else c.rgb = mix(c.rgb, fogColor, f);
            finalColor = c;
        }
        """;
}
