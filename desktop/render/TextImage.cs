using System.Numerics;
using Carrera.Platform.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Carrera.Desktop.Render;

/// <summary>
/// One UI label drawn once into a texture of its own, with its outline, at the size of the font atlas it is drawn
/// from: a frame then draws one quad for the label, scaled to the size it shows at, instead of every glyph (and
/// eight more of each for the outline). Drawn again only when the text, the atlas, the wrap width, the alignment
/// or a colour changes; a fade or a scale animation only changes how the quad is drawn. The texture holds colour
/// premultiplied by alpha, so it can be faded and scaled without dark fringes.
/// </summary>
internal sealed class TextImage : IDisposable
{
    public const string Blank = "";

    private readonly TextBlock _block = new();
    private RenderTexture2D _target;
    private bool _loaded;
    private string? _text;
    private uint _font;
    private float _wrap = -1;
    private TextAlign _align;
    private RColor _fill, _outline;

    /// <summary>The pixels round the text for its outline, in atlas pixels.</summary>
    public float Pad { get; private set; }

    /// <summary>The laid-out text's size in atlas pixels (without the pad).</summary>
    public float Width => _block.Width;
    public float Height => _block.Height;

    public bool IsEmpty => _block.IsEmpty;

    /// <summary>True when the texture had to be drawn again.</summary>
    public bool Ensure(string? text, Font font, float wrap, TextAlign align, RColor fill, RColor outline, float outlinePixels)
    {
        _block.SetText(text);
        if (_block.IsEmpty) return false;
        // The wrap width moves by rounding as a label scales; half a pixel either way breaks no line differently.
        bool same = _loaded && string.Equals(text ?? Blank, _text, StringComparison.Ordinal) && font.Texture.Id == _font
            && MathF.Abs(wrap - _wrap) < 0.5f && align == _align
            && Same(fill, _fill) && Same(outline, _outline);
        if (same) return false;
        _text = text ?? Blank;
        _font = font.Texture.Id;
        _wrap = wrap;
        _align = align;
        _fill = fill;
        _outline = outline;
        float size = font.BaseSize;
        _block.Layout(font, size, wrap);
        Pad = outline.A > 0 ? MathF.Ceiling(outlinePixels) + 1f : 1f;
        int w = (int)MathF.Ceiling(_block.Width + Pad * 2f), h = (int)MathF.Ceiling(_block.Height + Pad * 2f);
        Size(Math.Max(1, w), Math.Max(1, h));

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Over, premultiplied: colour times alpha, alpha as coverage.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var top = new Vector2(Pad, Pad);
        if (outline.A > 0)
        {
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                _block.Draw(font, size, top + new Vector2(MathF.Cos(a) * outlinePixels, MathF.Sin(a) * outlinePixels), _block.Width, align, outline);
            }
        }
        _block.Draw(font, size, top, _block.Width, align, fill);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>
    /// Draws the label's texture with its text's top left at <paramref name="topLeft"/> (target pixels), scaled by
    /// <paramref name="scale"/> (target pixels per atlas pixel), faded by <paramref name="fade"/>. Expects the
    /// premultiplied blend to be set.
    /// </summary>
    public void Draw(Vector2 topLeft, float scale, float fade)
    {
        if (!_loaded) return;
        byte f = (byte)Math.Clamp((int)MathF.Round(fade * 255f), 0, 255);
        int w = (int)MathF.Ceiling(_block.Width + Pad * 2f), h = (int)MathF.Ceiling(_block.Height + Pad * 2f);
        var src = new Rectangle(0, _target.Texture.Height - h, w, -h);
        var dst = new Rectangle(topLeft.X - Pad * scale, topLeft.Y - Pad * scale, w * scale, h * scale);
        Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, new RColor(f, f, f, f));
    }

    /// <summary>A texture at least this big; grown in steps, so a changing number does not make a new one each time.</summary>
    private void Size(int w, int h)
    {
        if (_loaded && _target.Texture.Width >= w && _target.Texture.Height >= h) return;
        if (_loaded) Raylib.UnloadRenderTexture(_target);
        int tw = (w + 63) / 64 * 64, th = (h + 15) / 16 * 16;
        _target = Raylib.LoadRenderTexture(tw, th);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        _loaded = true;
    }

    private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    public const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadRenderTexture(_target);
        _loaded = false;
    }
}
