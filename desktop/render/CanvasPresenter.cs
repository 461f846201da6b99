using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Carrera.Desktop.Render;

/// <summary>
/// Shows the drawn world in the window: letterboxed, scaled up to the canvas's size when it was drawn smaller, and
/// with its glow added when the frame had one, in the pass that runs anyway. The UI is drawn over it afterwards,
/// so the glow stays under the UI by itself. The pass is a plain sum of two texture reads, the kind of shader
/// software GL runs on its fast path for copies.
/// </summary>
internal sealed unsafe class CanvasPresenter : IDisposable
{
    private readonly Shader _present;
    private readonly int _pGlow;

    public CanvasPresenter()
    {
        _present = Raylib.LoadShaderFromMemory(null, ShaderSources.PresentFragment);
        if (!Raylib.IsShaderValid(_present) || _present.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the present shader did not compile on this graphics driver");
        _pGlow = Raylib.GetShaderLocation(_present, "u_glow");
    }

    /// <summary>Starts the window's frame: black bars round the canvas.</summary>
    public static void Begin()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
    }

    /// <summary>Ends the window's frame.</summary>
    public static void End() => Raylib.EndDrawing();

    /// <summary>The world's picture over <paramref name="dst"/> of whatever is bound, with the blurred glow added.</summary>
    public void DrawWorld(Texture2D world, Texture2D? glow, Rectangle dst)
    {
        var src = new Rectangle(0, 0, world.Width, -world.Height);
        // The picture is opaque; what the world left in alpha (its glow) must not show the bars through it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (glow is { } g)
        {
            Raylib.BeginShaderMode(_present);
            Raylib.SetShaderValueTexture(_present, _pGlow, g);
            Raylib.DrawTexturePro(world, src, dst, Vector2.Zero, 0f, RColor.White);
            Raylib.EndShaderMode();
        }
        else Raylib.DrawTexturePro(world, src, dst, Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Writes a texture drawn as the window would show it as a PNG; false with the reason when it cannot.</summary>
    public static bool SaveScreenshot(Texture2D shown, string path, out string error)
    {
        error = "";
        var img = Raylib.LoadImageFromTexture(shown);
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
