using System.Globalization;
using System.Text;

namespace Carrera.Game.MusicMode.Songs;

/// <summary>
/// A song's name (or a path holding it) as it is shown and logged. A song's name is its file's name, which may
/// hold anything but '/': a newline in it would forge a log line of its own, a bidirectional override would turn
/// the row around. Control characters are written as C#-style escapes, so the name stays readable and on one
/// line: a newline as <c>\n</c>, a carriage return as <c>\r</c>, a tab as <c>\t</c>, any other as <c>\uXXXX</c>
/// (U+0000–U+001F, U+007F–U+009F, the line and paragraph separators U+2028/U+2029 and the bidirectional
/// embeddings, overrides and isolates U+202A–U+202E, U+2066–U+2069). Every other character is kept, so an
/// ordinary name is shown exactly as it is.
/// </summary>
public static class SongText
{
    public static string Shown(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int first = 0;
        while (first < text.Length && !Escaped(text[first])) first++;
        if (first == text.Length) return text;
        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!Escaped(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    private static bool Escaped(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
