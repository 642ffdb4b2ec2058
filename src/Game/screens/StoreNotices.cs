using Zhuankuai.Engine.Storage;
using Zhuankuai.Game.Localisation;

namespace Zhuankuai.Game.Screens;

/// <summary>
/// Tells the player, in one message box, what the engine found wrong with the saved game or the data
/// folder (each problem once), as soon as the start screen is up and no other message is open.
/// </summary>
internal static class StoreNotices
{
    public static void ShowWhenReady(ZhuankuaiView views)
    {
        if (!StorageStatus.HasNotices || views.showUI || !views.dicUI.ContainsKey(ZhuankuaiView.ViewType.v_Start)) return;
        if (views.msgBox is { Active: true }) return;
        var notices = new List<StorageNotice>();
        while (StorageStatus.TryTake(out var notice)) notices.Add(notice);
        // An unusable data folder already says that nothing is saved and where nothing goes.
        bool folder = notices.Exists(n => n.Kind == StorageNoticeKind.FolderUnusable);
        var lines = new List<string>();
        foreach (var notice in notices)
        {
            if (folder && notice.Kind is StorageNoticeKind.StoreCannotSave or StorageNoticeKind.LogElsewhere) continue;
            var text = ZhuanLocalller.Instance?.GetText(KeyOf(notice.Kind)) ?? KeyOf(notice.Kind);
            var line = text.Replace("\\n", "\n", StringComparison.Ordinal).Replace("{0}", notice.Path, StringComparison.Ordinal);
            if (!lines.Contains(line)) lines.Add(line);
        }
        if (lines.Count == 0) return;
        if (views.msgBox == null) views.LoadView(ZhuankuaiView.ViewType.v_Messagebox);
        if (views.msgBox == null) return;
        views.msgBox.Show(string.Join("\n\n", lines));
        views.msgBox.Transform.SetAsLastSibling();
    }

    private static string KeyOf(StorageNoticeKind kind) => kind switch
    {
        StorageNoticeKind.StoreUnreadable => "store_unreadable",
        StorageNoticeKind.StoreForeign => "store_foreign",
        StorageNoticeKind.StoreLocked => "store_locked",
        StorageNoticeKind.StoreCannotSave => "store_cannot_save",
        StorageNoticeKind.FolderUnusable => "store_folder_unusable",
        _ => "store_log_elsewhere",
    };
}
