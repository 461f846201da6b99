using System.Diagnostics.CodeAnalysis;

namespace Carrera.Platform.Core;

/// <summary>
/// The one place for what a scene or a behaviour needs beyond the frame: settings, the ad SDK, the network
/// bridge, the game session. Each service is kept under one type (usually the class, or the interface callers
/// ask for), added by the host, a test or the scene kit, and belongs to its engine: two engines in one process
/// never share one. Looking one up allocates nothing; behaviours that use one every frame keep it from their
/// first frame.
/// </summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Adds (or replaces) the service kept under <typeparamref name="T"/>.</summary>
    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>The service kept under <typeparamref name="T"/>; throws when none was added.</summary>
    public T Get<T>() where T : class
        => TryGet<T>(out var service) ? service : throw new InvalidOperationException($"no {typeof(T).Name} among the engine's services");

    public bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s))
        {
            service = (T)s;
            return true;
        }
        service = null;
        return false;
    }

    /// <summary>The service kept under <typeparamref name="T"/>, made by <paramref name="make"/> and added the first time.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (TryGet<T>(out var service)) return service;
        service = make();
        Add(service);
        return service;
    }

    /// <summary>
    /// The same, made from <paramref name="arg"/> (the engine, say) by a static <paramref name="make"/>: a lookup of
    /// a service that is there allocates nothing, not even the closure of the maker.
    /// </summary>
    public T GetOrAdd<T, TArg>(TArg arg, Func<TArg, T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (TryGet<T>(out var service)) return service;
        service = make(arg);
        Add(service);
        return service;
    }

    public bool Contains<T>() where T : class => _services.ContainsKey(typeof(T));

    /// <summary>Copies every service of <paramref name="other"/> into this container (the engine takes its options' services).</summary>
    internal void AddAll(Services other)
    {
        foreach (var kv in other._services) _services[kv.Key] = kv.Value;
    }
}
