/*
 * Draws the frame's additive layer in one pass: mesh batches first, through the lit shader, then a
 * billboard for each particle of the active bursts. Draw returns before it touches any render
 * state when no batch has instances and no burst is playing. The constructor uploads the one dot
 * texture that the particles share, so it needs an open window, and Dispose releases it.
 */
using Carrera.Platform.Core;
using Carrera.Platform.Render;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Carrera.Desktop.Render;

/// <summary>
/// Additive meshes and particle bursts: light added to what is behind, never hiding it (tested against depth,
/// not written to it). Particles are soft round spots facing the camera, fading and shrinking as they age.
/// </summary>
internal sealed class AdditivePass : IDisposable
{
    private readonly Texture2D _dot;

    public AdditivePass()
    {
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public void Draw(Scene scene, FrameBatches batches, FrameView view, LitShader lit, CullingState culling, ref RenderStats stats)
    {
        var bursts = scene.Registry.Of<ParticleBurst>();
        bool anyParticles = false;
        for (int i = 0; i < bursts.Count && !anyParticles; i++) anyParticles = bursts[i].isPlaying;
        var additive = batches.Additive;
        bool anyMeshes = false;
        for (int i = 0; i < additive.Count && !anyMeshes; i++) anyMeshes = additive[i].Count > 0;
        if (!anyMeshes && !anyParticles) return;

        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        lit.DrawBatches(additive, ref stats);

        if (anyParticles)
        {
            // Set through the shared state, not Rlgl directly, so that its remembered value stays
            // true for later passes.
            culling.Set(false);
            for (int b = 0; b < bursts.Count; b++)
            {
                var burst = bursts[b];
                if (!burst.isPlaying || burst.IsDestroyed || !burst.SceneObject.ActiveInHierarchy) continue;
                var ps = burst.Particles;
                for (int i = 0; i < ps.Length; i++)
                {
                    ref readonly var p = ref ps[i];
                    // Age as a share of life: age 1 of life 2 gives k = 0.5, so a width of 1.5
                    // times p.size and half the alpha. A life of zero counts as fully aged, which
                    // is invisible.
                    float k = p.life > 0 ? Math.Clamp(p.age / p.life, 0f, 1f) : 1f;
                    float size = p.size * (1f - 0.5f * k) * 2f;
                    if (!view.Frustum.Intersects(p.position, size)) continue;
                    Raylib.DrawBillboard(view.Camera3D, _dot, p.position, size, Colors.ToRaylib(p.color, 1f - k));
                }
            }
            // Billboards wait in Raylib's batch, so they are flushed here while depth writes are
            // still off.
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
