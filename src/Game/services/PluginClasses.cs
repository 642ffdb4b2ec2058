using Zhuankuai.Engine.Hosting;

namespace Zhuankuai.Game.Services;

/// <summary>
/// The host's table of native plug-in classes by class name, standing in for the platform's bridge to
/// Java classes. Looking up a class that no host registered fails the way a missing Java class does.
/// </summary>
public static class PluginClasses
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, INv7Plugin> Registered = new(StringComparer.Ordinal);
    private static int _version;

    /// <summary>Changes whenever a class is registered or removed, so a caller may keep a failed look-up until then.</summary>
    public static int Version => Volatile.Read(ref _version);

    static PluginClasses()
    {
        EngineRuntime.Installing += _ => Clear();
    }

    public static void Register(string className, INv7Plugin plugin)
    {
        ArgumentNullException.ThrowIfNull(plugin);
        lock (Gate)
        {
            Registered[className] = plugin;
            _version++;
        }
    }

    public static void Unregister(string className)
    {
        lock (Gate)
        {
            Registered.Remove(className);
            _version++;
        }
    }

    public static void Clear()
    {
        lock (Gate)
        {
            Registered.Clear();
            _version++;
        }
    }

    /// <exception cref="PluginClassNotFoundException">No host registered the class.</exception>
    public static INv7Plugin Find(string className)
    {
        lock (Gate)
        {
            if (Registered.TryGetValue(className, out var plugin)) return plugin;
        }
        throw new PluginClassNotFoundException(className);
    }
}

public sealed class PluginClassNotFoundException : Exception
{
    public PluginClassNotFoundException(string className)
        : base("java.lang.ClassNotFoundException: " + className)
    {
    }

    public PluginClassNotFoundException()
    {
    }

    public PluginClassNotFoundException(string message, Exception inner) : base(message, inner)
    {
    }
}
