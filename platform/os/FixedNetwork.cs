namespace Carrera.Platform.Os;

/// <summary>
/// A bridge that gives one answer it was handed: what a recording heard from the machine it was made on, so
/// its replay hears the same wherever it runs. The answer travels in the recording's options as "bssid=…".
/// </summary>
public sealed class FixedNetwork : INetworkBridge
{
    public const string OptionKey = "bssid=";

    public FixedNetwork(string? bssid) => Bssid = bssid;

    public string? Bssid { get; }

    public string? CurrentBssid() => Bssid;

    public string NetshInterfaces() => throw new InvalidOperationException("netsh is not asked during a recorded run");

    /// <summary>The option that carries the answer ("bssid=" and nothing when there was none).</summary>
    public string ToOption() => OptionKey + (Bssid ?? "");

    /// <summary>The answer a recording's options carry, or false for a recording made before they did.</summary>
    public static bool TryFromOptions(string options, out FixedNetwork network)
    {
        foreach (var part in options.Split(", "))
        {
            if (!part.StartsWith(OptionKey, StringComparison.Ordinal)) continue;
            var value = part[OptionKey.Length..];
            network = new FixedNetwork(value.Length == 0 ? null : value);
            return true;
        }
        network = new FixedNetwork(null);
        return false;
    }
}
