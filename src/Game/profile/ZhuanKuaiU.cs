using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Game.Profile;

/// <summary>Helpers for scene objects.</summary>
public static class ZhuanKuaiU
{
    /// <summary>
    /// Depth-first search of root's descendants (not root itself) for the first object named name.
    /// On success descend holds the chain from root down to the object; on failure it is unchanged.
    /// </summary>
    public static SceneObject? ZhuakuaiFindChild(SceneObject? root, string name, Stack<SceneObject>? descend)
    {
        if (root == null) return null;
        descend?.Push(root);
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Owner;
            if (child.Name == name)
            {
                descend?.Push(child);
                return child;
            }
            var found = ZhuakuaiFindChild(child, name, descend);
            if (found != null) return found;
        }
        descend?.Pop();
        return null;
    }
}
