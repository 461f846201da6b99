using System.Runtime.CompilerServices;
using Carrera.Platform.Core;

namespace Carrera.Platform.Os;

/// <summary>The network bridge an engine's game uses: the real system by default, a stand-in where one is put.</summary>
public static class NetworkBridge
{
    private static readonly ConditionalWeakTable<Engine, INetworkBridge> Bridges = new();

    public static INetworkBridge For(Engine engine)
    {
        if (Bridges.TryGetValue(engine, out var b)) return b;
        b = new SystemNetwork(engine.Log);
        Bridges.Add(engine, b);
        return b;
    }

    public static void Use(Engine engine, INetworkBridge bridge) => Bridges.AddOrUpdate(engine, bridge);

    /// <summary>A machine with no Wi-Fi and no netsh: what tests use unless they bring their own.</summary>
    public static INetworkBridge Offline { get; } = new OfflineNetwork();

    private sealed class OfflineNetwork : INetworkBridge
    {
        public string? CurrentBssid() => null;
        public string NetshInterfaces() => throw new InvalidOperationException("netsh could not be started: not on this machine");
    }
}
