using System.Globalization;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Profile;

namespace Zhuankuai.Game.Play;

/// <summary>
/// Reads the ball catalogue text into ball records. The ball manager supplies the step that makes each
/// kind's ready-made ball; everything else about the format and the ownership states lives here.
/// Line 0 is a header, line 1 is not used, line 2 starts with the picture folder prefix, and every further
/// line is one kind: picture suffix, id, -, name key, -, description key, price, skill, stars, sale tier, size.
/// </summary>
public static class ZhuanBallCatalogue
{
    public const string PictureNamePrefix = "zhuangkuaiBalls_";
    public const int FieldCount = 11;
    private const int FirstRecordLine = 3;

    /// <summary>
    /// Fills dicBall from the catalogue text. A failure stops the reading there with the log line
    /// "load data failed：   err" and its reason; records read before it stay. Returns the picture prefix.
    /// </summary>
    public static string ZhuanKuaiReadCatalogue(string? text, string ownedBalls, int selectBall,
        IDictionary<int, ZhuanInfo> dicBall, Func<ZhuanInfo, ZhuanKuaiBall?>? makeBall)
    {
        if (text == null) return string.Empty;
        string picPath = string.Empty;
        try
        {
            // A damaged owned list loses only its damaged ids, never the catalogue (which would leave no ball to fire).
            var owned = BallLists.ReadOwned(ownedBalls);
            var lines = Prepare(text);
            if (lines.Length < FirstRecordLine) throw new FormatException($"the catalogue has {lines.Length} lines, the picture folder line is missing");
            picPath = lines[2].Split(',')[0];
            for (int line = FirstRecordLine; line < lines.Length; line++)
            {
                var info = ReadRecord(lines[line], line, picPath, owned, selectBall);
                if (dicBall.ContainsKey(info.id)) throw new FormatException($"line {line}: ball id {info.id} is listed twice");
                info.ball = makeBall?.Invoke(info);
                dicBall.Add(info.id, info);
            }
        }
        catch (FormatException e)
        {
            Log.Error("load data failed：   err" + e.Message);
        }
        return picPath;
    }

    /// <summary>Trimmed, carriage returns and blanks removed, split into lines.</summary>
    public static string[] Prepare(string text) =>
        text.Trim().Replace('\r', ' ').Replace(" ", string.Empty, StringComparison.Ordinal).Split('\n');

    private static ZhuanInfo ReadRecord(string line, int lineNumber, string picPath, HashSet<int> owned, int selectBall)
    {
        var f = line.Split(',');
        if (f.Length < FieldCount) throw new FormatException($"line {lineNumber}: {f.Length} fields, at least {FieldCount} are needed");
        string where = "line " + lineNumber;
        var info = new ZhuanInfo
        {
            id = ParseInt(f[1], where + " id"),
            index = lineNumber - FirstRecordLine,
            info = f[5],
            size = f[10],
            StarLevel = ParseInt(f[8], where + " stars"),
            name = f[3],
            saleLevel = ParseInt(f[9], where + " sale tier"),
            cost = ParseInt(f[6], where + " price"),
            skill = ParseInt(f[7], where + " skill"),
            spName = picPath + PictureNamePrefix + f[0].Trim(),
            lockType = LockType.Locked,
        };
        ParseInt(f[10], where + " size");
        if (owned.Contains(info.id)) info.lockType = info.id == selectBall ? LockType.Used : LockType.Own;
        return info;
    }

    private static int ParseInt(string text, string what)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
        throw new FormatException($"{what}: \"{text}\" is not a whole number");
    }
}
