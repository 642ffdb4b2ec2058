/*
 * Reflects over a component type on first request, caches the field array per type, and serves
 * both listings and name lookups from it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Zhuankuai.Engine.Scene;

/// <summary>The fields of a component type that templates set and copies carry: public fields and [SerializeField] ones.</summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    /// <summary>
    /// Callers receive the cached array itself, so they must not modify it.
    /// </summary>
    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Inherited private fields are not returned by GetFields, so each level is read
        // separately, most derived first.
        for (var k = t; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                // Tested before inclusion, so this attribute wins over [SerializeField].
                if (f.GetCustomAttribute<NonSerializedStateAttribute>() != null) continue;
                if (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() != null) list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Case-sensitive; a derived field is found before a base field of the same name.
    /// </summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
            if (f.Name == name) return f;
        return null;
    }
}
