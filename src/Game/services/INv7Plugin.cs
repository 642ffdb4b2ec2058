namespace Zhuankuai.Game.Services;

/// <summary>
/// The native plug-in class as the game sees it: two static entry points that take a function name and
/// two values. Answers come back later as text messages to a named scene object (<see cref="PluginMessages"/>).
/// Hosts register an implementation under the class name with <see cref="PluginClasses"/>.
/// </summary>
public interface INv7Plugin
{
    /// <summary>A command; nothing is returned.</summary>
    void Nv7CallIOS(string funcName, string first, string second);

    /// <summary>A query; the game reads exactly "1" as yes.</summary>
    string Nv7CallIOSBackString(string funcName, string first, string second);
}
