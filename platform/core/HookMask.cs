/*
 * Works out by reflection which Behaviour hooks a type overrides and packs them into one bit set,
 * which Scene tests before it lists or calls a behaviour. A lookup is answered from a cache keyed
 * by type, and a miss scans the type hook by hook.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Carrera.Platform.Physics;

namespace Carrera.Platform.Core;

[Flags]
internal enum HookMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    TriggerEnter = 8,
    TriggerExit = 16,
    Focus = 32,
    Start = 64,
}

/// <summary>Finds which hooks a behaviour type overrides, once per type.</summary>
internal static class HookScan
{
    /// <summary>
    /// Two threads that miss together may both scan, which is harmless because a type gives the
    /// same mask each time.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type t) => Cache.GetOrAdd(t, Scan);

    private static HookMask Scan(Type t)
    {
        var mask = HookMask.None;
        if (Overrides(t, "FixedUpdate")) mask |= HookMask.FixedUpdate;
        if (Overrides(t, "Update")) mask |= HookMask.Update;
        if (Overrides(t, "LateUpdate")) mask |= HookMask.LateUpdate;
        if (Overrides(t, "OnTriggerEnter", typeof(TriggerVolume))) mask |= HookMask.TriggerEnter;
        if (Overrides(t, "OnTriggerExit", typeof(TriggerVolume))) mask |= HookMask.TriggerExit;
        if (Overrides(t, "OnApplicationFocus", typeof(bool))) mask |= HookMask.Focus;
        if (Overrides(t, "Start")) mask |= HookMask.Start;
        return mask;
    }

    private static bool Overrides(Type t, string name, params Type[] args)
    {
        var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        // The method must trace back to Behaviour's own declaration, so an unrelated method of the
        // same name does not count, while an override inherited from an intermediate class does.
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour);
    }
}
