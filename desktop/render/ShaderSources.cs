namespace Carrera.Desktop;

/// <summary>
/// Our two shaders, GLSL 330 (what Raylib's desktop GL 3.3 core profile takes; Mesa's llvmpipe runs them too).
/// Attribute and matrix names are Raylib's, so it binds them for us.
/// </summary>
public static class ShaderSources
{
    public const int MaxLights = 4;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // u_mode: 0 lit, 1 unlit. u_pattern: 0 none, 1 stripes, 2 checker, 3 dots.
    // u_lightVec: xyz = direction towards a directional light, or a point light's position; w = 0 or 1.
    // u_lightColor: rgb = colour times intensity; a = a point light's range.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        uniform int u_mode;
        uniform int u_pattern;
        uniform vec3 u_ambient;
        uniform int u_lightCount;
        uniform vec4 u_lightVec[4];
        uniform vec4 u_lightColor[4];
        uniform vec3 u_cameraPos;
        uniform vec3 u_fog;
        uniform vec3 u_fogColor;
        out vec4 finalColor;

        float pattern(vec2 uv)
        {
            if (u_pattern == 1) return fract(uv.x * 8.0) < 0.5 ? 1.0 : 0.72;
            if (u_pattern == 2) return mod(floor(uv.x * 8.0) + floor(uv.y * 8.0), 2.0) < 0.5 ? 1.0 : 0.72;
            if (u_pattern == 3) return length(fract(uv * 8.0) - 0.5) < 0.28 ? 0.72 : 1.0;
            return 1.0;
        }

        void main()
        {
            vec4 base = u_color * fragColor;
            base.rgb *= pattern(fragTexCoord);
            vec3 toEye = u_cameraPos - fragPosition;
            float dist = length(toEye);
            vec3 rgb;
            if (u_mode == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 v = toEye / max(dist, 1e-4);
                if (dot(n, v) < 0.0) n = -n;   // open surfaces are lit from whichever side we see
                vec3 light = u_ambient;
                vec3 spec = vec3(0.0);
                for (int i = 0; i < 4; i++)
                {
                    if (i >= u_lightCount) break;
                    vec3 l;
                    float att = 1.0;
                    if (u_lightVec[i].w < 0.5) l = u_lightVec[i].xyz;
                    else
                    {
                        vec3 d = u_lightVec[i].xyz - fragPosition;
                        float len = length(d);
                        l = d / max(len, 1e-4);
                        att = clamp(1.0 - len / max(u_lightColor[i].a, 1e-4), 0.0, 1.0);
                        att *= att;
                    }
                    float ndl = max(dot(n, l), 0.0);
                    light += u_lightColor[i].rgb * ndl * att;
                    vec3 h = normalize(l + v);
                    spec += u_lightColor[i].rgb * pow(max(dot(n, h), 0.0), 48.0) * 0.35 * att * step(0.0, ndl);
                }
                rgb = base.rgb * light + spec + u_emission;
            }
            else rgb = base.rgb + u_emission;
            if (u_fog.z > 0.5)
            {
                float f = clamp((dist - u_fog.x) / max(u_fog.y - u_fog.x, 1e-3), 0.0, 1.0);
                rgb = mix(rgb, u_fogColor, f);
            }
            finalColor = vec4(rgb, base.a);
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
            gl_Position = mvp * vec4(vertexPosition, 1.0);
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
            finalColor = vec4(c * u_tint, 1.0);
        }
        """;
}
