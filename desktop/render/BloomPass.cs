using Raylib_cs;

namespace Carrera.Desktop.Render;

/// <summary>
/// Post-processing, between the world and the UI: the glowing opaque batches alone are drawn again into the
/// canvas's glow, over the world's depth so what stands in front hides them, then blurred (<see cref="Bloom"/>);
/// the presenter adds the result when it shows the canvas, under what the UI covers (see PresentFragment).
/// Run after the UI, so the canvas is drawn in one go: software GL pays each time a target is taken up again.
/// </summary>
internal sealed class BloomPass : IDisposable
{
    private readonly Bloom _bloom = new();

    /// <summary>The blurred glow of the last <see cref="Draw"/>, a quarter of the canvas's size.</summary>
    public Texture2D Result => _bloom.Result;

    public void Draw(FrameBatches batches, FrameView view, CanvasTarget canvas, LitShader lit, CullingState culling, ref RenderStats stats)
    {
        canvas.BeginGlow();
        Raylib.BeginMode3D(view.Camera3D);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        lit.ForgetDrawState();
        lit.DrawBatches(batches.Opaque, glowOnly: true, ref stats);
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        culling.Set(true);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        _bloom.Apply(canvas);
        stats.Bloom = true;
    }

    public void Dispose() => _bloom.Dispose();
}
