using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;

namespace Zhuankuai.Game.Util;

/// <summary>Makes the UI fit the width on tall screens and the height otherwise, once, when it starts.</summary>
public sealed class ScaleCanvas : Component
{
    protected override void Start()
    {
        ScreenShape.LogTall();
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        if (scaler == null)
        {
            Log.Error($"ScaleCanvas: \"{Name}\" has no canvas scaler");
            return;
        }
        scaler.matchWidthOrHeight = ScreenShape.IsTall ? 0f : 1f;
    }
}
