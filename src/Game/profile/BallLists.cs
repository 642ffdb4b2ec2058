using System.Globalization;
using Zhuankuai.Game.Core;

namespace Zhuankuai.Game.Profile;

/// <summary>
/// Readers of the two stored ball lists: the owned balls ("0,3,7") and the balls in use ("2,3;5,1;").
/// Both go once over at most a capped prefix of the text, so a list of any length costs no more than
/// the cap, and a damaged part is skipped (logged once) without losing the rest.
/// </summary>
public static class BallLists
{
    /// <summary>
    /// Longest owned-balls text read. A catalogue has a few dozen balls and an id has at most 11
    /// characters, so a real list is a few hundred; the cap leaves room for thousands of kinds.
    /// </summary>
    public const int OwnedTextMax = 64 * 1024;

    /// <summary>Longest balls-in-use text read: one "id,count;" piece per kind, as short as the owned list.</summary>
    public const int InUseTextMax = 64 * 1024;

    /// <summary>The ids listed, each once; ball 0 (the starter every player has) is always among them.</summary>
    public static HashSet<int> ReadOwned(string? text, string key = "playerOwnballs") => ReadOwned(text, key, null);

    /// <summary>
    /// The owned list as the game would write it: ball 0, then the ids read, each once, in the order first listed. Used
    /// in place of a text beyond the cap, so that a ball bought next is not appended where no read reaches.
    /// </summary>
    public static string OwnedText(string? text)
    {
        var order = new List<int>();
        ReadOwned(text, "playerOwnballs", order);
        order.Insert(0, 0);
        return string.Join(",", order.Select(id => id.ToString(CultureInfo.InvariantCulture)));
    }

    private static HashSet<int> ReadOwned(string? text, string key, List<int>? order)
    {
        var owned = new HashSet<int> { 0 };
        var span = Capped(text, OwnedTextMax, key).AsSpan();
        int skipped = 0;
        string firstSkipped = string.Empty;
        while (span.Length > 0)
        {
            int comma = span.IndexOf(',');
            var field = comma < 0 ? span : span[..comma];
            span = comma < 0 ? ReadOnlySpan<char>.Empty : span[(comma + 1)..];
            if (int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            {
                if (owned.Add(id)) order?.Add(id);
            }
            else if (skipped++ == 0) firstSkipped = field.ToString();
        }
        if (skipped > 0)
            StoredBounds.Report(key, text ?? string.Empty, "has " + skipped.ToString(CultureInfo.InvariantCulture) + " field(s) that are not ball ids (first \"" + firstSkipped + "\")", "the rest of the list");
        return owned;
    }

    /// <summary>Number of non-empty comma-separated fields (within the cap).</summary>
    public static int CountOwned(string? text)
    {
        var span = Capped(text, OwnedTextMax, null).AsSpan();
        int count = 0;
        bool inField = false;
        foreach (char c in span)
        {
            if (c == ',') inField = false;
            else if (!inField)
            {
                inField = true;
                count++;
            }
        }
        return count;
    }

    /// <summary>
    /// "id,count;" pieces read back. Empty or malformed pieces and repeated ids are skipped; each count is
    /// held within [0, <paramref name="most"/>] and so is their sum, so the volley built from the list never
    /// holds more balls than the player has (the ball count, at most <see cref="StoredBounds.BallsMax"/>).
    /// </summary>
    public static Dictionary<int, int> ReadInUse(string? text, int most = StoredBounds.BallsMax, string key = "playerUseBall")
    {
        var map = new Dictionary<int, int>();
        var span = Capped(text, InUseTextMax, key).AsSpan();
        long total = 0;
        most = Math.Max(0, most);
        string problem = string.Empty;
        while (span.Length > 0)
        {
            int semi = span.IndexOf(';');
            var piece = semi < 0 ? span : span[..semi];
            span = semi < 0 ? ReadOnlySpan<char>.Empty : span[(semi + 1)..];
            int comma = piece.IndexOf(',');
            if (comma <= 0 || piece[(comma + 1)..].IndexOf(',') >= 0) continue;
            if (!int.TryParse(piece[..comma], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)
                || !int.TryParse(piece[(comma + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int count))
            {
                if (problem.Length == 0) problem = "\"" + piece.ToString() + "\" is not an id and a number";
                continue;
            }
            if (map.ContainsKey(id))
            {
                if (problem.Length == 0) problem = "ball " + id.ToString(CultureInfo.InvariantCulture) + " is listed twice";
                continue;
            }
            int bounded = (int)Math.Clamp(count, 0, most - total);
            if (bounded != count && problem.Length == 0)
                problem = count < 0
                    ? "ball " + id.ToString(CultureInfo.InvariantCulture) + " has " + count.ToString(CultureInfo.InvariantCulture) + " balls"
                    : "more balls than the player's " + most.ToString(CultureInfo.InvariantCulture);
            total += bounded;
            map.Add(id, bounded);
        }
        if (problem.Length > 0) StoredBounds.Report(key, text ?? string.Empty, "is damaged (" + problem + ")", "what could be read, within " + most.ToString(CultureInfo.InvariantCulture) + " balls");
        return map;
    }

    private static string Capped(string? text, int max, string? key)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        if (text.Length <= max) return text;
        if (key != null) StoredBounds.Report(key, text, "is longer than " + max.ToString(CultureInfo.InvariantCulture) + " characters", "its beginning");
        return text[..max];
    }
}
