/*
 * Fills one ranking row from the values given to SetInfo, or from those already in the public
 * fields when Start runs. Both paths look up the row's child objects by name and then write the
 * fields to them, so SetInfo also works before Start. Changing a field alone redraws nothing.
 */
using System.Globalization;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.UI;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Util;

/// <summary>One row of a ranking list: rank (a medal for the first three), name, kills, best combo and gold.</summary>
public sealed class ZhuankuaiSettlement : Component
{
    public int Sort;
    public string playername = string.Empty;
    public int Kill;
    public int KillCombo;

    private SceneObject? BG;
    private SceneObject? sort1;
    private SceneObject? sort2;
    private SceneObject? sort3;
    private Text? TextSort;
    private Text? TextName;
    private Text? TextKill;
    private Text? TextKillCombo;
    private Text? TextGold;

    protected override void Start()
    {
        FindLinks();
        ShowValues();
    }

    public void SetInfo(int intsort, string strname, int intkill, int intcombo)
    {
        Sort = intsort;
        playername = strname ?? string.Empty;
        Kill = intkill;
        KillCombo = intcombo;
        FindLinks();
        ShowValues();
    }

    private void FindLinks()
    {
        BG = Find("BG");
        sort1 = Find("sort1");
        sort2 = Find("sort2");
        sort3 = Find("sort3");
        TextSort = Find("TextSort")?.GetComponent<Text>();
        TextName = Find("TextName")?.GetComponent<Text>();
        TextKill = Find("TextKill")?.GetComponent<Text>();
        TextKillCombo = Find("TextKillCombo")?.GetComponent<Text>();
        TextGold = Find("TextGold")?.GetComponent<Text>();
    }

    private SceneObject? Find(string name) => ZhuanKuaiU.ZhuakuaiFindChild(SceneObject, name, null);

    private void ShowValues()
    {
        // Without "sort1" the whole row stays as it was; any other missing child is skipped on its
        // own.
        if (sort1 == null) return;
        // Hiding all rank markers first lets a row be reused: going from rank 1 to 2 would
        // otherwise show two medals.
        sort1.SetActive(false);
        sort2?.SetActive(false);
        sort3?.SetActive(false);
        TextSort?.SceneObject.SetActive(false);
        switch (Sort)
        {
            case 1: sort1.SetActive(true); break;
            case 2: sort2?.SetActive(true); break;
            case 3: sort3?.SetActive(true); break;
            // Any other rank, zero and negatives included, is shown as a number.
            default:
                if (TextSort != null)
                {
                    TextSort.SceneObject.SetActive(true);
                    TextSort.text = Dec(Sort);
                }
                break;
        }
        // Odd ranks show the background and even ones hide it, which stripes the list.
        BG?.SetActive(Sort % 2 != 0);
        if (TextName != null) TextName.text = playername;
        if (TextKill != null) TextKill.text = Dec(Kill);
        if (TextKillCombo != null) TextKillCombo.text = Dec(KillCombo);
        // Gold isn't passed in but derived from kills, rounded down: 14 kills show 2.
        if (TextGold != null) TextGold.text = Dec(Kill / 5);
    }

    private static string Dec(int value) => value.ToString(CultureInfo.InvariantCulture);
}
