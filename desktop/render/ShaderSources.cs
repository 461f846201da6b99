namespace Carrera.Desktop.Render;

/// <summary>
/// Our shaders, GLSL 330 (what Raylib's desktop GL 3.3 core profile takes; Mesa's llvmpipe runs them too).
/// Attribute and matrix names are Raylib's, so it binds them for us.
/// </summary>
public static class ShaderSources
{
    public const int MaxLights = 4;

    // Every mesh is drawn instanced: one draw call for all the renderers that share a mesh, a kind and a pattern.
    // Each instance's matrix carries its colours in the row an affine transform leaves free (0, 0, 0):
    // [0][3] the main colour and [1][3] the emission as 8-bit RGB in one exact whole number, [2][3] the alpha
    // (low byte) and the emission's scale in sixteenths (above it), so emission brighter than 1 survives.
    //
    // The lit shader comes in variants, one program per MODE (0 lit per pixel, 1 unlit, 2 lit per vertex: small
    // and far meshes, their fog per vertex too), PATTERN (0 none, 1 stripes, 2 checker, 3 dots) and OPAQUE (1: the
    // opaque pass, which writes in alpha one half plus half of how much the pixel glows, faded by the fog, for the
    // bloom's bright pass; 0: the passes after it, which write the material's alpha). Software GL runs both sides
    // of every branch in a shader, so a program holds only the work its draws need (see Lit).
    // u_lightVec: xyz = direction towards a directional light, or a point light's position; directional ones first.
    // u_lightColor: rgb = colour times intensity; a = a point light's range.

    /// <summary>The instance matrix's first attribute slot (four in a row), the same in every variant.</summary>
    public const int InstanceLocation = 8;

    /// <summary>The lit shader's vertex and fragment source for one variant.</summary>
    public static (string Vertex, string Fragment) Lit(int mode, int pattern, bool opaque)
    {
        string defines = $"#version 330\n#define MODE {mode}\n#define PATTERN {pattern}\n#define OPAQUE {(opaque ? 1 : 0)}\n";
        return (defines + LitVertexBody, defines + LitFragmentBody);
    }

    private const string LitLights = """
        uniform vec3 u_ambient;
        uniform int u_dirCount;
        uniform int u_pointCount;
        uniform vec4 u_lightVec[4];
        uniform vec4 u_lightColor[4];
        uniform vec3 u_cameraPos;
        uniform vec3 u_fog;

        // x^48 by squaring: the same highlight as pow(), without its exp and log.
        float pow48(float x)
        {
            float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x16 = x8 * x8;
            return x16 * x16 * x16;
        }

        // The light at a point seen from toEye (not normalised), with its highlight added to spec. Directional
        // lights, then point lights, each loop as long as its count: one loop with a branch per light would pay
        // for both kinds every time.
        vec3 lightAt(vec3 p, vec3 normal, vec3 toEye, float dist, out vec3 spec)
        {
            vec3 v = toEye / max(dist, 1e-4);
            vec3 n = dot(normal, v) < 0.0 ? -normal : normal;   // open surfaces are lit from whichever side we see
            vec3 light = u_ambient;
            spec = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= u_dirCount) break;
                vec3 l = u_lightVec[i].xyz;
                float ndl = max(dot(n, l), 0.0);
                light += u_lightColor[i].rgb * ndl;
                spec += u_lightColor[i].rgb * pow48(max(dot(n, normalize(l + v)), 0.0)) * 0.35 * step(0.0, ndl);
            }
            for (int j = 0; j < 4; j++)
            {
                if (j >= u_pointCount) break;
                int i = u_dirCount + j;
                vec3 d = u_lightVec[i].xyz - p;
                float len = length(d);
                vec3 l = d / max(len, 1e-4);
                float att = clamp(1.0 - len / max(u_lightColor[i].a, 1e-4), 0.0, 1.0);
                att *= att;
                float ndl = max(dot(n, l), 0.0);
                light += u_lightColor[i].rgb * ndl * att;
                spec += u_lightColor[i].rgb * pow48(max(dot(n, normalize(l + v)), 0.0)) * 0.35 * att * step(0.0, ndl);
            }
            return light;
        }

        float fogAt(float dist) { return u_fog.z > 0.5 ? clamp((dist - u_fog.x) / max(u_fog.y - u_fog.x, 1e-3), 0.0, 1.0) : 0.0; }

        // The glow as strong as the emission, in the colour the surface shows.
        float glowOf(float glow, float fog, float strength, vec3 shown)
        {
            return glow * (1.0 - fog) * clamp(strength / max(max(shown.r, max(shown.g, shown.b)), 1e-3), 0.0, 1.0);
        }

        """;

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 u_fogColor;
        #if PATTERN != 0
        out vec2 fragTexCoord;
        #endif
        #if MODE == 2
        // Lit here, once a corner, and fogged: colour = litBase * pattern + litAdd.
        out vec3 fragLitBase;
        out vec3 fragLitAdd;
        out float fragAlpha;
        #else
        out vec3 fragPosition;
        out vec4 fragBase;
        flat out vec4 fragEmission;   // rgb, and the strongest channel
        flat out float fragGlow;
        #if MODE == 0
        out vec3 fragNormal;
        #endif
        #endif

        """ + LitLights + """
        vec3 unpackRgb(float v)
        {
            float r = floor(v / 65536.0);
            float g = floor((v - r * 65536.0) / 256.0);
            float b = v - r * 65536.0 - g * 256.0;
            return vec3(r, g, b) / 255.0;
        }

        void main()
        {
            mat4 m = instanceTransform;
            vec3 extra = vec3(m[0][3], m[1][3], m[2][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
            float alpha = mod(extra.z, 256.0);
            vec4 base = vec4(unpackRgb(extra.x), alpha / 255.0) * vertexColor;
            vec3 emission = unpackRgb(extra.y) * (floor(extra.z / 256.0) / 16.0);
            float strength = max(emission.r, max(emission.g, emission.b));
            // Only strong emission glows (lamps, gates, coins, lit bars); the ground's and the towers' dim
            // emission stays out of it, so the glow is no haze.
            float glow = smoothstep(0.32, 0.75, strength);
            vec4 world = m * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        #if PATTERN != 0
            fragTexCoord = vertexTexCoord;
        #endif
        #if MODE != 1
            // Scale, then rotate: the inverse transpose is the matrix over each axis's squared length.
            mat3 r = mat3(m);
            vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            vec3 normal = normalize(r * (vertexNormal / max(s2, vec3(1e-12))));
        #endif
        #if MODE == 2
            // Small and far meshes: their triangles are a few pixels across, so the light between the corners is
            // as good as worked out per pixel.
            vec3 toEye = u_cameraPos - world.xyz;
            float dist = length(toEye);
            vec3 spec;
            vec3 light = lightAt(world.xyz, normal, toEye, dist, spec);
            float f = fogAt(dist);
            vec3 lit = mix(base.rgb * light + spec + emission, u_fogColor, f);
            fragLitBase = base.rgb * light * (1.0 - f);
            fragLitAdd = (spec + emission) * (1.0 - f) + u_fogColor * f;
        #if OPAQUE == 1
            fragAlpha = 0.5 + 0.5 * glowOf(glow, f, strength, lit);
        #else
            fragAlpha = base.a;
        #endif
        #else
            fragPosition = world.xyz;
            fragBase = base;
            fragEmission = vec4(emission, strength);
            fragGlow = glow;
        #if MODE == 0
            fragNormal = normal;
        #endif
        #endif
        }
        """;

    private const string LitFragmentBody = """
        #if PATTERN != 0
        in vec2 fragTexCoord;
        #endif
        #if MODE == 2
        in vec3 fragLitBase;
        in vec3 fragLitAdd;
        in float fragAlpha;
        #else
        in vec3 fragPosition;
        in vec4 fragBase;
        flat in vec4 fragEmission;
        flat in float fragGlow;
        #if MODE == 0
        in vec3 fragNormal;
        #endif
        #endif
        uniform vec3 u_fogColor;
        out vec4 finalColor;

        """ + LitLights + """
        float pattern(vec2 uv)
        {
        #if PATTERN == 1
            return fract(uv.x * 8.0) < 0.5 ? 1.0 : 0.72;
        #elif PATTERN == 2
            return mod(floor(uv.x * 8.0) + floor(uv.y * 8.0), 2.0) < 0.5 ? 1.0 : 0.72;
        #elif PATTERN == 3
            return length(fract(uv * 8.0) - 0.5) < 0.28 ? 0.72 : 1.0;
        #else
            return 1.0;
        #endif
        }

        void main()
        {
        #if PATTERN != 0
            float shade = pattern(fragTexCoord);
        #else
            float shade = 1.0;
        #endif
        #if MODE == 2
            finalColor = vec4(fragLitBase * shade + fragLitAdd, fragAlpha);
        #else
            vec4 base = fragBase;
            base.rgb *= shade;
            vec3 emission = fragEmission.rgb;
            vec3 toEye = u_cameraPos - fragPosition;
            float dist = length(toEye);
        #if MODE == 0
            vec3 spec;
            vec3 light = lightAt(fragPosition, normalize(fragNormal), toEye, dist, spec);
            vec3 rgb = base.rgb * light + spec + emission;
        #else
            vec3 rgb = base.rgb + emission;
        #endif
            float f = fogAt(dist);
            rgb = mix(rgb, u_fogColor, f);
        #if OPAQUE == 1
            finalColor = vec4(rgb, 0.5 + 0.5 * glowOf(fragGlow, f, fragEmission.a, rgb));
        #else
            finalColor = vec4(rgb, base.a);
        #endif
        #endif
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 fragDirection;
        void main()
        {
            fragDirection = vertexPosition;
            // On the far plane (depth 1): it passes only where nothing else was drawn.
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 fragDirection;
        uniform vec3 u_up;
        uniform vec3 u_horizon;
        uniform vec3 u_down;
        uniform vec3 u_tint;
        out vec4 finalColor;
        // Below the horizon the glow gives way to the down colour within a degree or two, so a scene whose fog
        // matches the down colour shows no seam where its ground ends at the far clip.
        void main()
        {
            float h = normalize(fragDirection).y;
            vec3 c = h >= 0.0
                ? mix(u_horizon, u_up, pow(clamp(h, 0.0, 1.0), 0.55))
                : mix(u_horizon, u_down, smoothstep(0.0, 0.025, -h));
            finalColor = vec4(c * u_tint, 0.5);   // drawn without blending; alpha one half: no glow, no UI
        }
        """;

    // The bloom's steps run on Raylib's own vertex shader (a textured quad): fragTexCoord, texture0, colDiffuse.

    /// <summary>
    /// The glow in one pass, from the drawn canvas straight to an eighth of its size: each output texel is the
    /// tent-weighed mean of 6 × 6 bilinear taps two canvas pixels apart, each tap the mean of 2 × 2 pixels, so a
    /// square of 12 × 12 pixels round the texel's middle is read whole (every pixel, so a thin lit line cannot
    /// slip between taps). Neighbouring squares overlap and their weights add up to the same everywhere, so a
    /// lamp moving across the screen glows the same and its halo moves smoothly. A tap weighs its colour by the glow left in
    /// alpha (one half plus half the glow; see the lit shader), and the sum is weighed by the glow's strength.
    /// Bilinear scaling up in the present softens it further. One small target a frame: software GL wakes all its threads for each target it draws into.
    /// </summary>
    public const string GlowFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 u_texel;   // one canvas pixel in texture coordinates
        uniform float u_strength;
        out vec4 finalColor;
        vec3 tap(vec2 o) { vec4 c = texture(texture0, fragTexCoord + u_texel * o); return c.rgb * max(2.0 * c.a - 1.0, 0.0); }
        void main()
        {
            const float w[3] = float[3](3.0, 2.0, 1.0);
            vec3 sum = vec3(0.0);
            for (int y = 0; y < 3; y++)
                for (int x = 0; x < 3; x++)
                {
                    float k = w[x] * w[y];
                    float ox = 1.0 + 2.0 * float(x), oy = 1.0 + 2.0 * float(y);
                    sum += k * (tap(vec2(-ox, -oy)) + tap(vec2(ox, -oy)) + tap(vec2(-ox, oy)) + tap(vec2(ox, oy)));
                }
            finalColor = vec4(sum * (u_strength / 144.0), 1.0);
        }
        """;

    /// <summary>
    /// Shows the world with the blurred glow added (already weighed by its strength), before the UI is drawn over
    /// it. Adding it here costs one more texture read in a pass that runs anyway, where a pass of its own would
    /// cost a whole screen of blending; and a plain sum of two reads is what software GL runs on its fast path.
    /// </summary>
    public const string PresentFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D u_glow;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb + texture(u_glow, fragTexCoord).rgb, 1.0);
        }
        """;
}
