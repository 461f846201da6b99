using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Render;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Carrera.Desktop.Render;

/// <summary>
/// The world's lit shader and the state its draws share: the frame's lights, ambient and fog, and per draw the
/// mode, the pattern, whether alpha is written as opaque, and back-face culling, each sent only when it changes.
/// Draws a batch's instances from the frame's instance buffer in one instanced call.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int ModeLit = 0, ModeUnlit = 1, ModeLitVertex = 2;

    private RMaterial _material;
    private readonly uint _shaderId;
    private readonly int _instanceLocation, _mvpLocation;
    private readonly int _uMode, _uOpaque, _uPattern, _uAmbient, _uDirCount, _uPointCount, _uLightVec, _uLightColor, _uCameraPos, _uFog, _uFogColor;
    private readonly Vector4[] _lightVec = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[ShaderSources.MaxLights];
    private readonly InstanceBuffer _instances;
    private Matrix4x4 _mvp;
    private readonly CullingState _culling;
    private int _lastMode = -1, _lastPattern = -1, _lastOpaque = -1;

    public LitShader(InstanceBuffer instances, CullingState culling)
    {
        _instances = instances;
        _culling = culling;
        var lit = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        if (!Raylib.IsShaderValid(lit) || lit.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the scene shaders did not compile on this graphics driver");
        _instanceLocation = Raylib.GetShaderLocationAttrib(lit, "instanceTransform");
        _mvpLocation = Raylib.GetShaderLocation(lit, "mvp");
        if (_instanceLocation < 0 || _mvpLocation < 0) throw new InvalidOperationException("the scene shader lost its instance inputs on this graphics driver");
        _shaderId = lit.Id;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = lit;
        _uMode = Raylib.GetShaderLocation(lit, "u_mode");
        _uOpaque = Raylib.GetShaderLocation(lit, "u_opaque");
        _uPattern = Raylib.GetShaderLocation(lit, "u_pattern");
        _uAmbient = Raylib.GetShaderLocation(lit, "u_ambient");
        _uDirCount = Raylib.GetShaderLocation(lit, "u_dirCount");
        _uPointCount = Raylib.GetShaderLocation(lit, "u_pointCount");
        _uLightVec = Raylib.GetShaderLocation(lit, "u_lightVec");
        _uLightColor = Raylib.GetShaderLocation(lit, "u_lightColor");
        _uCameraPos = Raylib.GetShaderLocation(lit, "u_cameraPos");
        _uFog = Raylib.GetShaderLocation(lit, "u_fog");
        _uFogColor = Raylib.GetShaderLocation(lit, "u_fogColor");
    }

    public static int Pattern(string? texture) => texture switch
    {
        "stripes" => 1,
        "checker" => 2,
        "dots" => 3,
        _ => 0,
    };

    /// <summary>The frame's lights, ambient light, eye and fog, after <see cref="FrameView.Begin3D"/>; forgets what draws had set.</summary>
    public void BeginFrame(Scene scene, FrameView view)
    {
        var rs = scene.RenderSettings;
        var shader = _material.Shader;
        // Directional lights first, then point lights, each kind in the scene's order.
        int directional = AddLights(scene, LightKind.Directional, 0);
        int n = AddLights(scene, LightKind.Point, directional);
        Raylib.SetShaderValue(shader, _uDirCount, directional, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, _uPointCount, n - directional, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(shader, _uLightVec, _lightVec, ShaderUniformDataType.Vec4, ShaderSources.MaxLights);
        Raylib.SetShaderValueV(shader, _uLightColor, _lightColor, ShaderUniformDataType.Vec4, ShaderSources.MaxLights);
        Raylib.SetShaderValue(shader, _uAmbient, Colors.Rgb(rs.ambientLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _uCameraPos, view.Eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _uFog, new Vector3(rs.fogStart, rs.fogEnd, rs.fog ? 1f : 0f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _uFogColor, Colors.Rgb(rs.fogColor), ShaderUniformDataType.Vec3);
        _mvp = view.Mvp;
        _lastMode = _lastPattern = _lastOpaque = -1;
        _culling.Forget();
    }

    private int AddLights(Scene scene, LightKind kind, int n)
    {
        var lights = scene.Registry.Of<Light>();
        for (int i = 0; i < lights.Count && n < ShaderSources.MaxLights; i++)
        {
            var l = lights[i];
            if ((l.kind == LightKind.Directional) != (kind == LightKind.Directional)) continue;
            if (!l.enabled || l.IsDestroyed || !l.SceneObject.ActiveInHierarchy || l.intensity <= 0) continue;
            var c = l.color;
            if (kind == LightKind.Directional)
            {
                _lightVec[n] = new Vector4(-Vector3.Normalize(l.Transform.Forward), 0f);
                _lightColor[n] = new Vector4(c.r * l.intensity, c.g * l.intensity, c.b * l.intensity, 0f);
            }
            else
            {
                _lightVec[n] = new Vector4(l.Transform.Position, 1f);
                _lightColor[n] = new Vector4(c.r * l.intensity, c.g * l.intensity, c.b * l.intensity, l.range);
            }
            n++;
        }
        return n;
    }

    /// <summary>On: alpha is written as 0 (blending is off then), so the UI shows by its own alpha.</summary>
    public void SetOpaque(bool on)
    {
        int want = on ? 1 : 0;
        if (want == _lastOpaque) return;
        _lastOpaque = want;
        Raylib.SetShaderValue(_material.Shader, _uOpaque, want, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Every batch with instances this frame, in the order the batches were made (roughly the scene's): drawing
    /// the nearest first measured slower in software GL, not faster.
    /// </summary>
    public void DrawBatches(DrawBatches batches, ref RenderStats stats)
    {
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0) continue;
            Draw(b.Key, b.First, b.Count, b.Key.Mode, ref stats);
        }
    }

    /// <summary>One instanced draw of <paramref name="count"/> instances from <paramref name="first"/>; leaves the lit shader bound.</summary>
    public void Draw(in BatchKey key, int first, int count, int mode, ref RenderStats stats)
    {
        Rlgl.EnableShader(_shaderId);
        if (mode != _lastMode) { Raylib.SetShaderValue(_material.Shader, _uMode, mode, ShaderUniformDataType.Int); _lastMode = mode; }
        if (key.Pattern != _lastPattern) { Raylib.SetShaderValue(_material.Shader, _uPattern, key.Pattern, ShaderUniformDataType.Int); _lastPattern = key.Pattern; }
        _culling.Set(!key.Mesh.TwoSided);
        var part = key.Mesh.Parts[key.Part];
        Rlgl.SetUniformMatrix(_mvpLocation, _mvp);
        _instances.Bind(part.VaoId, _instanceLocation, first);
        Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        stats.DrawCalls++;
        stats.Instances += count;
        stats.Triangles += part.TriangleCount * count;
    }

    public void Dispose() => Raylib.UnloadMaterial(_material);
}
