using Zhuankuai.Desktop.Sdk;

namespace Zhuankuai.Desktop.Tests.Sdk;

public sealed class SdkBestScoresTests
{
    [Fact]
    public void Each_board_keeps_its_best_score_in_any_order_and_the_earlier_of_equals()
    {
        var scores = new Dictionary<string, IReadOnlyList<SdkScore>>
        {
            // As kept: best first, one report per level reached.
            ["dunvale_00"] = [new(57, "2026-01-07 10:00"), new(56, "2026-01-07 09:59"), new(3, "2026-01-05 12:00")],
            // As a hand-edited file might hold it: unordered, with a tie.
            ["weekly"] = [new(10, "2026-01-06 08:00"), new(40, "2026-01-09 08:00"), new(40, "2026-01-08 08:00"), new(-5, "2026-01-01 00:00")],
            ["empty"] = [],
        };
        var best = SdkBestScores.PerBoard(["dunvale_00", "empty", "weekly"], b => scores[b]);
        Assert.Equal([("dunvale_00", 57L, "2026-01-07 10:00"), ("weekly", 40L, "2026-01-08 08:00")],
            best.Select(x => (x.Board, x.Best.Score, x.Best.Date)));
    }
}
