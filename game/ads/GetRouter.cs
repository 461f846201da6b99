using Carrera.Platform.Core;
using Carrera.Platform.Os;

namespace Carrera.Game.Ads;

/// <summary>
/// The router lock: reads the BSSID of the Wi-Fi access point in use and, when it stands on the lock list and
/// the lock is enabled, switches advertising off for the life of the scene. The ad manager asks once, in its
/// set-up; nothing here runs by itself.
/// </summary>
public class GetRouter : Behaviour
{
    public bool locked;
    /// <summary>BSSIDs on which ads are off, in the text form the operating system reports them.</summary>
    public string[] bssidLocked = Array.Empty<string>();
    public bool enable = true;
    /// <summary>Where the system is asked; the engine's bridge when the scene sets none.</summary>
    public INetworkBridge? bridge;

    private INetworkBridge Bridge => bridge ??= NetworkBridge.For(Engine);

    public void verific()
    {
        locked = false;
        var bssid = ShowNetworkInterface();
        Debug.Log((object?)bssid); // none prints as "Null"
        if (verificBssid(bssid) && enable)
        {
            locked = true;
            Debug.Log("router locked");
        }
    }

    /// <summary>Exact, letter case included; the first equal entry is enough.</summary>
    public bool verificBssid(string? bssid)
    {
        if (bssid == null) return false;
        for (int i = 0; i < bssidLocked.Length; i++)
            if (string.Equals(bssidLocked[i], bssid, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The BSSID of the current Wi-Fi connection, as the system gives it, or none.</summary>
    public string? ShowNetworkInterface() => Bridge.CurrentBssid();

    /// <summary>
    /// The same question by way of netsh's listing: its tenth line, the pieces after the label joined again,
    /// the space in front and the carriage return behind cut off. Fails where netsh cannot be run, or where
    /// the listing is shorter than that.
    /// </summary>
    public string ShowNetworkInterfaces()
    {
        var lines = Bridge.NetshInterfaces().Split('\n');
        if (lines.Length < 10) throw new FormatException($"netsh gave {lines.Length} lines, fewer than ten");
        var pieces = lines[9].Split(':');
        if (pieces.Length < 7) throw new FormatException($"netsh's tenth line has {pieces.Length} pieces, fewer than seven");
        var joined = string.Join(":", pieces, 1, 6);
        if (joined.Length < 2) throw new FormatException("netsh's tenth line is empty after its label");
        return joined.Substring(1, joined.Length - 2);
    }
}
