using Raylib_cs;

namespace Carrera.Desktop.Render;

/// <summary>
/// A texture the renderer draws into, with its own depth: the canvas (the world at full scale, then the UI), or
/// the world alone at a lower render scale. Made again when its size changes.
/// </summary>
public sealed class CanvasTarget : IDisposable
{
    private readonly TextureFilter _filter;
    private RenderTexture2D _target;
    private bool _loaded;

    /// <param name="filter">
    /// How it is read: bilinear for the world scaled up, point for the canvas, which is only ever shown at its
    /// own size (software GL pays four reads a pixel for bilinear, for nothing there).
    /// </param>
    public CanvasTarget(TextureFilter filter) => _filter = filter;

    public TextureFilter Filter => _filter;
    public RenderTexture2D Target => _target;
    public Texture2D Texture => _target.Texture;
    public int Width => _loaded ? _target.Texture.Width : 0;
    public int Height => _loaded ? _target.Texture.Height : 0;

    /// <summary>Makes the target this size, unless it is already (whatever was drawn in it goes when it is made again).</summary>
    public void Ensure(int width, int height)
    {
        if (_loaded && Width == width && Height == height) return;
        Unload();
        _target = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(_target)) throw new InvalidOperationException("the canvas framebuffer is not complete on this graphics driver");
        Raylib.SetTextureFilter(_target.Texture, _filter);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        _loaded = true;
    }

    private void Unload()
    {
        if (!_loaded) return;
        Raylib.UnloadRenderTexture(_target);   // the picture, the depth and the framebuffer
        _loaded = false;
    }

    public void Dispose() => Unload();
}
