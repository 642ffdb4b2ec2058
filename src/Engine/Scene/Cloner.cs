using System.Collections;

namespace Zhuankuai.Engine.Scene;

/// <summary>
/// Copies an object tree: names, activity, layers, transforms and every component's saved fields.
/// References that point inside the original tree are re-pointed to the copies.
/// </summary>
internal static class Cloner
{
    /// <summary>Told of every copy placed in the scene, switched on or not (the physics world builds its shapes ahead).</summary>
    internal static Action<SceneObject>? CopyPlaced { get; set; }

    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays, bool placeInScene)
    {
        var map = new CloneMap();
        var copy = CopyTree(original, map);
        foreach (var (from, to) in map.Map.ToArray())
            if (from is Component c) CopyFields(c, (Component)to, map);
        foreach (var (from, to) in map.Map.ToArray())
            if (from is Component c) ((Component)to).OnCloned(c);

        if (!placeInScene) return copy;
        if (parent != null)
        {
            copy.Transform.SetParent(parent, worldPositionStays);
        }
        else
        {
            var scene = SceneManager.ActiveScene ?? throw new InvalidOperationException("No active scene to place the copy in.");
            scene.AddRoot(copy);
        }
        CopyPlaced?.Invoke(copy);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, CloneMap map)
    {
        var transform = (Transform)Activator.CreateInstance(original.Transform.GetType())!;
        var copy = SceneObject.Create(original.Name, transform);
        transform.CopyStateFrom(original.Transform);
        copy.Layer = original.Layer;
        copy.Tag = original.Tag;
        if (!original.ActiveSelf) copy.SetActiveSilently(false);
        map.Map[original] = copy;
        map.Map[original.Transform] = transform;

        foreach (var c in original.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.SetEnabledSilently(c.Enabled);
            copy.AddComponent(cc); // the copy is not in a scene yet, so no lifecycle step runs
            map.Map[c] = cc;
        }
        foreach (var child in original.Transform.Children)
        {
            var childCopy = CopyTree(child.Owner, map);
            childCopy.Transform.AttachUnder(transform);
        }
        return copy;
    }

    private static void CopyFields(Component from, Component to, CloneMap map)
    {
        foreach (var f in SerializedFields.Of(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
    }

    internal static object? CopyValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                return map.Remap(value);
            case ICopiedFieldValue copied:
                return copied.CopyFor(map);
            case string:
                return value;
            case Array array:
                {
                    var type = array.GetType().GetElementType()!;
                    var result = Array.CreateInstance(type, array.Length);
                    for (int i = 0; i < array.Length; i++) result.SetValue(CopyValue(array.GetValue(i), map), i);
                    return result;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var result = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) result.Add(CopyValue(item, map));
                    return result;
                }
            default:
                return value; // value types and shared assets (sprites, clips, text) are used as they are
        }
    }
}
