using System.Numerics;
using Carrera.Platform;
using Raylib_cs;
using Material = Carrera.Platform.Material;
using PCamera = Carrera.Platform.Camera;
using PColor = Carrera.Platform.Color;
using PMesh = Carrera.Platform.Mesh;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Carrera.Desktop;

/// <summary>
/// Draws a scene into the canvas texture: the sky, every visible mesh renderer lit with our own shader
/// (directional and point lights, ambient, emission, tint, fog), see-through and additive ones after, particles,
/// world labels, then the UI on top. The texture is then shown letterboxed in the window.
/// Steady frames allocate nothing.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private enum Kind { Lit, Unlit, Additive }

    private readonly GameLog _log;
    private readonly MeshStore _meshes = new();
    private readonly FontSet _fonts;
    private readonly UiRenderer _ui;
    private RMaterial _litMaterial;
    private RMaterial _skyMaterial;
    private readonly Texture2D _dot;
    private RenderTexture2D _target;
    private bool _hasTarget;

    // lit shader uniforms
    private readonly int _uColor, _uEmission, _uMode, _uPattern, _uAmbient, _uLightCount, _uLightVec, _uLightColor, _uCameraPos, _uFog, _uFogColor;
    private readonly int _sUp, _sHorizon, _sDown, _sTint;
    private readonly Vector4[] _lightVec = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[ShaderSources.MaxLights];

    // per-draw state we have set, so the same value is not sent twice
    private Vector4 _lastColor = new(float.NaN);
    private Vector3 _lastEmission = new(float.NaN);
    private int _lastMode = -1, _lastPattern = -1;
    private int _culling = -1;

    // what waits for the see-through and additive passes
    private MeshRenderer[] _later = new MeshRenderer[64];
    private float[] _laterKey = new float[64];
    private int _laterCount;
    private MeshRenderer[] _additive = new MeshRenderer[32];
    private int _additiveCount;

    private readonly Dictionary<WorldLabel, TextBlock> _labels = new(ReferenceEqualityComparer.Instance);
    private readonly List<WorldLabel> _staleLabels = new();
    private Scene? _scene;
    private long _frame;

    private Frustum _frustum;
    private Camera3D _camera3D;
    private Vector3 _eye, _forward, _up, _right;
    private float _tanHalfFov;

    public SceneRenderer(string assetsPath, GameLog log)
    {
        _log = log;
        _fonts = new FontSet(assetsPath, log);
        _ui = new UiRenderer(_fonts);

        var lit = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        var sky = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        if (!Raylib.IsShaderValid(lit) || !Raylib.IsShaderValid(sky) || lit.Id == Rlgl.GetShaderIdDefault() || sky.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the scene shaders did not compile on this graphics driver");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = lit;
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = sky;

        _uColor = Raylib.GetShaderLocation(lit, "u_color");
        _uEmission = Raylib.GetShaderLocation(lit, "u_emission");
        _uMode = Raylib.GetShaderLocation(lit, "u_mode");
        _uPattern = Raylib.GetShaderLocation(lit, "u_pattern");
        _uAmbient = Raylib.GetShaderLocation(lit, "u_ambient");
        _uLightCount = Raylib.GetShaderLocation(lit, "u_lightCount");
        _uLightVec = Raylib.GetShaderLocation(lit, "u_lightVec");
        _uLightColor = Raylib.GetShaderLocation(lit, "u_lightColor");
        _uCameraPos = Raylib.GetShaderLocation(lit, "u_cameraPos");
        _uFog = Raylib.GetShaderLocation(lit, "u_fog");
        _uFogColor = Raylib.GetShaderLocation(lit, "u_fogColor");
        _sUp = Raylib.GetShaderLocation(sky, "u_up");
        _sHorizon = Raylib.GetShaderLocation(sky, "u_horizon");
        _sDown = Raylib.GetShaderLocation(sky, "u_down");
        _sTint = Raylib.GetShaderLocation(sky, "u_tint");

        // A soft round spot for particles.
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public MeshStore Meshes => _meshes;
    public RenderTexture2D Target => _target;
    public bool HasFrame { get; private set; }

    /// <summary>Draws the scene into the canvas texture, sized for the letterbox.</summary>
    public void Render(Scene? scene, in Letterbox box)
    {
        EnsureTarget(box.Width, box.Height);
        if (!ReferenceEquals(scene, _scene)) { _scene = scene; _labels.Clear(); }
        _frame++;
        Raylib.BeginTextureMode(_target);
        var cam = scene != null ? PCamera.Main(scene) : null;
        Raylib.ClearBackground(cam != null ? Colors.ToRaylib(cam.backgroundColor.WithAlpha(1f)) : RColor.Black);
        if (scene != null && cam != null) Draw3D(scene, cam);
        _ui.Draw(scene, _target.Texture.Height);
        Raylib.EndTextureMode();
        _meshes.EndFrame();
        if (_frame % 120 == 0) ForgetGoneLabels();
        HasFrame = true;
    }

    /// <summary>Shows the canvas texture in the window, letterboxed, and ends the window's frame.</summary>
    public void Present(in Letterbox box)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        var dst = new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height);
        // The canvas is opaque; what blending did to its alpha must not show the bars through it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
    }

    /// <summary>Writes the last drawn canvas as a PNG; false with the reason when it cannot.</summary>
    public bool SaveScreenshot(string path, out string error)
    {
        error = "";
        if (!HasFrame) { error = "no frame has been drawn"; return false; }
        var img = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref img);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            if (png == null || size <= 0) { error = "the image could not be encoded"; return false; }
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var f = new FileStream(full, FileMode.Create, FileAccess.Write);
                f.Write(new ReadOnlySpan<byte>(png, size));
            }
            finally { Raylib.MemFree(png); }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
        finally { Raylib.UnloadImage(img); }
    }

    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
        HasFrame = false;
    }

    // ---- 3D ----

    private void Draw3D(Scene scene, PCamera cam)
    {
        var t = cam.Transform;
        _eye = t.Position;
        _forward = t.Forward;
        _up = t.Up;
        _right = Vector3.Normalize(Vector3.Cross(_forward, _up));
        float near = MathF.Max(0.01f, cam.nearClipPlane), far = MathF.Max(near * 2f, cam.farClipPlane);
        float fov = Math.Clamp(cam.fieldOfView, 1f, 179f);
        _tanHalfFov = MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
        _camera3D = new Camera3D(_eye, _eye + _forward, _up, fov, CameraProjection.Perspective);

        float aspect = _target.Texture.Width / (float)_target.Texture.Height;
        var view = Matrix4x4.CreateLookAt(_eye, _eye + _forward, _up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathUtil.Deg2Rad, aspect, near, far);
        _frustum.Set(view * proj);

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(_camera3D);
        var rs = scene.RenderSettings;
        if (rs.skybox != null) DrawSky(rs.skybox, far);
        SetFrameUniforms(scene, rs);

        _laterCount = 0;
        _additiveCount = 0;
        var renderers = scene.Registry.Of<MeshRenderer>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible) continue;
            var mat = r.sharedMaterial;
            var kind = Classify(mat.shader);
            if (kind == Kind.Additive) { Push(ref _additive, ref _additiveCount, r); continue; }
            var color = MainColor(mat);
            if (color.a < 0.999f)
            {
                if (color.a <= 0f) continue;
                float d = Vector3.DistanceSquared(r.Transform.Position, _eye);
                if (_laterCount == _later.Length) { Array.Resize(ref _later, _laterCount * 2); Array.Resize(ref _laterKey, _laterCount * 2); }
                _later[_laterCount] = r;
                _laterKey[_laterCount] = -d;   // farthest first
                _laterCount++;
                continue;
            }
            DrawRenderer(r, mat, kind, color);
        }

        if (_laterCount > 0)
        {
            Array.Sort(_laterKey, _later, 0, _laterCount);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _laterCount; i++)
            {
                var mat = _later[i].sharedMaterial;
                DrawRenderer(_later[i], mat, Classify(mat.shader), MainColor(mat));
            }
            Rlgl.EnableDepthMask();
            Array.Clear(_later, 0, _laterCount);
        }

        DrawGlow(scene);
        DrawLabels(scene);
        SetCulling(true);
        Raylib.EndMode3D();
    }

    private void DrawSky(Material sky, float far)
    {
        var gpu = _meshes.Get(PMesh.Primitive(PrimitiveKind.Sphere));
        if (gpu == null) return;
        var tint = sky.TryGetColor("_Tint", out var tc) ? tc : PColor.white;
        var horizon = FirstColor(sky, "_HorizonColor", "_FrontTex", sky.color);
        var up = FirstColor(sky, "_UpColor", "_UpTex", horizon);
        var down = FirstColor(sky, "_DownColor", "_DownTex", horizon);
        var shader = _skyMaterial.Shader;
        Raylib.SetShaderValue(shader, _sUp, Colors.Rgb(up), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _sHorizon, Colors.Rgb(horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _sDown, Colors.Rgb(down), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _sTint, Colors.Rgb(tint), ShaderUniformDataType.Vec3);
        // Around the eye, inside the far plane, never written to depth: everything else draws over it.
        float radius = far * 0.5f;
        var world = Matrix4x4.CreateScale(radius * 2f) * Matrix4x4.CreateTranslation(_eye);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        SetCulling(false);
        Raylib.DrawMesh(gpu.Parts[0], _skyMaterial, Matrix4x4.Transpose(world));
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    private static PColor FirstColor(Material m, string a, string b, PColor fallback)
    {
        if (m.TryGetColor(a, out var c)) return c;
        if (m.TryGetColor(b, out c)) return c;
        return fallback;
    }

    private void SetFrameUniforms(Scene scene, RenderSettings rs)
    {
        var shader = _litMaterial.Shader;
        int n = 0;
        var lights = scene.Registry.Of<Light>();
        for (int i = 0; i < lights.Count && n < ShaderSources.MaxLights; i++)
        {
            var l = lights[i];
            if (!l.enabled || l.IsDestroyed || !l.SceneObject.ActiveInHierarchy || l.intensity <= 0) continue;
            var c = l.color;
            if (l.kind == LightKind.Directional)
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
        Raylib.SetShaderValue(shader, _uLightCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(shader, _uLightVec, _lightVec, ShaderUniformDataType.Vec4, ShaderSources.MaxLights);
        Raylib.SetShaderValueV(shader, _uLightColor, _lightColor, ShaderUniformDataType.Vec4, ShaderSources.MaxLights);
        Raylib.SetShaderValue(shader, _uAmbient, Colors.Rgb(rs.ambientLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _uCameraPos, _eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _uFog, new Vector3(rs.fogStart, rs.fogEnd, rs.fog ? 1f : 0f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _uFogColor, Colors.Rgb(rs.fogColor), ShaderUniformDataType.Vec3);
        _lastColor = new Vector4(float.NaN);
        _lastEmission = new Vector3(float.NaN);
        _lastMode = _lastPattern = -1;
        _culling = -1;
    }

    private static PColor MainColor(Material m)
    {
        var c = m.color;
        if (m.TryGetColor("_Tint", out var tint)) c *= tint;
        return c;
    }

    private static Kind Classify(string shader)
    {
        if (shader == ShaderKind.Standard) return Kind.Lit;
        if (shader == ShaderKind.Unlit || shader == ShaderKind.Skybox) return Kind.Unlit;
        if (shader == ShaderKind.Additive) return Kind.Additive;
        if (shader.Contains("Additive", StringComparison.Ordinal)) return Kind.Additive;
        if (shader.Contains("Unlit", StringComparison.Ordinal)) return Kind.Unlit;
        return Kind.Lit;
    }

    private static int Pattern(string? texture) => texture switch
    {
        "stripes" => 1,
        "checker" => 2,
        "dots" => 3,
        _ => 0,
    };

    private void DrawRenderer(MeshRenderer r, Material mat, Kind kind, PColor color)
    {
        var gpu = _meshes.Get(r.mesh);
        if (gpu == null) return;
        var world = r.Transform.LocalToWorld;
        if (!_frustum.Intersects(Vector3.Transform(gpu.Centre, world), gpu.Radius * MaxScale(world))) return;
        var emission = mat.TryGetColor("_EmissionColor", out var e) ? Colors.Rgb(e) : Vector3.Zero;
        SetDrawUniforms(Colors.ToVector(color), emission, kind == Kind.Lit ? 0 : 1, Pattern(mat.texture));
        SetCulling(!gpu.TwoSided);
        var m = Matrix4x4.Transpose(world);
        var parts = gpu.Parts;
        for (int p = 0; p < parts.Length; p++) Raylib.DrawMesh(parts[p], _litMaterial, m);
    }

    private void SetDrawUniforms(Vector4 color, Vector3 emission, int mode, int pattern)
    {
        var shader = _litMaterial.Shader;
        if (color != _lastColor) { Raylib.SetShaderValue(shader, _uColor, color, ShaderUniformDataType.Vec4); _lastColor = color; }
        if (emission != _lastEmission) { Raylib.SetShaderValue(shader, _uEmission, emission, ShaderUniformDataType.Vec3); _lastEmission = emission; }
        if (mode != _lastMode) { Raylib.SetShaderValue(shader, _uMode, mode, ShaderUniformDataType.Int); _lastMode = mode; }
        if (pattern != _lastPattern) { Raylib.SetShaderValue(shader, _uPattern, pattern, ShaderUniformDataType.Int); _lastPattern = pattern; }
    }

    private void SetCulling(bool on)
    {
        int want = on ? 1 : 0;
        if (want == _culling) return;
        _culling = want;
        if (on) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static void Push(ref MeshRenderer[] list, ref int count, MeshRenderer r)
    {
        if (count == list.Length) Array.Resize(ref list, count * 2);
        list[count++] = r;
    }

    /// <summary>Additive meshes and particle bursts: light added to what is behind, never hiding it.</summary>
    private void DrawGlow(Scene scene)
    {
        var bursts = scene.Registry.Of<ParticleBurst>();
        bool anyParticles = false;
        for (int i = 0; i < bursts.Count && !anyParticles; i++) anyParticles = bursts[i].isPlaying;
        if (_additiveCount == 0 && !anyParticles) return;

        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _additiveCount; i++)
        {
            var mat = _additive[i].sharedMaterial;
            DrawRenderer(_additive[i], mat, Kind.Additive, MainColor(mat));
        }
        Array.Clear(_additive, 0, _additiveCount);

        if (anyParticles)
        {
            SetCulling(false);
            for (int b = 0; b < bursts.Count; b++)
            {
                var burst = bursts[b];
                if (!burst.isPlaying || burst.IsDestroyed || !burst.SceneObject.ActiveInHierarchy) continue;
                var ps = burst.Particles;
                for (int i = 0; i < ps.Length; i++)
                {
                    ref readonly var p = ref ps[i];
                    float k = p.life > 0 ? Math.Clamp(p.age / p.life, 0f, 1f) : 1f;
                    float size = p.size * (1f - 0.5f * k) * 2f;
                    if (!_frustum.Intersects(p.position, size)) continue;
                    Raylib.DrawBillboard(_camera3D, _dot, p.position, size, Colors.ToRaylib(p.color, 1f - k));
                }
            }
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    private static readonly PColor LabelRim = PColor.Rgb(18, 10, 40);

    /// <summary>World labels: text facing the camera, with a dark rim, hidden by what stands in front of it.</summary>
    private void DrawLabels(Scene scene)
    {
        var labels = scene.Registry.Of<WorldLabel>();
        if (labels.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        SetCulling(false);
        float targetH = _target.Texture.Height;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!l.enabled || l.IsDestroyed || !l.SceneObject.ActiveInHierarchy || l.color.a <= 0 || string.IsNullOrEmpty(l.text)) continue;
            var pos = l.Transform.Position;
            float depth = Vector3.Dot(pos - _eye, _forward);
            if (depth <= 0.05f) continue;
            float em = l.characterSize;
            if (!_frustum.Intersects(pos, em * Math.Max(1, l.text.Length))) continue;
            float emPixels = em * targetH / (2f * depth * _tanHalfFov);
            if (emPixels < 1.5f) continue;
            if (!_labels.TryGetValue(l, out var block)) { block = new TextBlock(); _labels[l] = block; }
            block.SetText(l.text);
            if (block.IsEmpty) continue;
            float drawSize = emPixels * _fonts.EmRatio;
            var font = _fonts.Pick(drawSize);
            // Laid out at the atlas's own size, then scaled into the world: sharp and the right height.
            float size = font.BaseSize;
            block.Layout(font, size, 0f);
            float k = em * _fonts.EmRatio / size;
            var m = new Matrix4x4(
                _right.X * k, _right.Y * k, _right.Z * k, 0,
                -_up.X * k, -_up.Y * k, -_up.Z * k, 0,
                _forward.X * k, _forward.Y * k, _forward.Z * k, 0,
                pos.X, pos.Y, pos.Z, 1);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf((float*)&m);
            var at = new Vector2(-block.Width * 0.5f, -block.Height * 0.5f);
            // A dark rim round the glyphs keeps the number readable against the sky, the haze and bright lamps.
            var rim = Colors.ToRaylib(LabelRim, l.color.a);
            float o = size / 14f;
            for (int n = 0; n < 8; n++)
            {
                float a = n * MathF.PI / 4f;
                block.Draw(font, size, at + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), block.Width, TextAlign.Center, rim);
            }
            block.Draw(font, size, at, block.Width, TextAlign.Center, Colors.ToRaylib(l.color));
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void ForgetGoneLabels()
    {
        _staleLabels.Clear();
        foreach (var kv in _labels) if (kv.Key.IsDestroyed) _staleLabels.Add(kv.Key);
        for (int i = 0; i < _staleLabels.Count; i++) _labels.Remove(_staleLabels[i]);
        _staleLabels.Clear();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
        Raylib.UnloadTexture(_dot);
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadMaterial(_litMaterial);
        Raylib.UnloadMaterial(_skyMaterial);
    }
}
