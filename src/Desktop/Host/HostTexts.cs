namespace Zhuankuai.Desktop.Host;

/// <summary>
/// The few things the host itself tells a player, in the game's three languages. They are kept here, not in
/// the game's text table, because they are said when that table cannot be read or the game never started.
/// </summary>
internal static class HostTexts
{
    public enum Key
    {
        NoDisplay,
        NoOpenGl,
        FilesDamaged,
        Crash,
        AlreadyRunning,
    }

    // en, zh, zh-Hant; {0} is filled by the caller.
    private static readonly Dictionary<Key, string[]> Table = new()
    {
        [Key.NoDisplay] =
        [
            "No display found: Zhuankuai needs a graphical desktop to show its window.",
            "找不到显示器：Zhuankuai 需要图形桌面来显示窗口。",
            "找不到顯示器：Zhuankuai 需要圖形桌面來顯示視窗。",
        ],
        [Key.NoOpenGl] =
        [
            "Zhuankuai could not start OpenGL, which it draws with ({0}).\n\nInstall or update the graphics drivers. To draw without the graphics card, start the game with the environment variable LIBGL_ALWAYS_SOFTWARE=1.",
            "Zhuankuai 无法启动绘图所需的 OpenGL（{0}）。\n\n请安装或更新显卡驱动。若要不经显卡绘图，请设置环境变量 LIBGL_ALWAYS_SOFTWARE=1 后启动游戏。",
            "Zhuankuai 無法啟動繪圖所需的 OpenGL（{0}）。\n\n請安裝或更新顯示卡驅動程式。若要不經顯示卡繪圖，請設定環境變數 LIBGL_ALWAYS_SOFTWARE=1 後啟動遊戲。",
        ],
        [Key.FilesDamaged] =
        [
            "The game's files are missing or damaged; reinstall the game.\n\n{0}",
            "游戏文件缺失或已损坏，请重新安装游戏。\n\n{0}",
            "遊戲檔案遺失或已損毀，請重新安裝遊戲。\n\n{0}",
        ],
        [Key.Crash] =
        [
            "Zhuankuai stopped because of an error. Your saved progress is kept as it was last stored.\n\nA report was written to:\n{0}",
            "Zhuankuai 因出错而停止。已保存的进度保留为最后一次存储时的样子。\n\n报告已写入：\n{0}",
            "Zhuankuai 因出錯而停止。已儲存的進度保留為最後一次儲存時的樣子。\n\n報告已寫入：\n{0}",
        ],
        [Key.AlreadyRunning] =
        [
            "Zhuankuai is already running on this data folder:\n{0}\n\nSwitch to the open window, or close it first.",
            "Zhuankuai 已在使用这个数据文件夹运行：\n{0}\n\n请切换到已打开的窗口，或先将其关闭。",
            "Zhuankuai 已在使用這個資料夾執行：\n{0}\n\n請切換到已開啟的視窗，或先將其關閉。",
        ],
    };

    /// <summary>The text in a language ("en", "zh", "zh-Hant"; anything else is English), filled with the argument.</summary>
    public static string Get(Key key, string language, string argument = "")
    {
        int column = language switch
        {
            "zh" => 1,
            "zh-Hant" => 2,
            _ => 0,
        };
        return Table[key][column].Replace("{0}", argument, StringComparison.Ordinal);
    }
}
