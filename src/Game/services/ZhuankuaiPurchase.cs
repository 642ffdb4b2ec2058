using Zhuankuai.Engine.Assets;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Game.Core;

namespace Zhuankuai.Game.Services;

/// <summary>
/// The price table: game product ids ("1" removes advertising, higher ids are coin packs) with their coin
/// amounts, the store ids of both platforms and the displayed prices.
/// </summary>
public sealed class ZhuankuaiPurchase : Singler<ZhuankuaiPurchase>
{
    /// <summary>Field index of the coins of a pack.</summary>
    public const int FieldMoney = 1;

    public const int FieldPidIphone = 3;
    public const int FieldPidOther = 4;
    public const int FieldPrice = 6;
    public const int FieldPriceChinese = 7;

    /// <summary>The price table asset (set in the scene).</summary>
    public TextAsset? data;

    /// <summary>Game product id → all fields of its row, in table order.</summary>
    public OrderedDictionary<string, string[]> dicPrice = new(StringComparer.Ordinal);

    public void LoadData()
    {
        if (data == null)
        {
            Log.Warning("The price table asset is not set; the store lists nothing.");
            return;
        }
        try
        {
            var lines = data.Text.Trim().Replace('\r', ' ').Replace(" ", string.Empty, StringComparison.Ordinal).Split('\n');
            if (lines.Length < 3) throw new FormatException("the table has " + lines.Length + " lines, the header needs 3");
            _ = lines[1].Split(',');
            _ = lines[2].Split(',');
            for (int i = 3; i < lines.Length; i++)
            {
                var line = lines[i];
                if (!line.Contains(',', StringComparison.Ordinal)) continue;
                var fields = line.Split(',');
                var id = fields[0].Trim();
                if (!dicPrice.TryAdd(id, fields)) throw new ArgumentException("product id " + id + " is given twice (line " + i + ")");
            }
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            Log.Error("load data failed：   err" + e.Message);
        }
    }

    private static int PidField() => PlatformInfo.Identity == RuntimePlatform.IPhonePlayer ? FieldPidIphone : FieldPidOther;

    /// <summary>The store id of a game product on the running platform; empty (and logged) for an unknown id or a short row.</summary>
    public string ZhuaGetPidByID(string id)
    {
        if (id != null && dicPrice.TryGetValue(id, out var fields))
        {
            int field = PidField();
            if (field < fields.Length) return fields[field];
            Log.Error("Price table row " + id + " has no store id column " + field + ".");
            return string.Empty;
        }
        Log.Error("Price table has no product " + id + ".");
        return string.Empty;
    }

    /// <summary>The first game product whose store id on the running platform is pid; empty when none.</summary>
    public string ZhuanGetIDbyPid(string pid)
    {
        if (string.IsNullOrEmpty(pid)) return string.Empty;
        int field = PidField();
        foreach (var pair in dicPrice)
            if (field < pair.Value.Length && pair.Value[field] == pid) return pair.Key;
        return string.Empty;
    }

    /// <summary>A field of a product's row; empty when the product or the field is missing.</summary>
    public string Field(string id, int field) =>
        dicPrice.TryGetValue(id, out var fields) && field >= 0 && field < fields.Length ? fields[field] : string.Empty;

    /// <summary>The displayed price of a product for a language: the Chinese column for Chinese, else the other.</summary>
    public string PriceText(string id, bool chinese) => Field(id, chinese ? FieldPriceChinese : FieldPrice);
}
