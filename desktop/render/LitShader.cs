using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Render;
using Raylib_cs;

namespace Carrera.Desktop.Render;

/// <summary>
/// The world's lit shader and the state its draws share: the frame's lights, ambient and fog, and per draw the
/// variant (the mode, the pattern, whether alpha is written as opaque) and back-face culling. Each variant is a
/// program of its own, made the first time a draw needs it, and is sent the frame's lights when a frame first
/// draws with it. Draws a batch's instances from the frame's instance buffer in one instanced call.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int ModeLit = 0, ModeUnlit = 1, ModeLitVertex = 2;
    private const int Modes = 3, Patterns = 4;

    private readonly Variant?[] _variants = new Variant?[Modes * Patterns * 2];
    private readonly Vector4[] _lightVec = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[ShaderSources.MaxLights];
    private readonly InstanceBuffer _instances;
    private readonly CullingState _culling;
    private Matrix4x4 _mvp;
    private int _dirCount, _pointCount;
    private Vector3 _ambient, _eye, _fog, _fogColor;
    private long _frame;
    private bool _opaque;

    public LitShader(InstanceBuffer instances, CullingState culling)
    {
        _instances = instances;
        _culling = culling;
        // The two every world draws with, made now so a driver that cannot compile them is found at start.
        Get(ModeLit, 0, true);
        Get(ModeUnlit, 0, false);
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
        // Directional lights first, then point lights, each kind in the scene's order.
        _dirCount = AddLights(scene, LightKind.Directional, 0);
        _pointCount = AddLights(scene, LightKind.Point, _dirCount) - _dirCount;
        _ambient = Colors.Rgb(rs.ambientLight);
        _eye = view.Eye;
        _fog = new Vector3(rs.fogStart, rs.fogEnd, rs.fog ? 1f : 0f);
        _fogColor = Colors.Rgb(rs.fogColor);
        _mvp = view.Mvp;
        _frame++;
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

    /// <summary>On: the opaque pass (blending is off then), which writes the glow in alpha; off: the material's alpha.</summary>
    public void SetOpaque(bool on) => _opaque = on;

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
        var v = Get(mode, key.Pattern, _opaque);
        Rlgl.EnableShader(v.Id);
        if (v.Frame != _frame) SendFrame(v);
        _culling.Set(!key.Mesh.TwoSided);
        var part = key.Mesh.Parts[key.Part];
        _instances.Bind(part.VaoId, ShaderSources.InstanceLocation, first);
        Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        stats.DrawCalls++;
        stats.Instances += count;
        stats.Triangles += part.TriangleCount * count;
    }

    /// <summary>The frame's camera, lights and fog to a variant, once a frame (it is bound).</summary>
    private void SendFrame(Variant v)
    {
        v.Frame = _frame;
        Rlgl.SetUniformMatrix(v.Mvp, _mvp);
        SetInt(v.DirCount, _dirCount);
        SetInt(v.PointCount, _pointCount);
        fixed (Vector4* p = _lightVec) if (v.LightVec >= 0) Rlgl.SetUniform(v.LightVec, p, (int)ShaderUniformDataType.Vec4, ShaderSources.MaxLights);
        fixed (Vector4* p = _lightColor) if (v.LightColor >= 0) Rlgl.SetUniform(v.LightColor, p, (int)ShaderUniformDataType.Vec4, ShaderSources.MaxLights);
        SetVec3(v.Ambient, _ambient);
        SetVec3(v.CameraPos, _eye);
        SetVec3(v.Fog, _fog);
        SetVec3(v.FogColor, _fogColor);
    }

    private static void SetInt(int location, int value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
    }

    private static void SetVec3(int location, Vector3 value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    private Variant Get(int mode, int pattern, bool opaque)
    {
        int index = (Math.Clamp(mode, 0, Modes - 1) * Patterns + Math.Clamp(pattern, 0, Patterns - 1)) * 2 + (opaque ? 1 : 0);
        return _variants[index] ??= new Variant(mode, pattern, opaque);
    }

    public void Dispose()
    {
        for (int i = 0; i < _variants.Length; i++) _variants[i]?.Dispose();
    }

    /// <summary>One compiled variant of the lit shader and where its uniforms are.</summary>
    private sealed class Variant : IDisposable
    {
        private readonly Shader _shader;
        public readonly uint Id;
        public readonly int Mvp, Ambient, DirCount, PointCount, LightVec, LightColor, CameraPos, Fog, FogColor;
        public long Frame = -1;

        public Variant(int mode, int pattern, bool opaque)
        {
            var (vs, fs) = ShaderSources.Lit(mode, pattern, opaque);
            _shader = Raylib.LoadShaderFromMemory(vs, fs);
            if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("the scene shaders did not compile on this graphics driver");
            Id = _shader.Id;
            if (Raylib.GetShaderLocationAttrib(_shader, "instanceTransform") != ShaderSources.InstanceLocation || Loc("mvp") < 0)
                throw new InvalidOperationException("the scene shader lost its instance inputs on this graphics driver");
            Mvp = Loc("mvp");
            Ambient = Loc("u_ambient");
            DirCount = Loc("u_dirCount");
            PointCount = Loc("u_pointCount");
            LightVec = Loc("u_lightVec");
            LightColor = Loc("u_lightColor");
            CameraPos = Loc("u_cameraPos");
            Fog = Loc("u_fog");
            FogColor = Loc("u_fogColor");
        }

        private int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

        public void Dispose() => Raylib.UnloadShader(_shader);
    }
}
