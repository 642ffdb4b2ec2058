using System.Globalization;
using System.Numerics;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Achievements;
using Zhuankuai.Game.Localisation;

namespace Zhuankuai.Desktop.Sdk;

/// <summary>
/// The stand-in's leaderboard and achievement list as a platform shows them: names a player reads
/// (never the ids the game reports under), the best score of each board, and each achievement's state.
/// </summary>
internal static class SdkLists
{
    private const int Shown = 8;
    private const float RowHeight = 150, RowStep = RowHeight + 14;

    public static void ShowLeaderboard(SdkRecords records)
    {
        var rows = new List<Row>();
        foreach (var (board, best) in SdkBestScores.PerBoard(records.Boards, records.Scores))
            rows.Add(new Row(BoardTitle(board), SdkTexts.Format(SdkTexts.GetText("set_best_on"), best.Date),
                best.Score.ToString(CultureInfo.InvariantCulture), SdkUi.GoldColour, "leaderboard"));
        Show("Leaderboard", SdkTexts.GetText("sdk_leaderboard"), "leaderboard", rows, SdkTexts.GetText("sdk_noscores"));
    }

    public static void ShowAchievements(SdkRecords records)
    {
        var titles = AchievementTitles();
        var rows = new List<Row>();
        foreach (var a in records.Achievements)
        {
            bool done = Progress(a.Progress) >= 100;
            var state = done ? SdkTexts.GetText("Achievementdone")
                : SdkTexts.Format(SdkTexts.GetText("set_ach_progress"), Progress(a.Progress).ToString(CultureInfo.InvariantCulture));
            rows.Add(new Row(titles.TryGetValue(a.Id, out var title) ? title : a.Id, SdkTexts.Format(SdkTexts.GetText("set_ach_reported"), a.Date),
                state, done ? SdkUi.ButtonColour : SdkUi.MutedColour, done ? "trophy" : "lock"));
        }
        Show("Achievements", SdkTexts.GetText("sdk_achievements"), "trophy", rows, SdkTexts.GetText("sdk_noachievements"));
    }

    /// <summary>A board's name from the text table ("set_board_" + id); the id itself when it has none.</summary>
    public static string BoardTitle(string board) => ZhuanLocalller.Instance?.GetText("set_board_" + board) ?? board;

    // Progress as the game reports it, a whole percentage; anything else counts as none.
    private static int Progress(string progress) =>
        double.TryParse(progress, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && double.IsFinite(p) ? (int)Math.Clamp(p, 0, 100) : 0;

    /// <summary>The achievement titles by platform id, in the current language, from the game's achievement table.</summary>
    public static Dictionary<string, string> AchievementTitles()
    {
        var table = new ZhuankauiChengjiu { achievemetAsset = AssetStore.Load<TextAsset>("Data/zhuangkuaiAchievement") };
        table.LoadBaseDataAchive();
        var titles = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in table.dicAchievemet.Values)
            if (entry.iosID.Length > 0 && entry.Title.Length > 0) titles.TryAdd(entry.iosID, entry.Title);
        return titles;
    }

    private sealed record Row(string Title, string Detail, string Value, Color ValueColour, string Icon);

    private static void Show(string name, string title, string icon, List<Row> rows, string empty)
    {
        float height = 660 + Math.Clamp(rows.Count, 1, Shown) * RowStep;
        var card = DesktopSdkPlugin.Card(name, new Vector2(960, height), title, icon, SdkUi.GoldColour);
        float firstRow = height / 2 - 330 - RowHeight / 2;
        if (rows.Count == 0)
            SdkUi.Label(card, "Empty", empty, SdkUi.BodySize + 4, new Vector2(0, firstRow), new Vector2(860, 100), colour: SdkUi.MutedColour);
        for (int i = 0; i < rows.Count && i < Shown; i++)
        {
            var row = rows[i];
            var y = firstRow - i * RowStep;
            var chip = SdkUi.Skin(SdkUi.Centred(card, "RowBg" + i, new Vector2(0, y), new Vector2(860, RowHeight)), SdkUi.FlatSprite, SdkUi.RowColour);
            chip.raycastTarget = false;
            SdkUi.Icon(card, "RowIcon" + i, row.Icon, new Vector2(-370, y), 76, row.ValueColour);
            // Name and value on the top line, the date across the line under them.
            SdkUi.Label(card, "Row" + i, row.Title, SdkUi.BodySize + 4, new Vector2(-105, y + 28), new Vector2(450, 60),
                TextAnchor.MiddleLeft, SdkUi.TextColour, bold: true);
            SdkUi.Label(card, "RowValue" + i, row.Value, SdkUi.BodySize + 4, new Vector2(255, y + 28), new Vector2(330, 60),
                TextAnchor.MiddleRight, row.ValueColour, bold: true);
            SdkUi.Label(card, "RowDetail" + i, row.Detail, SdkUi.SmallSize + 2, new Vector2(60, y - 32), new Vector2(780, 50),
                TextAnchor.MiddleLeft, SdkUi.MutedColour);
        }
        SdkUi.Button(card, "close", SdkTexts.GetText("close"), new Vector2(0, -height / 2 + 120), new Vector2(560, 140),
            () => SdkOverlayHost.Ensure().CloseModal(), quiet: true, icon: "close");
    }
}
