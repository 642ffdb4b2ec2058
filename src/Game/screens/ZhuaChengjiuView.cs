/*
 * Lists the achievement table as rows cloned from the item template. ChengjiuShow activates the
 * screen, runs SetUp and then ChengjiuLoadData, which builds the rows on its first pass with a
 * table and afterwards only rewrites their contents. A language change retitles the table and
 * takes that same refresh path. Closing merely hides the object, so the rows are kept for the next
 * opening.
 */
using System.Numerics;
using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Achievements;

namespace Zhuankuai.Game.Screens;

/// <summary>The achievement list: one row per achievement of the table, built on first opening.</summary>
public sealed class ZhuaChengjiuView : ZhuanViewBase, IChengjiuList
{
    public SceneObject? grid;
    public ZhuanChengjiuItemView? item;
    [NonSerializedState] public List<ZhuanChengjiuItemView> lstAch = new();
    public Sprite[] spAchievement = [];
    public bool load;

    public const int RowHeight = 240;

    public Sprite[]? AchievementSprites => spAchievement;

    protected override void SetUpScreen()
    {
        // Each button gets the listener, hidden ones included, but OnClickClose reacts only to the
        // one named "backbg".
        foreach (var button in SceneObject.GetComponentsInChildren<Button>(includeInactive: true))
        {
            var go = button.SceneObject;
            button.onClick.AddListener(() => OnClickClose(go));
        }
    }

    public void ChengjiuShow()
    {
        SceneObject.SetActive(true);
        SetUp();
        ChengjiuLoadData();
        Transform.SetAsLastSibling();
    }

    public void ChengjiuLoadData()
    {
        var table = ZhuankauiChengjiu.Instance;
        if (table == null) return;
        if (!load)
        {
            load = true;
            var pictures = AssetStore.LoadAll<Sprite>("Achievement");
            // An empty load keeps the sprites already assigned.
            if (pictures.Length > 0) spAchievement = pictures;
            int n = table.dicAchievemet.Count;
            if (grid?.Transform is RectTransform rt)
            {
                rt.SizeDelta = new Vector2(1080, RowHeight * n);
                // Shifts the grid as it grows: 10 rows make it 2400 high and put it at y = -500,
                // so with a centred pivot its top edge stays at 700 for any count.
                ScreenUtil.SetLocal(rt, new Vector2(0, (1400 - RowHeight * n) / 2f));
            }
            if (item == null || grid == null) return;
            item.SceneObject.SetActive(false);
            foreach (var entry in table.dicAchievemet.Values)
            {
                var row = SceneObject.Instantiate(item, grid.Transform);
                // Ids count from 1, so id 1 takes picture 0; an id outside the array passes null
                // and the row keeps the template's picture.
                int index = entry._id - 1;
                row.ChengjiuInit(entry, grid, index >= 0 && index < spAchievement.Length ? spAchievement[index] : null);
                lstAch.Add(row);
            }
            return;
        }
        // Rows find their entry by the id they stored; the null sprite leaves their picture as it
        // is.
        foreach (var row in lstAch)
            if (table.dicAchievemet.TryGetValue(row._id, out var entry)) row.ChengjiuRefResh(entry, null);
    }

    // Titles and descriptions come from the achievement table in the language of its reading.
    protected override void OnLanguageChanged()
    {
        ZhuankauiChengjiu.Instance?.RetitleAchievements();
        if (load && !IsDestroyed) ChengjiuLoadData();
    }

    public void OnClickClose(SceneObject go)
    {
        if (go.Name == "backbg") Close();
    }

    public void Close() => SceneObject.SetActive(false);
}
