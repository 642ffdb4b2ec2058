using Zhuankuai.Engine.Platform;

namespace Zhuankuai.Game.Util;

/// <summary>The screen's shape as the adaptation components judge it.</summary>
internal static class ScreenShape
{
    /// <summary>Height over width.</summary>
    public static float Tall => Screen.Height / (float)Screen.Width;

    /// <summary>Taller than 16:9 by the thresholds the play field was designed for: 18:9 and up, or narrower than 0.55625.</summary>
    public static bool IsTall => Tall >= 1.9f || Screen.Width / (float)Screen.Height < 0.55625f;

    public static void LogTall() => Log.Info(Tall.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
