using Raylib_cs;

namespace Carrera.Desktop.Render;

/// <summary>
/// The texture the scene is drawn into (the picture and its depth), and a second framebuffer over the same depth
/// that the glow pass draws strong emission into, for the bloom. Sized to the letterbox; made again when that
/// changes.
/// </summary>
public sealed unsafe class CanvasTarget : IDisposable
{
    private RenderTexture2D _target;
    private RenderTexture2D _glow;
    private bool _loaded;

    public RenderTexture2D Target => _target;

    /// <summary>The glow's framebuffer: its own colour, the canvas's depth.</summary>
    public RenderTexture2D GlowTarget => _glow;
    public Texture2D Glow => _glow.Texture;
    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;

    /// <summary>True when it was (re)made, so whatever was drawn before is gone.</summary>
    public bool Ensure(int width, int height)
    {
        if (_loaded && Width == width && Height == height) return false;
        Unload();
        var depth = new Texture2D { Id = Rlgl.LoadTextureDepth(width, height, true), Width = width, Height = height, Format = (PixelFormat)19, Mipmaps = 1 };
        _target = Framebuffer(width, height, depth);
        _glow = Framebuffer(width, height, depth);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_glow.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_glow.Texture, TextureWrap.Clamp);
        _loaded = true;
        return true;
    }

    /// <summary>Binds the glow's framebuffer and clears its colour, keeping the depth the world left.</summary>
    public void BeginGlow()
    {
        // A clear takes the depth too, so it is let go of for the clear and taken back after (attaching unbinds
        // the framebuffer, hence the binding again).
        Rlgl.FramebufferAttach(_glow.Id, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        Raylib.BeginTextureMode(_glow);
        Raylib.ClearBackground(Color.Black);
        Rlgl.FramebufferAttach(_glow.Id, _glow.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.EnableFramebuffer(_glow.Id);
    }

    private static RenderTexture2D Framebuffer(int w, int h, Texture2D depth)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(t.Id);
        t.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w,
            Height = h,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Mipmaps = 1,
        };
        t.Depth = depth;
        Rlgl.FramebufferAttach(t.Id, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(t.Id, depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("the canvas framebuffer is not complete on this graphics driver");
        return t;
    }

    private void Unload()
    {
        if (!_loaded) return;
        // The glow's framebuffer lets go of the shared depth first, so the canvas's unloading frees it once.
        Rlgl.FramebufferAttach(_glow.Id, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.UnloadFramebuffer(_glow.Id);
        Rlgl.UnloadTexture(_glow.Texture.Id);
        Raylib.UnloadRenderTexture(_target);   // the picture, the depth and the framebuffer
        _loaded = false;
    }

    public void Dispose() => Unload();
}
