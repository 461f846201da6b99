namespace Carrera.Platform.Os;

/// <summary>
/// Reads NetworkManager's terse answer to <c>nmcli -t -f ACTIVE,BSSID device wifi list</c>: one line per
/// access point, fields split by ':', the colons inside a value escaped as "\:".
/// </summary>
public static class NmcliParser
{
    /// <summary>The BSSID of the access point marked active, or none.</summary>
    public static string? ActiveBssid(string? output)
    {
        if (string.IsNullOrEmpty(output)) return null;
        foreach (var raw in output.Split('\n'))
        {
            var fields = SplitTerse(raw.TrimEnd('\r'));
            if (fields.Count < 2) continue;
            if (!string.Equals(fields[0].Trim(), "yes", StringComparison.OrdinalIgnoreCase)) continue;
            var bssid = fields[1].Trim();
            if (Bssid.IsValid(bssid)) return bssid;
        }
        return null;
    }

    /// <summary>Splits a terse line at its unescaped colons and undoes the escapes.</summary>
    public static List<string> SplitTerse(string line)
    {
        var fields = new List<string>();
        var current = new System.Text.StringBuilder();
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '\\' && i + 1 < line.Length)
            {
                current.Append(line[++i]);
                continue;
            }
            if (c == ':')
            {
                fields.Add(current.ToString());
                current.Clear();
                continue;
            }
            current.Append(c);
        }
        fields.Add(current.ToString());
        return fields;
    }
}
