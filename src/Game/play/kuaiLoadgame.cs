using System.Collections;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Game.Play;

/// <summary>The loading scene: stays up for three seconds, then opens the game scene.</summary>
public sealed class kuaiLoadgame : Component
{
    public float waitSeconds = 3f;

    protected override void Start() => StartRoutine(LoadGameScene());

    private IEnumerator LoadGameScene()
    {
        yield return WaitForSeconds.Shared(waitSeconds);
        SceneManager.LoadScene(1);
    }
}
