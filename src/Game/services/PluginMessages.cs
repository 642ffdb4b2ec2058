using System.Reflection;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Game.Services;

/// <summary>
/// Delivers a plug-in's text message to a method of a named scene object, on the main thread between
/// frames. Safe to call from any thread; a message for an object or method that does not exist is logged
/// and dropped.
/// </summary>
public static class PluginMessages
{
    public static void Send(string objectName, string methodName, string? message)
    {
        FrameLoop.Post(() => Deliver(objectName, methodName, message));
    }

    /// <summary>Delivers at once; only for the main thread.</summary>
    public static bool Deliver(string objectName, string methodName, string? message)
    {
        var target = SceneObject.FindByName(objectName);
        if (target == null)
        {
            Log.Warning("Plug-in message for \"" + objectName + "\" dropped: no such active object.");
            return false;
        }
        bool delivered = false;
        foreach (var component in target.Components)
        {
            var method = component.GetType().GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (method == null) continue;
            try
            {
                method.Invoke(component, [message]);
            }
            catch (TargetInvocationException e)
            {
                Log.Error("Plug-in message \"" + message + "\" to " + objectName + "." + methodName + " failed: " + e.InnerException);
            }
            delivered = true;
        }
        if (!delivered) Log.Warning("Plug-in message for \"" + objectName + "\" dropped: no method " + methodName + ".");
        return delivered;
    }
}
