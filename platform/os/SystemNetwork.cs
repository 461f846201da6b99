using Carrera.Platform.Log;
namespace Carrera.Platform.Os;

/// <summary>
/// The real questions to this desktop's system: NetworkManager on Linux, netsh on Windows, none elsewhere.
/// No Wi-Fi, no program, a time-out, an answer past the output cap or one we cannot read gives none, with a line
/// in the log.
/// </summary>
public sealed class SystemNetwork : INetworkBridge
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(3);

    private static readonly string[] NmcliArguments = { "-t", "-f", "ACTIVE,BSSID", "device", "wifi", "list", "--rescan", "no" };
    private static readonly string[] NetshArguments = { "wlan", "show", "interfaces" };
    private static readonly string[] NetshInterfaceArguments = { "wlan", "show", "interface" };
    // nmcli's "yes" is translated in other languages.
    private static readonly Dictionary<string, string> PlainLocale = new() { ["LC_ALL"] = "C" };

    private readonly GameLog? _log;

    public SystemNetwork(GameLog? log) => _log = log;

    public string? CurrentBssid()
    {
        if (OperatingSystem.IsLinux()) return Ask("nmcli", NmcliArguments, PlainLocale, NmcliParser.ActiveBssid);
        if (OperatingSystem.IsWindows()) return Ask("netsh", NetshArguments, null, NetshParser.Bssid);
        _log?.Log("(os) no Wi-Fi query on this system");
        return null;
    }

    public string NetshInterfaces()
    {
        var r = ProgramRunner.Run("netsh", NetshInterfaceArguments, Limit);
        if (!r.Started) throw new InvalidOperationException("netsh could not be started: " + r.Problem);
        if (r.TimedOut) throw new TimeoutException("netsh: " + r.Problem);
        return r.Output;
    }

    private string? Ask(string program, string[] arguments, IReadOnlyDictionary<string, string>? environment, Func<string, string?> parse)
    {
        var r = ProgramRunner.Run(program, arguments, Limit, environment);
        // Many desktops have no NetworkManager: that is no fault, and it is said as plainly.
        if (r.NotFound) { _log?.Log($"no Wi-Fi tool here ({program}): ads are not locked to a network"); return null; }
        if (!r.Started) { _log?.Log($"(os) {program} could not be started: {r.Problem}"); return null; }
        if (r.TimedOut) { _log?.Log($"(os) {program}: {r.Problem}"); return null; }
        // An answer that long is no answer to this question: none, rather than a guess from its first part.
        if (r.Cut) { _log?.Log($"(os) {program}: {r.Problem}; it was stopped"); return null; }
        if (r.ExitCode != 0) { _log?.Log($"(os) {program} ended with code {r.ExitCode}: {r.Problem}"); return null; }
        var bssid = parse(r.Output);
        if (bssid == null) _log?.Log($"(os) {program}: no Wi-Fi access point in use");
        return bssid;
    }
}
