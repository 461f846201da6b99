using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.UI;
using Raylib_cs;
using PColor = Carrera.Platform.Core.Color;
using RColor = Raylib_cs.Color;

namespace Carrera.Desktop.Render;

/// <summary>
/// Draws the canvases over the 3D view: panels, images (drawn shapes, so the game needs no image files) and text,
/// in hierarchy order. Buttons show when the pointer is over them, when held and when they take no presses.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly FontSet _fonts;
    private readonly Dictionary<UiText, TextImage> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiText> _stale = new();
    private readonly Dictionary<UiIcon, Texture2D> _iconTextures = new(ReferenceEqualityComparer.Instance);
    private Scene? _scene;
    private int _version = -1;
    private float _s;   // target pixels per reference pixel
    private float _h;   // target height in pixels

    public UiRenderer(FontSet fonts) => _fonts = fonts;

    /// <summary>
    /// Before any target is bound for the frame: every label that shows and has changed is drawn again into its
    /// texture (taking up a target of its own), so <see cref="Draw"/> only lays quads.
    /// </summary>
    public void Prepare(Scene? scene, int targetHeight)
    {
        if (scene == null) return;
        Begin(scene, targetHeight);
        var order = scene.Ui.DrawOrder;
        for (int i = 0; i < order.Count; i++)
            if (order[i] is UiText t && t.IsShown) PrepareText(t);
    }

    private void Begin(Scene scene, int targetHeight)
    {
        if (!ReferenceEquals(scene, _scene)) { _scene = scene; _version = -1; ForgetAllTexts(); }
        if (scene.UiVersion != _version)
        {
            _version = scene.UiVersion;
            ForgetGoneTexts();
        }
        _h = targetHeight;
        _s = targetHeight / CanvasSize.Height;
    }

    public void Draw(Scene? scene, int targetHeight)
    {
        if (scene == null) return;
        Begin(scene, targetHeight);
        var ui = scene.Ui;
        var order = ui.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var e = order[i];
            if (!e.IsShown) continue;
            if (e.Modal != null) DrawBackdrop(e.Modal);
            switch (e)
            {
                case UiPanel p: DrawPanel(p); break;
                case UiImage img: DrawImage(img); break;
                case UiText t: DrawText(t); break;
            }
        }
        if (ui.FocusRing is { } focused) DrawFocusRing(focused, ui.focusColor);
    }

    // ---- modal layer and focus ----

    private void DrawBackdrop(UiModal m)
    {
        if (m.backdrop.a <= 0) return;
        Raylib.DrawRectangleRec(new Rectangle(0, 0, CanvasSize.Width * _s, _h), Colors.ToRaylib(m.backdrop));
    }

    /// <summary>
    /// A ring round the focused button, a little outside it and the shape of it, on a dark rim so it reads on any
    /// backdrop. It breathes gently between the colour and a lighter one, so the eye finds it without a flash.
    /// </summary>
    private void DrawFocusRing(UiButton b, PColor color)
    {
        var e = b.Element;
        if (e == null) return;
        var r = Box(e, out float scale);
        float gap = 5f * _s, width = MathF.Max(2f, 5f * _s), rim = MathF.Max(1f, 2f * _s);
        float breath = 0.5f + 0.5f * MathF.Sin((float)Raylib.GetTime() * 3.5f);
        var main = Colors.ToRaylib(Colors.Lighten(color, 0.35f * breath));
        var dark = Colors.ToRaylib(new PColor(0.02f, 0.01f, 0.08f, 0.8f * color.a));
        if (e is UiImage { shape: ImageShape.Circle })
        {
            var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
            float inner = MathF.Min(r.Width, r.Height) * 0.5f + gap;
            int seg = Math.Clamp((int)(inner / 1.5f), 24, 64);
            Raylib.DrawRing(c, inner - rim, inner + width + rim, 0, 360, seg, dark);
            Raylib.DrawRing(c, inner, inner + width, 0, 360, seg, main);
            return;
        }
        float corner = e switch
        {
            UiPanel p => p.cornerRadius,
            UiImage { shape: ImageShape.Rounded } img => img.cornerRadius,
            _ => 0f,
        } * scale * _s;
        Band(r, gap - rim, width + rim * 2f, corner, dark);
        Band(r, gap, width, corner, main);
    }

    /// <summary>A band of <paramref name="thickness"/> round <paramref name="r"/>, starting <paramref name="from"/> outside it.</summary>
    private static void Band(Rectangle r, float from, float thickness, float corner, RColor col)
    {
        var box = new Rectangle(r.X - from, r.Y - from, r.Width + from * 2f, r.Height + from * 2f);
        float radius = corner + from;
        float roundness = Roundness(radius, box);
        // Raylib draws the outline of a rounded box outward from its edge.
        if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(box, roundness, Segments(radius) * 2, thickness, col);
        else Raylib.DrawRectangleLinesEx(new Rectangle(box.X - thickness, box.Y - thickness, box.Width + thickness * 2f, box.Height + thickness * 2f), thickness, col);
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
        if (img.icon != null)
        {
            DrawIcon(img.icon, r, pc);
            return;
        }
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
        }
    }

    // ---- icons the game supplies ----

    private void DrawIcon(UiIcon icon, Rectangle r, PColor pc)
    {
        if (icon.Pixels != null)
        {
            var tex = IconTexture(icon);
            var src = new Rectangle(0, 0, icon.PixelWidth, icon.PixelHeight);
            Raylib.DrawTexturePro(tex, src, r, Vector2.Zero, 0f, Colors.ToRaylib(pc));
            return;
        }
        var parts = icon.Parts;
        float unit = MathF.Min(r.Width, r.Height);
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var c = p.shade < 0 ? Colors.Darken(pc, 1f + p.shade) : p.shade > 0 ? Colors.Lighten(pc, p.shade) : pc;
            var col = Colors.ToRaylib(c, p.alpha);
            switch (p.kind)
            {
                case IconPartKind.Box:
                case IconPartKind.RoundedBox:
                {
                    var lo = At(r, p.a.X, p.b.Y);
                    var box = new Rectangle(lo.X, lo.Y, (p.b.X - p.a.X) * r.Width, (p.b.Y - p.a.Y) * r.Height);
                    float radius = p.radius * unit;
                    float roundness = p.kind == IconPartKind.RoundedBox ? Roundness(radius, box) : 0f;
                    if (roundness > 0) Raylib.DrawRectangleRounded(box, roundness, Segments(radius), col);
                    else Raylib.DrawRectangleRec(box, col);
                    break;
                }
                case IconPartKind.Disc:
                {
                    float radius = p.radius * unit;
                    // canvas angles turn counter-clockwise with y up; the screen's y runs down
                    Raylib.DrawCircleSector(At(r, p.a.X, p.a.Y), radius, -p.to, -p.from, Math.Clamp((int)(radius / 1.5f), 12, 48), col);
                    break;
                }
                case IconPartKind.Ring:
                {
                    float outer = p.radius * unit;
                    Raylib.DrawRing(At(r, p.a.X, p.a.Y), p.inner * unit, outer, -p.to, -p.from, Math.Clamp((int)(outer / 1.5f), 12, 48), col);
                    break;
                }
                case IconPartKind.Triangle:
                {
                    var a = At(r, p.a.X, p.a.Y);
                    var b = At(r, p.b.X, p.b.Y);
                    var d = At(r, p.c.X, p.c.Y);
                    // Raylib fills only triangles that turn counter-clockwise on screen
                    float turn = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
                    if (turn > 0) Raylib.DrawTriangle(a, d, b, col);
                    else Raylib.DrawTriangle(a, b, d, col);
                    break;
                }
            }
        }
    }

    /// <summary>A point of the unit square in target pixels.</summary>
    private static Vector2 At(Rectangle r, float u, float v) => new(r.X + u * r.Width, r.Y + (1f - v) * r.Height);

    /// <summary>A pixel icon's texture: white with the icon's opacity, made on first use and kept, tinted when drawn.</summary>
    private Texture2D IconTexture(UiIcon icon)
    {
        if (_iconTextures.TryGetValue(icon, out var tex)) return tex;
        var image = Raylib.GenImageColor(icon.PixelWidth, icon.PixelHeight, new RColor(255, 255, 255, 0));
        var px = icon.Pixels!;
        for (int y = 0; y < icon.PixelHeight; y++)
            for (int x = 0; x < icon.PixelWidth; x++)
                Raylib.ImageDrawPixel(ref image, x, y, new RColor((byte)255, (byte)255, (byte)255, px[y * icon.PixelWidth + x]));
        tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Point);   // pixel art stays crisp when scaled up
        _iconTextures[icon] = tex;
        return tex;
    }

    public void Dispose()
    {
        ForgetAllTexts();
        foreach (var t in _iconTextures.Values) Raylib.UnloadTexture(t);
        _iconTextures.Clear();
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

    /// <summary>The size a label's text is drawn at, in target pixels (Raylib's size); under 1, it is not drawn.</summary>
    private float DrawSize(UiText t, out Rectangle box)
    {
        box = Box(t, out float scale);
        return t.fontSize * scale * _s * _fonts.EmRatio;
    }

    /// <summary>The label's texture, drawn again if its text or look changed.</summary>
    private void PrepareText(UiText t)
    {
        if (t.color.a <= 0) return;
        float drawSize = DrawSize(t, out var r);
        if (drawSize < 1f) return;
        var font = _fonts.Pick(drawSize);
        float k = drawSize / Math.Max(1, font.BaseSize);
        if (!_texts.TryGetValue(t, out var image)) { image = new TextImage(); _texts[t] = image; }
        var fill = Tinted(t, t.color);
        var rgb = Colors.ToRaylib(fill.WithAlpha(t.color.a));
        var outline = t.outlineColor.a > 0 ? Colors.ToRaylib(t.outlineColor) : default;
        // The wrap width in atlas pixels: the same lines at any scale the label is shown at.
        if (image.Ensure(t.text, font, r.Width / k, t.alignment, rgb, outline, MathF.Max(1f, drawSize / 20f) / k)) TextsRedrawn++;
    }

    /// <summary>Label textures drawn again so far (each one a change of target, for the host's frame report).</summary>
    public int TextsRedrawn { get; private set; }

    private void DrawText(UiText t)
    {
        // The outline fades with the text: a text faded out shows no outline either.
        if (t.color.a <= 0) return;
        if (!_texts.TryGetValue(t, out var image) || image.IsEmpty) return;
        float drawSize = DrawSize(t, out var r);
        if (drawSize < 1f) return;
        var font = _fonts.Pick(drawSize);
        float k = drawSize / Math.Max(1, font.BaseSize);
        float w = image.Width * k, h = image.Height * k;
        float x = t.alignment switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - w,
            _ => r.X + (r.Width - w) * 0.5f,
        };
        var fill = Tinted(t, t.color);
        float fade = fill.a / t.color.a;
        // Premultiplied colour over the canvas; alpha taken down by the cover, as for the rest of the UI.
        Rlgl.SetBlendFactorsSeparate(TextImage.GlOne, TextImage.GlOneMinusSrcAlpha, TextImage.GlZero, TextImage.GlOneMinusSrcAlpha, TextImage.GlFuncAdd, TextImage.GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        image.Draw(new Vector2(x, r.Y + (r.Height - h) * 0.5f), k, fade);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(TextImage.GlSrcAlpha, TextImage.GlOneMinusSrcAlpha, TextImage.GlZero, TextImage.GlOneMinusSrcAlpha, TextImage.GlFuncAdd, TextImage.GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private void ForgetAllTexts()
    {
        foreach (var image in _texts.Values) image.Dispose();
        _texts.Clear();
    }

    private void ForgetGoneTexts()
    {
        _stale.Clear();
        foreach (var kv in _texts) if (kv.Key.IsDestroyed) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            _texts[_stale[i]].Dispose();
            _texts.Remove(_stale[i]);
        }
        _stale.Clear();
    }
}
