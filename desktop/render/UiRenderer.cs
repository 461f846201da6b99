using System.Numerics;
using Carrera.Platform;
using Raylib_cs;
using PColor = Carrera.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Carrera.Desktop;

/// <summary>
/// Draws the canvases over the 3D view: panels, images (drawn shapes, so the game needs no image files) and text,
/// in hierarchy order. Buttons show when the pointer is over them, when held and when they take no presses.
/// </summary>
public sealed class UiRenderer
{
    private readonly FontSet _fonts;
    private readonly Dictionary<UiText, TextBlock> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiText> _stale = new();
    private Scene? _scene;
    private int _version = -1;
    private float _s;   // target pixels per reference pixel
    private float _h;   // target height in pixels

    public UiRenderer(FontSet fonts) => _fonts = fonts;

    public void Draw(Scene? scene, int targetHeight)
    {
        if (scene == null) return;
        if (!ReferenceEquals(scene, _scene)) { _scene = scene; _version = -1; _texts.Clear(); }
        var order = scene.Engine.Ui.DrawOrder(scene);
        if (scene.UiVersion != _version)
        {
            _version = scene.UiVersion;
            ForgetGoneTexts();
        }
        _h = targetHeight;
        _s = targetHeight / CanvasSize.Height;
        for (int i = 0; i < order.Count; i++)
        {
            var e = order[i];
            if (!e.IsShown) continue;
            switch (e)
            {
                case UiPanel p: DrawPanel(p); break;
                case UiImage img: DrawImage(img); break;
                case UiText t: DrawText(t); break;
            }
        }
    }

    // ---- geometry ----

    /// <summary>The element's box in target pixels (origin top left), with a held button pressed in a little.</summary>
    private Rectangle Box(UiElement e, out float scale)
    {
        var c = e.CanvasPosition;
        scale = e.CanvasScale;
        var b = e.SceneObject.GetComponent<UiButton>();
        if (b != null && b.pressCount > 0 && b.interactable) scale *= 0.96f;
        float w = e.size.X * scale * _s, h = e.size.Y * scale * _s;
        float x = c.X * _s - w * 0.5f, y = _h - c.Y * _s - h * 0.5f;
        return new Rectangle(x, y, w, h);
    }

    /// <summary>
    /// The element's colour with its button's state shown: lighter under the pointer, darker held, faded when not
    /// interactable. A button's caption or icon fades with it, so a control that takes no presses reads as off.
    /// </summary>
    private static PColor Tinted(UiElement e, PColor c)
    {
        var b = e.SceneObject.GetComponent<UiButton>();
        if (b == null)
        {
            var owner = e.Transform.Parent?.SceneObject.GetComponent<UiButton>();
            return owner != null && !owner.interactable ? c.WithAlpha(c.a * 0.45f) : c;
        }
        if (!b.interactable) return new PColor(c.r * 0.85f, c.g * 0.85f, c.b * 0.85f, c.a * 0.7f);
        if (b.pressCount > 0) return Colors.Darken(c, 0.82f);
        if (b.hovered) return Colors.Lighten(c, 0.14f);
        return c;
    }

    // ---- panels ----

    private void DrawPanel(UiPanel p)
    {
        var r = Box(p, out float scale);
        if (r.Width <= 0 || r.Height <= 0) return;
        float radius = p.cornerRadius * scale * _s;
        float roundness = Roundness(radius, r);
        int segments = Segments(radius);
        var fill = Tinted(p, p.color);
        if (fill.a > 0)
        {
            if (roundness > 0) Raylib.DrawRectangleRounded(r, roundness, segments, Colors.ToRaylib(fill));
            else Raylib.DrawRectangleRec(r, Colors.ToRaylib(fill));
        }
        if (p.borderWidth > 0 && p.borderColor.a > 0)
        {
            float bw = MathF.Max(1f, p.borderWidth * scale * _s);
            // Drawn inside the box, as a ring between the outer edge and one border width in.
            var inner = new Rectangle(r.X + bw * 0.5f, r.Y + bw * 0.5f, r.Width - bw, r.Height - bw);
            float innerRound = Roundness(MathF.Max(0, radius - bw * 0.5f), inner);
            if (innerRound > 0) Raylib.DrawRectangleRoundedLinesEx(inner, innerRound, segments, bw, Colors.ToRaylib(p.borderColor));
            else Raylib.DrawRectangleLinesEx(r, bw, Colors.ToRaylib(p.borderColor));
        }
    }

    private static float Roundness(float radius, Rectangle r)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f), 4, 16);

    // ---- images ----

    private void DrawImage(UiImage img)
    {
        var r = Box(img, out float scale);
        if (r.Width <= 0 || r.Height <= 0) return;
        var pc = Tinted(img, img.color);
        if (pc.a <= 0) return;
        var col = Colors.ToRaylib(pc);
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float half = MathF.Min(r.Width, r.Height) * 0.5f;
        switch (img.shape)
        {
            case ImageShape.Rectangle:
                Raylib.DrawRectangleRec(r, col);
                break;
            case ImageShape.Rounded:
            {
                float radius = img.cornerRadius * scale * _s;
                float roundness = Roundness(radius, r);
                if (roundness > 0) Raylib.DrawRectangleRounded(r, roundness, Segments(radius), col);
                else Raylib.DrawRectangleRec(r, col);
                break;
            }
            case ImageShape.Circle:
                Raylib.DrawCircleSector(centre, half, 0, 360, Segments(half * 2), col);
                break;
            case ImageShape.Coin: DrawCoin(centre, half, pc); break;
            case ImageShape.Pause: DrawPause(r, col); break;
            case ImageShape.ArrowLeft: DrawArrow(centre, r.Width, r.Height, -1, col); break;
            case ImageShape.ArrowRight: DrawArrow(centre, r.Width, r.Height, +1, col); break;
            case ImageShape.Star: DrawStar(centre, half, col); break;
            case ImageShape.Trophy: DrawTrophy(r, pc); break;
            case ImageShape.Lock: DrawLock(r, pc); break;
            case ImageShape.SoundOn: DrawSpeaker(r, col, true); break;
            case ImageShape.SoundOff: DrawSpeaker(r, col, false); break;
            case ImageShape.Note: DrawNote(r, col); break;
        }
    }

    /// <summary>A speaker: box and cone on the left; sound waves, or a cross when muted, on the right.</summary>
    private static void DrawSpeaker(Rectangle r, RColor col, bool on)
    {
        float w = r.Width, h = r.Height;
        float cy = r.Y + h * 0.5f;
        Raylib.DrawRectangleRec(new Rectangle(r.X + w * 0.05f, cy - h * 0.16f, w * 0.2f, h * 0.32f), col);
        var a = new Vector2(r.X + w * 0.24f, cy - h * 0.16f);
        var b = new Vector2(r.X + w * 0.24f, cy + h * 0.16f);
        var tipTop = new Vector2(r.X + w * 0.5f, cy - h * 0.42f);
        var tipBottom = new Vector2(r.X + w * 0.5f, cy + h * 0.42f);
        Raylib.DrawTriangle(tipTop, a, b, col);
        Raylib.DrawTriangle(tipTop, b, tipBottom, col);
        float t = MathF.Max(2f, w * 0.07f);
        var c = new Vector2(r.X + w * 0.5f, cy);
        if (on)
        {
            Raylib.DrawRing(c, w * 0.16f, w * 0.16f + t, -50, 50, 12, col);
            Raylib.DrawRing(c, w * 0.32f, w * 0.32f + t, -50, 50, 16, col);
        }
        else
        {
            float x0 = r.X + w * 0.62f, x1 = r.X + w * 0.95f, d = (x1 - x0) * 0.5f;
            Raylib.DrawLineEx(new Vector2(x0, cy - d), new Vector2(x1, cy + d), t, col);
            Raylib.DrawLineEx(new Vector2(x0, cy + d), new Vector2(x1, cy - d), t, col);
        }
    }

    /// <summary>A pair of beamed eighth notes.</summary>
    private static void DrawNote(Rectangle r, RColor col)
    {
        float w = r.Width, h = r.Height;
        float stem = MathF.Max(2f, w * 0.08f);
        var h1 = new Vector2(r.X + w * 0.27f, r.Y + h * 0.78f);
        var h2 = new Vector2(r.X + w * 0.73f, r.Y + h * 0.7f);
        float hr = w * 0.15f;
        Raylib.DrawCircleV(h1, hr, col);
        Raylib.DrawCircleV(h2, hr, col);
        Raylib.DrawRectangleRec(new Rectangle(h1.X + hr - stem, r.Y + h * 0.14f, stem, h1.Y - r.Y - h * 0.14f), col);
        Raylib.DrawRectangleRec(new Rectangle(h2.X + hr - stem, r.Y + h * 0.06f, stem, h2.Y - r.Y - h * 0.06f), col);
        var p0 = new Vector2(h1.X + hr - stem, r.Y + h * 0.14f);
        var p1 = new Vector2(h2.X + hr, r.Y + h * 0.06f);
        Raylib.DrawLineEx(p0 + new Vector2(0, h * 0.07f), p1 + new Vector2(0, h * 0.07f), h * 0.14f, col);
    }

    private static void DrawCoin(Vector2 c, float r, PColor pc)
    {
        int seg = Math.Clamp((int)(r / 1.5f), 16, 48);
        Raylib.DrawCircleSector(c, r, 0, 360, seg, Colors.ToRaylib(Colors.Darken(pc, 0.72f)));
        Raylib.DrawCircleSector(c, r * 0.86f, 0, 360, seg, Colors.ToRaylib(pc));
        Raylib.DrawRing(c, r * 0.56f, r * 0.66f, 0, 360, seg, Colors.ToRaylib(Colors.Darken(pc, 0.8f)));
        Raylib.DrawCircleSector(c, r * 0.56f, 0, 360, seg, Colors.ToRaylib(Colors.Lighten(pc, 0.12f)));
        // a glint, upper left
        Raylib.DrawRing(c, r * 0.7f, r * 0.8f, 200, 250, 8, Colors.ToRaylib(new PColor(1, 1, 1, 0.55f * pc.a)));
    }

    private static void DrawPause(Rectangle r, RColor col)
    {
        float bar = r.Width * 0.3f, gap = r.Width * 0.18f, h = r.Height * 0.8f;
        float x0 = r.X + (r.Width - bar * 2 - gap) * 0.5f, y0 = r.Y + (r.Height - h) * 0.5f;
        float round = 0.35f;
        Raylib.DrawRectangleRounded(new Rectangle(x0, y0, bar, h), round, 6, col);
        Raylib.DrawRectangleRounded(new Rectangle(x0 + bar + gap, y0, bar, h), round, 6, col);
    }

    /// <summary>An arrow: the head takes the half it points to, the shaft the other. Raylib wants triangles counter-clockwise on screen.</summary>
    private static void DrawArrow(Vector2 c, float w, float h, int dir, RColor col)
    {
        float hw = w * 0.5f, hh = h * 0.5f;
        var tip = new Vector2(c.X + dir * hw, c.Y);
        var top = new Vector2(c.X, c.Y - hh);
        var bottom = new Vector2(c.X, c.Y + hh);
        if (dir > 0) Raylib.DrawTriangle(top, bottom, tip, col);
        else Raylib.DrawTriangle(top, tip, bottom, col);
        float shaftH = h * 0.38f;
        float x0 = dir > 0 ? c.X - hw : c.X - 0.5f;
        Raylib.DrawRectangleRec(new Rectangle(x0, c.Y - shaftH * 0.5f, hw + 0.5f, shaftH), col);
    }

    private static unsafe void DrawStar(Vector2 c, float r, RColor col)
    {
        // A fan from the centre round ten points, counter-clockwise on screen (y grows downwards).
        Vector2* pts = stackalloc Vector2[12];
        pts[0] = c;
        for (int i = 0; i <= 10; i++)
        {
            float a = -MathF.PI / 2f - i * MathF.PI / 5f;
            float rr = (i % 2 == 0) ? r : r * 0.45f;
            pts[i + 1] = new Vector2(c.X + MathF.Cos(a) * rr, c.Y + MathF.Sin(a) * rr);
        }
        Raylib.DrawTriangleFan(pts, 12, col);
    }

    private static void DrawTrophy(Rectangle r, PColor pc)
    {
        var col = Colors.ToRaylib(pc);
        var dark = Colors.ToRaylib(Colors.Darken(pc, 0.75f));
        float w = r.Width, h = r.Height;
        var cupCentre = new Vector2(r.X + w * 0.5f, r.Y + h * 0.3f);
        float cupR = w * 0.3f;
        // handles behind the cup
        Raylib.DrawRing(new Vector2(cupCentre.X - cupR, cupCentre.Y + h * 0.02f), cupR * 0.32f, cupR * 0.5f, 90, 270, 12, dark);
        Raylib.DrawRing(new Vector2(cupCentre.X + cupR, cupCentre.Y + h * 0.02f), cupR * 0.32f, cupR * 0.5f, -90, 90, 12, dark);
        // bowl: a rim and a half disc below it
        Raylib.DrawRectangleRec(new Rectangle(cupCentre.X - cupR, r.Y + h * 0.1f, cupR * 2, h * 0.2f), col);
        Raylib.DrawCircleSector(cupCentre, cupR, 0, 180, 16, col);
        // stem and base
        Raylib.DrawRectangleRec(new Rectangle(cupCentre.X - w * 0.06f, cupCentre.Y + cupR * 0.9f, w * 0.12f, h * 0.2f), dark);
        Raylib.DrawRectangleRounded(new Rectangle(r.X + w * 0.28f, r.Y + h * 0.78f, w * 0.44f, h * 0.12f), 0.4f, 6, col);
    }

    private static void DrawLock(Rectangle r, PColor pc)
    {
        var col = Colors.ToRaylib(pc);
        var dark = Colors.ToRaylib(Colors.Darken(pc, 0.45f));
        float w = r.Width, h = r.Height;
        var shackleCentre = new Vector2(r.X + w * 0.5f, r.Y + h * 0.42f);
        Raylib.DrawRing(shackleCentre, w * 0.2f, w * 0.3f, 180, 360, 16, col);
        Raylib.DrawRectangleRec(new Rectangle(shackleCentre.X - w * 0.3f, shackleCentre.Y, w * 0.1f, h * 0.08f), col);
        Raylib.DrawRectangleRec(new Rectangle(shackleCentre.X + w * 0.2f, shackleCentre.Y, w * 0.1f, h * 0.08f), col);
        var body = new Rectangle(r.X + w * 0.12f, r.Y + h * 0.45f, w * 0.76f, h * 0.5f);
        Raylib.DrawRectangleRounded(body, 0.25f, 8, col);
        var hole = new Vector2(r.X + w * 0.5f, body.Y + body.Height * 0.42f);
        Raylib.DrawCircleSector(hole, w * 0.08f, 0, 360, 12, dark);
        Raylib.DrawRectangleRec(new Rectangle(hole.X - w * 0.035f, hole.Y, w * 0.07f, body.Height * 0.32f), dark);
    }

    // ---- text ----

    private void DrawText(UiText t)
    {
        if (t.color.a <= 0 && t.outlineColor.a <= 0) return;
        if (!_texts.TryGetValue(t, out var block))
        {
            block = new TextBlock();
            _texts[t] = block;
        }
        block.SetText(t.text);
        if (block.IsEmpty) return;
        var r = Box(t, out float scale);
        float drawSize = t.fontSize * scale * _s * _fonts.EmRatio;
        if (drawSize < 1f) return;
        var font = _fonts.Pick(drawSize);
        block.Layout(font, drawSize, r.Width);
        var top = new Vector2(r.X, r.Y + (r.Height - block.Height) * 0.5f);
        var fill = Tinted(t, t.color);
        if (t.outlineColor.a > 0)
        {
            float o = MathF.Max(1f, drawSize / 20f);
            var oc = Colors.ToRaylib(t.outlineColor, fill.a / MathF.Max(t.color.a, 1e-4f));
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                block.Draw(font, drawSize, top + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), r.Width, t.alignment, oc);
            }
        }
        block.Draw(font, drawSize, top, r.Width, t.alignment, Colors.ToRaylib(fill));
    }

    private void ForgetGoneTexts()
    {
        _stale.Clear();
        foreach (var kv in _texts) if (kv.Key.IsDestroyed) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++) _texts.Remove(_stale[i]);
        _stale.Clear();
    }
}
