/*
 * Reflects over a component type to see whether it overrides Frame and AfterFrame, and caches both
 * answers as one pair.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Karsk.Platform;

/// <summary>Which per-frame hooks a component type overrides (looked up once per type).</summary>
internal static class TypeHooks
{
    private static readonly ConcurrentDictionary<Type, (bool Frame, bool AfterFrame)> s_cache = new();

    public static (bool Frame, bool AfterFrame) Of(Type type) => s_cache.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.Frame)), Overrides(t, nameof(Component.AfterFrame))));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // A same-named method declared with new has its own base definition and does not count; an
        // override inherited from an intermediate class does.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
