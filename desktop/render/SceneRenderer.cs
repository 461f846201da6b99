using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Raylib_cs;
using PCamera = Carrera.Platform.Render.Camera;
using RColor = Raylib_cs.Color;

namespace Carrera.Desktop.Render;

/// <summary>
/// Draws a scene, pass by pass: the frame's renderers are sorted into batches (<see cref="FrameBatches"/>), then
/// the opaque world (instanced), the sky behind it, see-through meshes far to near, additive glow and particles,
/// world labels, all into the world's target; then the bloom made from that picture. The presenter shows the world
/// letterboxed in the window with the glow added, and the UI is drawn over it straight into the window, always at
/// the canvas's full size. The world is drawn at the render scale: at full scale into the canvas, below it into a
/// smaller target that the present scales up, so a lower scale costs no extra target. Software GL wakes all its
/// threads for every target a frame draws into, so a frame takes up three (world, glow, window) and no more. Each
/// pass reads the frame's batches, the camera (<see cref="FrameView"/>) and the target it is given, so one can be
/// replaced alone. Steady frames allocate nothing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly MeshStore _meshes = new();
    private readonly FontSet _fonts;
    private readonly UiRenderer _ui;
    private readonly CanvasTarget _canvas = new(TextureFilter.Point);
    private readonly CanvasTarget _world = new(TextureFilter.Bilinear);
    private readonly FrameView _view = new();
    private readonly FrameBatches _batches = new();
    private readonly CullingState _culling = new();
    private readonly LitShader _lit;
    private readonly SkyPass _sky;
    private readonly AdditivePass _additive;
    private readonly LabelPass _labels;
    private readonly Bloom _bloom;
    private readonly CanvasPresenter _presenter;
    private bool _bloomShown;
    private CanvasTarget? _shown;
    private int _shownWidth, _shownHeight;
    private RenderStats _stats;
    private Scene? _scene;

    public SceneRenderer(string assetsPath, GameLog log)
    {
        _fonts = new FontSet(assetsPath, log);
        _ui = new UiRenderer(_fonts);
        _lit = new LitShader(_batches.Instances, _culling);
        _sky = new SkyPass();
        _bloom = new Bloom();
        _presenter = new CanvasPresenter();
        _additive = new AdditivePass();
        _labels = new LabelPass(_fonts);
    }

    /// <summary>The glow round strong emission; the host sets it from the player's settings.</summary>
    public bool BloomEnabled { get; set; } = true;

    /// <summary>The world's resolution as a share of the canvas's, 0.5 to 1; the UI is always drawn at full size.</summary>
    public float WorldScale { get; set; } = 1f;

    /// <summary>Times the next frames make the glow over, unseen, for measuring what it costs.</summary>
    public int ExtraBloomRuns { get; set; }

    /// <summary>What the last frame drew.</summary>
    public RenderStats Stats => _stats;

    public MeshStore Meshes => _meshes;

    /// <summary>UI label textures drawn again so far.</summary>
    public int TextsRedrawn => _ui.TextsRedrawn;
    public bool HasFrame { get; private set; }

    /// <summary>The glow the last frame made, if it had one.</summary>
    private Texture2D? Glow => _bloomShown ? _bloom.Result : null;

    /// <summary>The size the world is drawn at for a canvas of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static (int Width, int Height) WorldSize(int width, int height, float scale)
    {
        scale = Math.Clamp(scale, RenderScale.Lowest, 1f);
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    /// <summary>
    /// Draws the scene's world into its target (the canvas at full scale, a smaller one below it) and makes its
    /// glow; the UI is drawn by <see cref="Present"/>, straight into the window.
    /// </summary>
    public void Render(Scene? scene, in Letterbox box)
    {
        if (!ReferenceEquals(scene, _scene)) { _scene = scene; _labels.SceneChanged(); }
        _stats = default;
        var cam = scene != null ? PCamera.Main(scene) : null;
        var (ww, wh) = WorldSize(box.Width, box.Height, WorldScale);
        bool full = ww == box.Width && wh == box.Height;
        var world = full ? _canvas : _world;
        world.Ensure(ww, wh);
        _shown = world;
        _shownWidth = box.Width;
        _shownHeight = box.Height;
        _stats.WorldWidth = ww;
        _stats.WorldHeight = wh;

        // Labels that changed are drawn into their textures first, before the frame takes up its own targets.
        _ui.Prepare(scene, box.Height);
        Raylib.BeginTextureMode(world.Target);
        var background = cam != null ? Colors.ToRaylib(cam.backgroundColor.WithAlpha(1f)) : RColor.Black;
        // Alpha one half under the world: no glow (see the glow shader).
        Raylib.ClearBackground(new RColor(background.R, background.G, background.B, (byte)128));
        if (scene != null && cam != null) DrawWorld(scene, cam, ww, wh);
        Raylib.EndTextureMode();
        _bloomShown = BloomEnabled && scene != null && cam != null && _batches.Glowing > 0;
        if (_bloomShown)
        {
            _bloom.Apply(world.Texture, world.Filter);
            _stats.Bloom = true;
        }
        // Runs made only to be measured: the last one made is what is shown, so the picture stays the same.
        for (int i = 0; i < ExtraBloomRuns; i++) _bloom.Apply(world.Texture, world.Filter);
        _meshes.EndFrame();
        _batches.EndFrame();
        _labels.EndFrame();
        HasFrame = true;
    }

    /// <summary>The world's passes, in order, into the bound target of <paramref name="width"/> × <paramref name="height"/>.</summary>
    private void DrawWorld(Scene scene, PCamera cam, int width, int height)
    {
        _view.Set(cam, width, height);
        _batches.Collect(scene, _view, _meshes, ref _stats);
        _view.Begin3D();
        _lit.BeginFrame(scene, _view);
        _batches.Upload();
        // Opaque first, then the sky only where nothing stands, so its shading is paid for once per bare pixel.
        OpaquePass.Draw(_batches, _lit, ref _stats);
        // What the opaque meshes left in alpha (their glow) stays as it is through the passes after them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, false);
        _sky.Draw(scene.RenderSettings.skybox, _view, _meshes, _culling, ref _stats);
        SeeThroughPass.Draw(_batches, _lit, ref _stats);
        _additive.Draw(scene, _batches, _view, _lit, _culling, ref _stats);
        _labels.Draw(scene, _view, _culling);
        _culling.Set(true);
        Raylib.EndMode3D();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>
    /// Shows the world in the window, letterboxed and scaled up to the canvas's size with its glow added, then the
    /// UI over it at full size; ends the window's frame.
    /// </summary>
    public void Present(in Letterbox box)
    {
        CanvasPresenter.Begin();
        if (HasFrame) _presenter.DrawWorld(_shown!.Texture, Glow, new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height));
        DrawUi(box.OffsetX, box.OffsetY, box.Width, box.Height);
        CanvasPresenter.End();
    }

    /// <summary>The UI of the last frame's scene over what is bound, in the canvas's box at the given place.</summary>
    private void DrawUi(int x, int y, int width, int height)
    {
        if (_scene == null) return;
        Raylib.BeginScissorMode(x, y, width, height);
        Rlgl.PushMatrix();
        Rlgl.Translatef(x, y, 0f);
        // Colour blended as usual; the UI's cover taken off alpha, as the labels' own blending does too.
        Rlgl.SetBlendFactorsSeparate(TextImage.GlSrcAlpha, TextImage.GlOneMinusSrcAlpha, TextImage.GlZero, TextImage.GlOneMinusSrcAlpha, TextImage.GlFuncAdd, TextImage.GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _ui.Draw(_scene, height);
        Raylib.EndBlendMode();
        Rlgl.PopMatrix();
        Raylib.EndScissorMode();
    }

    /// <summary>Writes the last drawn frame as the window shows it (world, glow and UI) as a PNG; false with the reason when it cannot.</summary>
    public bool SaveScreenshot(string path, out string error)
    {
        if (!HasFrame) { error = "no frame has been drawn"; return false; }
        var shot = new CanvasTarget(TextureFilter.Point);
        try
        {
            shot.Ensure(_shownWidth, _shownHeight);
            Raylib.BeginTextureMode(shot.Target);
            Raylib.ClearBackground(RColor.Black);
            _presenter.DrawWorld(_shown!.Texture, Glow, new Rectangle(0, 0, _shownWidth, _shownHeight));
            DrawUi(0, 0, _shownWidth, _shownHeight);
            Raylib.EndTextureMode();
            return CanvasPresenter.SaveScreenshot(shot.Texture, path, out error);
        }
        finally { shot.Dispose(); }
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
        _bloom.Dispose();
        _presenter.Dispose();
        _canvas.Dispose();
        _world.Dispose();
        _batches.Dispose();
        _additive.Dispose();
        _lit.Dispose();
        _sky.Dispose();
    }
}
