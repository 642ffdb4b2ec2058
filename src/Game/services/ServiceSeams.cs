using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Game.Services;

/// <summary>The sound player as the bridge needs it around video ads (the music pauses and resumes).</summary>
public interface IAdBreakAudio
{
    void MusicSound(bool music);
}

/// <summary>The view manager's ad-test pop-up, opened by the test switch when an ad is requested.</summary>
public interface IAdTestPopup
{
    void ShowAdTestPopup();
}

/// <summary>The game controller as the in-play ad offers need it.</summary>
public interface IAdPacingGame
{
    void ZhuanKuaimPauseGame(bool pause);

    void ReGame();
}

/// <summary>The view manager's yes/no message box.</summary>
public interface IMessageBoxHost
{
    void ShowMessageBox(string text, Action<bool> callBack);
}

/// <summary>Finds the component of the scene that serves a seam, hidden ones included.</summary>
public static class ServiceSeams
{
    public static T? Find<T>() where T : class => SceneObject.FindObjectOfType<T>(includeInactive: true);
}
