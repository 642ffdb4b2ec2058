using Zhuankuai.Engine.Platform;
using Zhuankuai.Game.Services;

namespace Zhuankuai.Desktop.Sdk;

/// <summary>Registers the stand-in as the native plug-in class for the run that just started.</summary>
internal static class DesktopSdk
{
    public static DesktopSdkPlugin Install(string dataFolder, string? picturesFolder = null)
    {
        var plugin = new DesktopSdkPlugin(new SdkRecords(Path.Combine(dataFolder, "sdk")), picturesFolder ?? UserPicturesFolder());
        PluginClasses.Register(ZhuankuaiDK.PluginClassName, plugin);
        Log.Info("SDK stand-in installed; records in \"" + plugin.Records.Folder + "\", shared pictures go to \"" + plugin.PicturesFolder + "\".");
        return plugin;
    }

    /// <summary>The user's pictures folder; ~/Pictures where the system names none.</summary>
    public static string UserPicturesFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(pictures)) return pictures;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }
}
