using Zhuankuai.Desktop.Audio;

namespace Zhuankuai.Desktop;

internal sealed partial class DesktopGame
{
    // After the engine has started, so a missing device is reported in the run's log.
    partial void InstallAudio() => DesktopAudio.Install();
}
