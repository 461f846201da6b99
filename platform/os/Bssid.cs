namespace Carrera.Platform.Os;

/// <summary>What passes for a BSSID: six pairs of hex digits joined by ':' or '-'. The text is kept as written.</summary>
public static class Bssid
{
    public static bool IsValid(string? text)
    {
        if (text == null || text.Length != 17) return false;
        char sep = text[2];
        if (sep != ':' && sep != '-') return false;
        bool allZero = true;
        for (int i = 0; i < 17; i++)
        {
            char c = text[i];
            if (i % 3 == 2)
            {
                if (c != sep) return false;
                continue;
            }
            if (!Uri.IsHexDigit(c)) return false;
            if (c != '0') allZero = false;
        }
        // All zeros is what some systems report when they are not associated.
        return !allZero;
    }
}
