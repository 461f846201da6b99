using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Carrera.Desktop.Render;

/// <summary>
/// Shows the drawn canvas: letterboxed in the window, or into a PNG as the window would show it. When the frame
/// had a glow, it is added here, in the pass that runs anyway, weighed by what the canvas holds in alpha: the
/// UI's cover where it stands (so the glow stays under it), the world's own glow elsewhere (a lamp is already as
/// bright as it gets; its halo is what the glow adds).
/// </summary>
internal sealed unsafe class CanvasPresenter : IDisposable
{
    private readonly Shader _present;
    private readonly int _pGlow, _pStrength;

    public CanvasPresenter()
    {
        _present = Raylib.LoadShaderFromMemory(null, ShaderSources.PresentFragment);
        if (!Raylib.IsShaderValid(_present) || _present.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the present shader did not compile on this graphics driver");
        _pGlow = Raylib.GetShaderLocation(_present, "u_glow");
        _pStrength = Raylib.GetShaderLocation(_present, "u_strength");
    }

    /// <summary>Shows the canvas in the window, letterboxed, and ends the window's frame.</summary>
    public void Present(CanvasTarget canvas, Texture2D? glow, in Letterbox box)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        var target = canvas.Target;
        var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var dst = new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height);
        // The canvas is opaque; what blending did to its alpha must not show the bars through it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawCanvas(canvas, glow, src, dst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
    }

    /// <summary>The canvas into whatever is bound, with the blurred glow added where the UI leaves the world bare.</summary>
    private void DrawCanvas(CanvasTarget canvas, Texture2D? glow, Rectangle src, Rectangle dst)
    {
        var target = canvas.Target;
        if (glow is not { } g)
        {
            Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
            return;
        }
        Raylib.BeginShaderMode(_present);
        Raylib.SetShaderValueTexture(_present, _pGlow, g);
        Raylib.SetShaderValue(_present, _pStrength, Bloom.Strength, ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
    }

    /// <summary>The canvas as the window shows it: with the glow added, when there was one.</summary>
    private Image CanvasImage(CanvasTarget canvas, Texture2D? glow)
    {
        var texture = canvas.Target.Texture;
        if (glow == null) return Raylib.LoadImageFromTexture(texture);
        var shown = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.BeginTextureMode(shown);
        Rlgl.DisableColorBlend();
        DrawCanvas(canvas, glow, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, texture.Width, texture.Height));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(shown.Texture);
        Raylib.UnloadRenderTexture(shown);
        return img;
    }

    /// <summary>Writes the canvas as a PNG; false with the reason when it cannot.</summary>
    public bool SaveScreenshot(CanvasTarget canvas, Texture2D? glow, string path, out string error)
    {
        error = "";
        var img = CanvasImage(canvas, glow);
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

    public void Dispose() => Raylib.UnloadShader(_present);
}
