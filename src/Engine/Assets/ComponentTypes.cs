using System.Collections.Concurrent;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Assets;

/// <summary>Resolves a component type named in a template: full name, or the short class name when unique.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new();

    public static Type? Resolve(string name) => Cache.GetOrAdd(name, static n =>
    {
        Type? shortMatch = null;
        bool ambiguous = false;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.FullName == n) return t;
                if (t.Name == n)
                {
                    if (shortMatch != null && shortMatch != t) ambiguous = true;
                    shortMatch = t;
                }
            }
        }
        if (ambiguous) Platform.Log.Error($"Component type name \"{n}\" is ambiguous; use the full name.");
        return ambiguous ? null : shortMatch;
    });
}
