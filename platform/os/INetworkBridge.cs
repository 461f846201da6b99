namespace Carrera.Platform.Os;

/// <summary>What the operating system tells about the network: the Wi-Fi access point the machine uses now.</summary>
public interface INetworkBridge
{
    /// <summary>The BSSID of the current Wi-Fi access point, in the text form the system writes it, or none.</summary>
    string? CurrentBssid();

    /// <summary>The whole standard output of <c>netsh wlan show interface</c>; throws where it cannot be had.</summary>
    string NetshInterfaces();
}
