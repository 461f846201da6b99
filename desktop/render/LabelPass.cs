using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Render;
using Carrera.Platform.UI;
using Raylib_cs;
using PColor = Carrera.Platform.Core.Color;

namespace Carrera.Desktop.Render;

/// <summary>
/// World labels: text facing the camera, with a dark rim, hidden by what stands in front of it. Each label keeps
/// its laid-out text from frame to frame; those of labels that are gone are handed back now and then.
/// </summary>
internal sealed unsafe class LabelPass
{
    private static readonly PColor LabelRim = PColor.Rgb(18, 10, 40);

    private readonly FontSet _fonts;
    private readonly Dictionary<WorldLabel, TextBlock> _labels = new(ReferenceEqualityComparer.Instance);
    private readonly List<WorldLabel> _staleLabels = new();
    private readonly TextBlockPool _blocks = new();
    private long _frame;

    public LabelPass(FontSet fonts) => _fonts = fonts;

    /// <summary>Another scene is drawn: its labels are new.</summary>
    public void SceneChanged() => _labels.Clear();

    public void Draw(Scene scene, FrameView view, CullingState culling)
    {
        var labels = scene.Registry.Of<WorldLabel>();
        if (labels.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        culling.Set(false);
        float targetH = view.TargetHeight;
        Vector3 eye = view.Eye, forward = view.Forward, up = view.Up, right = view.Right;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!l.enabled || l.IsDestroyed || !l.SceneObject.ActiveInHierarchy || l.color.a <= 0 || string.IsNullOrEmpty(l.text)) continue;
            var pos = l.Transform.Position;
            float depth = Vector3.Dot(pos - eye, forward);
            if (depth <= 0.05f) continue;
            float em = l.characterSize;
            if (!view.Frustum.Intersects(pos, em * Math.Max(1, l.text.Length))) continue;
            float emPixels = em * targetH / (2f * depth * view.TanHalfFov);
            if (emPixels < 1.5f) continue;
            if (!_labels.TryGetValue(l, out var block)) { block = _blocks.Rent(); _labels[l] = block; }
            block.SetText(l.text);
            if (block.IsEmpty) continue;
            float drawSize = emPixels * _fonts.EmRatio;
            var font = _fonts.Pick(drawSize);
            // Laid out at the atlas's own size, then scaled into the world: sharp and the right height.
            float size = font.BaseSize;
            block.Layout(font, size, 0f);
            float k = em * _fonts.EmRatio / size;
            var m = new Matrix4x4(
                right.X * k, right.Y * k, right.Z * k, 0,
                -up.X * k, -up.Y * k, -up.Z * k, 0,
                forward.X * k, forward.Y * k, forward.Z * k, 0,
                pos.X, pos.Y, pos.Z, 1);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf((float*)&m);
            var at = new Vector2(-block.Width * 0.5f, -block.Height * 0.5f);
            // A dark rim round the glyphs keeps the number readable against the sky, the haze and bright lamps.
            var rim = Colors.ToRaylib(LabelRim, l.color.a);
            float o = size / 14f;
            for (int n = 0; n < 8; n++)
            {
                float a = n * MathF.PI / 4f;
                block.Draw(font, size, at + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), block.Width, TextAlign.Center, rim);
            }
            block.Draw(font, size, at, block.Width, TextAlign.Center, Colors.ToRaylib(l.color));
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Called once a frame; now and then hands back the text of labels that are gone.</summary>
    public void EndFrame()
    {
        if (++_frame % 120 != 0) return;
        _staleLabels.Clear();
        foreach (var kv in _labels) if (kv.Key.IsDestroyed) _staleLabels.Add(kv.Key);
        for (int i = 0; i < _staleLabels.Count; i++)
        {
            _blocks.Return(_labels[_staleLabels[i]]);
            _labels.Remove(_staleLabels[i]);
        }
        _staleLabels.Clear();
    }
}
