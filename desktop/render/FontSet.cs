using Carrera.Platform.Log;
using Raylib_cs;

namespace Carrera.Desktop.Render;

/// <summary>
/// The game's typeface at a few sizes. Each size is rasterised the first time text of about that size is drawn,
/// so text is drawn from an atlas no more than a little larger than it, with bilinear filtering: crisp at any size.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const string FileName = "Lato-Bold.ttf";

    private static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 128, 192, 256 };

    private readonly byte[]? _ttf;
    private readonly int[] _codepoints;
    private readonly Font?[] _fonts = new Font?[Sizes.Length];
    private readonly GameLog _log;
    private Font _fallback;
    private bool _hasFallback;

    public FontSet(string assetsPath, GameLog log)
    {
        _log = log;
        _codepoints = Codepoints();
        var path = Path.Combine(assetsPath, "fonts", FileName);
        try
        {
            _ttf = File.ReadAllBytes(path);
            EmRatio = TrueTypeMetrics.LineHeightPerEm(_ttf) ?? 1.2f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning($"font {path} could not be read ({e.Message}); using Raylib's built-in font");
            EmRatio = 1f;
        }
    }

    /// <summary>Raylib sizes a font by its line height; the game by its em. Raylib size = em × this.</summary>
    public float EmRatio { get; }

    /// <summary>The font to draw text of <paramref name="drawSize"/> pixels (Raylib size) with.</summary>
    public Font Pick(float drawSize)
    {
        if (_ttf == null) return Fallback();
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < drawSize * 0.95f) i++;
        return _fonts[i] ??= Load(Sizes[i]);
    }

    private Font Load(int size)
    {
        var font = Raylib.LoadFontFromMemory(".ttf", _ttf!, size, _codepoints, _codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            _log.LogWarning($"font {FileName} could not be loaded at {size} px; using Raylib's built-in font");
            return Fallback();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private Font Fallback()
    {
        if (!_hasFallback) { _fallback = Raylib.GetFontDefault(); _hasFallback = true; }
        return _fallback;
    }

    private static readonly int[] Marks = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x25CF];

    /// <summary>Printable ASCII, Latin-1 (á é í ó ú ñ ü ¿ ¡ …) and a few marks of punctuation.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(Marks);
        return list.ToArray();
    }

    public void Dispose()
    {
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } f && (!_hasFallback || f.Texture.Id != _fallback.Texture.Id)) Raylib.UnloadFont(f);
            _fonts[i] = null;
        }
    }
}
