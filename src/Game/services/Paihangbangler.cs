/*
 * Sends the best level to the leaderboard through the ZhuankuaiDK bridge, as a LeaderboardsScore
 * command carrying the board id and the score as text. Awake publishes the component in Instance,
 * which is null until then.
 */
using System.Globalization;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Game.Core;

namespace Zhuankuai.Game.Services;

/// <summary>Reports the best level to the platform leaderboard.</summary>
public sealed class Paihangbangler : Component
{
    public const string LeaderboardId = "dunvale_00";

    public static Paihangbangler? Instance;

    static Paihangbangler()
    {
        // The static field outlives a scene, so a newly installed runtime must not inherit the old
        // component.
        EngineRuntime.Installing += _ => Instance = null;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // A newer component may already have taken Instance; its reference must survive this
        // teardown.
        if (Instance == this) Instance = null;
    }

    public void PaiReportTopLevel()
    {
        // Without a bridge nothing is sent.
        ZhuankuaiDK.Instance?.ZhuanKuaiReportScore(LeaderboardId, ZhuakuaiStaticData.TopLevel.ToString(CultureInfo.InvariantCulture));
    }

    // The platform keeps only the best level; the other figures are not reported.
    public void PaiReportClearCount() { }

    public void PaiReportTotalLevel() { }

    public void PaiReportTopTimeInGame() { }

    public void PaiReoprtTotalTime() { }

    public void PaiReportStartCount() { }

    public void PaiReportRelifeCount() { }

    public void PaiReportBallCount() { }

    public void PaiReportPauseCount() { }

    public void PaiReportMoneyCount() { }

    public void PaiReportGiftCount() { }

    public void PaiReportShareCount() { }
}
