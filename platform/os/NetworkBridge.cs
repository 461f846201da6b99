using Carrera.Platform.Core;

namespace Carrera.Platform.Os;

/// <summary>
/// The network bridge an engine's game uses, kept on its <see cref="Engine.Services"/> under
/// <see cref="INetworkBridge"/>: the real system by default, a stand-in where one is put.
/// </summary>
public static class NetworkBridge
{
    public static INetworkBridge For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Services.TryGet<INetworkBridge>(out var b)) return b;
        b = new SystemNetwork(engine.Log);
        engine.Services.Add(b);
        return b;
    }

    public static void Use(Engine engine, INetworkBridge bridge)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Services.Add(bridge);
    }

    /// <summary>A machine with no Wi-Fi and no netsh: what tests use unless they bring their own.</summary>
    public static INetworkBridge Offline { get; } = new OfflineNetwork();

    private sealed class OfflineNetwork : INetworkBridge
    {
        public string? CurrentBssid() => null;
        public string NetshInterfaces() => throw new InvalidOperationException("netsh could not be started: not on this machine");
    }
}
