using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Carrera.Platform.Render;
using Carrera.Platform.UI;
using Raylib_cs;
using Material = Carrera.Platform.Render.Material;
using PCamera = Carrera.Platform.Render.Camera;
using PColor = Carrera.Platform.Core.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Carrera.Desktop;

/// <summary>
/// Draws a scene into the canvas texture, pass by pass: the opaque world (instanced: one draw for all the
/// renderers that share a mesh, a kind and a pattern; far primitives at a coarser level of detail; whatever is out
/// of view skipped), the sky behind it, see-through meshes far to near, additive glow and particles, world labels;
/// then post-processing (the bloom), then the UI on top. The texture is then shown letterboxed in the window.
/// Steady frames allocate nothing.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    // Level of detail by the size a primitive's bounding sphere has on screen, as a radius in pixels: at or over
    // the first, the full shape; over the second, the middle level; smaller, the coarsest. Smaller than the last,
    // a thing is less than a pixel across and is not drawn at all.
    public const float FullDetailPixels = 20f;
    public const float MiddleDetailPixels = 5f;
    public const float SmallestPixels = 0.5f;

    private const int ModeLit = 0, ModeUnlit = 1, ModeGlow = 2;

    /// <summary>Emission whose strongest channel is under this adds no glow (the lit shader's threshold starts here).</summary>
    public const float GlowThreshold = 0.32f;

    private readonly MeshStore _meshes = new();
    private readonly FontSet _fonts;
    private readonly UiRenderer _ui;
    private readonly CanvasTarget _canvas = new();
    private readonly Bloom _bloom;
    private readonly Shader _present;
    private readonly int _pGlow, _pStrength;
    private bool _bloomShown;
    private int _glowing;
    private int _lastOpaque = -1;
    private RMaterial _litMaterial;
    private RMaterial _skyMaterial;
    private readonly Texture2D _dot;

    // lit shader uniforms
    private readonly int _uMode, _uOpaque, _uPattern, _uAmbient, _uDirCount, _uPointCount, _uLightVec, _uLightColor, _uCameraPos, _uFog, _uFogColor;
    private readonly int _sUp, _sHorizon, _sDown, _sTint;
    private readonly Vector4[] _lightVec = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[ShaderSources.MaxLights];

    // per-draw state we have set, so the same value is not sent twice
    private int _lastMode = -1, _lastPattern = -1;
    private int _culling = -1;

    // the passes' work for this frame
    private readonly DrawBatches _opaque = new();
    private readonly DrawBatches _additive = new();
    private readonly InstanceBuffer _instances = new();
    private readonly int _instanceLocation, _mvpLocation;
    private uint _litShaderId;
    private SeeThrough[] _later = new SeeThrough[64];
    private float[] _laterKey = new float[64];
    private int _laterCount;
    private RenderStats _stats;

    private readonly Dictionary<WorldLabel, TextBlock> _labels = new(ReferenceEqualityComparer.Instance);
    private readonly List<WorldLabel> _staleLabels = new();
    private readonly TextBlockPool _blocks = new();
    private Scene? _scene;
    private long _frame;

    private Frustum _frustum;
    private Camera3D _camera3D;
    private Vector3 _eye, _forward, _up, _right;
    private float _tanHalfFov, _pixelsPerUnit;
    private Matrix4x4 _mvp;

    /// <summary>A see-through mesh part waiting for its turn, far to near.</summary>
    private struct SeeThrough
    {
        public BatchKey Key;
        public Matrix4x4 Packed;
        public int First;
    }

    public SceneRenderer(string assetsPath, GameLog log)
    {
        _fonts = new FontSet(assetsPath, log);
        _ui = new UiRenderer(_fonts);

        var lit = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        var sky = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        if (!Raylib.IsShaderValid(lit) || !Raylib.IsShaderValid(sky) || lit.Id == Rlgl.GetShaderIdDefault() || sky.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the scene shaders did not compile on this graphics driver");
        _instanceLocation = Raylib.GetShaderLocationAttrib(lit, "instanceTransform");
        _mvpLocation = Raylib.GetShaderLocation(lit, "mvp");
        if (_instanceLocation < 0 || _mvpLocation < 0) throw new InvalidOperationException("the scene shader lost its instance inputs on this graphics driver");
        _litShaderId = lit.Id;
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = lit;
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = sky;
        _bloom = new Bloom();
        _present = Raylib.LoadShaderFromMemory(null, ShaderSources.PresentFragment);
        if (!Raylib.IsShaderValid(_present) || _present.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the present shader did not compile on this graphics driver");
        _pGlow = Raylib.GetShaderLocation(_present, "u_glow");
        _pStrength = Raylib.GetShaderLocation(_present, "u_strength");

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

    /// <summary>The glow round strong emission; the host sets it from the player's settings.</summary>
    public bool BloomEnabled { get; set; } = true;

    /// <summary>What the last frame drew.</summary>
    public RenderStats Stats => _stats;

    public MeshStore Meshes => _meshes;
    public RenderTexture2D Target => _canvas.Target;
    public bool HasFrame { get; private set; }

    /// <summary>Draws the scene into the canvas texture, sized for the letterbox.</summary>
    public void Render(Scene? scene, in Letterbox box)
    {
        if (_canvas.Ensure(box.Width, box.Height)) HasFrame = false;
        if (!ReferenceEquals(scene, _scene)) { _scene = scene; _labels.Clear(); }
        _frame++;
        _stats = default;
        var cam = scene != null ? PCamera.Main(scene) : null;
        bool bloom = BloomEnabled && scene != null && cam != null;

        Raylib.BeginTextureMode(_canvas.Target);
        var background = cam != null ? Colors.ToRaylib(cam.backgroundColor.WithAlpha(1f)) : RColor.Black;
        // Alpha 0 under the world, which never raises it: what the UI then covers is what its alpha says.
        Raylib.ClearBackground(new RColor(background.R, background.G, background.B, (byte)0));
        if (scene != null && cam != null) DrawWorld(scene, cam);
        _ui.Draw(scene, _canvas.Height);
        Raylib.EndTextureMode();
        _bloomShown = bloom && _glowing > 0;
        if (_bloomShown)
        {
            // Post-processing, between the world and the UI: the glowing things alone are drawn again into the
            // glow, over the world's depth so what stands in front hides them, then blurred; it is added when the
            // canvas is shown, under what the UI covers (see PresentFragment). Done after the UI, so the canvas is
            // drawn in one go: software GL pays each time a target is taken up again.
            DrawGlowPass();
            _bloom.Apply(_canvas);
            _stats.Bloom = true;
        }
        _meshes.EndFrame();
        _opaque.EndFrame();
        _additive.EndFrame();
        if (_frame % 120 == 0) ForgetGoneLabels();
        HasFrame = true;
    }

    /// <summary>Shows the canvas texture in the window, letterboxed, and ends the window's frame.</summary>
    public void Present(in Letterbox box)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        var target = _canvas.Target;
        var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var dst = new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height);
        // The canvas is opaque; what blending did to its alpha must not show the bars through it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawCanvas(src, dst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
    }

    /// <summary>The canvas into whatever is bound, with the blurred glow added where the UI leaves the world bare.</summary>
    private void DrawCanvas(Rectangle src, Rectangle dst)
    {
        var target = _canvas.Target;
        if (!_bloomShown)
        {
            Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
            return;
        }
        Raylib.BeginShaderMode(_present);
        Raylib.SetShaderValueTexture(_present, _pGlow, _bloom.Result);
        Raylib.SetShaderValue(_present, _pStrength, Bloom.Strength, ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
    }

    /// <summary>The canvas as the window shows it: with the glow added, when there was one.</summary>
    private Image CanvasImage()
    {
        var texture = _canvas.Target.Texture;
        if (!_bloomShown) return Raylib.LoadImageFromTexture(texture);
        var shown = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.BeginTextureMode(shown);
        Rlgl.DisableColorBlend();
        DrawCanvas(new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, texture.Width, texture.Height));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(shown.Texture);
        Raylib.UnloadRenderTexture(shown);
        return img;
    }

    /// <summary>Writes the last drawn canvas as a PNG; false with the reason when it cannot.</summary>
    public bool SaveScreenshot(string path, out string error)
    {
        error = "";
        if (!HasFrame) { error = "no frame has been drawn"; return false; }
        var img = CanvasImage();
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

    // ---- 3D ----

    private void DrawWorld(Scene scene, PCamera cam)
    {
        var t = cam.Transform;
        _eye = t.Position;
        _forward = t.Forward;
        _up = t.Up;
        _right = Vector3.Normalize(Vector3.Cross(_forward, _up));
        float near = MathF.Max(0.01f, cam.nearClipPlane), far = MathF.Max(near * 2f, cam.farClipPlane);
        float fov = Math.Clamp(cam.fieldOfView, 1f, 179f);
        _tanHalfFov = MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
        _pixelsPerUnit = _canvas.Height * 0.5f / _tanHalfFov;
        _camera3D = new Camera3D(_eye, _eye + _forward, _up, fov, CameraProjection.Perspective);

        float aspect = _canvas.Width / (float)_canvas.Height;
        var view = Matrix4x4.CreateLookAt(_eye, _eye + _forward, _up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathUtil.Deg2Rad, aspect, near, far);
        _frustum.Set(view * proj);

        Collect(scene);

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(_camera3D);
        _mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var rs = scene.RenderSettings;
        SetFrameUniforms(scene, rs);
        UploadInstances();
        // Opaque first, then the sky only where nothing stands, so its shading is paid for once per bare pixel.
        // Neither blends: each pixel is written, never read back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        SetOpaque(true);
        DrawBatches(_opaque, glowOnly: false);
        if (rs.skybox != null) DrawSky(rs.skybox);
        Rlgl.EnableColorBlend();
        SetOpaque(false);
        DrawSeeThrough();
        DrawGlow(scene);
        DrawLabels(scene);
        SetCulling(true);
        Raylib.EndMode3D();
    }

    /// <summary>The glowing opaque batches again, into the glow, tested against the world's depth.</summary>
    private void DrawGlowPass()
    {
        _canvas.BeginGlow();
        Raylib.BeginMode3D(_camera3D);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        _lastMode = _lastPattern = _culling = -1;
        DrawBatches(_opaque, glowOnly: true);
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        SetCulling(true);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>Sorts every visible renderer into its pass.</summary>
    private void Collect(Scene scene)
    {
        _laterCount = 0;
        _glowing = 0;
        var renderers = scene.Registry.Of<MeshRenderer>();
        for (int i = 0; i < renderers.Count; i++) CollectOne(renderers[i]);
    }

    /// <summary>One renderer into its pass and batch; what is out of view or under a pixel across is left out.</summary>
    private void CollectOne(MeshRenderer r)
    {
        if (!r.IsVisible) return;
        var mat = r.sharedMaterial;
        var kind = mat.Kind;
        var color = mat.TintedColor;
        if (kind != MaterialKind.Additive && color.a <= 0f) return;
        var mesh = r.mesh;
        var gpu = _meshes.Get(mesh);
        if (gpu == null) return;
        var world = r.Transform.LocalToWorld;
        float scale = MaxScale(world);
        var centre = Vector3.Transform(gpu.Centre, world);
        float radius = gpu.Radius * scale;
        if (!_frustum.Intersects(centre, radius)) { _stats.Culled++; return; }
        float depth = MathF.Max(Vector3.Dot(centre - _eye, _forward), 0.01f);
        float pixels = radius * _pixelsPerUnit / depth;
        if (pixels < SmallestPixels && depth > radius) { _stats.Culled++; return; }
        if (mesh.Kind != PrimitiveKind.Custom && pixels < FullDetailPixels)
            gpu = _meshes.Primitive(mesh.Kind, pixels >= MiddleDetailPixels ? 1 : 2);

        int mode = kind is MaterialKind.Lit ? ModeLit : ModeUnlit;
        var emission = mat.EmissionColor;
        bool glow = MathF.Max(emission.r, MathF.Max(emission.g, emission.b)) > GlowThreshold && kind != MaterialKind.Additive && color.a >= 0.999f;
        var packed = InstanceData.Pack(world, color, emission);
        int pattern = Pattern(mat.texture);
        var parts = gpu.Parts;
        // The first sight of a long mesh makes the batches of all its parts, not one by one as they come into view.
        if (parts.Length > 1 && kind != MaterialKind.Additive && color.a >= 0.999f) _opaque.Prepare(gpu, mode, pattern, glow);
        for (int p = 0; p < parts.Length; p++)
        {
            // A long mesh's parts are culled one by one.
            if (parts.Length > 1 && !_frustum.Intersects(Vector3.Transform(gpu.PartCentres[p], world), gpu.PartRadii[p] * scale)) { _stats.Culled++; continue; }
            var key = new BatchKey(gpu, p, mode, pattern, glow);
            if (kind == MaterialKind.Additive) _additive.Add(key, packed);
            else if (color.a < 0.999f) AddSeeThrough(key, packed, -Vector3.DistanceSquared(centre, _eye));   // farthest first
            else
            {
                _opaque.Add(key, packed);
                if (glow) _glowing++;
            }
        }
    }

    private void AddSeeThrough(in BatchKey key, in Matrix4x4 packed, float sortKey)
    {
        if (_laterCount == _later.Length) { Array.Resize(ref _later, _laterCount * 2); Array.Resize(ref _laterKey, _laterCount * 2); }
        _later[_laterCount] = new SeeThrough { Key = key, Packed = packed };
        _laterKey[_laterCount] = sortKey;
        _laterCount++;
    }

    /// <summary>All the frame's instances in one buffer, in the order they will be drawn.</summary>
    private void UploadInstances()
    {
        _instances.Clear();
        Place(_opaque);
        if (_laterCount > 0) Array.Sort(_laterKey, _later, 0, _laterCount);
        for (int i = 0; i < _laterCount; i++) _later[i].First = _instances.Append(new ReadOnlySpan<Matrix4x4>(in _later[i].Packed));
        Place(_additive);
        _instances.Upload();
    }

    private void Place(DrawBatches batches)
    {
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count > 0) b.First = _instances.Append(b.Span);
        }
    }

    private void DrawBatches(DrawBatches batches, bool glowOnly)
    {
        // In the order the batches were made (roughly the scene's): drawing the nearest first measured slower in
        // software GL, not faster.
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0 || (glowOnly && !b.Key.Glow)) continue;
            Draw(b.Key, b.First, b.Count, glowOnly ? ModeGlow : b.Key.Mode);
        }
    }

    private void SetOpaque(bool on)
    {
        int want = on ? 1 : 0;
        if (want == _lastOpaque) return;
        _lastOpaque = want;
        Raylib.SetShaderValue(_litMaterial.Shader, _uOpaque, want, ShaderUniformDataType.Int);
    }

    private void DrawSeeThrough()
    {
        if (_laterCount == 0) return;
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _laterCount; i++) Draw(_later[i].Key, _later[i].First, 1, _later[i].Key.Mode);
        Rlgl.EnableDepthMask();
        Array.Clear(_later, 0, _laterCount);
    }

    private void Draw(in BatchKey key, int first, int count, int mode)
    {
        SetDrawUniforms(mode, key.Pattern);   // leaves the lit shader bound
        SetCulling(!key.Mesh.TwoSided);
        var part = key.Mesh.Parts[key.Part];
        Rlgl.SetUniformMatrix(_mvpLocation, _mvp);
        _instances.Bind(part.VaoId, _instanceLocation, first);
        Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        _stats.DrawCalls++;
        _stats.Instances += count;
        _stats.Triangles += part.TriangleCount * count;
    }

    private void DrawSky(Material sky)
    {
        var gpu = _meshes.Primitive(PrimitiveKind.Sphere, 0);
        var tint = sky.TintColor;
        var horizon = FirstColor(sky, "_HorizonColor", "_FrontTex", sky.color);
        var up = FirstColor(sky, "_UpColor", "_UpTex", horizon);
        var down = FirstColor(sky, "_DownColor", "_DownTex", horizon);
        var shader = _skyMaterial.Shader;
        Raylib.SetShaderValue(shader, _sUp, Colors.Rgb(up), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _sHorizon, Colors.Rgb(horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _sDown, Colors.Rgb(down), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _sTint, Colors.Rgb(tint), ShaderUniformDataType.Vec3);
        // Around the eye; its shader puts it on the far plane, so it shows only where nothing was drawn, and it
        // is never written to depth.
        var world = Matrix4x4.CreateTranslation(_eye);
        Rlgl.DisableDepthMask();
        SetCulling(false);
        Raylib.DrawMesh(gpu.Parts[0], _skyMaterial, Matrix4x4.Transpose(world));
        Rlgl.EnableDepthMask();
        _stats.DrawCalls++;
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

    private static PColor FirstColor(Material m, string a, string b, PColor fallback)
    {
        if (m.TryGetColor(a, out var c)) return c;
        if (m.TryGetColor(b, out c)) return c;
        return fallback;
    }

    private void SetFrameUniforms(Scene scene, RenderSettings rs)
    {
        var shader = _litMaterial.Shader;
        // Directional lights first, then point lights, each kind in the scene's order.
        int directional = AddLights(scene, LightKind.Directional, 0);
        int n = AddLights(scene, LightKind.Point, directional);
        Raylib.SetShaderValue(shader, _uDirCount, directional, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, _uPointCount, n - directional, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(shader, _uLightVec, _lightVec, ShaderUniformDataType.Vec4, ShaderSources.MaxLights);
        Raylib.SetShaderValueV(shader, _uLightColor, _lightColor, ShaderUniformDataType.Vec4, ShaderSources.MaxLights);
        Raylib.SetShaderValue(shader, _uAmbient, Colors.Rgb(rs.ambientLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _uCameraPos, _eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _uFog, new Vector3(rs.fogStart, rs.fogEnd, rs.fog ? 1f : 0f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _uFogColor, Colors.Rgb(rs.fogColor), ShaderUniformDataType.Vec3);
        _lastMode = _lastPattern = _lastOpaque = -1;
        _culling = -1;
    }

    private static int Pattern(string? texture) => texture switch
    {
        "stripes" => 1,
        "checker" => 2,
        "dots" => 3,
        _ => 0,
    };

    private void SetDrawUniforms(int mode, int pattern)
    {
        var shader = _litMaterial.Shader;
        Rlgl.EnableShader(_litShaderId);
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

    /// <summary>Additive meshes and particle bursts: light added to what is behind, never hiding it.</summary>
    private void DrawGlow(Scene scene)
    {
        var bursts = scene.Registry.Of<ParticleBurst>();
        bool anyParticles = false;
        for (int i = 0; i < bursts.Count && !anyParticles; i++) anyParticles = bursts[i].isPlaying;
        bool anyMeshes = false;
        for (int i = 0; i < _additive.Count && !anyMeshes; i++) anyMeshes = _additive[i].Count > 0;
        if (!anyMeshes && !anyParticles) return;

        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        DrawBatches(_additive, glowOnly: false);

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
        float targetH = _canvas.Height;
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
            if (!_labels.TryGetValue(l, out var block)) { block = _blocks.Rent(); _labels[l] = block; }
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
        for (int i = 0; i < _staleLabels.Count; i++)
        {
            _blocks.Return(_labels[_staleLabels[i]]);
            _labels.Remove(_staleLabels[i]);
        }
        _staleLabels.Clear();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
        _bloom.Dispose();
        Raylib.UnloadShader(_present);
        _canvas.Dispose();
        _instances.Dispose();
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadMaterial(_litMaterial);
        Raylib.UnloadMaterial(_skyMaterial);
    }
}
