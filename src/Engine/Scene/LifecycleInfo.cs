/*
 * Reflects over a component type the first time it is asked about, records which of three
 * per-frame steps it overrides, and keeps that answer for later lookups through Of.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which lifecycle steps a component type overrides, so that the frame loop visits only those.</summary>
internal sealed class LifecycleInfo
{
    private static readonly ConcurrentDictionary<Type, LifecycleInfo> cache = new();

    private LifecycleInfo(Type type)
    {
        HasUpdate = Overrides(type, nameof(Component.OnUpdate));
        HasDebugGui = Overrides(type, nameof(Component.OnDebugGui));
        HasDrawSelected = Overrides(type, nameof(Component.OnDrawSelected));
    }

    public bool HasUpdate { get; }

    public bool HasDebugGui { get; }

    public bool HasDrawSelected { get; }

    /// <summary>
    /// Threads racing on a new type may each build an entry, but one is stored and returned to them
    /// all.
    /// </summary>
    public static LifecycleInfo Of(Type type) => cache.GetOrAdd(type, static t => new LifecycleInfo(t));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // The base definition check rejects a same-named method that hides Component's instead of
        // overriding it; an override inherited from an intermediate class still counts, since that
        // class is the declaring type.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
