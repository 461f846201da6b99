using Raylib_cs;

namespace Carrera.Desktop;

/// <summary>
/// The texture the scene is drawn into: the picture, a second colour attachment the lit shaders write their glow
/// to (read by the bloom), and depth. Sized to the letterbox; made again when that changes.
/// </summary>
public sealed unsafe class CanvasTarget : IDisposable
{
    private RenderTexture2D _target;
    private Texture2D _glow;
    private bool _loaded;

    public RenderTexture2D Target => _target;
    public Texture2D Glow => _glow;
    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;

    /// <summary>True when it was (re)made, so whatever was drawn before is gone.</summary>
    public bool Ensure(int width, int height)
    {
        if (_loaded && Width == width && Height == height) return false;
        Unload();
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(t.Id);
        t.Texture = NewColourTexture(width, height);
        _glow = NewColourTexture(width, height);
        t.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(width, height, true), Width = width, Height = height, Format = (PixelFormat)19, Mipmaps = 1 };
        Rlgl.FramebufferAttach(t.Id, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(t.Id, _glow.Id, FramebufferAttachType.ColorChannel1, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("the canvas framebuffer is not complete on this graphics driver");
        _target = t;
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_glow, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_glow, TextureWrap.Clamp);
        _loaded = true;
        return true;
    }

    /// <summary>Which attachments the draws that follow write: the picture alone, or the picture and the glow.</summary>
    public static void WriteGlow(bool on)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveDrawBuffers(on ? 2 : 1);
    }

    private static Texture2D NewColourTexture(int w, int h) => new()
    {
        Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
        Width = w,
        Height = h,
        Format = PixelFormat.UncompressedR8G8B8A8,
        Mipmaps = 1,
    };

    private void Unload()
    {
        if (!_loaded) return;
        Raylib.UnloadRenderTexture(_target);   // the picture, the depth and the framebuffer
        Rlgl.UnloadTexture(_glow.Id);
        _loaded = false;
    }

    public void Dispose() => Unload();
}
