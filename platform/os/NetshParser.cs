namespace Carrera.Platform.Os;

/// <summary>
/// Reads the answer of <c>netsh wlan show interfaces</c>: "label : value" lines, the labels in the language
/// of the system. The BSSID's label holds "BSSID" in every language ("BSSID", "AP BSSID"); the adapter's own
/// address does not, and a disconnected interface has no such line.
/// </summary>
public static class NetshParser
{
    /// <summary>The first BSSID the answer gives, as written, or none.</summary>
    public static string? Bssid(string? output)
    {
        if (string.IsNullOrEmpty(output)) return null;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            var label = line[..colon].Trim();
            if (label.IndexOf("BSSID", StringComparison.OrdinalIgnoreCase) < 0) continue;
            var value = line[(colon + 1)..].Trim();
            if (Os.Bssid.IsValid(value)) return value;
        }
        return null;
    }
}
