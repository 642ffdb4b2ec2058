using System.Collections.Concurrent;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Assets;

/// <summary>Resolves a component type named in a template: full name, or the short class name when unique.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new();

    public static Type? Resolve(string name) => Cache.GetOrAdd(name, static n =>
        // Public types first: listing every type of an assembly also loads what its private helper
        // types build on (the benchmark program's configuration classes pull in the whole benchmark
        // library); the full listing is the fallback for components that are not public.
        Find(n, publicOnly: true, out bool ambiguous) is { } found && !ambiguous ? found
            : ambiguous ? Ambiguous(n) : Find(n, publicOnly: false, out ambiguous) is { } any && !ambiguous ? any
            : ambiguous ? Ambiguous(n) : null);

    private static Type? Ambiguous(string name)
    {
        Platform.Log.Error($"Component type name \"{name}\" is ambiguous; use the full name.");
        return null;
    }

    private static Type? Find(string n, bool publicOnly, out bool ambiguous)
    {
        Type? shortMatch = null;
        ambiguous = false;
        foreach (var asm in ProgramAssemblies())
        {
            Type[] types;
            try { types = publicOnly ? asm.GetExportedTypes() : asm.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            catch (Exception e) when (publicOnly && e is FileNotFoundException or FileLoadException or TypeLoadException)
            {
                // A public type built on a library that is not there; the full listing takes what it can.
                continue;
            }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.FullName == n)
                {
                    ambiguous = false;
                    return t;
                }
                if (t.Name == n)
                {
                    if (shortMatch != null && shortMatch != t) ambiguous = true;
                    shortMatch = t;
                }
            }
        }
        return ambiguous ? null : shortMatch;
    }

    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name ?? "";

    private static IEnumerable<System.Reflection.Assembly> ProgramAssemblies() =>
        AppDomain.CurrentDomain.GetAssemblies().Where(asm => !asm.IsDynamic && CanDefineComponents(asm));

    /// <summary>
    /// Only the engine and assemblies built against it can hold components. Listing the types of every
    /// other loaded assembly (the base library, the window and audio libraries) would load thousands of
    /// types that are never used and keep their runtime data for the whole run.
    /// </summary>
    private static bool CanDefineComponents(System.Reflection.Assembly asm)
    {
        if (asm == typeof(Component).Assembly) return true;
        foreach (var reference in asm.GetReferencedAssemblies())
            if (string.Equals(reference.Name, EngineName, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Component types live in the program's own assemblies, which the runtime loads only when code first
    /// touches them; a scene may be read before that, so the host names them (file-name patterns in the
    /// program folder) and they are loaded when the engine starts.
    /// </summary>
    public static void LoadAssemblies(IReadOnlyList<string> patterns)
    {
        if (patterns.Count == 0) return;
        var loaded = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), StringComparer.OrdinalIgnoreCase);
        bool added = false;
        foreach (var pattern in patterns)
        {
            // A pattern names files of the program folder only.
            if (string.IsNullOrWhiteSpace(pattern) || pattern.IndexOfAny(['/', '\\', ':']) >= 0 || pattern.Contains("..", StringComparison.Ordinal)
                || !pattern.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            {
                Platform.Log.Warning($"Component assembly pattern \"{pattern}\" is not a file-name pattern ending in .dll; ignored.");
                continue;
            }
            IEnumerable<string> files;
            try { files = Directory.EnumerateFiles(AppContext.BaseDirectory, pattern).ToArray(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Platform.Log.Warning($"Component assemblies \"{pattern}\" could not be listed: {e.Message}");
                continue;
            }
            foreach (var file in files)
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (!loaded.Add(name)) continue;
                try
                {
                    System.Reflection.Assembly.Load(new System.Reflection.AssemblyName(name));
                    added = true;
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    Platform.Log.Warning($"Assembly {name} in the program folder could not be loaded: {e.Message}");
                }
            }
        }
        // A name looked up before an assembly arrived may have been remembered as unknown.
        if (added) Cache.Clear();
    }
}
