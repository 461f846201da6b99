using Carrera.Platform.Os;

namespace Carrera.Tests.Game.Ads;

/// <summary>A network bridge that answers what the test says, or throws, and counts the questions.</summary>
public sealed class FakeNetwork : INetworkBridge
{
    public string? bssid;
    public string netsh = "";
    public Exception? fails;
    public int Asked;

    public string? CurrentBssid()
    {
        Asked++;
        if (fails != null) throw fails;
        return bssid;
    }

    public string NetshInterfaces()
    {
        if (fails != null) throw fails;
        return netsh;
    }
}
