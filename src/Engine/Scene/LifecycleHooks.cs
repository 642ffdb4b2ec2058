/*
 * Reflects over a component type and caches the result, so Lifecycle can put a component only in
 * the update lists it overrides.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Zhuankuai.Engine.Scene;

/// <summary>Which lifecycle steps a component type overrides, looked up once per type.</summary>
internal sealed class LifecycleHooks
{
    private static readonly ConcurrentDictionary<Type, LifecycleHooks> Cache = new();

    public bool HasStart { get; private init; }
    public bool HasUpdate { get; private init; }
    public bool HasFixedUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }

    /// <summary>
    /// Threads racing on a new type may each build an entry, but all get the one stored.
    /// </summary>
    public static LifecycleHooks For(Type type) => Cache.GetOrAdd(type, t => new LifecycleHooks
    {
        HasStart = Overrides(t, nameof(Component.Start)),
        HasUpdate = Overrides(t, nameof(Component.Update)),
        HasFixedUpdate = Overrides(t, nameof(Component.FixedUpdate)),
        HasLateUpdate = Overrides(t, nameof(Component.LateUpdate)),
    });

    private static bool Overrides(Type t, string name)
    {
        // The steps are protected internal, hence NonPublic; EmptyTypes passes over overloads with
        // parameters.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from an intermediate base class counts too, since its declaring
        // type is not Component.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
