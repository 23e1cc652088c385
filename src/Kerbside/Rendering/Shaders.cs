namespace Kerbside.Rendering;

/// <summary>The game's GLSL 330 shaders. Attribute and matrix names are raylib's, so DrawMesh and
/// the batch fill them in.</summary>
internal static class Shaders
{
    public const int MaxLamps = 8;

    // Without lamps, everything but the texture and the fog is constant over a face, so the vertex
    // shader hands over colour times light, and a pixel gets 9 floats to interpolate instead of 15.
    public const string SunVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 matFlags;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        out vec4 fragShade;
        out vec2 fragTexCoord;
        out vec3 fragPosition;
        void main()
        {
        #ifdef IN_WORLD
            fragPosition = vertexPosition;
            vec3 n = normalize(vertexNormal);
        #else
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
        #endif
            fragTexCoord = vertexTexCoord;
            // Ambient is brighter on faces that look up so box sides in shadow still read apart.
            vec3 light = (matFlags.x > 0.5 || matFlags.y > 0.5)
                ? vec3(1.0)
                : ambient * (0.75 + 0.25 * n.y) + sunColor * max(dot(n, -sunDir), 0.0);
            vec4 base = colDiffuse * vertexColor;
            fragShade = vec4(base.rgb * light, base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // TEXTURED is defined for the textured variant: a software rasteriser runs both sides of a
    // branch for every pixel, so an untextured surface must not carry the texture fetch at all.
    public const string SunFragment = """
        #version 330
        in vec4 fragShade;
        in vec2 fragTexCoord;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogLine;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragShade;
        #ifdef TEXTURED
            c *= texture(texture0, fragTexCoord);
        #endif
            // The fog as a line in the distance, worked out per draw (see LitShader.FogLine).
            float fog = clamp(length(fragPosition - viewPos) * fogLine.x + fogLine.y, 0.0, fogLine.z);
            finalColor = vec4(mix(c.rgb, fogColor, fog), c.a);
        }
        """;

    // With lamps lit the pixel needs its normal and the unlit colour as well.
    public const string LampVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragLight;
        void main()
        {
        #ifdef IN_WORLD
            fragPosition = vertexPosition;
            fragNormal = normalize(vertexNormal);
        #else
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
        #endif
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // Normals are per face, so sun and sky light are constant over a face: done per vertex.
            // Ambient is brighter on faces that look up so box sides in shadow still read apart.
            fragLight = ambient * (0.75 + 0.25 * fragNormal.y) + sunColor * max(dot(fragNormal, -sunDir), 0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Only lit surfaces that a lamp reaches come here (unlit and glowing ones take the sun
    // program), and only the lamps that reach the surface are in the list. LAMPS is defined per
    // program (see Lamps): a loop of fixed length unrolls into straight code with fixed uniform
    // slots, where a loop to a uniform count costs a software rasteriser a branch and an indexed
    // load per lamp and pixel. Normals are per face, so the interpolated normal needs no normalizing.
    public const string LampFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogLine;
        uniform vec4 lampPos[LAMPS];
        uniform vec3 lampColor[LAMPS];
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord);
        #endif
            vec3 lit = fragLight;
            for (int i = 0; i < LAMPS; i++)
            {
                vec3 d = lampPos[i].xyz - fragPosition;
                float d2 = dot(d, d);
                float att = clamp(1.0 - d2 * lampPos[i].w, 0.0, 1.0);
                att *= att;
                float facing = 0.35 + 0.65 * max(dot(fragNormal, d) * inversesqrt(max(d2, 1e-6)), 0.0);
                lit += lampColor[i] * att * facing;
            }
            vec3 rgb = base.rgb * lit;
            float fog = clamp(length(fragPosition - viewPos) * fogLine.x + fogLine.y, 0.0, fogLine.z);
            finalColor = vec4(mix(rgb, fogColor, fog), base.a);
        }
        """;

    /// <summary>The lamp fragment shader for exactly <paramref name="count"/> lamps.</summary>
    public static string Lamps(int count) => LampFragment.Replace("#version 330\n", $"#version 330\n#define LAMPS {count}\n", StringComparison.Ordinal);

    /// <summary>The variant of a world vertex shader for meshes already in world space (model
    /// matrix the identity): it skips the model and normal matrices.</summary>
    public static string InWorld(string vertex) => vertex.Replace("#version 330\n", "#version 330\n#define IN_WORLD\n", StringComparison.Ordinal);

    /// <summary>The textured variant of a fragment shader.</summary>
    public static string Textured(string fragment) => fragment.Replace("#version 330\n", "#version 330\n#define TEXTURED\n", StringComparison.Ordinal);

    // The sky is a dome round the camera, its gradient, haze and broad sun glow worked out per
    // vertex: a pixel only interpolates a colour. pow() is exp2(log2()) for a CPU rasteriser:
    // h^0.55 to within 0.015, and the glow by repeated squaring. The dome sits at the far plane.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 zenith;
        uniform vec3 middle;
        uniform vec3 fogColor;
        uniform vec3 sunToward;
        uniform vec3 sunTint;
        out vec3 fragColor;
        void main()
        {
            vec3 dir = normalize(vertexPosition);
            float h = clamp(dir.y, 0.0, 1.0);
            vec3 col = mix(middle, zenith, sqrt(h) * (0.89 + 0.11 * h));
            // Fog owns the horizon so distant geometry melts into the sky.
            float haze = 1.0 - smoothstep(-0.02, 0.22, dir.y);
            col = mix(col, fogColor, haze);
            float s = max(dot(dir, sunToward), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4;
            fragColor = col + sunTint * (s8 * s4 * 0.25);
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.999999, p.w);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor, 1.0);
        }
        """;

    // The sun's disc and its tight glow, too sharp for the dome's vertices: a small square round
    // the sun, blended premultiplied over the dome (glow added, disc mixed in).
    public const string SunDiscVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 sunToward;
        uniform vec3 sunSide;
        uniform vec3 sunUp;
        out vec3 fragDir;
        void main()
        {
            vec3 dir = sunToward + (sunSide * vertexPosition.x + sunUp * vertexPosition.y) * 0.22;
            fragDir = dir;
            vec4 p = mvp * vec4(dir, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.999999, p.w);
        }
        """;

    public const string SunDiscFragment = """
        #version 330
        in vec3 fragDir;
        uniform vec3 sunToward;
        uniform vec3 sunTint;
        uniform float sunSize;
        out vec4 finalColor;
        void main()
        {
            float s = max(dot(normalize(fragDir), sunToward), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s32 = s16 * s16, s64 = s32 * s32;
            vec3 glow = sunTint * (s64 * s64 * s64 * s8 * 0.6);
            float disc = smoothstep(sunSize - 0.0015, sunSize, s);
            finalColor = vec4((sunTint + vec3(0.15)) * disc + glow * (1.0 - disc), disc);
        }
        """;

    // Rain and snow (see WeatherPass): the same placement as Effects.DrawWeather, per vertex; SNOW
    // is defined for flakes. A particle whose fade is gone is moved outside the clip volume, so the
    // clipper drops it whole. Each particle is one triangle round its streak or diamond, and the
    // fragment shader clears what lies outside the shape.
    public const string WeatherVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform vec3 area;
        uniform vec3 corner;
        uniform vec3 eye;
        uniform float time;
        uniform float fall;
        uniform float far;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec4 tint;
        out vec4 fragColor;
        out vec2 fragCorner;
        void main()
        {
            // vertexPosition: where in its box the particle starts (0..1 a side); vertexTexCoord:
            // which corner of its triangle; vertexNormal: its size, and the phases of a flake's sway.
            float hs = vertexNormal.x;
            vec3 q = vertexPosition * area;
            q.y -= time * fall * (0.8 + 0.4 * hs);
        #ifdef SNOW
            q.x += 0.6 * sin(time * 0.9 + vertexNormal.y);
            q.z += 0.6 * cos(time * 0.7 + vertexNormal.z);
        #endif
            vec3 p = mod(q - corner, area) + corner;
            float d = distance(p, eye);
            float fade = clamp((d - 2.5) / 3.0, 0.0, 1.0) * clamp(1.2 - d / far, 0.0, 1.0);
            fragColor = vec4(tint.rgb, tint.a * fade);
            fragCorner = vertexTexCoord;
        #ifdef SNOW
            vec3 at = p + (camRight * vertexTexCoord.x + camUp * vertexTexCoord.y) * (0.035 + 0.035 * hs);
        #else
            vec3 at = p + camRight * ((0.008 + 0.006 * hs) * vertexTexCoord.x) + vec3(0.0, (0.35 + 0.25 * hs) * vertexTexCoord.y, 0.0);
        #endif
            gl_Position = fade > 0.02 ? mvp * vec4(at, 1.0) : vec4(2.0, 2.0, 2.0, 1.0);
        }
        """;

    public const string WeatherFragment = """
        #version 330
        in vec4 fragColor;
        in vec2 fragCorner;
        out vec4 finalColor;
        void main()
        {
        #ifdef SNOW
            // The diamond fades out to its rim; past the rim the triangle leaves the pixel as it was.
            float a = max(1.0 - abs(fragCorner.x) - abs(fragCorner.y), 0.0);
        #else
            // A drop is clear at the top of its tail; right of the streak the triangle is clear too.
            float a = fragCorner.x <= 1.0 ? max(1.0 - fragCorner.y, 0.0) : 0.0;
        #endif
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;

    /// <summary>The flakes' variant of a weather shader.</summary>
    public static string Snow(string source) => source.Replace("#version 330\n", "#version 330\n#define SNOW\n", StringComparison.Ordinal);
}
