/*
 * Chooses one of three fixed orthographic sizes from the screen's proportions, showing more height
 * on narrower screens.
 */
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Game.Util;

/// <summary>Fits the play-field camera's height to the screen's shape, once, when it starts.</summary>
public sealed class ScaleCamera : Component
{
    protected override void Start()
    {
        ScreenShape.LogTall();
        var camera = SceneObject.GetComponent<Camera>();
        if (camera == null)
        {
            Log.Error($"ScaleCamera: \"{Name}\" has no camera");
            return;
        }
        // The order matters: 1080x2400 (2.22) gets 7.5 but would also pass the width test below;
        // 1080x1920 (0.5625) falls through to 6.2.
        if (ScreenShape.Tall >= 1.9f) camera.OrthographicSize = 7.5f;
        else if (Screen.Width / (float)Screen.Height < 0.55625f) camera.OrthographicSize = 7.1f;
        else camera.OrthographicSize = 6.2f;
    }
}
