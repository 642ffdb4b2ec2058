using System.Collections.Concurrent;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Assets;

/// <summary>Resolves a component type named in a template: full name, or the short class name when unique.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new();

    private static int _assembliesLoaded;

    public static Type? Resolve(string name) => Cache.GetOrAdd(name, static n =>
    {
        EnsureAppAssembliesLoaded();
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

    /// <summary>
    /// Component types live in the program's own assemblies, which the runtime loads only when code first
    /// touches them; a scene may be read before that, so load them from the program folder once.
    /// </summary>
    private static void EnsureAppAssembliesLoaded()
    {
        if (Interlocked.Exchange(ref _assembliesLoaded, 1) == 1) return;
        var loaded = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), StringComparer.OrdinalIgnoreCase);
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "Zhuankuai*.dll"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (loaded.Contains(name)) continue;
            try { System.Reflection.Assembly.Load(new System.Reflection.AssemblyName(name)); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                Platform.Log.Warning($"Assembly {name} in the program folder could not be loaded: {e.Message}");
            }
        }
    }
}
