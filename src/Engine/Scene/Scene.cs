namespace Zhuankuai.Engine.Scene;

/// <summary>A loaded scene: a name, its build index and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public Scene(string name, int buildIndex = -1)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Adds an object (and its subtree) as a root; activates it if the scene is live.</summary>
    public void AddRoot(SceneObject obj)
    {
        if (obj.Transform.Parent != null) throw new InvalidOperationException("Only parentless objects can be roots.");
        if (_roots.Contains(obj)) return;
        bool wasActive = obj.ActiveInHierarchy;
        obj.Scene?.RemoveRoot(obj);
        _roots.Add(obj);
        obj.Transform.SetSceneRecursive(this);
        if (!wasActive && obj.ActiveInHierarchy) Lifecycle.HierarchyActivationChanged(obj, true);
    }

    /// <summary>Registers a root while the scene is being built; the scene manager activates it later.</summary>
    internal void AddRootInactive(SceneObject obj)
    {
        _roots.Add(obj);
        obj.Transform.SetSceneRecursive(null);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
}
