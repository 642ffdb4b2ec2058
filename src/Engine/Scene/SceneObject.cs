namespace Zhuankuai.Engine.Scene;

/// <summary>
/// A named node of the scene tree. It owns a <see cref="Transform"/> (or a UI rectangle, which is a
/// transform too) and an ordered list of components. Objects that are not in a loaded scene are
/// templates: they never run lifecycle steps until a copy of them is placed in a scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(string name, Transform transform)
    {
        Name = name;
        Transform = transform;
        transform.Owner = this;
    }

    public string Name { get; set; }

    /// <summary>Physics and ray-cast layer, 0..31.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; private set; }

    /// <summary>The scene this object lives in; null for templates and destroyed objects.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor is active, and it is in a scene.</summary>
    public bool ActiveInHierarchy => _activeSelf && Scene != null && !IsDestroyed
        && (Transform.Parent == null || Transform.Parent.Owner.ActiveInHierarchy);

    /// <summary>Same as <see cref="ActiveInHierarchy"/> but ignoring whether it is in a scene.</summary>
    internal bool ActiveInTree => _activeSelf && (Transform.Parent == null || Transform.Parent.Owner.ActiveInTree);

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creates a new, empty object with a plain transform.</summary>
    public static SceneObject Create(string name) => new(name, new Transform());

    /// <summary>Creates a new object with the given transform kind (for example a UI rectangle).</summary>
    public static SceneObject Create(string name, Transform transform) => new(name, transform);

    /// <summary>Creates a new object placed in the active scene.</summary>
    public static SceneObject CreateInScene(string name, SceneObject? parent = null)
    {
        var obj = Create(name);
        if (parent != null) obj.Transform.SetParent(parent.Transform, false);
        else SceneManager.ActiveScene?.AddRoot(obj);
        return obj;
    }

    /// <summary>Replaces the plain transform with another kind (used by the loader for UI rectangles).</summary>
    internal void ReplaceTransform(Transform transform)
    {
        var old = Transform;
        transform.Owner = this;
        transform.CopyLocalFrom(old);
        Transform = transform;
        old.MoveChildrenTo(transform);
        if (old.Parent != null)
        {
            int index = old.GetSiblingIndex();
            var parent = old.Parent;
            old.DetachSilently();
            parent.InsertChild(index, transform);
        }
    }

    /// <summary>Sets the flag without lifecycle steps; only for trees that are not in a scene.</summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Lifecycle.HierarchyActivationChanged(this, nowActive);
        ActiveChanged?.Invoke(this);
    }

    /// <summary>Raised after <see cref="SetActive"/> changes the flag (physics and UI listen).</summary>
    public static event Action<SceneObject>? ActiveChanged;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy) Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInTree)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        // Index loops: a foreach over the read-only list interface boxes its enumerator on every call.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInTree) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Owner.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Image/money/money").</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.Owner;

    public override string ToString() => Name;

    // ---- static scene-wide helpers over the active scene and kept objects ----

    /// <summary>Copies an object or template, with references inside the copy re-pointed to the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
        => Cloner.Instantiate(original, parent, worldPositionStays, true);

    /// <summary>Copies a tree without placing it anywhere (the loader builds templates from templates).</summary>
    internal static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays, bool placeInScene)
        => Cloner.Instantiate(original, parent, worldPositionStays, placeInScene);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Instantiate(original.SceneObject, parent, false, true);
        int index = original.SceneObject.Components.ToList().IndexOf(original);
        return (T)copy.Components[index];
    }

    /// <summary>
    /// Destroys an object and its subtree at once, inside this call: OnDisable and OnDestroy run, its
    /// routines stop, and it leaves its parent and the scene before the call returns.
    /// </summary>
    public static void Destroy(SceneObject obj) => Lifecycle.Destroy(obj);

    public static void Destroy(Component component) => Lifecycle.Destroy(component);

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => SceneManager.KeepAcrossLoads(obj);

    /// <summary>Finds an active object by name among every loaded object.</summary>
    public static SceneObject? FindByName(string name)
    {
        foreach (var root in SceneManager.AllRoots())
        {
            var found = FindInTree(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindInTree(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindInTree(obj.Transform.GetChild(i).Owner, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>First active component of type T in the loaded scenes (including kept objects).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in SceneManager.AllRoots())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in SceneManager.AllRoots()) root.GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }
}
