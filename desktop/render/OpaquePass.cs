using Raylib_cs;

namespace Carrera.Desktop.Render;

/// <summary>
/// The opaque world, first: the frame's opaque batches, one instanced draw each. Nothing blends (each pixel is
/// written, never read back) and alpha is written as 0, so what the UI later covers is what its alpha says.
/// </summary>
internal static class OpaquePass
{
    public static void Draw(FrameBatches batches, LitShader lit, ref RenderStats stats)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        lit.SetOpaque(true);
        lit.DrawBatches(batches.Opaque, ref stats);
        lit.SetOpaque(false);
        Rlgl.EnableColorBlend();
    }
}
