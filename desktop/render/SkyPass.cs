using System.Numerics;
using Carrera.Platform.Render;
using Raylib_cs;
using Material = Carrera.Platform.Render.Material;
using PColor = Carrera.Platform.Core.Color;
using RMaterial = Raylib_cs.Material;

namespace Carrera.Desktop.Render;

/// <summary>
/// The sky: a sphere round the eye in the skybox material's colours (up, horizon, down, tint). Drawn after the
/// opaque world and without blending: its shader puts it on the far plane, so it shows only where nothing was
/// drawn and its shading is paid for once per bare pixel; it is never written to depth.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private RMaterial _material;
    private readonly int _sUp, _sHorizon, _sDown, _sTint;

    public SkyPass()
    {
        var sky = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        if (!Raylib.IsShaderValid(sky) || sky.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the scene shaders did not compile on this graphics driver");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = sky;
        _sUp = Raylib.GetShaderLocation(sky, "u_up");
        _sHorizon = Raylib.GetShaderLocation(sky, "u_horizon");
        _sDown = Raylib.GetShaderLocation(sky, "u_down");
        _sTint = Raylib.GetShaderLocation(sky, "u_tint");
    }

    /// <summary>Draws <paramref name="sky"/> round the eye, if there is one.</summary>
    public void Draw(Material? sky, FrameView view, MeshStore meshes, CullingState culling, ref RenderStats stats)
    {
        if (sky == null) return;
        var gpu = meshes.Primitive(PrimitiveKind.Sphere, 0);
        var tint = sky.TintColor;
        var horizon = FirstColor(sky, "_HorizonColor", "_FrontTex", sky.color);
        var up = FirstColor(sky, "_UpColor", "_UpTex", horizon);
        var down = FirstColor(sky, "_DownColor", "_DownTex", horizon);
        var shader = _material.Shader;
        Raylib.SetShaderValue(shader, _sUp, Colors.Rgb(up), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _sHorizon, Colors.Rgb(horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _sDown, Colors.Rgb(down), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _sTint, Colors.Rgb(tint), ShaderUniformDataType.Vec3);
        var world = Matrix4x4.CreateTranslation(view.Eye);
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        culling.Set(false);
        Raylib.DrawMesh(gpu.Parts[0], _material, Matrix4x4.Transpose(world));
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        stats.DrawCalls++;
    }

    private static PColor FirstColor(Material m, string a, string b, PColor fallback)
    {
        if (m.TryGetColor(a, out var c)) return c;
        if (m.TryGetColor(b, out c)) return c;
        return fallback;
    }

    public void Dispose() => Raylib.UnloadMaterial(_material);
}
