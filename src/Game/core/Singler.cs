using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Game.Core;

/// <summary>
/// Base of the singleton components: <see cref="Instance"/> finds the one T in the loaded scenes, or
/// creates it on an object of its own that survives scene loads. Once a T has been destroyed the
/// application is taken to be closing and no new one is made.
/// </summary>
public abstract class Singler<T> : Component where T : Component, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuit;

    static Singler()
    {
        // Each engine run (a test host, the window) starts from a clean slate, as a new process would.
        EngineRuntime.Installing += _ =>
        {
            lock (_lock)
            {
                _instance = null;
                applicationIsQuit = false;
            }
        };
    }

    public static T? Instance
    {
        get
        {
            if (applicationIsQuit)
            {
                Log.Warning("[Single] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance == null || _instance.IsDestroyed)
                {
                    // Inactive objects count too: a singleton on a hidden object must not be duplicated.
                    var found = SceneObject.FindObjectsOfType<T>(includeInactive: true);
                    _instance = found.Length > 0 ? found[0] : null;
                    if (found.Length > 1)
                    {
                        Log.Error("[Single] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                        return _instance;
                    }
                    if (_instance == null)
                    {
                        var singleton = SceneObject.CreateInScene("(single) " + typeof(T).Name);
                        _instance = singleton.AddComponent<T>();
                        SceneObject.DontDestroyOnLoad(singleton);
                        Log.Info("[Single] An instance of " + typeof(T).Name + " is needed in the scene, so '" + singleton.Name
                            + "' was created with DontDestroyOnLoad.");
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>Derived types that override this must call it: it marks T as gone for good.</summary>
    protected override void OnDestroy()
    {
        applicationIsQuit = true;
    }
}
