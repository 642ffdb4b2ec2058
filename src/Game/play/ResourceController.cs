using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Core;

namespace Zhuankuai.Game.Play;

/// <summary>Turns short names into asset paths (plain concatenation) and loads them; a missing asset gives null.</summary>
public sealed class ResourceController : Singler<ResourceController>
{
    public string ResViewPath;
    public string blockDatapath;

    public ResourceController()
    {
        ResViewPath = "View/zhuangkuai";
        blockDatapath = "Prefab/block/zhuangkuai";
    }

    /// <summary>A view template added by name ("UIPrefabs/zhuangkuai" + name).</summary>
    public SceneObject? ResourceLoadUIViews(string name) => AssetStore.Load<SceneObject>("UIPrefabs/zhuangkuai" + name);

    /// <summary>A view template by the name of a view kind.</summary>
    public SceneObject? ResourceLoadUIGameObj(string name) => AssetStore.Load<SceneObject>(ResViewPath + name);

    /// <summary>A block template named in the block type table.</summary>
    public SceneObject? ResourceLoadBlocks(string name) => AssetStore.Load<SceneObject>(blockDatapath + name);

    public Sprite? LoadSprites(string spName) => AssetStore.Load<Sprite>(spName);
}
