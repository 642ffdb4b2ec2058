using Zhuankuai.Game.Core;

namespace Zhuankuai.Desktop;

/// <summary>
/// What the window's focus and minimising do to the game, by the player's two desktop settings (both on
/// when never set): without focus the game's time stands still (frames go on being drawn, at a length of
/// zero, so nothing pauses, opens or advances, and it all goes on where it was); minimised, the sound is muted.
/// The settings are read again at every change, so a choice made in the settings screen holds from the next one.
/// </summary>
internal sealed class WindowFocus
{
    public const string PauseOnFocusLossKey = "desktopPauseOnFocusLoss";
    public const string MuteWhenMinimisedKey = "desktopMuteWhenMinimised";

    private bool _focused = true;
    private bool _freezes;
    private bool _minimised;
    private bool _mutes;

    public bool Focused => _focused;

    /// <summary>True while the game's time stands still.</summary>
    public bool Frozen => !_focused && _freezes;

    /// <summary>True while the sound is muted.</summary>
    public bool Muted => _minimised && _mutes;

    public void SetFocused(bool focused)
    {
        if (focused == _focused) return;
        _focused = focused;
        _freezes = Setting(PauseOnFocusLossKey);
    }

    public void SetMinimised(bool minimised)
    {
        if (minimised == _minimised) return;
        _minimised = minimised;
        _mutes = Setting(MuteWhenMinimisedKey);
    }

    /// <summary>The length the next engine frame runs for, given the real time since the last one.</summary>
    public float FrameDelta(float realDelta) => Frozen ? 0f : realDelta;

    private static bool Setting(string key) => ZhuankuaiPrefs.ReadSwitch(key, true);
}
