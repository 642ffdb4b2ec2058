using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Engine.Scene;

/// <summary>
/// The build list of scenes, the active scene, and the objects kept across scene loads.
/// A load requested during a frame happens at the end of that frame.
/// </summary>
public static class SceneManager
{
    private static readonly List<string> Build = new();
    private static int _pendingLoad = -1;

    /// <summary>Objects marked to survive scene loads live here.</summary>
    public static Scene KeptScene { get; private set; } = new("DontDestroyOnLoad");

    public static Scene? ActiveScene { get; private set; }

    /// <summary>Turns a scene path of the build list into a loaded, not yet activated scene.</summary>
    public static Func<string, int, Scene>? Loader { get; set; }

    /// <summary>Raised after a scene has been loaded and activated.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static IReadOnlyList<string> BuildList => Build;

    public static void SetBuildList(IEnumerable<string> scenePaths)
    {
        Build.Clear();
        Build.AddRange(scenePaths);
    }

    public static void Reset()
    {
        foreach (var root in KeptScene.Roots.ToArray()) Lifecycle.Destroy(root);
        if (ActiveScene != null)
            foreach (var root in ActiveScene.Roots.ToArray()) Lifecycle.Destroy(root);
        KeptScene = new Scene("DontDestroyOnLoad");
        ActiveScene = null;
        _pendingLoad = -1;
        SceneLoaded = null;
    }

    /// <summary>Every root object that is live: the active scene's, then the kept ones.</summary>
    public static IEnumerable<SceneObject> AllRoots()
    {
        if (ActiveScene != null)
            for (int i = 0; i < ActiveScene.Roots.Count; i++) yield return ActiveScene.Roots[i];
        for (int i = 0; i < KeptScene.Roots.Count; i++) yield return KeptScene.Roots[i];
    }

    /// <summary>Makes an empty scene the active one (tests and hosts that build scenes in code).</summary>
    public static Scene CreateEmptyActive(string name = "Untitled")
    {
        UnloadActive();
        ActiveScene = new Scene(name);
        return ActiveScene;
    }

    /// <summary>Loads a scene of the build list; deferred to the end of the frame when a frame is running.</summary>
    public static void LoadScene(int buildIndex)
    {
        if (FrameLoop.InFrame) _pendingLoad = buildIndex;
        else LoadNow(buildIndex);
    }

    internal static void RunPendingLoad()
    {
        if (_pendingLoad < 0) return;
        int index = _pendingLoad;
        _pendingLoad = -1;
        LoadNow(index);
    }

    private static void LoadNow(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Build.Count)
        {
            Log.Error($"Scene {buildIndex} is not in the build list ({Build.Count} scenes).");
            return;
        }
        if (Loader == null)
        {
            Log.Error("No scene loader is installed.");
            return;
        }
        UnloadActive();
        var scene = Loader(Build[buildIndex], buildIndex);
        ActiveScene = scene;
        foreach (var root in scene.Roots.ToArray())
        {
            root.Transform.SetSceneRecursive(scene);
            if (root.ActiveInHierarchy) Lifecycle.HierarchyActivationChanged(root, true);
        }
        Log.Info($"Scene \"{scene.Name}\" loaded (build index {buildIndex}).");
        SceneLoaded?.Invoke(scene);
    }

    private static void UnloadActive()
    {
        if (ActiveScene == null) return;
        foreach (var root in ActiveScene.Roots.ToArray()) Lifecycle.Destroy(root);
        ActiveScene = null;
    }

    internal static void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Transform.Parent != null) root = root.Transform.Parent.Owner;
        if (root.Scene == KeptScene) return;
        root.Scene?.RemoveRoot(root);
        KeptScene.AddRoot(root);
    }

    internal static void ForgetKept(SceneObject obj) => KeptScene.RemoveRoot(obj);
}
