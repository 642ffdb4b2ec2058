using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Engine.Scene;

/// <summary>
/// Drives the component lifecycle: creation (Awake) when an object first becomes active in a scene,
/// enable / disable with its activity, Start before the first update, and destruction.
/// Exceptions thrown by game code are logged and never stop the loop.
/// </summary>
public static class Lifecycle
{
    internal static readonly ComponentList PendingStart = new();
    internal static readonly ComponentList Updates = new();
    internal static readonly ComponentList FixedUpdates = new();
    internal static readonly ComponentList LateUpdates = new();

    /// <summary>Raised when a component becomes enabled-and-active (physics and UI register here).</summary>
    public static event Action<Component>? ComponentEnabled;

    /// <summary>Raised when a component stops being enabled-and-active.</summary>
    public static event Action<Component>? ComponentDisabled;

    /// <summary>Raised when a component is destroyed.</summary>
    public static event Action<Component>? ComponentDestroyed;

    /// <summary>Forgets every registration (a new host starts from nothing).</summary>
    public static void Reset()
    {
        PendingStart.Clear();
        Updates.Clear();
        FixedUpdates.Clear();
        LateUpdates.Clear();
    }

    internal static void ComponentAdded(Component c)
    {
        if (!c.Awoken) Awake(c);
        if (c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Enable(c);
    }

    internal static void HierarchyActivationChanged(SceneObject obj, bool nowActive)
    {
        if (nowActive) ActivateTree(obj);
        else DeactivateTree(obj, true);
    }

    private static void ActivateTree(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        // Creation first for the whole object, then enabling: the game's components expect Awake before OnEnable.
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].Awoken) Awake(comps[i]);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Enabled && !c.EnableCalled && !c.IsDestroyed && obj.ActiveInHierarchy) Enable(c);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) ActivateTree(children[i].Owner);
    }

    private static void DeactivateTree(SceneObject obj, bool root)
    {
        // Below the object that changed, an object switched off by itself was already inactive.
        if (!root && !obj.ActiveSelf) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.EnableCalled) Disable(c);
            RoutineScheduler.StopAll(c);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) DeactivateTree(children[i].Owner, false);
    }

    internal static void EnabledChanged(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy || c.IsDestroyed) return;
        if (c.Enabled)
        {
            if (!c.Awoken) Awake(c);
            if (!c.EnableCalled) Enable(c);
        }
        else if (c.EnableCalled) Disable(c);
    }

    private static void Awake(Component c)
    {
        c.Awoken = true;
        Guard(c, "Awake", static x => x.Awake());
    }

    private static void Enable(Component c)
    {
        c.EnableCalled = true;
        var hooks = c.Hooks;
        if (hooks.HasUpdate) Updates.Add(c);
        if (hooks.HasFixedUpdate) FixedUpdates.Add(c);
        if (hooks.HasLateUpdate) LateUpdates.Add(c);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            PendingStart.Add(c);
        }
        Guard(c, "OnEnable", static x => x.OnEnable());
        ComponentEnabled?.Invoke(c);
    }

    private static void Disable(Component c)
    {
        c.EnableCalled = false;
        var hooks = c.Hooks;
        if (hooks.HasUpdate) Updates.Remove(c);
        if (hooks.HasFixedUpdate) FixedUpdates.Remove(c);
        if (hooks.HasLateUpdate) LateUpdates.Remove(c);
        Guard(c, "OnDisable", static x => x.OnDisable());
        ComponentDisabled?.Invoke(c);
    }

    /// <summary>Step 2 of the frame: Start for components enabled since the last frame.</summary>
    internal static void RunPendingStarts()
    {
        // Starts can enable further components; those wait for the next frame, as a new object would.
        int n = PendingStart.Snapshot(out var buf);
        if (n == 0) return;
        PendingStart.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = buf[i];
            buf[i] = null!;
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started) continue;
            if (!c.EnableCalled)
            {
                continue; // disabled again before its first frame; Start runs when it is enabled next
            }
            c.Started = true;
            if (c.Hooks.HasStart) Guard(c, "Start", static x => x.Start());
        }
    }

    internal static void RunList(ComponentList list, int step)
    {
        int n = list.Snapshot(out var buf);
        for (int i = 0; i < n; i++)
        {
            var c = buf[i];
            buf[i] = null!;
            // Skip components disabled or destroyed earlier in this same walk, and ones not started yet.
            if (!c.EnableCalled || c.IsDestroyed || !c.Started) continue;
            long mark = AllocationSites.Begin();
            try
            {
                switch (step)
                {
                    case 0: c.FixedUpdate(); break;
                    case 1: c.Update(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c}: {(step == 0 ? "FixedUpdate" : step == 1 ? "Update" : "LateUpdate")} failed: {e}");
            }
            AllocationSites.End(mark, step == 0 ? "FixedUpdate" : step == 1 ? "Update" : "LateUpdate", c);
        }
    }

    internal static void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        bool wasActive = obj.ActiveInHierarchy;
        if (wasActive) DeactivateTree(obj, true);
        DestroyTree(obj, wasActive);
        if (obj.Transform.Parent != null) obj.Transform.DetachSilently();
        else obj.Scene?.RemoveRoot(obj);
        SceneManager.ForgetKept(obj);
        obj.Transform.SetSceneRecursive(null);
    }

    private static void DestroyTree(SceneObject obj, bool wasActive)
    {
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].Owner, wasActive);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) DestroyComponentCore(comps[i]);
        obj.IsDestroyed = true;
    }

    internal static void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnableCalled) Disable(c);
        RoutineScheduler.StopAll(c);
        DestroyComponentCore(c);
        c.SceneObject.RemoveComponentEntry(c);
    }

    private static void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed) return;
        RoutineScheduler.StopAll(c);
        // OnDestroy runs only for components that were created (as in any engine of this kind).
        if (c.Awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
        c.IsDestroyed = true;
        ComponentDestroyed?.Invoke(c);
    }

    private static void Guard(Component c, string step, Action<Component> call)
    {
        long mark = AllocationSites.Begin();
        try { call(c); }
        catch (Exception e) { Log.Error($"{c}: {step} failed: {e}"); }
        AllocationSites.End(mark, step, c);
    }
}
