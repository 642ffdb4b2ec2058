using System.Globalization;

namespace Zhuankuai.Game.Achievements;

/// <summary>One achievement: its texts in the current language, reward, platform id and unlock state.</summary>
public sealed class ChengjiuItem
{
    public int _id;
    public string Title = string.Empty;
    public string TitleCN = string.Empty;
    public string icon = string.Empty;
    public string lockdis = string.Empty;
    public string unlockdis = string.Empty;
    public int money;

    /// <summary>Short date of the unlock; empty while locked.</summary>
    public string doneTime = string.Empty;

    public bool locked = true;
    public string iosID = string.Empty;
    public string score = string.Empty;
    public char sp = '#';

    /// <summary>The reward as the banner shows it: "+" and the coins.</summary>
    public string RewardText() => "+" + money.ToString(CultureInfo.InvariantCulture);

    /// <summary>The analytics text of the unlock: "解锁成就：" and the Chinese title.</summary>
    public string UnlockReport() => "解锁成就：" + TitleCN;

    /// <summary>The stored form: id, "#", locked flag as 1 or 0, "#", unlock date.</summary>
    public string ChengtoString() =>
        _id.ToString(CultureInfo.InvariantCulture) + sp + (locked ? "1" : "0") + sp + doneTime;

    /// <summary>Writes the stored form onto a text being built (the whole list is saved at every unlock).</summary>
    public void AppendStored(System.Text.StringBuilder text) =>
        text.Append(_id.ToString(CultureInfo.InvariantCulture)).Append(sp).Append(locked ? '1' : '0').Append(sp).Append(doneTime);

    /// <summary>Reads a stored form; false (fields untouched) when the id is not a number.</summary>
    public bool ToInit(string str)
    {
        var fields = str.Split(sp);
        if (!int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return false;
        _id = id;
        locked = fields.Length > 1 && fields[1] == "1";
        doneTime = fields.Length > 2 ? fields[2] : string.Empty;
        return true;
    }
}
