using Raylib_cs;

namespace Carrera.Desktop.Render;

/// <summary>See-through mesh parts, one by one far to near, blended over what is behind and not written to depth.</summary>
internal static class SeeThroughPass
{
    public static void Draw(FrameBatches batches, LitShader lit, ref RenderStats stats)
    {
        var parts = batches.SeeThrough;
        if (parts.Length == 0) return;
        Rlgl.DisableDepthMask();
        for (int i = 0; i < parts.Length; i++) lit.Draw(parts[i].Key, parts[i].First, 1, parts[i].Key.Mode, ref stats);
        Rlgl.EnableDepthMask();
    }
}
