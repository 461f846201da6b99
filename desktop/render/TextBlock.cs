using System.Numerics;
using Carrera.Platform.UI;
using Raylib_cs;

namespace Carrera.Desktop.Render;

/// <summary>
/// One label's text, ready to draw: its codepoints, cut into lines (at line breaks, and at spaces where a line
/// would be wider than the box), each line measured. Redone only when the text, the size or the box changes;
/// the arrays are kept and grown, so steady frames allocate nothing.
/// </summary>
public sealed unsafe class TextBlock
{
    public const float LineSpacing = 1.0f;

    private string? _text;
    private int[] _cps = new int[16];
    private int _count;
    private int[] _lineStart = new int[4];
    private int[] _lineLength = new int[4];
    private float[] _lineWidth = new float[4];
    private int _lines;
    private float _laidSize = -1, _laidWrap = -1;
    private uint _laidFont;

    public int LineCount => _lines;
    public float Width { get; private set; }
    public float LineHeight { get; private set; }
    public float Height => _lines * LineHeight;
    public bool IsEmpty => _count == 0;

    /// <summary>Takes the label's text; the codepoints are redone only when it is a different string.</summary>
    public void SetText(string? text)
    {
        text ??= "";
        if (ReferenceEquals(text, _text) || string.Equals(text, _text, StringComparison.Ordinal)) return;
        _text = text;
        _count = 0;
        if (_cps.Length < text.Length) _cps = new int[Math.Max(text.Length, _cps.Length * 2)];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                _cps[_count++] = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else if (c != '\r') _cps[_count++] = c;
        }
        _laidSize = -1;
    }

    /// <summary>Cuts and measures for a font drawn at <paramref name="drawSize"/>; a wrap width of 0 never wraps.</summary>
    public void Layout(Font font, float drawSize, float wrapWidth)
    {
        if (drawSize == _laidSize && wrapWidth == _laidWrap && font.Texture.Id == _laidFont) return;
        _laidSize = drawSize;
        _laidWrap = wrapWidth;
        _laidFont = font.Texture.Id;
        LineHeight = drawSize * LineSpacing;
        float scale = drawSize / Math.Max(1, font.BaseSize);
        _lines = 0;
        Width = 0;
        int i = 0;
        while (i < _count)
        {
            int start = i;
            float width = 0, widthAtSpace = 0;
            int lastSpace = -1;
            int j = i;
            for (; j < _count; j++)
            {
                int cp = _cps[j];
                if (cp == '\n') break;
                float adv = Advance(font, cp) * scale;
                if (cp == ' ') { lastSpace = j; widthAtSpace = width; }
                else if (wrapWidth > 0 && width + adv > wrapWidth && lastSpace > start)
                {
                    AddLine(start, lastSpace - start, widthAtSpace);
                    i = lastSpace + 1;
                    goto next;
                }
                width += adv;
            }
            AddLine(start, j - start, TrimmedWidth(font, scale, start, j - start, width));
            i = j + 1;
            if (j < _count && i == _count) AddLine(i, 0, 0); // a text ending in a line break has an empty last line
        next:;
        }
        if (_lines == 0) AddLine(0, 0, 0);
    }

    /// <summary>Draws the lines in a box whose top left is <paramref name="topLeft"/>, aligned within its width.</summary>
    public void Draw(Font font, float drawSize, Vector2 topLeft, float boxWidth, TextAlign align, Raylib_cs.Color color)
    {
        fixed (int* cps = _cps)
        {
            for (int l = 0; l < _lines; l++)
            {
                if (_lineLength[l] == 0) continue;
                float x = align switch
                {
                    TextAlign.Left => topLeft.X,
                    TextAlign.Right => topLeft.X + boxWidth - _lineWidth[l],
                    _ => topLeft.X + (boxWidth - _lineWidth[l]) * 0.5f,
                };
                Raylib.DrawTextCodepoints(font, cps + _lineStart[l], _lineLength[l], new Vector2(x, topLeft.Y + l * LineHeight), drawSize, 0f, color);
            }
        }
    }

    private float TrimmedWidth(Font font, float scale, int start, int length, float width)
    {
        // Spaces at the end of a line do not push it off centre.
        for (int k = start + length - 1; k >= start && _cps[k] == ' '; k--) width -= Advance(font, ' ') * scale;
        return MathF.Max(0, width);
    }

    private void AddLine(int start, int length, float width)
    {
        if (_lines == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, _lines * 2);
            Array.Resize(ref _lineLength, _lines * 2);
            Array.Resize(ref _lineWidth, _lines * 2);
        }
        _lineStart[_lines] = start;
        _lineLength[_lines] = length;
        _lineWidth[_lines] = width;
        _lines++;
        if (width > Width) Width = width;
    }

    /// <summary>How far Raylib moves the pen for a codepoint (the same rule its text drawing uses).</summary>
    private static float Advance(Font font, int cp)
    {
        int g = Raylib.GetGlyphIndex(font, cp);
        int adv = font.Glyphs[g].AdvanceX;
        return adv != 0 ? adv : font.Recs[g].Width;
    }
}
