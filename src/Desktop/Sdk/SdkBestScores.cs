namespace Zhuankuai.Desktop.Sdk;

/// <summary>What a platform leaderboard shows of each board: its best score, not every report.</summary>
internal static class SdkBestScores
{
    /// <summary>
    /// Each board with its best score, boards in the order given; on equal scores the earlier report
    /// (the smaller date) holds the place. Boards without a score are left out.
    /// </summary>
    public static List<(string Board, SdkScore Best)> PerBoard(IEnumerable<string> boards, Func<string, IReadOnlyList<SdkScore>> scoresOf)
    {
        var best = new List<(string, SdkScore)>();
        foreach (var board in boards)
        {
            SdkScore? top = null;
            // The kept list is ordered best first, but a file edited by hand need not be.
            foreach (var score in scoresOf(board))
                if (top == null || score.Score > top.Score || (score.Score == top.Score && string.CompareOrdinal(score.Date, top.Date) < 0))
                    top = score;
            if (top != null) best.Add((board, top));
        }
        return best;
    }
}
