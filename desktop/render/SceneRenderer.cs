using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Raylib_cs;
using PCamera = Carrera.Platform.Render.Camera;
using RColor = Raylib_cs.Color;

namespace Carrera.Desktop.Render;

/// <summary>
/// Draws a scene into the canvas texture, pass by pass: the frame's renderers are sorted into batches
/// (<see cref="FrameBatches"/>), then the opaque world (instanced), the sky behind it, see-through meshes far to
/// near, additive glow and particles, world labels; then the UI on top, then the bloom. The canvas is then shown
/// letterboxed in the window (<see cref="CanvasPresenter"/>). Each pass reads the frame's batches, the camera
/// (<see cref="FrameView"/>) and the target it is given, so one can be replaced alone. Steady frames allocate
/// nothing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly MeshStore _meshes = new();
    private readonly FontSet _fonts;
    private readonly UiRenderer _ui;
    private readonly CanvasTarget _canvas = new();
    private readonly FrameView _view = new();
    private readonly FrameBatches _batches = new();
    private readonly CullingState _culling = new();
    private readonly LitShader _lit;
    private readonly SkyPass _sky;
    private readonly AdditivePass _additive;
    private readonly LabelPass _labels;
    private readonly BloomPass _bloom;
    private readonly CanvasPresenter _presenter;
    private bool _bloomShown;
    private RenderStats _stats;
    private Scene? _scene;

    public SceneRenderer(string assetsPath, GameLog log)
    {
        _fonts = new FontSet(assetsPath, log);
        _ui = new UiRenderer(_fonts);
        _lit = new LitShader(_batches.Instances, _culling);
        _sky = new SkyPass();
        _bloom = new BloomPass();
        _presenter = new CanvasPresenter();
        _additive = new AdditivePass();
        _labels = new LabelPass(_fonts);
    }

    /// <summary>The glow round strong emission; the host sets it from the player's settings.</summary>
    public bool BloomEnabled { get; set; } = true;

    /// <summary>What the last frame drew.</summary>
    public RenderStats Stats => _stats;

    public MeshStore Meshes => _meshes;
    public RenderTexture2D Target => _canvas.Target;
    public bool HasFrame { get; private set; }

    /// <summary>The glow the last frame added, if it had one.</summary>
    private Texture2D? Glow => _bloomShown ? _bloom.Result : null;

    /// <summary>Draws the scene into the canvas texture, sized for the letterbox.</summary>
    public void Render(Scene? scene, in Letterbox box)
    {
        if (_canvas.Ensure(box.Width, box.Height)) HasFrame = false;
        if (!ReferenceEquals(scene, _scene)) { _scene = scene; _labels.SceneChanged(); }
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
        _bloomShown = bloom && _batches.Glowing > 0;
        if (_bloomShown) _bloom.Draw(_batches, _view, _canvas, _lit, _culling, ref _stats);
        _meshes.EndFrame();
        _batches.EndFrame();
        _labels.EndFrame();
        HasFrame = true;
    }

    /// <summary>The world's passes, in order, into the bound canvas.</summary>
    private void DrawWorld(Scene scene, PCamera cam)
    {
        _view.Set(cam, _canvas.Width, _canvas.Height);
        _batches.Collect(scene, _view, _meshes, ref _stats);
        _view.Begin3D();
        _lit.BeginFrame(scene, _view);
        _batches.Upload();
        // Opaque first, then the sky only where nothing stands, so its shading is paid for once per bare pixel.
        OpaquePass.Draw(_batches, _lit, ref _stats);
        _sky.Draw(scene.RenderSettings.skybox, _view, _meshes, _culling, ref _stats);
        SeeThroughPass.Draw(_batches, _lit, ref _stats);
        _additive.Draw(scene, _batches, _view, _lit, _culling, ref _stats);
        _labels.Draw(scene, _view, _culling);
        _culling.Set(true);
        Raylib.EndMode3D();
    }

    /// <summary>Shows the canvas texture in the window, letterboxed, and ends the window's frame.</summary>
    public void Present(in Letterbox box) => _presenter.Present(_canvas, Glow, box);

    /// <summary>Writes the last drawn canvas as a PNG; false with the reason when it cannot.</summary>
    public bool SaveScreenshot(string path, out string error)
    {
        if (!HasFrame) { error = "no frame has been drawn"; return false; }
        return _presenter.SaveScreenshot(_canvas, Glow, path, out error);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
        _bloom.Dispose();
        _presenter.Dispose();
        _canvas.Dispose();
        _batches.Dispose();
        _additive.Dispose();
        _lit.Dispose();
        _sky.Dispose();
    }
}
